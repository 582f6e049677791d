using System.Numerics;

namespace Vexmoor;

/// <summary>Dresses a hazard for the difficulty each time it is handed out: where it kills (hard play)
/// it glows red-orange, pulsing, and shows its spikes; where it only shoves it is a calm grey with soft
/// pale bands. With the colour-blind safe setting a deadly hazard also wears a row of dark studs (a
/// bullet a dark band); the studs follow the setting at once.</summary>
public sealed class HazardLook : Component, IUpdate
{
    /// <summary>Name of the child that holds the studs of each dressed part.</summary>
    public const string MarksName = "DeadlyMarks";

    public Material? calmMaterial;
    public Material? deadlyMaterial;
    public List<MeshRenderer> renderers = [];
    /// <summary>Parts shown only when the hazard kills (spikes, a halo), and only when it does not.</summary>
    public List<GameObject> deadlyParts = [];
    public List<GameObject> calmParts = [];
    /// <summary>Pulses of the deadly glow per second.</summary>
    public float pulseRate = 1.6f;

    private Color _glow;
    private bool _deadly;

    private static readonly Lazy<Mesh> Stud = new(() => MeshBuilder.Box(new Vector3(0.16f, 0.34f, 0.16f), "DeadlyStud"));
    private static readonly Color StudColour = new(0.06f, 0.06f, 0.08f);

    private readonly List<GameObject> _marks = [];
    // Listened to from the first time the hazard is handed out until it is destroyed, not from each
    // hand-out to the next return to the pool: joining and leaving the event every time made a new
    // delegate and a new list of every listener.
    [NonCloned] private GameSettings? _settings;

    /// <summary>Whether the hazard shows its deadly look now.</summary>
    public bool IsDeadly => GameManager.gameMode == 2;

    protected override void Awake()
    {
        // Made with the pool, before play: studs along the top of each part, hidden until needed. A
        // clone copies its template's marks; those are taken instead of making a second set.
        var material = new Material("DeadlyStud") { Color = StudColour };
        foreach (var r in renderers)
        {
            if (r == null)
                continue;
            var existing = r.Transform.Find(MarksName);
            if (existing != null)
            {
                _marks.Add(existing.GameObject);
                continue;
            }
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0)
                continue;
            var marks = new GameObject(Runtime, MarksName, r.Transform);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in mesh.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            Vector3 size = max - min, centre = (min + max) / 2;
            bool round = MathF.Abs(size.X - size.Y) < 0.05f && MathF.Abs(size.Y - size.Z) < 0.05f && size.X < 1f;
            if (round)
            {
                // A bullet: one dark band around its middle.
                var band = new GameObject(Runtime, "Band", marks.Transform);
                band.Transform.LocalPosition = centre;
                band.Transform.LocalScale = new Vector3(size.X * 1.08f / 0.16f, size.Y * 0.32f / 0.34f, size.Z * 1.08f / 0.16f);
                Draw(band, material);
            }
            else
            {
                // Studs along the longer of x and z, standing on the top face, turned 45 degrees.
                bool alongZ = size.Z >= size.X;
                float length = alongZ ? size.Z : size.X;
                int count = Math.Clamp((int)(length / 0.55f), 1, 9);
                for (int i = 0; i < count; i++)
                {
                    float f = count == 1 ? 0.5f : (i + 0.5f) / count;
                    float along = (alongZ ? min.Z : min.X) + f * length;
                    var stud = new GameObject(Runtime, "Stud", marks.Transform);
                    stud.Transform.LocalPosition = alongZ
                        ? new Vector3(centre.X, max.Y + 0.12f, along)
                        : new Vector3(along, max.Y + 0.12f, centre.Z);
                    stud.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, MathF.PI / 4, 0);
                    Draw(stud, material);
                }
            }
            marks.SetActive(false);
            _marks.Add(marks);
        }
    }

    private static void Draw(GameObject go, Material material)
    {
        go.AddComponent<MeshFilter>(f => f.Mesh = Stud.Value);
        go.AddComponent<MeshRenderer>(m => m.Material = material);
    }

    protected override void OnEnable()
    {
        if (_settings == null)
        {
            _settings = GameSettings.For(Runtime);
            _settings.Changed += OnSettingChanged;
        }
        _deadly = IsDeadly;
        foreach (var p in deadlyParts)
            p.SetActive(_deadly);
        foreach (var p in calmParts)
            p.SetActive(!_deadly);
        Material? m = _deadly ? deadlyMaterial : calmMaterial;
        if (m != null)
        {
            foreach (var r in renderers)
                r.Material = m;
        }
        if (_deadly && deadlyMaterial != null && _glow == default)
            _glow = deadlyMaterial.Emission;
        ShowMarks();
    }

    public void Update()
    {
        if (!_deadly || deadlyMaterial == null || _glow == default)
            return;
        // One material serves every deadly hazard; they all pulse together with the game clock.
        float k = 0.7f + 0.3f * MathF.Sin(Time.Time * pulseRate * MathF.Tau);
        deadlyMaterial.Emission = _glow * k;
    }

    protected override void OnDestroy()
    {
        if (_settings != null)
            _settings.Changed -= OnSettingChanged;
        _settings = null;
    }

    // A hazard back in the pool follows the setting when it is next handed out (see OnEnable).
    private void OnSettingChanged(Setting s)
    {
        if (s == Setting.ColourBlindSafe && IsActiveAndEnabled)
            ShowMarks();
    }

    private void ShowMarks()
    {
        bool show = IsDeadly && _settings != null && _settings.ColourBlindSafe;
        foreach (var m in _marks)
            if (m.IsAlive() && m.ActiveSelf != show)
                m.SetActive(show);
    }
}
