using System.Buffers.Binary;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Replay;

/// <summary>Records a run as it is played: call <see cref="Capture"/> just before each frame, with the
/// frame's time. The file is written in chunks, each with its length and checksum; a chunk goes to the
/// operating system at least once a second of the host's clock (or every 60 frames without one), when
/// the game marks a moment, and at the end, so a run that crashes or is killed leaves a file that
/// plays up to the last chunk written. A write that fails stops the recording with one warning; the
/// game goes on.</summary>
public sealed class ReplayRecorder : IDisposable
{
    private const int FlushBytes = 32 * 1024;
    private const int FramesWithoutClock = 60;

    private readonly Stream _stream;
    private readonly Runtime _runtime;
    private readonly Func<double>? _clock;
    private readonly ByteWriter _chunk = new(FlushBytes + 1024);
    private readonly ByteWriter _scratch = new(64);
    private readonly byte[] _chunkHeader = new byte[ReplayFormat.ChunkHeaderSize];
    private readonly FrameCodec _codec = new();
    private readonly ReplayFrame _frame = new();
    private readonly List<int> _pendingActions = [];
    private readonly List<int> _pendingNotes = [];
    private readonly ReplayCalendar _calendar;
    private int _chunkFrames;
    private double _lastFlush;
    private bool _closed;

    public ReplayRecorder(Stream stream, ReplayHeader header, Runtime runtime, Func<double>? clock = null, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(runtime);
        _stream = stream;
        _runtime = runtime;
        _clock = clock;
        Header = header;
        Path = path;
        _calendar = new ReplayCalendar(runtime, header.StartUtcTicks, header.CalendarMoves);
        _lastFlush = clock?.Invoke() ?? 0;

        var fileHeader = new byte[ReplayFormat.FileHeaderSize];
        ReplayFormat.Magic.CopyTo(fileHeader);
        BinaryPrimitives.WriteUInt16LittleEndian(fileHeader.AsSpan(8), ReplayFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(fileHeader.AsSpan(10), 0);
        var h = new ByteWriter();
        header.Write(h);
        try
        {
            _stream.Write(fileHeader);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Fail(e);
        }
        Write(ReplayFormat.HeaderChunk, h.Span);
    }

    /// <summary>Opens a file for the recording (its folder is made if needed); an existing file is
    /// replaced unless <paramref name="overwrite"/> is false. Throws IOException (and the like) when the
    /// file cannot be made, or exists and may not be replaced.</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header, Runtime runtime, Func<double>? clock = null, bool overwrite = true)
    {
        string full = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var stream = new FileStream(full, overwrite ? FileMode.Create : FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
        return new ReplayRecorder(stream, header, runtime, clock, full);
    }

    public ReplayHeader Header { get; }
    public string? Path { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Why the recording stopped early (a write failed), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs a scripted action (see <see cref="Act"/>) just before the frame it was queued for.</summary>
    public Action<int>? ActionHandler { get; set; }

    /// <summary>Queues a scripted action for the next frame: it is recorded with that frame and run by
    /// <see cref="ActionHandler"/> just before it, in the recording and in every playback.</summary>
    public void Act(int code)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(code);
        _pendingActions.Add(code);
    }

    /// <summary>Notes an action the host has just taken itself (a pause, say): it is recorded with the
    /// next frame and run before that frame in a playback, but not run again here.</summary>
    public void Note(int code)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(code);
        _pendingNotes.Add(code);
    }

    /// <summary>Records the input the coming frame will read (tilt and axes are quantised in place) and
    /// runs the queued actions. Returns the frame time to run the frame with.</summary>
    public float Capture(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f)
            dt = 0f;
        dt = MathF.Min(dt, ReplayFormat.MaxDeltaTime);
        _frame.Capture(_runtime, dt);
        _frame.Actions.Clear();
        for (int i = 0; i < _pendingNotes.Count && _frame.Actions.Count < ReplayFormat.MaxListPerFrame; i++)
            _frame.Actions.Add(_pendingNotes[i]);
        int notes = _frame.Actions.Count;
        _pendingNotes.Clear();
        for (int i = 0; i < _pendingActions.Count && _frame.Actions.Count < ReplayFormat.MaxListPerFrame; i++)
            _frame.Actions.Add(_pendingActions[i]);
        _pendingActions.Clear();
        if (!_closed)
        {
            if (_chunkFrames == 0)
            {
                _chunk.Clear();
                _chunk.VarUInt((ulong)Frames);
            }
            _codec.Write(_chunk, _frame);
            _chunkFrames++;
        }
        Frames++;
        _calendar.Advance(dt);
        for (int i = notes; i < _frame.Actions.Count; i++)
            ActionHandler?.Invoke(_frame.Actions[i]);
        if (_chunk.Length >= FlushBytes || (_clock == null && _chunkFrames >= FramesWithoutClock))
            Flush();
        return dt;
    }

