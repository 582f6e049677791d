using System.Numerics;

namespace Vexmoor;

/// <summary>How a ball skin is decorated.</summary>
public enum CharacterPattern
{
    Plain,
    Stripes,
    Face,
    Star,
    Ring,
    Gem,
    Dots,
}

/// <summary>One ball skin: a name, two colours and a decoration.</summary>
public sealed record CharacterSkin(string Name, Color Base, Color Accent, CharacterPattern Pattern);

/// <summary>Makes the ball skins in code: the 3D model that sits on a ball (tagged "Character") and a
/// flat preview picture for the selection screen, both from the same description.</summary>
public static class CharacterArt
{
    public const string CharacterTag = "Character";

    public static IReadOnlyList<CharacterSkin> DefaultSkins { get; } =
    [
        new("Classic", new Color(0.93f, 0.94f, 0.98f), new Color(0.55f, 0.62f, 0.80f), CharacterPattern.Plain),
        new("Candy", new Color(0.96f, 0.30f, 0.42f), new Color(0.99f, 0.93f, 0.95f), CharacterPattern.Stripes),
        new("Sunny", new Color(1.00f, 0.80f, 0.22f), new Color(0.20f, 0.12f, 0.08f), CharacterPattern.Face),
        new("Nova", new Color(0.22f, 0.30f, 0.78f), new Color(1.00f, 0.86f, 0.30f), CharacterPattern.Star),
        new("Orbit", new Color(0.90f, 0.55f, 0.30f), new Color(0.55f, 0.92f, 0.95f), CharacterPattern.Ring),
        new("Crystal", new Color(0.35f, 0.90f, 0.78f), new Color(0.80f, 1.00f, 0.96f), CharacterPattern.Gem),
        new("Ladybug", new Color(0.86f, 0.16f, 0.14f), new Color(0.08f, 0.08f, 0.10f), CharacterPattern.Dots),
    ];

    /// <summary>A template model of a skin: a root tagged "Character" with mesh children. Every part
    /// stays within a hair of <paramref name="radius"/> (the ball's collider), so a rolling model never
    /// sinks into the floor or pokes through a wall.</summary>
    public static GameObject BuildModel(Runtime rt, CharacterSkin skin, float radius)
    {
        var root = rt.CreateTemplate("Character_" + skin.Name);
        root.Tag = CharacterTag;
        // Shiny: lit per pixel, with a sharp highlight that stays put while the pattern rolls under it.
        var baseMat = new Material(skin.Name + "Base") { Color = skin.Base, Glossy = true };
        var accentMat = new Material(skin.Name + "Accent") { Color = skin.Accent, Glossy = true };
        switch (skin.Pattern)
        {
            case CharacterPattern.Gem:
                {
                    // A faceted gem: a cube turned onto its corner, glowing faintly.
                    // Side 1.2 r: its corners reach 1.04 r from the centre.
                    var gem = Part(rt, root, "Gem", MeshBuilder.Box(new Vector3(radius * 1.2f)),
                        new Material(skin.Name + "Gem") { Color = skin.Base, Emission = skin.Base * 0.25f, Glossy = true });
                    gem.Transform.LocalRotation = MathUtil.Euler(35.26f, 45f, 0f);
                    Part(rt, root, "GemCore", MeshBuilder.Sphere(radius * 0.7f, 16, 10), accentMat);
                    break;
                }
            default:
                {
                    var shellMat = skin.Pattern is CharacterPattern.Stripes or CharacterPattern.Dots
                        ? new Material(skin.Name + "Shell") { Texture = ShellTexture(skin), Glossy = true }
                        : baseMat;
                    Part(rt, root, "Shell", MeshBuilder.Sphere(radius * 1.02f, 28, 18), shellMat);
                    Decorate(rt, root, skin, radius, accentMat);
                    break;
                }
        }
        return root;
    }

