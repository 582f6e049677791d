using System.Collections;

namespace Vexmoor;

/// <summary>One object of the "chain" section of tuning.json (such as "tile" or "gun"): the key of
/// the object and its values.</summary>
public interface IChainSection
{
    string Key { get; }

    /// <summary>A file may leave an optional object out; the values then keep their defaults.</summary>
    bool Optional { get; }

    IReadOnlyList<ChainValue> Values { get; }
}

/// <summary>One value of a chain section: its key in the file, the range it must lie in and the
/// <see cref="ChainTuning"/> property that holds it (whose initialiser is the default).</summary>
public abstract class ChainValue
{
    protected ChainValue(string key, float min, float max)
    {
        Key = key;
        Min = min;
        Max = max;
    }

    public string Key { get; }
    public float Min { get; }
    public float Max { get; }

    /// <summary>Reads the value from its section, checks it and returns the tuning holding it.</summary>
    public abstract ChainTuning Read(ContentObject section, ChainTuning tuning);

    /// <summary>True when every number this value holds in <paramref name="tuning"/> lies in range.</summary>
    public abstract bool InRange(ChainTuning tuning);
}

/// <summary>A chain section whose values are copied onto one kind of component.</summary>
public sealed class ChainSection<TComponent>(string key, bool optional = false) : IChainSection, IEnumerable<ChainValue>
{
    private readonly List<ChainValue> _values = [];
    private readonly List<Action<TComponent, ChainTuning>> _copies = [];

    public string Key { get; } = key;
    public bool Optional { get; } = optional;
    public IReadOnlyList<ChainValue> Values => _values;

    /// <summary>A number; <paramref name="rule"/> (when given) checks it against the values read
    /// before it and returns the fault, or null.</summary>
    public void Add(string key, float min, float max, Func<ChainTuning, float> get, Func<ChainTuning, float, ChainTuning> set,
        Action<TComponent, float> copy, Func<ChainTuning, float, string?>? rule = null)
    {
        _values.Add(new Number(key, min, max, get, set, rule));
        _copies.Add((c, t) => copy(c, get(t)));
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers; <paramref name="countText"/> says
    /// what the list needs ("three speeds (easy, normal, hard)") and <paramref name="itemText"/> names
    /// one item in a range fault.</summary>
    public void Add(string key, int count, string countText, string itemText, float min, float max,
        Func<ChainTuning, float[]> get, Func<ChainTuning, float[], ChainTuning> set, Action<TComponent, float[]> copy)
    {
        _values.Add(new NumberList(key, count, countText, itemText, min, max, get, set));
        _copies.Add((c, t) => copy(c, get(t)));
    }

    /// <summary>Copies the section's values from <paramref name="tuning"/> onto the component.</summary>
    public void CopyTo(TComponent component, ChainTuning tuning)
    {
        foreach (var copy in _copies)
            copy(component, tuning);
    }

    public IEnumerator<ChainValue> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class Number(string key, float min, float max, Func<ChainTuning, float> get,
        Func<ChainTuning, float, ChainTuning> set, Func<ChainTuning, float, string?>? rule) : ChainValue(key, min, max)
    {
        public override ChainTuning Read(ContentObject section, ChainTuning tuning)
        {
            var node = section.Get(Key);
            float v = node.AsFloat(Key, Min, Max);
            if (rule?.Invoke(tuning, v) is string fault)
                throw node.Error(fault);
            return set(tuning, v);
        }

        public override bool InRange(ChainTuning tuning) => get(tuning) >= Min && get(tuning) <= Max;
    }

    private sealed class NumberList(string key, int count, string countText, string itemText, float min, float max,
        Func<ChainTuning, float[]> get, Func<ChainTuning, float[], ChainTuning> set) : ChainValue(key, min, max)
    {
        public override ChainTuning Read(ContentObject section, ChainTuning tuning)
        {
            var list = section.Array(Key);
            if (list.Items.Count != count)
                throw list.Error($"{Key} needs {countText}, not {list.Items.Count}");
            return set(tuning, [.. list.Items.Select(n => n.AsFloat(itemText, Min, Max))]);
        }

        public override bool InRange(ChainTuning tuning) =>
            get(tuning).Length == count && Array.TrueForAll(get(tuning), v => v >= Min && v <= Max);
    }
}

/// <summary>The "chain" section of tuning.json, object by object in file order: each value's key,
/// range, property and the component field it is copied to, named once here. The reader, its range
/// checks and the scene builders' copies all go through this table.</summary>
public static class ChainTable
{
    private const float Turn = 3600f;

