using Vexmoor.Engine.Prefs;

namespace Vexmoor.Engine.Replay;

/// <summary>A stored preference as it stood when the recording began: an integer or a text.</summary>
public readonly record struct ReplayPreference(string Key, int? IntValue, string? StringValue);

/// <summary>A moment the game marked during the recording (a game began, a game ended), after the
/// first <see cref="Frame"/> frames.</summary>
public readonly record struct ReplayMark(int Frame, int Kind, int Value);

/// <summary>How a recording began: the game's version, the seed, the calendar, the first screen size,
/// the host's options (what plays, which scene, which pilot) and every stored preference.</summary>
public sealed class ReplayHeader
{
    public string GameVersion { get; set; } = "";
    public int Seed { get; set; }

    /// <summary>The calendar at the first frame (UTC ticks).</summary>
    public long StartUtcTicks { get; set; }

    /// <summary>The calendar advances with each frame's time (windowed play); otherwise it stands still
    /// (headless runs).</summary>
    public bool CalendarMoves { get; set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The host's choices, by name (the game reads them back to set up a playback).</summary>
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);

    public List<ReplayPreference> Preferences { get; } = [];

    public string Option(string key, string fallback = "") => Options.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Copies every entry of a preference store that can list its entries.</summary>
    public void SnapshotPreferences(IPreferences prefs)
    {
        Preferences.Clear();
        if (prefs is not MemoryPreferences m)
            return;
        foreach (var (key, value) in m.Entries)
        {
            if (value is int i)
                Preferences.Add(new ReplayPreference(key, i, null));
            else if (value is string s)
                Preferences.Add(new ReplayPreference(key, null, s));
        }
    }

    /// <summary>A store holding the recorded preferences; a playback writes only to it.</summary>
    public MemoryPreferences RestorePreferences()
    {
        var m = new MemoryPreferences();
        foreach (var p in Preferences)
        {
            if (p.IntValue is int i)
                m.SetInt(p.Key, i);
            else
                m.SetString(p.Key, p.StringValue ?? "");
        }
        return m;
    }

    internal void Write(ByteWriter w)
    {
        w.String(GameVersion);
        w.Int32(Seed);
        w.Int64(StartUtcTicks);
        w.Byte(CalendarMoves ? (byte)1 : (byte)0);
        w.VarUInt((ulong)Math.Clamp(ScreenWidth, 1, ReplayFormat.MaxScreenSide));
        w.VarUInt((ulong)Math.Clamp(ScreenHeight, 1, ReplayFormat.MaxScreenSide));
        w.VarUInt((ulong)Options.Count);
        foreach (var (k, v) in Options.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.String(k);
            w.String(v);
        }
        w.VarUInt((ulong)Preferences.Count);
        foreach (var p in Preferences)
        {
            w.String(p.Key);
            if (p.IntValue is int i)
            {
                w.Byte(0);
                w.VarInt(i);
            }
            else
            {
                w.Byte(1);
                w.String(p.StringValue ?? "");
            }
        }
    }

    internal static ReplayHeader Read(ref ByteReader r)
    {
        var h = new ReplayHeader
        {
            GameVersion = r.String(),
            Seed = r.Int32(),
            StartUtcTicks = r.Int64(),
        };
        if (h.StartUtcTicks < DateTime.MinValue.Ticks || h.StartUtcTicks > DateTime.MaxValue.Ticks)
            throw new FormatException("the start date is not a date");
        byte moves = r.Byte();
        if (moves > 1)
            throw new FormatException("the calendar flag is neither 0 nor 1");
        h.CalendarMoves = moves == 1;
        h.ScreenWidth = Math.Max(1, r.Count(ReplayFormat.MaxScreenSide, "the screen width"));
        h.ScreenHeight = Math.Max(1, r.Count(ReplayFormat.MaxScreenSide, "the screen height"));
        int options = r.Count(ReplayFormat.MaxEntries, "the number of options");
        for (int i = 0; i < options; i++)
        {
            string k = r.String();
            h.Options[k] = r.String();
        }
        int prefs = r.Count(ReplayFormat.MaxEntries, "the number of preferences");
        for (int i = 0; i < prefs; i++)
        {
            string k = r.String();
            byte kind = r.Byte();
            h.Preferences.Add(kind switch
            {
                0 => new ReplayPreference(k, r.Int32Var(), null),
                1 => new ReplayPreference(k, null, r.String()),
                _ => throw new FormatException($"preference '{k}' has an unknown kind {kind}"),
            });
        }
        if (!r.AtEnd)
            throw new FormatException("the header has bytes after its end");
        return h;
    }
}