    private static void Decorate(Runtime rt, GameObject root, CharacterSkin skin, float r, Material accent)
    {
        switch (skin.Pattern)
        {
            case CharacterPattern.Face:
                {
                    // Two eyes and a smile on the front (-z faces the camera by default).
                    foreach (float side in new[] { -1f, 1f })
                    {
                        var eye = Part(rt, root, "Eye", MeshBuilder.Sphere(r * 0.16f, 12, 8), accent);
                        eye.Transform.LocalPosition = new Vector3(side * r * 0.36f, r * 0.28f, -r * 0.90f);
                    }
                    for (int i = 0; i < 5; i++)
                    {
                        float a = (i - 2) * 0.32f;
                        var bit = Part(rt, root, "Smile", MeshBuilder.Sphere(r * 0.09f, 8, 6), accent);
                        bit.Transform.LocalPosition = new Vector3(MathF.Sin(a) * r * 0.5f, -r * 0.22f - MathF.Cos(a) * r * 0.12f, -r * 0.93f);
                    }
                    break;
                }
            case CharacterPattern.Star:
                {
                    // Glowing studs along the six axes, their tips just outside the shell.
                    var glow = new Material(skin.Name + "Glow") { Color = skin.Accent, Emission = skin.Accent * 0.6f, Glossy = true };
                    Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
                    foreach (var ax in axes)
                    {
                        var spike = Part(rt, root, "Spike", MeshBuilder.Cylinder(r * 0.16f, r * 0.2f, 10), glow);
                        spike.Transform.LocalPosition = ax * r * 0.96f;
                        spike.Transform.LocalRotation = AlongAxis(ax);
                    }
                    break;
                }
            case CharacterPattern.Ring:
                {
                    // A band round the shell, tilted so it wobbles as the ball rolls.
                    var ring = Part(rt, root, "Ring", MeshBuilder.Cylinder(r * 1.05f, r * 0.24f, 28), accent);
                    ring.Transform.LocalRotation = MathUtil.Euler(28f, 0f, 16f);
                    break;
                }
            case CharacterPattern.Plain:
                {
                    // Two thin bands crossing at the poles, so a roll about any axis shows.
                    Part(rt, root, "Band", MeshBuilder.Cylinder(r * 1.03f, r * 0.16f, 28), accent);
                    var cross = Part(rt, root, "Band", MeshBuilder.Cylinder(r * 1.025f, r * 0.16f, 28), accent);
                    cross.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
                    break;
                }
        }
    }

