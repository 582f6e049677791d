/*
 * Holds one frame of a recording and turns it into bytes and back. Capture takes the runtime's
 * input, fits values to the format and puts the result back through Apply, and FrameCodec.Write
 * encodes a frame. On playback FrameCodec.Read decodes the frame and Apply sets it on the runtime.
 * Each codec remembers the steady values of the last frame it handled, so writer and reader must
 * both start from a fresh codec and go through the frames in the same order, skipping none.
 */
using System.Numerics;
using Vexmoor.Engine.Core;
using Vexmoor.Engine.Input;

namespace Vexmoor.Engine.Replay;

/// <summary>What the engine's input held at the start of one frame, and the frame's time: everything a
/// playback needs to run the same frame again. Tilt and axes are kept quantised (the recorder writes
/// the quantised values back before the frame runs, so the recorded game read them too).</summary>
public sealed class ReplayFrame
{
    public float DeltaTime;
    /// <summary>
    /// Steps of 1/16384, as QuantiseTilt makes them: 8192 stands for 0.5. Shorts compare exactly,
    /// so the codec can tell whether a reading changed.
    /// </summary>
    public short TiltX, TiltY, TiltZ;
    public short Horizontal, Vertical;
    public Vector2 MousePosition;
    public bool MouseDown, MousePressed, MouseReleased, AnyInput, HelpRequested;
    public readonly List<UiCommand> Commands = [];
    public readonly List<TouchDragEvent> Drags = [];
    /// <summary>
    /// These defaults, like the time scale of 1 below, are what a fresh codec compares the first
    /// frame with. A first frame at 1280 by 720 stores no screen, so other defaults would change
    /// what existing recordings mean.
    /// </summary>
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public bool FullScreen;
    public float TimeScale = 1f;
    /// <summary>Scripted actions run just before the frame (a test's restart, say), by code.</summary>
    public readonly List<int> Actions = [];

    /// <summary>
    /// Copies just the values that carry over from frame to frame. Buttons, flags and the three
    /// lists are left alone, since the codec states them anew for each frame. A new steady value
    /// has to be added here as well as in Write and Read, or the comparison would use a stale one.
    /// </summary>
    internal void CopySticky(ReplayFrame o)
    {
        DeltaTime = o.DeltaTime;
        TiltX = o.TiltX;
        TiltY = o.TiltY;
        TiltZ = o.TiltZ;
        Horizontal = o.Horizontal;
        Vertical = o.Vertical;
        MousePosition = o.MousePosition;
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
        FullScreen = o.FullScreen;
        TimeScale = o.TimeScale;
    }

    /// <summary>Reads the runtime's input as it stands before a frame, quantising tilt and axes in place.</summary>
    internal void Capture(Runtime rt, float dt)
    {
        // Actions are not touched here, as they do not come from the runtime's input.
        var input = rt.Input;
        DeltaTime = dt;
        var a = input.Acceleration;
        TiltX = ReplayFormat.QuantiseTilt(a.X);
        TiltY = ReplayFormat.QuantiseTilt(a.Y);
        TiltZ = ReplayFormat.QuantiseTilt(a.Z);
        Horizontal = ReplayFormat.QuantiseTilt(input.GetAxis("Horizontal"));
        Vertical = ReplayFormat.QuantiseTilt(input.GetAxis("Vertical"));
        var m = input.MousePosition;
        MousePosition = new Vector2(Coordinate(m.X), Coordinate(m.Y));
        MouseDown = input.MouseDown;
        MousePressed = input.MousePressed;
        MouseReleased = input.MouseReleased;
        AnyInput = input.AnyInput;
        HelpRequested = input.HelpRequested;
        Commands.Clear();
        var cmds = input.Commands;
        // Entries past the 64th are dropped, because Read refuses a longer list. Apply then hands
        // the runtime the shortened list, so the recorded run gets the same one.
        for (int i = 0; i < cmds.Count && i < ReplayFormat.MaxListPerFrame; i++)
            Commands.Add(cmds[i]);
        Drags.Clear();
        var drags = input.Drags;
        for (int i = 0; i < drags.Count && i < ReplayFormat.MaxListPerFrame; i++)
        {
            var d = drags[i];
            // A negative pointer id becomes 0, since ids are written as unsigned numbers.
            Drags.Add(new TouchDragEvent(new Vector2(Coordinate(d.Position.X), Coordinate(d.Position.Y)),
                new Vector2(Coordinate(d.Delta.X), Coordinate(d.Delta.Y)), Math.Max(0, d.PointerId)));
        }
        // The lower bound is 1 because Read treats a side of 0 as damage.
        ScreenWidth = Math.Clamp(rt.Screen.Width, 1, ReplayFormat.MaxScreenSide);
        ScreenHeight = Math.Clamp(rt.Screen.Height, 1, ReplayFormat.MaxScreenSide);
        FullScreen = rt.Screen.FullScreen;
        float ts = rt.Time.TimeScale;
        // A time scale of 25 becomes 10, and NaN or an infinity becomes 1, so that Read's range
        // check accepts it.
        TimeScale = float.IsFinite(ts) ? Math.Clamp(ts, 0f, ReplayFormat.MaxTimeScale) : 1f;
        // Without this the recorded run would use finer values than the playback and the two could
        // drift apart. An axis at 0.3 is stored as 4915 and goes back as about 0.29999.
        Apply(rt);
    }

