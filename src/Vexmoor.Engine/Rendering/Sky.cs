using System.Numerics;

namespace Vexmoor.Engine.Rendering;

/// <summary>A background at infinity: six faces painted once into one texture (three across, two
/// down: +x, -x, +y on the top row, -y, +z, -z below), drawn on a box that stays centred on the camera,
/// and the stars and the sun's disc as small shapes around the world origin, at three distances, so
/// that they drift against each other as the camera moves. The faces hold what is soft (the sky's
/// gradient, the nebula, the sun's glow) and can be small; what is sharp is geometry.</summary>
public sealed class Sky
{
    public required Texture2D Faces { get; init; }
    /// <summary>The box the faces are drawn on: a unit cube (half-size 1) seen from inside.</summary>
    public required Mesh Box { get; init; }
    public Mesh? Stars { get; init; }
    /// <summary>From the scene towards the sun painted in the faces.</summary>
    public Vector3 SunDirection { get; init; }
}

/// <summary>What a painted sky looks like.</summary>
public sealed class SkyStyle
{
    /// <summary>Texels along a face's side. Soft things only need few; on a software renderer a large
    /// texture costs much memory.</summary>
    public int FaceSize = 128;
    public int Seed = 7;
    /// <summary>Colour of the sky straight up and straight down.</summary>
    public Color Zenith = new(0.025f, 0.03f, 0.075f);
    public Color Nadir = new(0.01f, 0.012f, 0.03f);
    /// <summary>The two colours of the nebula's clouds and how bright they get.</summary>
    public Color NebulaA = new(0.45f, 0.16f, 0.55f);
    public Color NebulaB = new(0.10f, 0.35f, 0.55f);
    public float NebulaStrength = 0.55f;
    public Vector3 SunDirection = Vector3.UnitY;
    public Color SunColor = new(1f, 0.9f, 0.72f);
    /// <summary>Faint stars painted into the faces, per texel (0: none; only worth it on large faces).</summary>
    public float StarDensity;
    /// <summary>Stars as geometry, spread over three distances from the origin.</summary>
    public int NearStars = 900;
    public float NearRadius = 460f;
    public float MidRadius = 640f;
    public float FarRadius = 840f;
    /// <summary>Angular radius of the sun's disc, in degrees.</summary>
    public float SunSize = 1.6f;
}

