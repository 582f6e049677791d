using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vexmoor;

/// <summary>The player's settings of one runtime, read from its preferences once (again when the
/// preferences are replaced), checked against their ranges and written back when changed. A stored
/// value that is not a number or out of range reads as the default, with one warning in the log; the
/// stored value is left as it is until the player changes that setting.</summary>
public sealed class GameSettings
{
    private static readonly ConditionalWeakTable<Runtime, GameSettings> ByRuntime = new();
    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();
    private static readonly BindingSlot[] Slots = Enum.GetValues<BindingSlot>();

    private readonly Runtime _rt;
    private readonly int[] _values = new int[SettingDefinitions.All.Count];
    private readonly int[,] _bindings = new int[Actions.Length, Slots.Length];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private IPreferences? _loadedFrom;

    private GameSettings(Runtime rt) => _rt = rt;

    /// <summary>The settings of a runtime (read from its preferences on first use).</summary>
    public static GameSettings For(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var s = ByRuntime.GetValue(rt, static r => new GameSettings(r));
        s.EnsureLoaded();
        return s;
    }

    /// <summary>Raised after a setting changed (also once per setting on a reset).</summary>
    public event Action<Setting>? Changed;

    /// <summary>Raised after a binding changed.</summary>
    public event Action? BindingsChanged;

    public ISettingsHost? Host { get; private set; }

    /// <summary>The host that owns the devices; bindings are checked against its codes from now on.</summary>
    public void AttachHost(ISettingsHost host)
    {
        Host = host;
        LoadBindings();
        BindingsChanged?.Invoke();
    }

    public int Get(Setting s)
    {
        EnsureLoaded();
        return _values[(int)s];
    }

    public bool IsOn(Setting s) => Get(s) != 0;

    /// <summary>Sets a setting to the nearest allowed value, stores it and tells the listeners.</summary>
    public void Set(Setting s, int value)
    {
        EnsureLoaded();
        var def = SettingDefinitions.Of(s);
        int v = def.Snap(value);
        bool stored = _rt.Prefs.HasKey(def.Key) && _rt.Prefs.GetInt(def.Key, int.MinValue) == v;
        if (_values[(int)s] == v && stored)
            return;
        _values[(int)s] = v;
        _rt.Prefs.SetInt(def.Key, v);
        Changed?.Invoke(s);
    }

    public void Set(Setting s, bool on) => Set(s, on ? 1 : 0);

    /// <summary>Moves a setting by whole steps (a slider's Left / Right).</summary>
    public void StepBy(Setting s, int steps)
    {
        var def = SettingDefinitions.Of(s);
        Set(s, Math.Clamp(Get(s) + steps * def.Step, def.Min, def.Max));
    }

    public bool ReducedMotion => IsOn(Setting.ReducedMotion);
    public bool ColourBlindSafe => IsOn(Setting.ColourBlindSafe);
    public bool HighContrastHud => IsOn(Setting.HighContrastHud);
    public AntialiasLevel Antialiasing => (AntialiasLevel)Get(Setting.Antialiasing);

    /// <summary>Interface scale, 1 to 2.</summary>
    public float UiScale => Get(Setting.UiScale) / 100f;

    public float MusicVolume => Get(Setting.MusicVolume) / 100f;
    public float EffectsVolume => Get(Setting.EffectsVolume) / 100f;

    /// <summary>Stick travel that reads as centred, 0 to 0.5.</summary>
    public float DeadZone => Get(Setting.DeadZone) / 100f;

    public float TiltSensitivity => Get(Setting.TiltSensitivity) / 100f;
    public float MouseSensitivity => Get(Setting.MouseSensitivity) / 100f;

    /// <summary>Seconds a held key takes from level to full tilt.</summary>
    public float TiltRiseSeconds => Get(Setting.TiltResponse) / 1000f;

