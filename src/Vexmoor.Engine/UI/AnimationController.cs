using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.UI;

public enum Ease
{
    Linear,
    OutCubic,
    OutBack,
    InCubic,
}

/// <summary>One named animation state: a tween of the widget's scale, opacity and offset.</summary>
public sealed class UiTween
{
    public float Duration = 0.25f;
    public float FromScale = 1f, ToScale = 1f;
    public float FromAlpha = 1f, ToAlpha = 1f;
    public Vector2 FromOffset, ToOffset;
    public Ease Ease = Ease.OutCubic;
    /// <summary>Goes to the target and back again (a pulse).</summary>
    public bool PingPong;
    /// <summary>Repeats until another state plays.</summary>
    public bool Loop;
}

/// <summary>A small animation controller: answers a trigger or a state name with a tween of the
/// widget on the same object. Runs on unscaled time so that menus animate while the game is paused.
/// It knows "activate" (pop in), "deactivate" (fade out) and "NewScore" (a pulse) from the start.</summary>
public sealed class AnimationController : Component, IUpdate
{
    public readonly Dictionary<string, UiTween> States = new(StringComparer.Ordinal)
    {
        ["activate"] = new UiTween { Duration = 0.3f, FromScale = 0.6f, ToScale = 1f, FromAlpha = 0f, ToAlpha = 1f, Ease = Ease.OutBack },
        ["deactivate"] = new UiTween { Duration = 0.2f, FromScale = 1f, ToScale = 0.7f, FromAlpha = 1f, ToAlpha = 0f, Ease = Ease.InCubic },
        ["NewScore"] = new UiTween { Duration = 0.45f, FromScale = 1f, ToScale = 1.35f, PingPong = true, Ease = Ease.OutCubic },
    };

    private UiTween? _current;
    private float _t;

    /// <summary>The state playing (or last played), null before any.</summary>
    public string? CurrentState { get; private set; }

    // The last triggers kept; the list is made at that size, so that firing one allocates nothing.
    private const int KeptTriggers = 64;

    /// <summary>Triggers fired so far, in order (tests and the attract mode read them).</summary>
    public List<string> FiredTriggers { get; } = new(KeptTriggers + 1);

    public bool IsPlaying => _current != null;

    public void SetTrigger(string trigger)
    {
        FiredTriggers.Add(trigger);
        if (FiredTriggers.Count > KeptTriggers)
            FiredTriggers.RemoveAt(0);
        if (States.ContainsKey(trigger))
            Play(trigger);
    }

    public void Play(string state)
    {
        if (!States.TryGetValue(state, out var tw))
            return;
        CurrentState = state;
        _current = tw;
        _t = 0f;
        Apply(tw, 0f);
    }

    public void Update()
    {
        var tw = _current;
        if (tw == null)
            return;
        _t += Time.UnscaledDeltaTime;
        float p = tw.Duration <= 0 ? 1f : Math.Min(1f, _t / tw.Duration);
        Apply(tw, p);
        if (p >= 1f)
        {
            if (tw.Loop)
                _t = 0f;
            else
                _current = null;
        }
    }

    private void Apply(UiTween tw, float p)
    {
        var r = GetComponent<UiRect>();
        if (r == null)
            return;
        float k = tw.PingPong ? Eval(tw.Ease, p < 0.5f ? p * 2f : (1f - p) * 2f) : Eval(tw.Ease, p);
        r.Scale = tw.FromScale + (tw.ToScale - tw.FromScale) * k;
        r.Alpha = Math.Clamp(tw.FromAlpha + (tw.ToAlpha - tw.FromAlpha) * k, 0f, 1f);
        r.AnimOffset = Vector2.Lerp(tw.FromOffset, tw.ToOffset, k);
    }

    private static float Eval(Ease e, float t) => e switch
    {
        Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        Ease.InCubic => t * t * t,
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };
}