    /// <summary>Sets the runtime's input, screen and time scale to this frame's.</summary>
    internal void Apply(Runtime rt)
    {
        // The frame time and the actions are not set here: ReplayPlayer.Next returns the one and
        // runs the others after this call.
        var input = rt.Input;
        input.Acceleration = new Vector3(ReplayFormat.TiltValue(TiltX), ReplayFormat.TiltValue(TiltY), ReplayFormat.TiltValue(TiltZ));
        input.SetAxis("Horizontal", ReplayFormat.TiltValue(Horizontal));
        input.SetAxis("Vertical", ReplayFormat.TiltValue(Vertical));
        input.MousePosition = MousePosition;
        input.MouseDown = MouseDown;
        input.MousePressed = MousePressed;
        input.MouseReleased = MouseReleased;
        input.ReplaceFrameEvents(Commands, Drags);
        input.AnyInput = AnyInput;
        input.HelpRequested = HelpRequested;
        // Not part of the recording, so it is reset to give each applied frame the same start.
        input.HelpHandled = false;
        rt.Screen.Width = ScreenWidth;
        rt.Screen.Height = ScreenHeight;
        rt.Screen.FullScreen = FullScreen;
        rt.Time.TimeScale = TimeScale;
    }

    /// <summary>
    /// Keeps a coordinate within what Read accepts: 2,000,000 becomes 1,000,000, and NaN becomes 0.
    /// </summary>
    private static float Coordinate(float v) =>
        float.IsFinite(v) ? Math.Clamp(v, -ReplayFormat.MaxCoordinate, ReplayFormat.MaxCoordinate) : 0f;
}

/// <summary>Writes and reads frames, each against the one before it: values that stay the same from
/// frame to frame (time step, tilt, axes, pointer position, screen, time scale) are written only when
/// they change, so a steady frame takes one byte.</summary>
internal sealed class FrameCodec
{
    /// <summary>
    /// The bits are stored in the file, so their positions are part of the format. A moved pointer
    /// with the button held gives 8 + 16 = 24. The number takes one byte while only the first seven
    /// bits are used, and two bytes otherwise.
    /// </summary>
    [Flags]
    private enum Field
    {
        DeltaTime = 1 << 0,
        Tilt = 1 << 1,
        Axes = 1 << 2,
        MousePosition = 1 << 3,
        MouseDown = 1 << 4,
        MousePressed = 1 << 5,
        MouseReleased = 1 << 6,
        AnyInput = 1 << 7,
        Commands = 1 << 8,
        Drags = 1 << 9,
        Screen = 1 << 10,
        TimeScale = 1 << 11,
        Actions = 1 << 12,
        HelpRequested = 1 << 13,
        /// <summary>
        /// The mask of the 14 bits above, 0x3FFF. Read refuses a frame with a bit outside it, so a
        /// new field must widen the mask.
        /// </summary>
        All = (1 << 14) - 1,
    }

    /// <summary>
    /// One more than the highest command Read accepts, which holds only while Cancel has the
    /// highest value in UiCommand.
    /// </summary>
    private const int CommandKinds = (int)UiCommand.Cancel + 1;

    /// <summary>The frame before the next one (its steady values are what the next one is compared with).</summary>
    private readonly ReplayFrame _last = new();