    /// <summary>The stored frame cap (30, 60, 120, -1 display, 0 none), or null when none is stored.
    /// A stored rate the settings do not offer reads as the nearest one they do (one warning); one
    /// that is no rate at all (text, other negatives) reads as none stored (one warning).</summary>
    public int? StoredFrameRate
    {
        get
        {
            var prefs = _rt.Prefs;
            const string key = SettingDefinitions.FrameRateKey;
            if (!prefs.HasKey(key))
                return null;
            int stored = prefs.GetInt(key, int.MinValue);
            int? rate = stored == int.MinValue ? null : SettingDefinitions.OfferedFrameRate(stored);
            if (rate is int r && r == stored)
                return r;
            WarnOnce(key, rate is int near
                ? $"Setting {key} holds {Describe(key)}, which the settings do not offer; using {near.ToString(CultureInfo.InvariantCulture)}"
                : $"Setting {key} holds {Describe(key)}, not one of 30, 60, 120, -1 (display) or 0 (none); using the game's own frame rate");
            return rate;
        }
    }

    // ---- bindings --------------------------------------------------------------------------------

    public int GetBinding(InputAction action, BindingSlot slot)
    {
        EnsureLoaded();
        return _bindings[(int)action, (int)slot];
    }

    /// <summary>The action already holding this key or button on the same device (the two key slots
    /// share the keyboard), or null.</summary>
    public InputAction? Holder(BindingSlot slot, int code, InputAction? except = null, BindingSlot? exceptSlot = null)
    {
        if (code == 0)
            return null;
        EnsureLoaded();
        foreach (var a in Actions)
        {
            foreach (var s in Slots)
            {
                if (!SameDevice(s, slot) || (a == except && s == exceptSlot))
                    continue;
                if (_bindings[(int)a, (int)s] == code)
                    return a;
            }
        }
        return null;
    }

    /// <summary>Binds a key or button; refuses (and returns false with the reason) a reserved code or
    /// one that another binding on the same device holds.</summary>
    public bool TryBind(InputAction action, BindingSlot slot, int code, out string refusal)
    {
        EnsureLoaded();
        refusal = "";
        if (code != 0)
        {
            if (Host != null && (Host.IsReserved(slot, code) || !Host.IsKnownCode(slot, code)))
            {
                refusal = $"{Name(slot, code)} IS KEPT FOR THE MENUS";
                return false;
            }
            var holder = Holder(slot, code, action, slot);
            if (holder is InputAction other)
            {
                refusal = $"{Name(slot, code)} IS ALREADY {SettingDefinitions.ActionCaption(other)}";
                return false;
            }
        }
        if (_bindings[(int)action, (int)slot] == code)
            return true;
        _bindings[(int)action, (int)slot] = code;
        _rt.Prefs.SetInt(SettingDefinitions.BindingKey(action, slot), code);
        BindingsChanged?.Invoke();
        return true;
    }

    /// <summary>Name of the key or button bound, for the screen.</summary>
    public string BindingName(InputAction action, BindingSlot slot) => Name(slot, GetBinding(action, slot));

    private string Name(BindingSlot slot, int code) =>
        code == 0 ? "-" : Host?.BindingName(slot, code) ?? (slot == BindingSlot.Pad ? "BUTTON " : "KEY ") + code.ToString(CultureInfo.InvariantCulture);

    private static bool SameDevice(BindingSlot a, BindingSlot b) => (a == BindingSlot.Pad) == (b == BindingSlot.Pad);

    // ---- defaults --------------------------------------------------------------------------------

    /// <summary>Every setting and binding back to its default (stored keys removed, so a later change
    /// of a default reaches the player).</summary>
    public void ResetToDefaults()
    {
        EnsureLoaded();
        var prefs = _rt.Prefs;
        var changed = new List<Setting>();
        foreach (var def in SettingDefinitions.All)
        {
            prefs.DeleteKey(def.Key);
            if (_values[(int)def.Id] != def.Default)
                changed.Add(def.Id);
            _values[(int)def.Id] = def.Default;
        }
        foreach (var a in Actions)
            foreach (var s in Slots)
                prefs.DeleteKey(SettingDefinitions.BindingKey(a, s));
        LoadBindings();
        foreach (var s in changed)
            Changed?.Invoke(s);
        BindingsChanged?.Invoke();
    }

