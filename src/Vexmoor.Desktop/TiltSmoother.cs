namespace Vexmoor.Desktop;

/// <summary>Turns a pair of keys into one tilt axis the way a hand tilts a phone: holding a key leans
/// further over about a third of a second, letting go levels out faster, and the lean is eased so a
/// short tap gives a gentle tilt and a hold gives the full one.</summary>
internal sealed class TiltSmoother
{
    /// <summary>Seconds from level to full tilt while a key is held, by default.</summary>
    public const float RiseSeconds = 0.35f;

    /// <summary>Seconds from level to full tilt while a key is held (the player's tap / hold response).</summary>
    public float Rise { get; set; } = RiseSeconds;

    /// <summary>Seconds from full tilt back to level once the key is let go.</summary>
    public const float FallSeconds = 0.18f;

    /// <summary>The lean before easing, -1 to 1 (also the keyboard axis).</summary>
    public float Linear { get; private set; }

    /// <summary>The eased tilt, -1 to 1.</summary>
    public float Value => Ease(Linear);

    /// <summary>Advances by dt seconds with the keys' direction: -1, 0 or 1.</summary>
    public void Update(int direction, float dt)
    {
        if (dt <= 0)
            return;
        float target = Math.Clamp(direction, -1, 1);
        bool levelling = target == 0 || MathF.Sign(target) != MathF.Sign(Linear) && Linear != 0;
        float rise = Rise > 0.01f ? Rise : RiseSeconds;
        float rate = (levelling ? 1f / FallSeconds : 1f / rise) * dt;
        float towards = levelling && target != 0 ? 0 : target;
        float d = towards - Linear;
        Linear = MathF.Abs(d) <= rate ? towards : Linear + MathF.Sign(d) * rate;
    }

    public void Reset() => Linear = 0;

    /// <summary>Smoothstep on the magnitude: slow start, full at the end.</summary>
    public static float Ease(float x)
    {
        float a = Math.Clamp(MathF.Abs(x), 0f, 1f);
        return MathF.Sign(x) * a * a * (3f - 2f * a);
    }
}
