using System.Buffers.Binary;
using Vexmoor.Engine.Core;
using Vexmoor.Engine.Diagnostics;

namespace Vexmoor.Engine.Replay;

/// <summary>A recording read from a file and checked through: its header, its marks, its summary and
/// the frames up to the last good chunk. A file whose header cannot be read is refused
/// (<see cref="ReplayException"/>); damage after the header ends the recording there
/// (<see cref="Problem"/> says where and why). Reading never goes past the file's end or a chunk's
/// stated length, and every value is checked against the format's limits.</summary>
public sealed class ReplayFile
{
    private readonly List<byte[]> _frameChunks;

    private ReplayFile(ReplayHeader header, List<byte[]> chunks, int frames, List<ReplayMark> marks,
        Dictionary<string, string>? summary, string? problem)
    {
        Header = header;
        _frameChunks = chunks;
        FrameCount = frames;
        Marks = marks;
        Summary = summary ?? new Dictionary<string, string>(StringComparer.Ordinal);
        Complete = summary != null;
        Problem = problem;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames that play (those of the good chunks).</summary>
    public int FrameCount { get; }

    public IReadOnlyList<ReplayMark> Marks { get; }

    /// <summary>The recorder's summary at the end of the run (empty when the run did not end cleanly).</summary>
    public IReadOnlyDictionary<string, string> Summary { get; }

    /// <summary>The run ended cleanly (its end chunk was read).</summary>
    public bool Complete { get; }

    /// <summary>Why reading stopped before the end of the file, or null.</summary>
    public string? Problem { get; }

    public static ReplayFile Load(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"The replay {GameLog.Quote(path)} cannot be opened: {e.Message}");
        }
        using (stream)
            return Read(stream, GameLog.Quote(path));
    }

    /// <summary>Reads a recording from a stream that can tell its length.</summary>
    public static ReplayFile Read(Stream stream, string name = "replay")
    {
        ArgumentNullException.ThrowIfNull(stream);
        long length;
        try
        {
            length = stream.Length - stream.Position;
        }
        catch (NotSupportedException)
        {
            throw new ReplayException($"{name} cannot be read: its length is unknown");
        }
        if (length > ReplayFormat.MaxFileBytes)
            throw new ReplayException($"{name} is not a replay this game plays: {length} bytes, more than {ReplayFormat.MaxFileBytes}");
        long remaining = length;

        Span<byte> fileHeader = stackalloc byte[ReplayFormat.FileHeaderSize];
        if (remaining < ReplayFormat.FileHeaderSize || !ReadExactly(stream, fileHeader))
            throw new ReplayException($"{name} is not a replay (too short)");
        if (!fileHeader[..8].SequenceEqual(ReplayFormat.Magic))
            throw new ReplayException($"{name} is not a replay (it does not begin as one)");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(fileHeader[8..]);
        if (version != ReplayFormat.Version)
            throw new ReplayException($"{name} is a replay of format {version}; this game plays format {ReplayFormat.Version}");
        if (BinaryPrimitives.ReadUInt16LittleEndian(fileHeader[10..]) != 0)
            throw new ReplayException($"{name} has a damaged header: its reserved bytes are not zero");
        remaining -= ReplayFormat.FileHeaderSize;

        var chunk = ReadChunk(stream, ref remaining, out string? headerProblem);
        if (chunk == null || chunk.Value.Kind != ReplayFormat.HeaderChunk)
            throw new ReplayException($"{name} has a damaged header: {headerProblem ?? "its first part is not the header"}");
        ReplayHeader header;
        try
        {
            var r = new ByteReader(chunk.Value.Payload);
            header = ReplayHeader.Read(ref r);
        }
        catch (FormatException e)
        {
            throw new ReplayException($"{name} has a damaged header: {e.Message}");
        }

        var chunks = new List<byte[]>();
        var marks = new List<ReplayMark>();
        Dictionary<string, string>? summary = null;
        string? problem = null;
        int frames = 0;
        var codec = new FrameCodec();
        var trial = new FrameCodec();
        var frame = new ReplayFrame();
        while (remaining > 0 && problem == null)
        {
            long offset = length - remaining;
            var c = ReadChunk(stream, ref remaining, out string? why);
            if (c == null)
            {
                problem = $"{why} at byte {offset}; played up to frame {frames}";
                break;
            }
            try
            {
                var (kind, payload) = c.Value;
                if (summary != null)
                    throw new FormatException("data follows the end of the recording");
                var r = new ByteReader(payload);
                switch (kind)
                {
                    case ReplayFormat.FramesChunk:
                        {
                            int first = r.Count(int.MaxValue, "a chunk's first frame");
                            if (first != frames)
                                throw new FormatException($"a chunk begins at frame {first}, not {frames}");
                            trial.CopyStateFrom(codec);
                            int n = 0;
                            while (!r.AtEnd)
                            {
                                trial.Read(ref r, frame);
                                n++;
                            }
                            if (n == 0)
                                throw new FormatException("a chunk of frames holds no frame");
                            codec.CopyStateFrom(trial);
                            chunks.Add(payload);
                            frames += n;
                            break;
                        }
                    case ReplayFormat.MarkChunk:
                        {
                            int at = r.Count(int.MaxValue, "a mark's frame");
                            int k = r.Count(int.MaxValue, "a mark's kind");
                            int v = r.Int32Var();
                            if (at != frames)
                                throw new FormatException($"a mark at frame {at} among frames up to {frames}");
                            if (!r.AtEnd)
                                throw new FormatException("a mark has bytes after its end");
                            marks.Add(new ReplayMark(at, k, v));
                            break;
                        }
                    case ReplayFormat.EndChunk:
                        {
                            int total = r.Count(int.MaxValue, "the frame total");
                            if (total != frames)
                                throw new FormatException($"the end counts {total} frames, the file holds {frames}");
                            int n = r.Count(ReplayFormat.MaxEntries, "the summary's length");
                            var s = new Dictionary<string, string>(StringComparer.Ordinal);
                            for (int i = 0; i < n; i++)
                            {
                                string k = r.String();
                                s[k] = r.String();
                            }
                            if (!r.AtEnd)
                                throw new FormatException("the end has bytes after its end");
                            summary = s;
                            break;
                        }
                    default:
                        throw new FormatException($"unknown part '{(char)kind}'");
                }
            }
            catch (FormatException e)
            {
                problem = $"damaged at byte {offset} ({e.Message}); played up to frame {frames}";
            }
        }
        return new ReplayFile(header, chunks, frames, marks, summary, problem);
    }

    /// <summary>Reads one chunk (kind and checked payload), or returns null with the reason.</summary>
    private static (byte Kind, byte[] Payload)? ReadChunk(Stream s, ref long remaining, out string? problem)
    {
        problem = null;
        Span<byte> head = stackalloc byte[ReplayFormat.ChunkHeaderSize];
        if (remaining < ReplayFormat.ChunkHeaderSize || !ReadExactly(s, head))
        {
            problem = "cut off";
            return null;
        }
        remaining -= ReplayFormat.ChunkHeaderSize;
        byte kind = head[0];
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(head[1..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head[5..]);
        if (len > ReplayFormat.MaxChunkBytes)
        {
            problem = $"a part claims {len} bytes, more than {ReplayFormat.MaxChunkBytes}";
            return null;
        }
        if (len > remaining)
        {
            problem = "cut off";
            return null;
        }
        var payload = new byte[len];
        if (!ReadExactly(s, payload))
        {
            problem = "cut off";
            return null;
        }
        remaining -= len;
        if (ReplayFormat.Checksum(kind, payload) != crc)
        {
            problem = "a checksum does not match";
            return null;
        }
        return (kind, payload);
    }

    private static bool ReadExactly(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n <= 0)
                return false;
            got += n;
        }
        return true;
    }

    /// <summary>A player that feeds this recording's frames to a runtime, from the first.</summary>
    public ReplayPlayer Play(Runtime runtime) => new(this, runtime, _frameChunks);
}