    // ---- reading ---------------------------------------------------------------------------------

    private void EnsureLoaded()
    {
        if (ReferenceEquals(_loadedFrom, _rt.Prefs))
            return;
        _loadedFrom = _rt.Prefs;
        _warned.Clear();
        foreach (var def in SettingDefinitions.All)
            _values[(int)def.Id] = Read(def);
        LoadBindings();
    }

    private int Read(SettingDefinition def)
    {
        var prefs = _rt.Prefs;
        if (!prefs.HasKey(def.Key))
            return def.Default;
        int v = prefs.GetInt(def.Key, int.MinValue);
        if (v != int.MinValue && def.IsValid(v))
            return v;
        WarnOnce(def.Key, $"Setting {def.Key} holds {Describe(def.Key)}, not {Range(def)}; using the default {def.Default.ToString(CultureInfo.InvariantCulture)}");
        return def.Default;
    }

    private void LoadBindings()
    {
        var prefs = _rt.Prefs;
        foreach (var a in Actions)
        {
            foreach (var s in Slots)
            {
                string key = SettingDefinitions.BindingKey(a, s);
                int fallback = Host?.DefaultBinding(a, s) ?? 0;
                int code = fallback;
                if (prefs.HasKey(key))
                {
                    int v = prefs.GetInt(key, int.MinValue);
                    bool ok = v == 0 || (v > 0 && v <= 4096 && (Host == null || (Host.IsKnownCode(s, v) && !Host.IsReserved(s, v))));
                    if (ok)
                        code = v;
                    else
                        WarnOnce(key, $"Setting {key} holds {Describe(key)}, not a key or button that can be bound; using the default");
                }
                _bindings[(int)a, (int)s] = code;
            }
        }
        // Bindings of one device are read in order; one that repeats an earlier one reads as its
        // default, or unbound when the default is taken too.
        foreach (var a in Actions)
        {
            foreach (var s in Slots)
            {
                int code = _bindings[(int)a, (int)s];
                if (code == 0 || Holder(s, code, a, s) is not InputAction first || !Before(first, a, s, code))
                    continue;
                string key = SettingDefinitions.BindingKey(a, s);
                int fallback = Host?.DefaultBinding(a, s) ?? 0;
                _bindings[(int)a, (int)s] = fallback != code && Holder(s, fallback, a, s) == null ? fallback : 0;
                WarnOnce(key, $"Setting {key} binds {Name(s, code)}, which {SettingDefinitions.ActionCaption(first)} already has; using the default");
            }
        }
    }

    /// <summary>Whether the earlier holder of a code comes before this binding in reading order.</summary>
    private bool Before(InputAction holder, InputAction a, BindingSlot s, int code)
    {
        foreach (var a2 in Actions)
        {
            foreach (var s2 in Slots)
            {
                if (a2 == a && s2 == s)
                    return false;
                if (a2 == holder && SameDevice(s2, s) && _bindings[(int)a2, (int)s2] == code)
                    return true;
            }
        }
        return false;
    }

    private string Describe(string key)
    {
        var prefs = _rt.Prefs;
        int v = prefs.GetInt(key, int.MinValue);
        if (v != int.MinValue)
            return v.ToString(CultureInfo.InvariantCulture);
        string text = prefs.GetString(key, "");
        if (text.Length > 40)
            text = text[..40] + "...";
        return "\"" + text + "\"";
    }

    private static string Range(SettingDefinition def) => def.Max == 1 && def.Min == 0
        ? "0 or 1"
        : def.Step == 1
            ? $"{def.Min}..{def.Max}"
            : $"{def.Min}..{def.Max} in steps of {def.Step}";

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
            _rt.Log.Warning(message);
    }
}
