/*
 * Setup builds one runtime holding the components and the canvas, and Frame then ticks that same
 * runtime over and over, so state carries on from one operation to the next. Nothing is added or
 * removed between frames, which leaves the cost of a steady frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Vexmoor.Bench;

/// <summary>The bare frame loop: 1,000 components with frame, late and physics-step callbacks and a
/// small canvas of buttons. One operation is one frame of 1/60 s.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    /// <summary>
    /// Each callback does a single increment, so the time measured is mostly the loop's own
    /// dispatch.
    /// </summary>
    private sealed class Busy : Component, IUpdate, ILateUpdate, IFixedUpdate
    {
        public int Calls;
        public void Update() => Calls++;
        public void LateUpdate() => Calls++;
        public void FixedUpdate() => Calls++;
    }

    private Runtime _rt = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        for (int i = 0; i < Components; i++)
            new GameObject(_rt, "busy").AddComponent<Busy>();
        var canvas = new GameObject(_rt, "canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch());
        for (int i = 0; i < 4; i++)
        {
            var b = new GameObject(_rt, "button", canvas.Transform);
            // Places the four buttons 80 apart, at -160, -80, 0 and 80.
            b.AddComponent<UiRect>(r => r.Offset = new Vector2(0, i * 80 - 160));
            b.AddComponent<UiButton>();
        }
        _rt.Input.MousePosition = new Vector2(640, 360);
        // Ten frames run here so that first-frame work stays out of the measured operations.
        _rt.Run(10, 1 / 60f);
    }

    [Benchmark]
    public void Frame() => _rt.Tick(1 / 60f);
}