    public static readonly ChainSection<HexagonController> Tile = new("tile")
    {
        { "timeLife", 0.5f, 600f, t => t.TimeLife, (t, v) => t with { TimeLife = v }, (h, v) => h.timeLife = v },
        // The blink is a pause inside the life; one longer than the life would hide the tile for good.
        { "timeFlicker", 0.001f, 5f, t => t.TimeFlicker, (t, v) => t with { TimeFlicker = v }, (h, v) => h.timeFlicker = v,
            (t, v) => v >= t.TimeLife ? "timeFlicker must be shorter than timeLife" : null },
        { "verSpeed", 1f, 1000f, t => t.VerSpeed, (t, v) => t with { VerSpeed = v }, (h, v) => h.verSpeed = v },
        { "speedExp", 0.1f, 1000f, t => t.SpeedExp, (t, v) => t with { SpeedExp = v }, (h, v) => h.speedExp = v },
        // Only the switch tile turns its triangles.
        { "timeSwitch", 0.1f, 600f, t => t.TimeSwitch, (t, v) => t with { TimeSwitch = v },
            (h, v) => { if (h is SwitchHexagonController s) s.timeSwitch = v; } },
    };

    public static readonly ChainSection<CoreController> Core = new("core")
    {
        { "rotateSpeed", -Turn, Turn, t => t.CoreSpinSpeed, (t, v) => t with { CoreSpinSpeed = v }, (c, v) => c.rotateSpeed = v },
    };

    public static readonly ChainSection<BarController> Bar = new("bar")
    {
        { "rotateSpeedEasy", -Turn, Turn, t => t.BarSpeedEasy, (t, v) => t with { BarSpeedEasy = v }, (b, v) => b.rotateSpeedEasy = v },
        { "rotateSpeedNormal", -Turn, Turn, t => t.BarSpeedNormal, (t, v) => t with { BarSpeedNormal = v }, (b, v) => b.rotateSpeedNormal = v },
        { "rotateSpeedHard", -Turn, Turn, t => t.BarSpeedHard, (t, v) => t with { BarSpeedHard = v }, (b, v) => b.rotateSpeedHard = v },
    };

    public static readonly ChainSection<GunController> Gun = new("gun")
    {
        { "rotateSpeed", -Turn, Turn, t => t.GunTurnSpeed, (t, v) => t with { GunTurnSpeed = v }, (g, v) => g.rotateSpeed = v },
        { "timeShootDelayEasy", 0.05f, 600f, t => t.GunShootDelayEasy, (t, v) => t with { GunShootDelayEasy = v }, (g, v) => g.timeShootDelayEasy = v },
        { "timeShootDelayNormal", 0.05f, 600f, t => t.GunShootDelayNormal, (t, v) => t with { GunShootDelayNormal = v }, (g, v) => g.timeShootDelayNormal = v },
        { "timeShootDelayHard", 0.05f, 600f, t => t.GunShootDelayHard, (t, v) => t with { GunShootDelayHard = v }, (g, v) => g.timeShootDelayHard = v },
    };

    public static readonly ChainSection<BulletController> Bullet = new("bullet")
    {
        { "moveSpeedList", 3, "three speeds (easy, normal, hard)", "a bullet speed", 0f, 1000f,
            t => t.BulletSpeeds, (t, v) => t with { BulletSpeeds = v }, (b, v) => b.moveSpeedList = [.. v] },
    };

    public static readonly ChainSection<PatrolObjectController> Patrol = new("patrol")
    {
        { "moveSpeedEasy", 0f, 1000f, t => t.PatrolSpeedEasy, (t, v) => t with { PatrolSpeedEasy = v }, (p, v) => p.moveSpeedEasy = v },
        { "moveSpeedNormal", 0f, 1000f, t => t.PatrolSpeedNormal, (t, v) => t with { PatrolSpeedNormal = v }, (p, v) => p.moveSpeedNormal = v },
        { "moveSpeedHard", 0f, 1000f, t => t.PatrolSpeedHard, (t, v) => t with { PatrolSpeedHard = v }, (p, v) => p.moveSpeedHard = v },
    };

