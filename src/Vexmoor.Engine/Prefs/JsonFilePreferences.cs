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
/// once and tried again at the next save.</para></summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    /// <summary>Larger files are not preferences the game wrote: they are moved aside unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly GameLog? _log;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keepLargest = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _newChanges;
    private bool _failing;
    private UnixFileMode? _mode;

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
        _log?.Warning($"Preferences {GameLog.Quote(Path)}: {why}; this run keeps preferences in memory only and leaves the file as it is");
    }

    /// <summary>A value kept exactly as the file held it, because the game cannot use it as an integer
    /// or a text: it reads as the default and is written back unchanged.</summary>
    private sealed class RawValue(byte[] utf8)
    {
        public byte[] Utf8 { get; } = utf8;
    }

    private readonly record struct FileContents(Dictionary<string, object> Values, bool Lossy, string? Error);

    private static FileContents Parse(byte[] bytes)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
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

    private static object ReadValue(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int i))
                    return i;
                // 500.0 or 5e2 is the whole number 500.
                if (v.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    return (int)d;
                break;
            case JsonValueKind.String:
                try
                {
                    return v.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    // Broken UTF-8 or a lone surrogate: no text the game can use.
                }
                break;
        }
        return new RawValue(JsonMarshal.GetRawUtf8Value(v).ToArray());
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                switch (kv.Value)
                {
                    case int i:
                        w.WriteNumber(kv.Key, i);
                        break;
                    case string s:
                        w.WriteString(kv.Key, s);
                        break;
                    case RawValue raw:
                        w.WritePropertyName(kv.Key);
                        w.WriteRawValue(raw.Utf8, skipInputValidation: true);
                        break;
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
            _log?.Warning($"Preferences {GameLog.Quote(Path)} were unreadable ({why}); moved to {GameLog.Quote(aside)}, using defaults");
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
            _log?.Warning($"Preferences {GameLog.Quote(Path)}: {why}; the rest is used and the file as it was is kept in {GameLog.Quote(copy)}");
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
        _changed.Add(key);
    }

    /// <summary>Writes the file if anything changed since the last write. A failure is reported once
    /// (until a write succeeds again); the changes are kept and written at the next save.</summary>
    public override void Save()
    {
        if (!_dirty || IsReadOnly)
            return;
        _newChanges = false;
        try
        {
            var merged = MergeWithFile();
            if (IsReadOnly)
                return;
            SafeFiles.WriteAtomically(TargetPath, Serialize(merged), overwrite: true, _mode);
            Values.Clear();
            foreach (var kv in merged)
                Values[kv.Key] = kv.Value;
            _changed.Clear();
            _dirty = false;
            if (_failing)
            {
                _failing = false;
                _log?.Info($"Preferences written to {GameLog.Quote(TargetPath)} again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true;
                _log?.Warning($"Preferences could not be written to {GameLog.Quote(TargetPath)} ({e.Message}); they are kept in memory and written at the next save");
            }
        }
    }

    /// <summary>What the file holds now with this run's changes on top (see the class summary).</summary>
    private Dictionary<string, object> MergeWithFile()
    {
        var ours = new Dictionary<string, object>(Values, StringComparer.Ordinal);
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
        var merged = new Dictionary<string, object>(file.Values, StringComparer.Ordinal);
        foreach (var key in _changed)
        {
            if (Values.TryGetValue(key, out var v))
                merged[key] = v;
            else
                merged.Remove(key);
        }
        foreach (var key in _keepLargest)
        {
            if (merged.TryGetValue(key, out var a) && a is int mine && file.Values.TryGetValue(key, out var b) && b is int theirs)
                merged[key] = Math.Max(mine, theirs);
        }
        return merged;
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize(new Dictionary<string, object>(Values, StringComparer.Ordinal)));
}
