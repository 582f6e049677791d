namespace Vexmoor.Engine.Core;

/// <summary>The game's clock. The host hands time in through <see cref="Runtime.Tick"/>; nothing here
/// reads the system clock.</summary>
public sealed class GameTime
{
    /// <summary>Tolerance for "that much time has passed" checks, so frame times such as 1/30 s add up
    /// to exact waits despite rounding.</summary>
    public const double Epsilon = 1e-5;

    internal double TimeD;
    internal bool InFixedStep;
    internal double FixedTimeD;

    /// <summary>Physics step time: 0.02 s.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame time the game will see; a longer pause is clipped to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>0 freezes game time (pause) without touching the game state.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds since the runtime started, at the start of this frame.</summary>
    public float Time => (float)(InFixedStep ? FixedTimeD : TimeD);
    public double TimeAsDouble => InFixedStep ? FixedTimeD : TimeD;

    /// <summary>Seconds of game time this frame covers; the physics step time inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Frames begun since start (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }
}