    /// <summary>
    /// Lets ReplayFile.Read decode a chunk on a trial codec and take over its state only once the
    /// whole chunk proves good.
    /// </summary>
    public void CopyStateFrom(FrameCodec o) => _last.CopySticky(o._last);

    /// <summary>
    /// Appends one frame and makes it the base for the next. Counts, sides, pointer ids and action
    /// codes must not be negative, as they are cast to unsigned.
    /// </summary>
    public void Write(ByteWriter w, ReplayFrame f)
    {
        var p = _last;
        Field fields = 0;
        if (BitConverter.SingleToInt32Bits(f.DeltaTime) != BitConverter.SingleToInt32Bits(p.DeltaTime)) fields |= Field.DeltaTime;
        if (f.TiltX != p.TiltX || f.TiltY != p.TiltY || f.TiltZ != p.TiltZ) fields |= Field.Tilt;
        if (f.Horizontal != p.Horizontal || f.Vertical != p.Vertical) fields |= Field.Axes;
        if (!SameBits(f.MousePosition.X, p.MousePosition.X) || !SameBits(f.MousePosition.Y, p.MousePosition.Y)) fields |= Field.MousePosition;
        // Buttons and flags are carried by their bit alone and have no bytes further on. They are
        // not compared with the last frame, so a held button sets its bit in each frame.
        if (f.MouseDown) fields |= Field.MouseDown;
        if (f.MousePressed) fields |= Field.MousePressed;
        if (f.MouseReleased) fields |= Field.MouseReleased;
        if (f.AnyInput) fields |= Field.AnyInput;
        if (f.Commands.Count > 0) fields |= Field.Commands;
        if (f.Drags.Count > 0) fields |= Field.Drags;
        if (f.ScreenWidth != p.ScreenWidth || f.ScreenHeight != p.ScreenHeight || f.FullScreen != p.FullScreen) fields |= Field.Screen;
        if (!SameBits(f.TimeScale, p.TimeScale)) fields |= Field.TimeScale;
        if (f.Actions.Count > 0) fields |= Field.Actions;
        if (f.HelpRequested) fields |= Field.HelpRequested;

        // The fields go first, because Read learns from them which values follow. The order of the
        // values below must match Read's, as nothing else marks them.
        w.VarUInt((ulong)fields);
        if ((fields & Field.DeltaTime) != 0) w.Single(f.DeltaTime);
        if ((fields & Field.Tilt) != 0)
        {
            w.Int16(f.TiltX);
            w.Int16(f.TiltY);
            w.Int16(f.TiltZ);
        }
        if ((fields & Field.Axes) != 0)
        {
            w.Int16(f.Horizontal);
            w.Int16(f.Vertical);
        }
        if ((fields & Field.MousePosition) != 0)
        {
            w.Single(f.MousePosition.X);
            w.Single(f.MousePosition.Y);
        }
        if ((fields & Field.Commands) != 0)
        {
            w.VarUInt((ulong)f.Commands.Count);
            foreach (var c in f.Commands)
                w.Byte((byte)c);
        }
        if ((fields & Field.Drags) != 0)
        {
            w.VarUInt((ulong)f.Drags.Count);
            foreach (var d in f.Drags)
            {
                w.Single(d.Position.X);
                w.Single(d.Position.Y);
                w.Single(d.Delta.X);
                w.Single(d.Delta.Y);
                w.VarUInt((ulong)d.PointerId);
            }
        }
        if ((fields & Field.Screen) != 0)
        {
            w.VarUInt((ulong)f.ScreenWidth);
            w.VarUInt((ulong)f.ScreenHeight);
            w.Byte(f.FullScreen ? (byte)1 : (byte)0);
        }
        if ((fields & Field.TimeScale) != 0) w.Single(f.TimeScale);
        if ((fields & Field.Actions) != 0)
        {
            w.VarUInt((ulong)f.Actions.Count);
            foreach (int a in f.Actions)
                w.VarUInt((ulong)a);
        }
        p.CopySticky(f);
    }

