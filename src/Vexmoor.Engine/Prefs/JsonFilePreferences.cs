using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Vexmoor.Engine.Diagnostics;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Prefs;

/// <summary>Preferences in one JSON object file ({"key": 12, "other": "text"}). Changes are written at
/// most once per frame (call <see cref="Save"/> from the frame's end) and at exit, atomically: a temporary
/// file beside the target is written, flushed to disk and renamed over it, so the file is always either
/// the old or the new complete version.
/// <para>Nothing the player has earned is lost: a file that is no JSON object is moved aside with a
/// warning; values the game cannot use (a text with broken characters, 1e400, true) read as the
/// default but are written back as they were; a file that cannot be read, or is not a regular file, is
/// never written over (the run keeps preferences in memory); a symbolic link stays a link (its target is
/// replaced) and the file keeps its mode. Each save first reads the file again and merges: keys this
/// run set take its values, the rest take the file's (another instance may have written them), and
/// keys marked with <see cref="KeepLargest"/> keep the larger of the two. A failed write is reported
/// once and tried again at the next save.</para>
/// <para>With <see cref="StartWriter"/>, <see cref="SaveInBackground"/> hands the write to a thread of its
/// own: the frame only copies the values (allocating nothing once the copies have their size), and
/// the reading, merging, serialising and disk flush happen beside the game. What the write brings back
/// (another instance's values, warnings) is taken in by a later frame's call. <see cref="Save"/> and
/// <see cref="Flush"/> wait for a write under way.</para></summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    /// <summary>Larger files are not preferences the game wrote: they are moved aside unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly GameLog? _log;
    private HashSet<string> _changed = new(InitialRoom, StringComparer.Ordinal);
    private readonly HashSet<string> _keepLargest = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _newChanges;
    private bool _failing;
    private UnixFileMode? _mode;

    // A write in progress works on copies taken when it began: the values, and the keys this run had
    // set (moved out of _changed, and put back if the write does not succeed).
    private readonly Dictionary<string, StoredValue> _snapshot = new(InitialRoom, StringComparer.Ordinal);
    private HashSet<string> _saving = new(InitialRoom, StringComparer.Ordinal);
    private long _changeCount, _snapshotChangeCount;
    private Dictionary<string, StoredValue>? _written;
    private string? _writeError;
    private readonly List<string> _warnings = [];
    private bool _deferMessages;

    private const int Idle = 0, Writing = 1, Finished = 2;
    private int _state;
    private Thread? _writer;
    private SemaphoreSlim? _work;
    private ManualResetEventSlim? _done;
    private volatile bool _stopWriter;

    public JsonFilePreferences(string path, GameLog? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        TargetPath = Path;
        _log = log;
        Load();
    }

    /// <summary>The path as given (made absolute).</summary>
    public string Path { get; }

    /// <summary>The file read and written: <see cref="Path"/>, or the end of its symbolic links.</summary>
    public string TargetPath { get; private set; }

    /// <summary>Where a corrupt file was moved, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Where a copy of the file was kept because some of it could not be read, if one was.</summary>
    public string? BackupPath { get; private set; }

    /// <summary>Why this run never writes the file (it could not be read, or is not a regular file); null when it does.</summary>
    public string? ReadOnlyReason { get; private set; }

    public bool IsReadOnly => ReadOnlyReason != null;

    public bool IsDirty => _dirty;

    /// <summary>True from a background write's start until a later call has taken in its result.</summary>
    public bool WriteInProgress => Volatile.Read(ref _state) != Idle;

    /// <summary>True while the writer thread is still writing (its result not yet ready for a frame to take in).</summary>
    internal bool WriterBusy => Volatile.Read(ref _state) == Writing;

    /// <summary>True when values changed since the last save was tried (written or not).</summary>
    public bool HasNewChanges => _newChanges;

    /// <summary>True while the last write failed (the values are kept and tried again at the next save).</summary>
    public bool WriteFailing => _failing;

    /// <summary>Keys whose stored value never goes down: a save keeps the larger of this run's value and
    /// the file's (another instance's best score survives this one's save).</summary>
    public void KeepLargest(params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            _keepLargest.Add(k);
    }

    /// <summary>The user's config directory for the game (XDG_CONFIG_HOME or ~/.config, the platform's
    /// application data folder elsewhere), under "vexmoor".</summary>
    public static string DefaultPath() => System.IO.Path.Combine(UserDirectories.ConfigHome(), "vexmoor", "preferences.json");

    private void Load()
    {
        try
        {
            TargetPath = SafeFiles.ResolveLinks(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetReadOnly($"its links cannot be followed ({e.Message})");
            return;
        }
        RemoveStaleTemporaries();
        var kind = SafeFiles.Kind(TargetPath);
        if (kind == FileKind.Missing)
            return;
        if (kind != FileKind.Regular)
        {
            SetReadOnly($"it is {SafeFiles.Describe(kind)}, not a file");
            return;
        }
        byte[]? bytes;
        try
        {
            _mode = ModeOf(TargetPath);
            bytes = SafeFiles.ReadCapped(TargetPath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetReadOnly($"it could not be read ({e.Message})");
            return;
        }
        if (bytes == null)
        {
            MoveAside($"it is larger than {MaxFileBytes / 1024} KiB");
            return;
        }
        var file = Parse(bytes);
        if (file.Error != null)
        {
            MoveAside(file.Error);
            return;
        }
        foreach (var kv in file.Values)
            Values[kv.Key] = kv.Value;
        if (file.Lossy)
            Backup("a key in it is not valid text");
    }

    private void SetReadOnly(string why)
    {
        ReadOnlyReason = why;
        Warn($"Preferences {GameLog.Quote(Path)}: {why}; this run keeps preferences in memory only and leaves the file as it is");
    }

    /// <summary>The log is the game thread's: what a write beside the game has to say waits for the call
    /// that takes in its result.</summary>
    private void Warn(string text)
    {
        if (_deferMessages)
            _warnings.Add(text);
        else
            _log?.Warning(text);
    }


    /// <summary>A value kept exactly as the file held it, because the game cannot use it as an integer
    /// or a text: it reads as the default and is written back unchanged.</summary>
    private sealed class RawValue(byte[] utf8)
    {
        public byte[] Utf8 { get; } = utf8;
    }

    private readonly record struct FileContents(Dictionary<string, StoredValue> Values, bool Lossy, string? Error);

    private static FileContents Parse(byte[] bytes)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            data = data[3..]; // a byte order mark, as some editors write
        bool lossy = false;
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new(values, false, "the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    lossy = true;
                    continue;
                }
                values[name] = ReadValue(p.Value);
            }
        }
        catch (JsonException e)
        {
            string msg = e.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0 && e.LineNumber is long line && e.BytePositionInLine is long col)
                msg = string.Create(CultureInfo.InvariantCulture, $"{msg[..cut].TrimEnd('.', ' ')} at line {line + 1}, byte {col + 1}");
            return new(values, false, msg);
        }
        return new(values, lossy, null);
    }

    private static StoredValue ReadValue(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int i))
                    return StoredValue.Of(i);
                // 500.0 or 5e2 is the whole number 500.
                if (v.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    return StoredValue.Of((int)d);
                break;
            case JsonValueKind.String:
                try
                {
                    return StoredValue.Of(v.GetString()!);
                }
                catch (InvalidOperationException)
                {
                    // Broken UTF-8 or a lone surrogate: no text the game can use.
                }
                break;
        }
        return StoredValue.Opaque(new RawValue(JsonMarshal.GetRawUtf8Value(v).ToArray()));
    }

    private static byte[] Serialize(Dictionary<string, StoredValue> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (kv.Value.IsInt)
                    w.WriteNumber(kv.Key, kv.Value.Int);
                else if (kv.Value.Text is { } s)
                    w.WriteString(kv.Key, s);
                else if (kv.Value.Other is RawValue raw)
                {
                    w.WritePropertyName(kv.Key);
                    w.WriteRawValue(raw.Utf8, skipInputValidation: true);
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>A writer killed between writing its temporary file and the rename leaves that file
    /// behind; remove the ones whose process (named in the file) no longer runs.</summary>
    private void RemoveStaleTemporaries()
    {
        string dir = System.IO.Path.GetDirectoryName(TargetPath)!;
        string prefix = SafeFiles.TemporaryPrefix(System.IO.Path.GetFileName(TargetPath));
        try
        {
            if (!Directory.Exists(dir))
                return;
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string rest = System.IO.Path.GetFileName(file)[prefix.Length..];
                int dot = rest.IndexOf('.', StringComparison.Ordinal);
                if (dot <= 0 || !int.TryParse(rest.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                    continue;
                if (pid == Environment.ProcessId || IsRunning(pid) || SafeFiles.Kind(file, followLinks: false) != FileKind.Regular)
                    continue;
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are only clutter; never stop the game for them.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static UnixFileMode? ModeOf(string file) =>
        OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(file);

    /// <summary>A free name beside the target: NAME + suffix, then NAME + suffix + 1, 2...</summary>
    private string FreeSibling(string suffix)
    {
        string dir = System.IO.Path.GetDirectoryName(TargetPath)!;
        string name = System.IO.Path.GetFileName(TargetPath);
        string path = System.IO.Path.Combine(dir, SafeFiles.SiblingName(name, suffix));
        for (int n = 1; SafeFiles.Kind(path, followLinks: false) != FileKind.Missing; n++)
            path = System.IO.Path.Combine(dir, SafeFiles.SiblingName(name, suffix + n.ToString(CultureInfo.InvariantCulture)));
        return path;
    }

    private void MoveAside(string why)
    {
        try
        {
            string aside = FreeSibling(".corrupt");
            File.Move(TargetPath, aside, overwrite: false);
            MovedAsidePath = aside;
            Warn($"Preferences {GameLog.Quote(Path)} were unreadable ({why}); moved to {GameLog.Quote(aside)}, using defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over what could not be kept elsewhere.
            SetReadOnly($"it was unreadable ({why}) and could not be moved aside ({e.Message})");
        }
    }

    private void Backup(string why)
    {
        if (BackupPath != null)
            return;
        try
        {
            string copy = FreeSibling(".bak");
            File.Copy(TargetPath, copy, overwrite: false);
            BackupPath = copy;
            Warn($"Preferences {GameLog.Quote(Path)}: {why}; the rest is used and the file as it was is kept in {GameLog.Quote(copy)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetReadOnly($"{why} and no copy of it could be kept ({e.Message})");
        }
    }

    /// <summary>A value set again, even unchanged, is this run's: the next save keeps it over the file's.</summary>
    protected override void Assigned(string key) => _changed.Add(key);

    protected override void Changed(string key)
    {
        _dirty = true;
        _newChanges = true;
        _changeCount++;
        _changed.Add(key);
    }

    /// <summary>Writes the file if anything changed since the last write, and waits for it (a background
    /// write under way is waited for first). A failure is reported once (until a write succeeds again);
    /// the changes are kept and written at the next save.</summary>
    public override void Save()
    {
        Flush();
        if (!Begin())
            return;
        Write();
        Complete();
    }

    /// <summary>Starts the thread that <see cref="SaveInBackground"/> hands its writes to (once; the host
    /// does it at start-up, so that no frame makes it).</summary>
    public void StartWriter()
    {
        if (_writer != null || IsReadOnly)
            return;
        _work = new SemaphoreSlim(0);
        _done = new ManualResetEventSlim(false);
        _stopWriter = false;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
        _writer.Start();
    }

    /// <summary>Waits for a write under way, takes in its result and ends the writer thread; later saves
    /// are written where they are asked for.</summary>
    public void StopWriter()
    {
        Flush();
        if (_writer == null)
            return;
        _stopWriter = true;
        _work!.Release();
        _writer.Join();
        _writer = null;
        _work.Dispose();
        _done!.Dispose();
        _work = null;
        _done = null;
    }

    /// <summary>The frame's save: takes in a finished background write, then hands the writer the values
    /// if they changed since the last write began. Without a writer thread it saves at once. Allocates
    /// nothing on the calling thread while the writer keeps up (a write still under way is left to
    /// finish; its changes wait for the next call).</summary>
    public void SaveInBackground()
    {
        if (_writer == null)
        {
            if (_newChanges)
                Save();
            return;
        }
        int state = Volatile.Read(ref _state);
        if (state == Writing)
            return;
        if (state == Finished)
            Complete();
        if (!_newChanges || !Begin())
            return;
        _done!.Reset();
        Volatile.Write(ref _state, Writing);
        _work!.Release();
    }

    /// <summary>Waits for a background write under way and takes in its result.</summary>
    public void Flush()
    {
        if (Volatile.Read(ref _state) == Idle)
            return;
        _done!.Wait();
        Complete();
    }

    private void WriterLoop()
    {
        var work = _work!;
        var done = _done!;
        while (true)
        {
            work.Wait();
            if (_stopWriter)
                return;
            _deferMessages = true;
            try
            {
                Write();
            }
            catch (Exception e)
            {
                // Never lose the thread (and with it every later save) to a surprise: report it as a
                // failed write, whose values are kept and written again.
                _written = null;
                _writeError = e.Message;
            }
            _deferMessages = false;
            Volatile.Write(ref _state, Finished);
            done.Set();
        }
    }

    /// <summary>Copies what the write needs; false when there is nothing to write.</summary>
    private bool Begin()
    {
        if (!_dirty || IsReadOnly)
            return false;
        _newChanges = false;
        _snapshot.Clear();
        foreach (var kv in Values)
            _snapshot[kv.Key] = kv.Value;
        (_saving, _changed) = (_changed, _saving);
        _snapshotChangeCount = _changeCount;
        _written = null;
        _writeError = null;
        return true;
    }

    /// <summary>Reads, merges and writes from the copies only (it may run beside the game).</summary>
    private void Write()
    {
        try
        {
            var merged = MergeWithFile();
            if (IsReadOnly)
                return;
            SafeFiles.WriteAtomically(TargetPath, Serialize(merged), overwrite: true, _mode);
            _written = merged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeError = e.Message;
        }
    }

    /// <summary>Takes in a write's result on the calling thread: on success the file's merged values
    /// (except keys set again since the write began, which wait for the next one); otherwise the keys
    /// the write carried are this run's changes again.</summary>
    private void Complete()
    {
        Volatile.Write(ref _state, Idle);
        foreach (var text in _warnings)
            _log?.Warning(text);
        _warnings.Clear();
        if (_written is { } merged)
        {
            foreach (var kv in merged)
            {
                if (!_changed.Contains(kv.Key))
                    Values[kv.Key] = kv.Value;
            }
            foreach (var kv in Values)
            {
                // Removing while going through a dictionary is allowed and moves nothing (and going
                // through it, unlike through its Keys, makes no object).
                if (!merged.ContainsKey(kv.Key) && !_changed.Contains(kv.Key))
                    Values.Remove(kv.Key);
            }
            _saving.Clear();
            _written = null;
            if (_changeCount == _snapshotChangeCount)
                _dirty = false;
            if (_failing)
            {
                _failing = false;
                _log?.Info($"Preferences written to {GameLog.Quote(TargetPath)} again");
            }
            return;
        }
        _changed.UnionWith(_saving);
        _saving.Clear();
        if (_writeError is { } error)
        {
            _writeError = null;
            if (!_failing)
            {
                _failing = true;
                _log?.Warning($"Preferences could not be written to {GameLog.Quote(TargetPath)} ({error}); they are kept in memory and written at the next save");
            }
        }
    }

    /// <summary>What the file holds now with this run's changes on top (see the class summary).</summary>
    private Dictionary<string, StoredValue> MergeWithFile()
    {
        var ours = new Dictionary<string, StoredValue>(_snapshot, StringComparer.Ordinal);
        var kind = SafeFiles.Kind(TargetPath);
        if (kind == FileKind.Missing)
            return ours;
        if (kind != FileKind.Regular)
        {
            SetReadOnly($"it is now {SafeFiles.Describe(kind)}, not a file");
            return ours;
        }
        _mode = ModeOf(TargetPath);
        // A file that cannot be read now is not written over either: the exception leaves it as it is.
        byte[]? bytes = SafeFiles.ReadCapped(TargetPath, MaxFileBytes);
        if (bytes == null)
        {
            MoveAside($"it is larger than {MaxFileBytes / 1024} KiB");
            return ours;
        }
        var file = Parse(bytes);
        if (file.Error != null)
        {
            MoveAside(file.Error);
            return ours;
        }
        if (file.Lossy)
            Backup("a key in it is not valid text");
        var merged = new Dictionary<string, StoredValue>(file.Values, StringComparer.Ordinal);
        foreach (var key in _saving)
        {
            if (_snapshot.TryGetValue(key, out var v))
                merged[key] = v;
            else
                merged.Remove(key);
        }
        foreach (var key in _keepLargest)
        {
            if (merged.TryGetValue(key, out var a) && a.IsInt && file.Values.TryGetValue(key, out var b) && b.IsInt)
                merged[key] = StoredValue.Of(Math.Max(a.Int, b.Int));
        }
        return merged;
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize(new Dictionary<string, StoredValue>(Values, StringComparer.Ordinal)));
}
