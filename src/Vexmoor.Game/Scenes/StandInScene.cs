using System.Numerics;

namespace Vexmoor;

/// <summary>A small lit scene (planet, one tile, a ball, a camera, a label) that shows the whole path
/// from scene to pixels until the real game scene is built.</summary>
public static class StandInScene
{
    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.ClearColor = new Color(0.06f, 0.07f, 0.14f));
        cam.Transform.Position = new Vector3(0, 52, -22);
        cam.Transform.LookAt(new Vector3(0, 40, 0));

        var sun = new GameObject(rt, "Sun");
        sun.AddComponent<Light>(l => l.Intensity = 1f);
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);

        var planet = new GameObject(rt, "Planet");
        planet.AddComponent<MeshFilter>(f => f.Mesh = MeshBuilder.Sphere(36f, 48, 32));
        planet.AddComponent<MeshRenderer>(r => r.Material = new Material("Planet") { Color = new Color(0.35f, 0.3f, 0.75f) });

        var tile = new GameObject(rt, "Tile");
        tile.Transform.Position = new Vector3(0, 40, 0);
        tile.AddComponent<MeshFilter>(f => f.Mesh = MeshBuilder.HexPrism(3.12f, 0.8f));
        tile.AddComponent<MeshRenderer>(r => r.Material = new Material("Tile") { Color = new Color(0.2f, 0.8f, 0.7f) });

        // A red ball to the right (+x) and a yellow one to the left tell the mirroring at a glance.
        var right = new GameObject(rt, "RightBall");
        right.Transform.Position = new Vector3(2, 41.2f, 0);
        right.AddComponent<MeshFilter>(f => f.Mesh = MeshBuilder.Sphere(0.8f));
        right.AddComponent<MeshRenderer>(r => r.Material = new Material("Red") { Color = new Color(0.9f, 0.2f, 0.2f) });
        var left = new GameObject(rt, "LeftBall");
        left.Transform.Position = new Vector3(-2, 41.2f, 0);
        left.AddComponent<MeshFilter>(f => f.Mesh = MeshBuilder.Sphere(0.8f));
        left.AddComponent<MeshRenderer>(r => r.Material = new Material("Yellow") { Color = new Color(0.95f, 0.85f, 0.2f) });

        var canvas = new GameObject(rt, "Canvas");
        canvas.AddComponent<Canvas>();
        var label = new GameObject(rt, "Title", canvas.Transform);
        label.AddComponent<UiRect>(r => { r.Anchor(0.5f, 0.1f); r.Size = new Vector2(600, 80); });
        label.AddComponent<UiText>(t => { t.Text = GameInfo.Title; t.FontSize = 56; });
    }
}