    public static readonly ChainSection<CameraController> Camera = new("camera")
    {
        { "speedFollow", 0.1f, 1000f, t => t.CameraSpeedFollow, (t, v) => t with { CameraSpeedFollow = v }, (c, v) => c.speedFollow = v },
        { "shakeDuration", 0f, 10f, t => t.CameraShakeDuration, (t, v) => t with { CameraShakeDuration = v }, (c, v) => c.shakeDuration = v },
        { "shakeAmount", 0f, 10f, t => t.CameraShakeAmount, (t, v) => t with { CameraShakeAmount = v }, (c, v) => c.shakeAmount = v },
        { "decreaseFactor", 0.01f, 100f, t => t.CameraDecreaseFactor, (t, v) => t with { CameraDecreaseFactor = v }, (c, v) => c.decreaseFactor = v },
    };

    /// <summary>The planet; its swell is also checked against the sphere (see
    /// <see cref="CheckPlanet"/>).</summary>
    public static readonly ChainSection<PlanetController> Planet = new("planet")
    {
        { "planetRadius", 5f, GameContent.MaxSphereRadius, t => t.PlanetRadius, (t, v) => t with { PlanetRadius = v }, (p, v) => p.planetRadius = v },
        { "rotateSpeed", -Turn, Turn, t => t.PlanetRotateSpeed, (t, v) => t with { PlanetRotateSpeed = v }, (p, v) => p.rotateSpeed = v },
        { "elasticRatio", 0f, 0.9f, t => t.PlanetElasticRatio, (t, v) => t with { PlanetElasticRatio = v }, (p, v) => p.elasticRatio = v },
        { "elasticSpeed", 0f, 1000f, t => t.PlanetElasticSpeed, (t, v) => t with { PlanetElasticSpeed = v }, (p, v) => p.elasticSpeed = v },
        { "timeChangeDir", 0.1f, 600f, t => t.PlanetTimeChangeDir, (t, v) => t with { PlanetTimeChangeDir = v }, (p, v) => p.timeChangeDir = v },
    };

    /// <summary>The ball's grip on the chain; files without the object keep the defaults.</summary>
    public static readonly ChainSection<ChainGrip> Ball = new("ball", optional: true)
    {
        { "drag", 0f, 100f, t => t.BallDrag, (t, v) => t with { BallDrag = v }, (g, v) => g.chainDrag = v },
        { "angularDrag", 0f, 100f, t => t.BallAngularDrag, (t, v) => t with { BallAngularDrag = v }, (g, v) => g.chainAngularDrag = v },
    };

    /// <summary>Every object of the section, in the order the reader reads them.</summary>
    public static IReadOnlyList<IChainSection> Sections { get; } = [Tile, Core, Bar, Gun, Bullet, Patrol, Camera, Planet, Ball];

    /// <summary>Reads the "chain" object: each section read completely, in table order.</summary>
    public static ChainTuning Read(ContentObject chain, int sphereRadius)
    {
        ArgumentNullException.ThrowIfNull(chain);
        var tuning = new ChainTuning();
        foreach (var section in Sections)
        {
            if (section.Optional && !chain.Has(section.Key))
                continue;
            var o = chain.Object(section.Key);
            foreach (var v in section.Values)
                tuning = v.Read(o, tuning);
            if (section == Planet)
                CheckPlanet(o, tuning, sphereRadius);
            o.Finish();
        }
        chain.Finish();
        return tuning;
    }

    /// <summary>At its largest the planet must stay inside the sphere where a ball dies, or a ball would
    /// stand on it instead of falling in.</summary>
    private static void CheckPlanet(ContentObject planet, ChainTuning t, int sphereRadius)
    {
        int deadRadius = sphereRadius - 5;
        float swollen = t.PlanetRadius * (1f + t.PlanetElasticRatio);
        if (swollen >= deadRadius)
            throw planet.Get("planetRadius").Error($"planetRadius swells by elasticRatio to {swollen.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}, which must stay below the death radius {deadRadius} (shpereRadius - 5)");
    }
}
