using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vexmoor.Engine;

/// <summary>Preferences in one JSON object file ({"key": 12, "other": "text"}). Changes are written at
/// most once per frame (call <see cref="Save"/> from the frame's end) and at exit, atomically: a temporary
/// file beside the target is written, flushed to disk and renamed over it, so the file is always either
/// the old or the new complete version. A file that cannot be read is moved aside with a warning and
/// the game goes on with defaults.</summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    private readonly GameLog? _log;
    private bool _dirty;

    public JsonFilePreferences(string path, GameLog? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Where a corrupt file was moved, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    public bool IsDirty => _dirty;

    /// <summary>The user's config directory for the game: XDG_CONFIG_HOME or ~/.config (the platform's
    /// application data folder elsewhere), under "vexmoor".</summary>
    public static string DefaultPath()
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = OperatingSystem.IsLinux()
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
                : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return System.IO.Path.Combine(baseDir, "vexmoor", "preferences.json");
    }

    private void Load()
    {
        RemoveStaleTemporaries();
        if (!File.Exists(Path))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Preferences {Path} could not be read ({e.Message}); using defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        Values[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        Values[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        // A value of another kind reads as the default: skip it.
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            Values.Clear();
            MoveAside(e.Message);
        }
    }

    /// <summary>A writer killed between writing its temporary file and the rename leaves that file
    /// behind; remove the ones whose process (named in the file) no longer runs.</summary>
    private void RemoveStaleTemporaries()
    {
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(dir))
            return;
        string prefix = $".{System.IO.Path.GetFileName(Path)}.";
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string rest = System.IO.Path.GetFileName(file)[prefix.Length..];
                int dot = rest.IndexOf('.', StringComparison.Ordinal);
                if (dot <= 0 || !int.TryParse(rest.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                    continue;
                if (pid == Environment.ProcessId || IsRunning(pid))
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

    private void MoveAside(string why)
    {
        string aside = Path + ".corrupt";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{Path}.corrupt{n}";
        try
        {
            File.Move(Path, aside);
            MovedAsidePath = aside;
            _log?.Warning($"Preferences {Path} were unreadable ({why}); moved to {aside}, using defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Preferences {Path} were unreadable ({why}) and could not be moved aside: {e.Message}");
        }
    }

    protected override void Changed() => _dirty = true;

    /// <summary>Writes the file if anything changed since the last write.</summary>
    public override void Save()
    {
        if (!_dirty)
            return;
        _dirty = false;
        try
        {
            WriteAtomically();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            _log?.Warning($"Preferences could not be written to {Path}: {e.Message}");
        }
    }

    private void WriteAtomically()
    {
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (kv.Value is int i)
                    w.WriteNumber(kv.Key, i);
                else
                    w.WriteString(kv.Key, (string)kv.Value);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        // A unique temporary name, so two running games never write the same temporary file.
        string tmp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                buffer.Position = 0;
                buffer.CopyTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Values));
}