/// <summary>Plays a recording back: <see cref="Next"/> sets the runtime's input, screen and time scale
/// to the next recorded frame's (and runs its scripted actions) and gives the frame time to run it with.</summary>
public sealed class ReplayPlayer
{
    private readonly Runtime _runtime;
    private readonly IReadOnlyList<byte[]> _chunks;
    private readonly FrameCodec _codec = new();
    private readonly ReplayFrame _frame = new();
    private readonly ReplayCalendar _calendar;
    private int _chunk;
    private int _offset;

    internal ReplayPlayer(ReplayFile file, Runtime runtime, IReadOnlyList<byte[]> chunks)
    {
        File = file;
        _runtime = runtime;
        _chunks = chunks;
        _calendar = new ReplayCalendar(runtime, file.Header.StartUtcTicks, file.Header.CalendarMoves);
        runtime.Screen.Width = file.Header.ScreenWidth;
        runtime.Screen.Height = file.Header.ScreenHeight;
    }

    public ReplayFile File { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    public bool Finished => Frame >= File.FrameCount;

    /// <summary>Runs a frame's scripted actions (the same handler the recording had).</summary>
    public Action<int>? ActionHandler { get; set; }

    /// <summary>Sets up the next frame. Returns false when the recording has no more frames.</summary>
    public bool Next(out float dt)
    {
        dt = 0f;
        if (Finished)
            return false;
        var payload = _chunks[_chunk];
        var r = new ByteReader(payload.AsSpan(_offset));
        if (_offset == 0)
            r.VarUInt(); // the chunk's first frame number, checked when the file was read
        _codec.Read(ref r, _frame);
        _offset = payload.Length - r.Remaining;
        if (_offset >= payload.Length)
        {
            _chunk++;
            _offset = 0;
        }
        Frame++;
        _frame.Apply(_runtime);
        _calendar.Advance(_frame.DeltaTime);
        foreach (int a in _frame.Actions)
            ActionHandler?.Invoke(a);
        dt = _frame.DeltaTime;
        return true;
    }
}
