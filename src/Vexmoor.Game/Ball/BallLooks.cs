using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The ball's own character models (pearl with a teal band, a coral beach ball, a midnight
/// ball with gold stripes), offered as a character selection while the scene has no other.</summary>
public sealed class BallLooks : Component, ICharacterSelection
{
    public List<GameObject> models = [];
    public int currentIndex;

    public IReadOnlyList<GameObject> CharacterModels => models;
    public int CurrentCharacterIndex => currentIndex;
    public event Action? CharacterChanged;

    /// <summary>Chooses another model; every ball listening puts it on.</summary>
    public void Select(int index)
    {
        currentIndex = index;
        CharacterChanged?.Invoke();
    }

    /// <summary>Makes the model templates in the runtime.</summary>
    public void Fill(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        models.Add(Model(rt, "Pearl", Color.FromHex("#F8F9FA"), Color.FromHex("#2EC4B6"), 1));
        models.Add(Model(rt, "Beach", Color.FromHex("#FFFFFF"), Color.FromHex("#FF6B6B"), 3));
        models.Add(Model(rt, "Midnight", Color.FromHex("#1D3557"), Color.FromHex("#FFD23F"), 2));
    }

    private static GameObject Model(Runtime rt, string name, Color body, Color stripe, int stripes)
    {
        var root = rt.CreateTemplate(name);
        root.Tag = "Character";
        // A shade over the ball's 0.5 radius, so the model covers any plain sphere the ball is drawn with.
        var mesh = MeshBuilder.Sphere(0.515f, 28, 18, name);
        var colours = new Color[mesh.Vertices.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            // Stripes run around the ball through its poles, so a roll shows at a glance.
            Vector3 p = mesh.Vertices[i];
            float a = MathF.Atan2(p.Z, p.X);
            bool onStripe = MathF.Abs(MathF.Sin(a * stripes)) < 0.3f && MathF.Abs(p.Y) < 0.47f;
            colours[i] = onStripe ? stripe : body;
        }
        mesh.Colors = colours;
        root.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        root.AddComponent<MeshRenderer>(r => r.Material = new Material(name) { Color = Color.White });
        return root;
    }
}
