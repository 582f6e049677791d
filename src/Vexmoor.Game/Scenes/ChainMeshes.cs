using System.Numerics;

namespace Vexmoor;

/// <summary>Meshes of the chain that the engine's builder does not offer: the sloped ring, the core's
/// gem, a flat ring and the planet's three looks.</summary>
public static class ChainMeshes
{
    /// <summary>A copy of a tile's mesh for drawing, with vertex colours: the top full, the sides darker
    /// and darkest at the foot, the bottom dark. The light then reads the top as the surface to walk on
    /// and the side as the drop.</summary>
    public static Mesh Dressed(Mesh source, string? name = null)
    {
        var (min, max) = source.Bounds;
        float height = MathF.Max(1e-4f, max.Y - min.Y);
        var colours = new Color[source.Vertices.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var n = i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY;
            float up = (source.Vertices[i].Y - min.Y) / height;
            colours[i] = n.Y > 0.6f ? Color.White
                : n.Y < -0.6f ? new Color(0.3f, 0.3f, 0.32f)
                : new Color(0.42f, 0.42f, 0.46f) * 1f + new Color(0.2f, 0.2f, 0.2f) * up;
        }
        return new Mesh
        {
            Name = name ?? source.Name + "Dressed",
            Vertices = [.. source.Vertices],
            Normals = [.. source.Normals],
            UV = [.. source.UV],
            Colors = colours,
            Indices = [.. source.Indices],
        };
    }

