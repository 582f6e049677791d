namespace Vexmoor;

/// <summary>Scene values of the chain: tile timings, the core's spin, hazard speeds, the follow camera,
/// the planet and the ball. The game reads them from the "chain" section of tuning.json through
/// <see cref="ChainTable"/> (each value's key, range and component field); the defaults here are the
/// same values, for scenes made in code. The chain runs on a sphere of radius 120, so a
/// new tile starts 100 units below its place; it rises in about a second, so the next tile is in sight
/// soon after a core, and lives thirty seconds, long enough for a player who reacts a quarter of a
/// second late, waits for the next tile, rolls over to its core and waits on a switch tile for its gap
/// to move on. A switch tile switches every four seconds: a gap that blocks the way moves on soon, and
/// the triangles that stay give time to cross. A blink hides the body as briefly as it can (two frames
/// at 60 frames a second). On normal a bar's tip moves slower than a ball rolls at full tilt (the long
/// bar sweeps nearly the whole tile, so a faster one pushes the ball off whatever the player does), and
/// the patrols walk a little slower than on the first tuning. The ball is damped on the chain, so a short tap moves it about a unit instead of
/// off the tile.</summary>
public sealed record ChainTuning
{
    public float TimeLife { get; init; } = 30f;
    public float TimeFlicker { get; init; } = 0.01f;
    public float VerSpeed { get; init; } = 100f;
    public float SpeedExp { get; init; } = 20f;
    public float TimeSwitch { get; init; } = 4f;

    public float CoreSpinSpeed { get; init; } = 100f;

    public float BarSpeedEasy { get; init; } = 60f;
    public float BarSpeedNormal { get; init; } = 50f;
    public float BarSpeedHard { get; init; } = 60f;
    public float GunTurnSpeed { get; init; } = 100f;
    public float GunShootDelayEasy { get; init; } = 3.5f;
    public float GunShootDelayNormal { get; init; } = 1.5f;
    public float GunShootDelayHard { get; init; } = 3f;
    /// <summary>Bullet speed by difficulty: easy, normal, hard.</summary>
    public float[] BulletSpeeds { get; init; } = [5f, 6f, 6f];
    public float PatrolSpeedEasy { get; init; } = 3f;
    public float PatrolSpeedNormal { get; init; } = 4f;
    public float PatrolSpeedHard { get; init; } = 3f;

    /// <summary>Top speed of the camera's glide: it keeps up with a ball rolling at full tilt.</summary>
    public float CameraSpeedFollow { get; init; } = 12f;
    public float CameraShakeDuration { get; init; } = 0.1f;
    public float CameraShakeAmount { get; init; } = 0.2f;
    public float CameraDecreaseFactor { get; init; } = 0.3f;

    /// <summary>Start size of the planet; it pulses by <see cref="PlanetElasticRatio"/> either way,
    /// staying below the death radius.</summary>
    public float PlanetRadius { get; init; } = 75f;
    public float PlanetRotateSpeed { get; init; } = 5f;
    public float PlanetElasticRatio { get; init; } = 0.2f;
    public float PlanetElasticSpeed { get; init; } = 10f;
    public float PlanetTimeChangeDir { get; init; } = 3f;

    /// <summary>Damping of the ball's rolling while it is on the chain's side of the gate (see
    /// <see cref="ChainGrip"/>): a tap moves it a short way across a tile instead of off it.</summary>
    public float BallDrag { get; init; } = 3f;
    public float BallAngularDrag { get; init; } = 3f;

    /// <summary>The same size as the level mode's balls: one ball plays both strands.</summary>
    public float BallRadius { get; init; } = LevelBalls.Radius;
    public float BallMass { get; init; } = 1f;
}