    /// <summary>Writes the frames gathered so far when a second of the host's clock has passed since the
    /// last write.</summary>
    public void FlushIfDue()
    {
        if (_clock == null || _chunkFrames == 0)
            return;
        double now = _clock();
        if (now - _lastFlush >= 1.0)
            Flush();
    }

    /// <summary>Writes the frames gathered so far as one chunk and hands it to the operating system.</summary>
    public void Flush()
    {
        if (_clock != null)
            _lastFlush = _clock();
        if (_closed || _chunkFrames == 0)
            return;
        _chunkFrames = 0;
        Write(ReplayFormat.FramesChunk, _chunk.Span);
    }

    /// <summary>Marks a moment after the frames recorded so far (written at once).</summary>
    public void Mark(int kind, int value)
    {
        Flush();
        if (_closed)
            return;
        _scratch.Clear();
        _scratch.VarUInt((ulong)Frames);
        _scratch.VarUInt((ulong)Math.Max(0, kind));
        _scratch.VarInt(value);
        Write(ReplayFormat.MarkChunk, _scratch.Span);
    }

    /// <summary>Ends the recording with its summary (name and value pairs) and closes the file.</summary>
    public void Finish(IEnumerable<KeyValuePair<string, string>>? summary = null)
    {
        Flush();
        if (!_closed)
        {
            var w = new ByteWriter();
            w.VarUInt((ulong)Frames);
            var list = summary?.Take(ReplayFormat.MaxEntries).ToList() ?? [];
            w.VarUInt((ulong)list.Count);
            foreach (var (k, v) in list)
            {
                w.String(Truncate(k));
                w.String(Truncate(v));
            }
            Write(ReplayFormat.EndChunk, w.Span);
        }
        Close();
    }

    private static string Truncate(string s) => s.Length > 256 ? s[..256] : s;

    /// <summary>Writes one chunk and hands it to the operating system; a failure stops the recording.</summary>
    private void Write(byte kind, ReadOnlySpan<byte> payload)
    {
        if (_closed)
            return;
        _chunkHeader[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(_chunkHeader.AsSpan(1), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(_chunkHeader.AsSpan(5), ReplayFormat.Checksum(kind, payload));
        try
        {
            _stream.Write(_chunkHeader);
            _stream.Write(payload);
            _stream.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Fail(e);
        }
    }

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    private void Fail(Exception e)
    {
        if (_closed)
            return;
        Failure = e.Message;
        _runtime.Log.Warning($"The replay {(Path != null ? Path + " " : "")}stopped recording: {e.Message}");
        Close();
    }

    private void Close()
    {
        if (_closed)
            return;
        _closed = true;
        try { _stream.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Writes what is gathered and closes the file without a summary.</summary>
    public void Dispose()
    {
        Flush();
        Close();
    }
}

/// <summary>The calendar a recorded run and its playbacks see: the recording's start, then either
/// standing still or moving on by each frame's time, so every playback reads the same dates.</summary>
internal sealed class ReplayCalendar
{
    private readonly long _start;
    private readonly bool _moves;
    private double _elapsed;

    public ReplayCalendar(Runtime rt, long startTicks, bool moves)
    {
        _start = startTicks;
        _moves = moves;
        rt.Platform.UtcNow = Now;
    }

    public void Advance(float dt)
    {
        if (_moves)
            _elapsed += dt;
    }

    private DateTime Now()
    {
        long ticks = _start + (long)(_elapsed * TimeSpan.TicksPerSecond);
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
    }
}
