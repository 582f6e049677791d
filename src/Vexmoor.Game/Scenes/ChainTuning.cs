namespace Vexmoor;

/// <summary>Scene values of the chain: tile timings, hazard speeds, the planet, the ball and how many
/// of each pooled object are made. The chain runs on a sphere of radius 120, so a new tile starts 100
/// units below its place; the rise and fall speeds and the life are set so that a tile arrives in about
/// two seconds and lives long enough for the ball to reach the next one.</summary>
public sealed record ChainTuning
{
    public float TimeLife { get; init; } = 9f;
    public float TimeFlicker { get; init; } = 0.06f;
    public float VerSpeed { get; init; } = 50f;
    public float SpeedExp { get; init; } = 20f;
    public float TimeSwitch { get; init; } = 3f;

    public float CoreSpinSpeed { get; init; } = 100f;

    public float BarSpeedEasy { get; init; } = 60f;
    public float BarSpeedNormal { get; init; } = 90f;
    public float BarSpeedHard { get; init; } = 60f;
    public float GunTurnSpeed { get; init; } = 100f;
    public float[] BulletSpeeds { get; init; } = [5f, 6f, 6f];
    public float PatrolSpeedEasy { get; init; } = 3f;
    public float PatrolSpeedNormal { get; init; } = 5f;
    public float PatrolSpeedHard { get; init; } = 3f;

    /// <summary>Start size of the planet; it pulses 20 % either way, staying below the death radius.</summary>
    public float PlanetRadius { get; init; } = 75f;

    /// <summary>The same size as the level mode's balls: one ball plays both strands.</summary>
    public float BallRadius { get; init; } = 0.5f;
    public float BallMass { get; init; } = 1f;
}
