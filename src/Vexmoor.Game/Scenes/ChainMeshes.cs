using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Meshes of the chain that the engine's builder does not offer: the sloped ring, the core's
/// gem, a flat ring and the planet's three looks.</summary>
public static class ChainMeshes
{
    /// <summary>Collects flat-shaded triangles, each turned so its face points along a given outward
    /// direction.</summary>
    private sealed class Faces
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Color> _c = [];
        private readonly List<int> _i = [];

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color colour)
        {
            Vector3 n = Vector3.Cross(b - a, c - a).Normalized();
            if (Vector3.Dot(n, outward) < 0)
            {
                (b, c) = (c, b);
                n = -n;
            }
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                _i.Add(_v.Count);
                _v.Add(p);
                _n.Add(n);
                _c.Add(colour);
            }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color colour)
        {
            Tri(a, b, c, outward, colour);
            Tri(a, c, d, outward, colour);
        }

        public Mesh Build(string name, bool withColours) => new()
        {
            Name = name,
            Vertices = [.. _v],
            Normals = [.. _n],
            UV = new Vector2[_v.Count],
            Colors = withColours ? [.. _c] : null,
            Indices = [.. _i],
        };
    }

    /// <summary>A hexagonal ring whose top slopes from thin at -z to thick at +z (the sloped tile with
    /// an opening), bottom at -thick/2 like the engine's sloped slab.</summary>
    public static Mesh SlopedRing(float apothem, float innerApothem, float thin, float thick, string name = "SlopedRing")
    {
        var f = new Faces();
        float k = 1f / MathF.Cos(30f * MathUtil.Deg2Rad);
        float r = apothem * k, ri = innerApothem * k;
        Vector3 Top(Vector3 c)
        {
            float t = (c.Z / r + 1f) * 0.5f;
            return c + new Vector3(0, thin + (thick - thin) * t - thick / 2, 0);
        }
        var bot = new Vector3(0, -thick / 2, 0);
        for (int i = 0; i < 6; i++)
        {
            Vector3 o0 = MeshBuilder.HexCorner(r, i), o1 = MeshBuilder.HexCorner(r, (i + 1) % 6);
            Vector3 i0 = MeshBuilder.HexCorner(ri, i), i1 = MeshBuilder.HexCorner(ri, (i + 1) % 6);
            Vector3 outward = (o0 + o1).Normalized();
            f.Quad(Top(o0), Top(o1), Top(i1), Top(i0), Vector3.UnitY, Color.White);
            f.Quad(bot + o0, bot + i0, bot + i1, bot + o1, -Vector3.UnitY, Color.White);
            f.Quad(Top(o0), bot + o0, bot + o1, Top(o1), outward, Color.White);
            f.Quad(Top(i0), Top(i1), bot + i1, bot + i0, -outward, Color.White);
        }
        return f.Build(name, false);
    }

    /// <summary>The core's gem: an octahedron stretched along y.</summary>
    public static Mesh Gem(float radius, float height, string name = "Gem")
    {
        var f = new Faces();
        var top = new Vector3(0, height, 0);
        var bottom = -top;
        for (int i = 0; i < 4; i++)
        {
            float a0 = MathF.PI / 2 * i, a1 = MathF.PI / 2 * (i + 1);
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            Vector3 mid = (p0 + p1) * 0.5f;
            f.Tri(top, p0, p1, mid + top * 0.5f, Color.White);
            f.Tri(bottom, p0, p1, mid + bottom * 0.5f, Color.White);
        }
        return f.Build(name, false);
    }

    /// <summary>A sphere of radius 1 with latitude bands of alternating colours (the gas giant look).</summary>
    public static Mesh BandedSphere(Color[] bands, int segments = 48, int rings = 32)
    {
        var mesh = MeshBuilder.Sphere(1f, segments, rings, "BandedPlanet");
        var colours = new Color[mesh.Vertices.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            // Bands follow the height, with a gentle wave so they do not look ruled.
            Vector3 p = mesh.Vertices[i];
            float lat = p.Y + 0.06f * MathF.Sin(MathF.Atan2(p.Z, p.X) * 3f);
            float band = (lat + 1f) * 0.5f * bands.Length * 1.5f;
            int b0 = (int)MathF.Floor(band);
            float t = band - b0;
            Color c0 = bands[((b0 % bands.Length) + bands.Length) % bands.Length];
            Color c1 = bands[(((b0 + 1) % bands.Length) + bands.Length) % bands.Length];
            colours[i] = Color.Lerp(c0, c1, MathF.Max(0f, t - 0.75f) * 4f);
        }
        mesh.Colors = colours;
        return mesh;
    }

    /// <summary>A faceted low-poly sphere of radius 1: an icosahedron split once, flat shaded, each
    /// facet a slightly different shade.</summary>
    public static Mesh FacetedSphere(Color baseColour, Color altColour, int subdivisions = 1)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++)
            v[i] = Vector3.Normalize(v[i]);
        var tris = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var next = new List<(int, int, int)>(tris.Count * 4);
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!mids.TryGetValue(key, out int m))
                {
                    m = v.Count;
                    v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                    mids[key] = m;
                }
                return m;
            }
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var f = new Faces();
        int n = 0;
        foreach (var (a, b, c) in tris)
        {
            Vector3 centre = (v[a] + v[b] + v[c]) / 3f;
            // A fixed hash of the facet picks its shade, so the look is the same on every run.
            float shade = ((n++ * 7919) % 13) / 12f;
            f.Tri(v[a], v[b], v[c], centre, Color.Lerp(baseColour, altColour, shade));
        }
        return f.Build("FacetedPlanet", true);
    }

    /// <summary>A smooth sphere of radius 1 with a flat ring about it, tilted, in one mesh.</summary>
    public static Mesh RingedSphere(Color body, Color ringInner, Color ringOuter, float ringFrom, float ringTo)
    {
        var sphere = MeshBuilder.Sphere(1f, 40, 28, "RingedPlanet");
        var verts = new List<Vector3>(sphere.Vertices);
        var normals = new List<Vector3>(sphere.Normals);
        var colours = new List<Color>();
        for (int i = 0; i < sphere.Vertices.Length; i++)
        {
            // A darker pole cap and a lighter equator.
            float y = MathF.Abs(sphere.Vertices[i].Y);
            colours.Add(Color.Lerp(body, body * 0.55f, MathF.Max(0f, y - 0.6f) * 2.5f));
        }
        var idx = new List<int>(sphere.Indices);
        Quaternion tilt = MathUtil.Euler(18f, 0f, 12f);
        const int seg = 64;
        // Two faces (up and down) so the ring shows from both sides.
        for (int side = 0; side < 2; side++)
        {
            Vector3 up = side == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int start = verts.Count;
            for (int s = 0; s <= seg; s++)
            {
                float a = 2f * MathF.PI * s / seg;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                verts.Add(Vector3.Transform(d * ringFrom, tilt));
                verts.Add(Vector3.Transform(d * ringTo, tilt));
                normals.Add(Vector3.Transform(up, tilt));
                normals.Add(Vector3.Transform(up, tilt));
                colours.Add(ringInner);
                colours.Add(ringOuter);
            }
            for (int s = 0; s < seg; s++)
            {
                int a = start + s * 2, b = a + 1, c = a + 2, d = a + 3;
                AddFacing(idx, verts, a, c, b, Vector3.Transform(up, tilt));
                AddFacing(idx, verts, b, c, d, Vector3.Transform(up, tilt));
            }
        }
        return new Mesh
        {
            Name = "RingedPlanet",
            Vertices = [.. verts],
            Normals = [.. normals],
            UV = new Vector2[verts.Count],
            Colors = [.. colours],
            Indices = [.. idx],
        };
    }

    private static void AddFacing(List<int> idx, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        // Same winding rule as the engine's builder: cross(b - a, c - a) along the outward direction.
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) < 0)
            (b, c) = (c, b);
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }
}