/// <summary>Paints skies in code. Deterministic: the same style gives the same pixels.</summary>
public static class SkyPainter
{
    // Face axes: normal, and the right and up directions of the picture on it (seen from inside).
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] FaceAxes =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>The direction through face f at picture coordinates s (right) and t (up), both -1..1.</summary>
    public static Vector3 FaceDirection(int face, float s, float t)
    {
        var (n, u, v) = FaceAxes[face];
        return Vector3.Normalize(n + s * u + t * v);
    }

    public static Sky Paint(SkyStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        int n = Math.Max(8, style.FaceSize);
        var tex = new Texture2D(n * 3, n * 2) { Name = "Sky", Smooth = true };
        Vector3 sun = style.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(style.SunDirection) : Vector3.UnitY;
        float seed = style.Seed * 17.13f;
        // Each face is painted in full precision (the stars add to the sky's light), then stored.
        var face = new Color[n * n];
        for (int f = 0; f < 6; f++)
        {
            int ox = f % 3 * n, oy = f / 3 * n;
            for (int y = 0; y < n; y++)
            {
                float t = 1f - (y + 0.5f) / n * 2f;
                for (int x = 0; x < n; x++)
                {
                    float s = (x + 0.5f) / n * 2f - 1f;
                    Vector3 d = FaceDirection(f, s, t);
                    face[y * n + x] = Shade(style, d, sun, seed);
                }
            }
            PaintStars(style, face, f, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    tex.SetPixel(ox + x, oy + y, face[y * n + x]);
        }
        tex.MarkChanged();
        return new Sky
        {
            Faces = tex,
            Box = Box(n),
            Stars = Stars(style, sun),
            SunDirection = sun,
        };
    }

    private static Color Shade(SkyStyle st, Vector3 d, Vector3 sun, float seed)
    {
        Color c = Color.Lerp(st.Nadir, st.Zenith, d.Y * 0.5f + 0.5f);
        // The nebula: two soft clouds of colour where a large-scale mask lets them through.
        Vector3 p = d * 2.1f + new Vector3(seed, seed * 0.5f, -seed);
        float mask = Smooth(0.42f, 0.78f, Fbm(p * 0.55f + new Vector3(3.1f, 0f, 1.7f), 2));
        float a = Fbm(p, 3), b = Fbm(p * 1.7f + new Vector3(5.2f, 1.3f, 0f), 3);
        float k = st.NebulaStrength * mask;
        c += st.NebulaA * (Smooth(0.45f, 0.85f, a) * k) + st.NebulaB * (Smooth(0.5f, 0.9f, b) * k * 0.8f);
        // The sun: a bright disc, a halo and a wide soft glow.
        float cos = Vector3.Dot(d, sun);
        if (cos > 0f)
        {
            // The disc itself is geometry (sharp at any size of face); here only its glow.
            float halo = MathF.Pow(cos, 400f) * 0.55f + MathF.Pow(cos, 60f) * 0.22f + MathF.Pow(cos, 6f) * 0.06f;
            c += st.SunColor * halo;
        }
        return new Color(MathF.Min(c.R, 1f), MathF.Min(c.G, 1f), MathF.Min(c.B, 1f));
    }

    /// <summary>Faint stars, one or a few texels each, brighter ones with a soft cross of neighbours.</summary>
    private static void PaintStars(SkyStyle st, Color[] pixels, int face, int n)
    {
        int count = (int)(n * n * st.StarDensity);
        if (count <= 0)
            return;
        uint h = (uint)(st.Seed * 7919 + face * 104729 + 1);
        for (int i = 0; i < count; i++)
        {
            int x = (int)(Next(ref h) % (uint)n), y = (int)(Next(ref h) % (uint)n);
            float r = (Next(ref h) & 0xFFFF) / 65535f;
            float bright = 0.15f + 0.6f * r * r * r;
            float warm = (Next(ref h) & 0xFF) / 255f;
            var colour = Color.Lerp(new Color(0.75f, 0.85f, 1f), new Color(1f, 0.9f, 0.75f), warm) * bright;
            Add(pixels, n, x, y, colour);
            if (bright > 0.6f)
            {
                var soft = colour * 0.25f;
                Add(pixels, n, x + 1, y, soft);
                Add(pixels, n, x - 1, y, soft);
                Add(pixels, n, x, y + 1, soft);
                Add(pixels, n, x, y - 1, soft);
            }
        }
    }

    private static void Add(Color[] pixels, int n, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= n || y >= n)
            return;
        int i = y * n + x;
        var p = pixels[i];
        pixels[i] = new Color(MathF.Min(1f, p.R + c.R), MathF.Min(1f, p.G + c.G), MathF.Min(1f, p.B + c.B));
    }

    /// <summary>A cube of half-size 1 whose faces map into the atlas, half a texel in from each face's
    /// border so filtering never reads the neighbouring face.</summary>
    private static Mesh Box(int n)
    {
        var box = new MeshAccumulator();
        float inset = 0.5f / n;
        for (int f = 0; f < 6; f++)
        {
            var (fn, u, vv) = FaceAxes[f];
            int col = f % 3, row = f / 3;
            int first = box.VertexCount;
            foreach (var (s, t) in new (float, float)[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                float fu = Math.Clamp((s + 1f) / 2f, inset, 1f - inset), fv = Math.Clamp((1f - t) / 2f, inset, 1f - inset);
                box.Add(fn + s * u + t * vv, -fn, new Vector2((col + fu) / 3f, (row + fv) / 2f));
            }
            box.AddQuad(first, first + 1, first + 2, first + 3);
        }
        return box.Build("SkyBox");
    }

    /// <summary>Stars: small diamonds facing the origin at three distances, white to pale blue and
    /// amber, a few of them larger; and the sun's disc, a soft-edged fan far out along its direction.</summary>
    private static Mesh Stars(SkyStyle st, Vector3 sun)
    {
        var stars = new MeshAccumulator(colours: true);
        uint h = (uint)(st.Seed * 31337 + 5);
        float[] radii = [st.NearRadius, st.MidRadius, st.FarRadius];
        float[] sizes = [0.0036f, 0.0029f, 0.0024f];
        float[] light = [1f, 0.85f, 0.7f];
        for (int i = 0; i < st.NearStars; i++)
        {
            // Even spread over the sphere: uniform height and angle.
            float y = (Next(ref h) & 0xFFFF) / 65535f * 2f - 1f;
            float a = (Next(ref h) & 0xFFFF) / 65535f * MathF.Tau;
            float rr = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            var d = new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
            // Fewer near stars than far ones, as in a real sky.
            int layer = i % 6 == 0 ? 0 : i % 6 < 3 ? 1 : 2;
            float dist = radii[layer];
            float r = (Next(ref h) & 0xFFFF) / 65535f;
            float size = dist * sizes[layer] * (0.7f + 0.9f * r * r * r);
            float warm = (Next(ref h) & 0xFF) / 255f;
            var c = Color.Lerp(new Color(0.8f, 0.88f, 1f), new Color(1f, 0.88f, 0.7f), warm) * (light[layer] * (0.45f + 0.55f * r));
            Vector3 side = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            Vector3 up = Vector3.Cross(side, d);
            Vector3 centre = d * dist;
            // A diamond reads as a point of light better than a square.
            int first = stars.Add(centre + side * size, -d, Vector2.Zero, c);
            stars.Add(centre + up * size, -d, Vector2.Zero, c);
            stars.Add(centre - side * size, -d, Vector2.Zero, c);
            stars.Add(centre - up * size, -d, Vector2.Zero, c);
            stars.AddQuad(first, first + 1, first + 2, first + 3);
        }
        SunDisc(st, sun, stars);
        return stars.Build("SkyStars");
    }

    /// <summary>The sun: a white-hot centre, the disc in the sun's colour, and a rim that fades out.</summary>
    private static void SunDisc(SkyStyle st, Vector3 sun, MeshAccumulator mesh)
    {
        const int segments = 28;
        float dist = st.FarRadius;
        float radius = dist * MathF.Tan(st.SunSize * MathF.PI / 180f);
        Vector3 side = Vector3.Normalize(Vector3.Cross(sun, MathF.Abs(sun.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 up = Vector3.Cross(side, sun);
        int centre = mesh.Add(sun * dist, -sun, Vector2.Zero, Color.White);
        float[] rings = [0.8f, 1f, 1.5f];
        Color[] colours = [Color.Lerp(Color.White, st.SunColor, 0.4f), st.SunColor, st.SunColor.WithAlpha(0f)];
        for (int r = 0; r < rings.Length; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                mesh.Add(sun * dist + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius * rings[r], -sun, Vector2.Zero, colours[r]);
            }
        }
        // Drawn with culling off: the winding does not matter.
        for (int i = 0; i < segments; i++)
        {
            int a = centre + 1 + i, b = centre + 1 + (i + 1) % segments;
            mesh.AddTriangle(centre, a, b);
            for (int r = 0; r + 1 < rings.Length; r++)
            {
                int ia = a + r * segments, ib = b + r * segments, oa = ia + segments, ob = ib + segments;
                mesh.AddQuad(ia, oa, ob, ib);
            }
        }
    }

    private static uint Next(ref uint h)
    {
        h ^= h << 13;
        h ^= h >> 17;
        h ^= h << 5;
        return h;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Fractal value noise in 0..1 (sums of smooth noise at doubling frequencies).</summary>
    public static float Fbm(Vector3 p, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(p) * amp;
            norm += amp;
            p = p * 2.03f + new Vector3(1.7f, 9.2f, 3.4f);
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Value noise in 0..1, smooth between integer lattice points.</summary>
    private static float Noise(Vector3 p)
    {
        float fx = MathF.Floor(p.X), fy = MathF.Floor(p.Y), fz = MathF.Floor(p.Z);
        int x = (int)fx, y = (int)fy, z = (int)fz;
        float tx = p.X - fx, ty = p.Y - fy, tz = p.Z - fz;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        tz = tz * tz * (3 - 2 * tz);
        float c000 = Hash(x, y, z), c100 = Hash(x + 1, y, z), c010 = Hash(x, y + 1, z), c110 = Hash(x + 1, y + 1, z);
        float c001 = Hash(x, y, z + 1), c101 = Hash(x + 1, y, z + 1), c011 = Hash(x, y + 1, z + 1), c111 = Hash(x + 1, y + 1, z + 1);
        float a = c000 + (c100 - c000) * tx, b = c010 + (c110 - c010) * tx;
        float c = c001 + (c101 - c001) * tx, e = c011 + (c111 - c011) * tx;
        float ab = a + (b - a) * ty, ce = c + (e - c) * ty;
        return ab + (ce - ab) * tz;
    }

    private static float Hash(int x, int y, int z)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