    /// <summary>Turns a y-aligned part onto an axis line (the parts are symmetric, so either sense serves).</summary>
    private static Quaternion AlongAxis(Vector3 axis)
    {
        var cross = Vector3.Cross(Vector3.UnitY, axis);
        return cross.LengthSquared() < 1e-6f
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(cross), MathF.PI / 2f);
    }

    private static GameObject Part(Runtime rt, GameObject root, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(rt, name, root.Transform);
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(m => m.Material = mat);
        return go;
    }

    /// <summary>Sphere skin for stripes (bands of latitude) and dots (spots on a grid of latitude and longitude).</summary>
    private static Texture2D ShellTexture(CharacterSkin skin)
    {
        const int w = 128, h = 64;
        var tex = new Texture2D(w, h) { Name = skin.Name + "Skin" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool accent = skin.Pattern == CharacterPattern.Stripes
                    ? (y * 8 / h) % 2 == 1
                    : InDot(x / (float)w, y / (float)h);
                tex.SetPixel(x, y, accent ? skin.Accent : skin.Base);
            }
        }
        return tex;

        static bool InDot(float u, float v)
        {
            float cu = MathF.Round(u * 8f) / 8f, cv = MathF.Round(v * 5f) / 5f;
            float du = (u - cu) * 8f, dv = (v - cv) * 5f;
            return cv > 0.05f && cv < 0.95f && du * du + dv * dv < 0.09f;
        }
    }

    /// <summary>A flat, shaded picture of the ball for menus (transparent outside the ball).</summary>
    public static Texture2D Preview(CharacterSkin skin, int size = 160)
    {
        var tex = new Texture2D(size, size) { Name = skin.Name + "Preview" };
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // x right, y up, in -1..1 over the picture.
                float x = (px + 0.5f) / size * 2f - 1f, y = 1f - (py + 0.5f) / size * 2f;
                tex.SetPixel(px, py, Shade(skin, x, y, light));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    private static Color Shade(CharacterSkin skin, float x, float y, Vector3 light)
    {
        const float R = 0.78f;
        var clear = Color.Clear;
        if (skin.Pattern == CharacterPattern.Gem)
        {
            // A diamond with four facets lit differently.
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            if (ax + ay > 0.86f)
                return clear;
            float facet = (x < 0 ? 0.15f : 0f) + (y > 0 ? 0.2f : -0.1f);
            bool edge = ax + ay > 0.80f || MathF.Abs(ax - ay) < 0.015f;
            var c = Color.Lerp(skin.Base * (0.75f + facet), skin.Accent, edge ? 0.7f : 0f);
            return c with { A = 1f };
        }
        // The ring passes behind and in front of the ball.
        float ringT = float.NaN;
        if (skin.Pattern == CharacterPattern.Ring)
        {
            float ry = (y + x * 0.22f) / 0.3f;
            float d = x * x / (0.96f * 0.96f) + ry * ry;
            if (d is > 0.78f and < 1.0f)
                ringT = d;
        }
        float rr = x * x + y * y;
        bool inBall = rr < R * R;
        bool ringFront = !float.IsNaN(ringT) && (y + x * 0.22f) < 0f;
        if (!inBall)
            return float.IsNaN(ringT) ? clear : skin.Accent * 0.95f;
        if (ringFront)
            return skin.Accent;
        float nx = x / R, ny = y / R, nz = MathF.Sqrt(MathF.Max(0f, 1f - nx * nx - ny * ny));
        var n = new Vector3(nx, ny, nz);
        Color surface = Surface(skin, n, x / R, y / R);
        float diffuse = MathF.Max(0f, Vector3.Dot(n, light));
        float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Normalize(light + Vector3.UnitZ), n)), 40f);
        var lit = surface * (0.35f + 0.7f * diffuse);
        lit = Color.Lerp(lit, Color.White, shine * 0.8f);
        // Soft edge against the background.
        float edgeAlpha = Math.Clamp((R - MathF.Sqrt(rr)) * 60f, 0f, 1f);
        return lit with { A = edgeAlpha };
    }

    private static Color Surface(CharacterSkin skin, Vector3 n, float x, float y)
    {
        switch (skin.Pattern)
        {
            case CharacterPattern.Stripes:
                {
                    float lat = MathF.Asin(Math.Clamp(n.Y, -1f, 1f));
                    return ((int)MathF.Floor((lat / MathF.PI + 0.5f) * 8f)) % 2 == 1 ? skin.Accent : skin.Base;
                }
            case CharacterPattern.Dots:
                {
                    float lat = MathF.Asin(Math.Clamp(n.Y, -1f, 1f)), lon = MathF.Atan2(n.X, n.Z);
                    float cu = MathF.Round(lon / 0.7f) * 0.7f, cv = MathF.Round(lat / 0.6f) * 0.6f;
                    float du = (lon - cu) * MathF.Cos(lat), dv = lat - cv;
                    return du * du + dv * dv < 0.045f ? skin.Accent : skin.Base;
                }
            case CharacterPattern.Face:
                {
                    bool eye = Disc(x, y, -0.32f, 0.25f, 0.13f) || Disc(x, y, 0.32f, 0.25f, 0.13f);
                    float sd = MathF.Sqrt(x * x + (y - 0.05f) * (y - 0.05f));
                    bool smile = y < -0.1f && MathF.Abs(sd - 0.5f) < 0.06f && MathF.Abs(x) < 0.42f;
                    return eye || smile ? skin.Accent : skin.Base;
                }
            case CharacterPattern.Star:
                return InStar(x, y, 0.62f, 0.27f) ? skin.Accent : skin.Base;
            case CharacterPattern.Plain:
                return MathF.Abs(n.Y) < 0.08f ? skin.Accent : skin.Base;
            default:
                return skin.Base;
        }
    }

    private static bool Disc(float x, float y, float cx, float cy, float r) =>
        (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    /// <summary>A five-pointed star, one point up.</summary>
    private static bool InStar(float x, float y, float outer, float inner)
    {
        float a = MathF.Atan2(x, y);
        float d = MathF.Sqrt(x * x + y * y);
        float seg = 2f * MathF.PI / 5f;
        float t = MathF.Abs(((a % seg) + seg) % seg - seg / 2f) / (seg / 2f);
        float limit = inner + (outer - inner) * t;
        return d < limit;
    }
}