    /// <summary>Reads the next frame into f (its lists are refilled). Throws FormatException on a value
    /// the format does not allow.</summary>
    public void Read(ref ByteReader r, ReplayFrame f)
    {
        // Replaced only at the end, so a frame that throws halfway leaves the codec's state as it
        // was, though f may be partly filled.
        var p = _last;
        ulong raw = r.VarUInt();
        if ((raw & ~(ulong)Field.All) != 0)
            throw new FormatException($"a frame has unknown fields ({raw:x})");
        var fields = (Field)raw;
        // Starts from the previous steady values; a field whose bit is clear keeps them.
        f.CopySticky(p);
        if ((fields & Field.DeltaTime) != 0) f.DeltaTime = r.Single(0f, ReplayFormat.MaxDeltaTime, "a frame time");
        if ((fields & Field.Tilt) != 0)
        {
            // Needs no range check: any 16-bit value divided by 16384 lies within -2 to 2.
            f.TiltX = r.Int16();
            f.TiltY = r.Int16();
            f.TiltZ = r.Int16();
        }
        if ((fields & Field.Axes) != 0)
        {
            f.Horizontal = Axis(r.Int16());
            f.Vertical = Axis(r.Int16());
        }
        // Arguments are evaluated from left to right, so X is read before Y, as Write stored them.
        if ((fields & Field.MousePosition) != 0)
            f.MousePosition = new(Coordinate(ref r, "the pointer"), Coordinate(ref r, "the pointer"));
        f.MouseDown = (fields & Field.MouseDown) != 0;
        f.MousePressed = (fields & Field.MousePressed) != 0;
        f.MouseReleased = (fields & Field.MouseReleased) != 0;
        f.AnyInput = (fields & Field.AnyInput) != 0;
        f.HelpRequested = (fields & Field.HelpRequested) != 0;
        // Cleared even when the bit is not set, because callers reuse f and would otherwise see
        // the last frame's commands again.
        f.Commands.Clear();
        if ((fields & Field.Commands) != 0)
        {
            int n = r.Count(ReplayFormat.MaxListPerFrame, "a frame's commands");
            for (int i = 0; i < n; i++)
            {
                byte c = r.Byte();
                if (c >= CommandKinds)
                    throw new FormatException($"unknown command {c}");
                f.Commands.Add((UiCommand)c);
            }
        }
        f.Drags.Clear();
        if ((fields & Field.Drags) != 0)
        {
            int n = r.Count(ReplayFormat.MaxListPerFrame, "a frame's drags");
            for (int i = 0; i < n; i++)
            {
                var pos = new System.Numerics.Vector2(Coordinate(ref r, "a drag"), Coordinate(ref r, "a drag"));
                var delta = new System.Numerics.Vector2(Coordinate(ref r, "a drag"), Coordinate(ref r, "a drag"));
                int id = r.Count(1024, "a pointer id");
                f.Drags.Add(new TouchDragEvent(pos, delta, id));
            }
        }
        if ((fields & Field.Screen) != 0)
        {
            f.ScreenWidth = Side(r.Count(ReplayFormat.MaxScreenSide, "the screen width"));
            f.ScreenHeight = Side(r.Count(ReplayFormat.MaxScreenSide, "the screen height"));
            byte full = r.Byte();
            if (full > 1)
                throw new FormatException("the full-screen flag is neither 0 nor 1");
            f.FullScreen = full == 1;
        }
        if ((fields & Field.TimeScale) != 0) f.TimeScale = r.Single(0f, ReplayFormat.MaxTimeScale, "the time scale");
        f.Actions.Clear();
        if ((fields & Field.Actions) != 0)
        {
            int n = r.Count(ReplayFormat.MaxListPerFrame, "a frame's actions");
            for (int i = 0; i < n; i++)
                f.Actions.Add(r.Count(int.MaxValue, "an action code"));
        }
        p.CopySticky(f);
    }

    /// <summary>
    /// Compares bits so that playback gets the exact value: 0 and -0 count as different, and a NaN
    /// equals itself when its bits match.
    /// </summary>
    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Throws on a value out of range, where the frame's own Coordinate clamps it.
    /// </summary>
    private static float Coordinate(ref ByteReader r, string what) =>
        r.Single(-ReplayFormat.MaxCoordinate, ReplayFormat.MaxCoordinate, what);

    // Axes read -1 to 1; a tilt may go to 2.
    private static short Axis(short q) =>
        q < -(short)ReplayFormat.TiltScale || q > (short)ReplayFormat.TiltScale
            ? throw new FormatException($"an axis reads {q / ReplayFormat.TiltScale}, outside -1 to 1")
            : q;

    /// <summary>
    /// Count has already ruled out negative and too large values, which leaves 0 to refuse.
    /// </summary>
    private static int Side(int v) => v < 1 ? throw new FormatException("a screen side of 0 pixels") : v;
}