    /// <summary>A thin strip lying just above the outline of a mesh's top faces (the faces whose normal
    /// points up), <paramref name="width"/> wide, inside the outline: the bright edge line of a tile,
    /// where the ball falls off. Outline edges are the top faces' edges that no other top face shares.</summary>
    public static Mesh TopOutline(Mesh source, float width, float lift, string name = "TileEdge")
    {
        var v = source.Vertices;
        var idx = source.Indices;
        var edges = new Dictionary<(long, long), (int A, int B, int C, int Count)>();
        static long Key(Vector3 p) => ((long)MathF.Round(p.X * 1000f) * 73856093L) ^ ((long)MathF.Round(p.Y * 1000f) * 19349663L) ^ ((long)MathF.Round(p.Z * 1000f) * 83492791L);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-12f || Vector3.Normalize(n).Y < 0.6f)
                continue;
            foreach (var (p, q, r) in new[] { (a, b, c), (b, c, a), (c, a, b) })
            {
                long kp = Key(v[p]), kq = Key(v[q]);
                var key = kp < kq ? (kp, kq) : (kq, kp);
                edges[key] = edges.TryGetValue(key, out var e) ? e with { Count = e.Count + 1 } : (p, q, r, 1);
            }
        }
        var f = new MeshAccumulator();
        foreach (var (a, b, c, count) in edges.Values)
        {
            if (count != 1)
                continue;
            Vector3 pa = v[a], pb = v[b], along = Vector3.Normalize(pb - pa);
            Vector3 toC = v[c] - pa;
            Vector3 inward = toC - along * Vector3.Dot(toC, along);
            if (inward.LengthSquared() < 1e-12f)
                continue;
            inward = Vector3.Normalize(inward);
            Vector3 faceUp = Vector3.Normalize(Vector3.Cross(along, inward));
            if (faceUp.Y < 0)
                faceUp = -faceUp;
            Vector3 up = faceUp * lift;
            f.AddFlatQuad(pa + up, pb + up, pb + up + inward * width, pa + up + inward * width, faceUp, Color.White);
        }
        return f.Build(name);
    }

    /// <summary>A hexagonal ring whose top slopes from thin at -z to thick at +z (the sloped tile with
    /// an opening), bottom at -thick/2 like the engine's sloped slab.</summary>
    public static Mesh SlopedRing(float apothem, float innerApothem, float thin, float thick, string name = "SlopedRing")
    {
        var f = new MeshAccumulator();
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
            f.AddFlatQuad(Top(o0), Top(o1), Top(i1), Top(i0), Vector3.UnitY, Color.White);
            f.AddFlatQuad(bot + o0, bot + i0, bot + i1, bot + o1, -Vector3.UnitY, Color.White);
            f.AddFlatQuad(Top(o0), bot + o0, bot + o1, Top(o1), outward, Color.White);
            f.AddFlatQuad(Top(i0), Top(i1), bot + i1, bot + i0, -outward, Color.White);
        }
        return f.Build(name);
    }

    /// <summary>A flat disc of radius 1 in the xz plane, facing up, whose vertex alpha falls from
    /// <paramref name="centreAlpha"/> at the centre to 0 at the rim: a soft shadow or a puff of dust.</summary>
    public static Mesh SoftDisc(Color colour, float centreAlpha, int segments = 20, string name = "SoftDisc", float core = 0.7f)
    {
        var disc = new MeshAccumulator(colours: true);
        disc.Add(Vector3.Zero, Vector3.UnitY, Vector2.Zero, colour.WithAlpha(centreAlpha));
        // A middle ring keeps the fall-off soft instead of a cone.
        float[] radii = [0.55f, 1f];
        float[] alphas = [centreAlpha * core, 0f];
        for (int r = 0; r < radii.Length; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                disc.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radii[r], Vector3.UnitY, Vector2.Zero, colour.WithAlpha(alphas[r]));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % segments;
            disc.AddTriangleFacing(0, a, b, Vector3.UnitY);
            int oa = a + segments, ob = b + segments;
            disc.AddTriangleFacing(a, oa, ob, Vector3.UnitY);
            disc.AddTriangleFacing(a, ob, b, Vector3.UnitY);
        }
        return disc.Build(name);
    }

    /// <summary>A flat ring of radius 1 in the xz plane, facing up, bright in the middle of its band
    /// and clear at both edges.</summary>
    public static Mesh GlowRing(float bandWidth, int segments = 40, string name = "GlowRing")
    {
        var ring = new MeshAccumulator(colours: true);
        float[] radii = [1f - bandWidth, 1f - bandWidth / 2, 1f];
        float[] alphas = [0f, 1f, 0f];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int r = 0; r < 3; r++)
                ring.Add(d * radii[r], Vector3.UnitY, Vector2.Zero, Color.White.WithAlpha(alphas[r]));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 3, b = (i + 1) % segments * 3;
            for (int r = 0; r < 2; r++)
            {
                ring.AddTriangleFacing(a + r, b + r, b + r + 1, Vector3.UnitY);
                ring.AddTriangleFacing(a + r, b + r + 1, a + r + 1, Vector3.UnitY);
            }
        }
        return ring.Build(name);
    }

    /// <summary>A spike: a four-sided pyramid on a square base of half-width <paramref name="radius"/>,
    /// its base at the origin and its tip at +y.</summary>
    public static Mesh Spike(float radius, float height, string name = "Spike")
    {
        var f = new MeshAccumulator();
        var tip = new Vector3(0, height, 0);
        Vector3[] b = [new(radius, 0, radius), new(-radius, 0, radius), new(-radius, 0, -radius), new(radius, 0, -radius)];
        for (int i = 0; i < 4; i++)
        {
            Vector3 p0 = b[i], p1 = b[(i + 1) % 4];
            f.AddFlatTriangle(tip, p0, p1, (p0 + p1) * 0.5f + new Vector3(0, radius * 0.3f, 0), Color.White);
        }
        f.AddFlatQuad(b[0], b[1], b[2], b[3], -Vector3.UnitY, Color.White);
        return f.Build(name);
    }

    /// <summary>The core's gem: an octahedron stretched along y.</summary>
    public static Mesh Gem(float radius, float height, string name = "Gem")
    {
        var f = new MeshAccumulator();
        var top = new Vector3(0, height, 0);
        var bottom = -top;
        for (int i = 0; i < 4; i++)
        {
            float a0 = MathF.PI / 2 * i, a1 = MathF.PI / 2 * (i + 1);
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            Vector3 mid = (p0 + p1) * 0.5f;
            f.AddFlatTriangle(top, p0, p1, mid + top * 0.5f, Color.White);
            f.AddFlatTriangle(bottom, p0, p1, mid + bottom * 0.5f, Color.White);
        }
        return f.Build(name);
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

    /// <summary>A smooth rocky sphere of radius 1: lowlands and highlands from fractal noise, a few
    /// pale craters, in vertex colours.</summary>
    public static Mesh RockySphere(Color low, Color high, Color crater, int segments = 56, int rings = 40)
    {
        var mesh = MeshBuilder.Sphere(1f, segments, rings, "RockyPlanet");
        var colours = new Color[mesh.Vertices.Length];
        Vector3[] craters =
        [
            Vector3.Normalize(new Vector3(0.6f, 0.5f, -0.4f)), Vector3.Normalize(new Vector3(-0.7f, 0.1f, 0.5f)),
            Vector3.Normalize(new Vector3(0.1f, -0.8f, 0.3f)), Vector3.Normalize(new Vector3(-0.2f, 0.7f, 0.6f)),
            Vector3.Normalize(new Vector3(0.8f, -0.3f, 0.5f)),
        ];
        for (int i = 0; i < colours.Length; i++)
        {
            Vector3 p = mesh.Vertices[i];
            float h = SkyPainter.Fbm(p * 2.4f + new Vector3(4.1f, 1.3f, 7.7f), 4);
            var c = Color.Lerp(low, high, Math.Clamp((h - 0.35f) * 2.6f, 0f, 1f));
            foreach (var k in craters)
            {
                float d = MathF.Acos(Math.Clamp(Vector3.Dot(p, k), -1f, 1f));
                if (d < 0.22f)
                    c = Color.Lerp(c, crater, (0.22f - d) / 0.22f * 0.6f);
            }
            colours[i] = c;
        }
        mesh.Colors = colours;
        return mesh;
    }

    /// <summary>A smooth sphere of radius 1 with a flat ring about it, tilted, in one mesh.</summary>
    public static Mesh RingedSphere(Color body, Color ringInner, Color ringOuter, float ringFrom, float ringTo)
    {
        var sphere = MeshBuilder.Sphere(1f, 40, 28, "RingedPlanet");
        var mesh = new MeshAccumulator(colours: true);
        // A darker pole cap and a lighter equator.
        mesh.Append(sphere, (p, _) => Color.Lerp(body, body * 0.55f, MathF.Max(0f, MathF.Abs(p.Y) - 0.6f) * 2.5f), uvs: false);
        Quaternion tilt = MathUtil.Euler(18f, 0f, 12f);
        const int seg = 64;
        // Two faces (up and down) so the ring shows from both sides.
        for (int side = 0; side < 2; side++)
        {
            Vector3 up = side == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int start = mesh.VertexCount;
            for (int s = 0; s <= seg; s++)
            {
                float a = 2f * MathF.PI * s / seg;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                mesh.Add(Vector3.Transform(d * ringFrom, tilt), Vector3.Transform(up, tilt), Vector2.Zero, ringInner);
                mesh.Add(Vector3.Transform(d * ringTo, tilt), Vector3.Transform(up, tilt), Vector2.Zero, ringOuter);
            }
            for (int s = 0; s < seg; s++)
            {
                int a = start + s * 2, b = a + 1, c = a + 2, d = a + 3;
                mesh.AddTriangleFacing(a, c, b, Vector3.Transform(up, tilt));
                mesh.AddTriangleFacing(b, c, d, Vector3.Transform(up, tilt));
            }
        }
        return mesh.Build("RingedPlanet");
    }
}
