using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Rendering;

/// <summary>Meshes generated in code, with normals. Triangles wind clockwise seen from outside
/// (the front face in the left-handed world).</summary>
public static class MeshBuilder
{
    /// <summary>Corner i of a flat hexagon of the given circumradius in the xz plane, corners at
    /// angles 30 + 60 i degrees from +x (so edges face +z, -z and the four diagonals).</summary>
    public static Vector3 HexCorner(float circumradius, int i)
    {
        float a = (30f + 60f * i) * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(a) * circumradius, 0f, MathF.Sin(a) * circumradius);
    }

    /// <summary>A hexagonal prism centred on the origin, top face at +height/2.</summary>
    public static Mesh HexPrism(float apothem, float height, string name = "HexPrism")
    {
        var b = new MeshAccumulator();
        float r = apothem / MathF.Cos(30f * MathUtil.Deg2Rad);
        var top = new Vector3(0, height / 2, 0);
        var bot = new Vector3(0, -height / 2, 0);
        for (int i = 0; i < 6; i++)
        {
            Vector3 c0 = HexCorner(r, i), c1 = HexCorner(r, (i + 1) % 6);
            b.AddFlatTriangle(top, top + c0, top + c1, Vector3.UnitY);
            b.AddFlatTriangle(bot, bot + c1, bot + c0, -Vector3.UnitY);
            Vector3 outward = (c0 + c1).Normalized();
            b.AddFlatQuad(top + c0, bot + c0, bot + c1, top + c1, outward);
        }
        return b.Build(name);
    }

    /// <summary>A hexagonal ring (a prism with a hexagonal opening of innerApothem in the centre).</summary>
    public static Mesh HexRing(float apothem, float innerApothem, float height, string name = "HexRing")
    {
        var b = new MeshAccumulator();
        float k = 1f / MathF.Cos(30f * MathUtil.Deg2Rad);
        float r = apothem * k, ri = innerApothem * k;
        var up = new Vector3(0, height / 2, 0);
        var dn = -up;
        for (int i = 0; i < 6; i++)
        {
            Vector3 o0 = HexCorner(r, i), o1 = HexCorner(r, (i + 1) % 6);
            Vector3 i0 = HexCorner(ri, i), i1 = HexCorner(ri, (i + 1) % 6);
            b.AddFlatQuad(up + o0, up + o1, up + i1, up + i0, Vector3.UnitY);
            b.AddFlatQuad(dn + o0, dn + i0, dn + i1, dn + o1, -Vector3.UnitY);
            Vector3 outward = (o0 + o1).Normalized();
            b.AddFlatQuad(up + o0, dn + o0, dn + o1, up + o1, outward);
            b.AddFlatQuad(up + i0, up + i1, dn + i1, dn + i0, -outward);
        }
        return b.Build(name);
    }

    /// <summary>A hexagonal slab whose top face slopes: thickness runs from thin to thick along +z.</summary>
    public static Mesh SlopedHex(float apothem, float thin, float thick, string name = "SlopedHex")
    {
        var b = new MeshAccumulator();
        float r = apothem / MathF.Cos(30f * MathUtil.Deg2Rad);
        Vector3 Top(Vector3 c)
        {
            float t = (c.Z / r + 1f) * 0.5f;
            return c + new Vector3(0, thin + (thick - thin) * t - thick / 2, 0);
        }
        var botY = new Vector3(0, -thick / 2, 0);
        var topCentre = Top(Vector3.Zero);
        for (int i = 0; i < 6; i++)
        {
            Vector3 c0 = HexCorner(r, i), c1 = HexCorner(r, (i + 1) % 6);
            b.AddFlatTriangle(topCentre, Top(c0), Top(c1), Vector3.UnitY);
            b.AddFlatTriangle(botY, botY + c1, botY + c0, -Vector3.UnitY);
            b.AddFlatQuad(Top(c0), botY + c0, botY + c1, Top(c1), (c0 + c1).Normalized());
        }
        return b.Build(name);
    }

    /// <summary>One sixth of a hexagon prism: a triangle from the centre to corners i and i+1.</summary>
    public static Mesh TriangleSector(float apothem, float height, int corner = 0, string name = "Sector")
    {
        var b = new MeshAccumulator();
        float r = apothem / MathF.Cos(30f * MathUtil.Deg2Rad);
        var up = new Vector3(0, height / 2, 0);
        Vector3 c0 = HexCorner(r, corner), c1 = HexCorner(r, (corner + 1) % 6);
        b.AddFlatTriangle(up, up + c0, up + c1, Vector3.UnitY);
        b.AddFlatTriangle(-up, -up + c1, -up + c0, -Vector3.UnitY);
        b.AddFlatQuad(up + c0, -up + c0, -up + c1, up + c1, (c0 + c1).Normalized());
        b.AddFlatQuad(up, -up, -up + c0, up + c0, Vector3.Cross(Vector3.UnitY, c0).Normalized() * -1f);
        b.AddFlatQuad(up + c1, -up + c1, -up, up, Vector3.Cross(Vector3.UnitY, c1).Normalized());
        return b.Build(name);
    }

    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshAccumulator();
        Vector3 h = size / 2;
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var ax in axes)
        {
            foreach (float s in new[] { 1f, -1f })
            {
                Vector3 n = ax * s;
                Vector3 u = ax == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                Vector3 v = Vector3.Cross(n, u);
                Vector3 c = n * h;
                Vector3 du = u * h, dv = v * h;
                b.AddFlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        }
        return b.Build(name);
    }

    /// <summary>A sphere of latitude/longitude bands, smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        var b = new MeshAccumulator();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(d * radius, d, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, bb = a + row;
                AddOutward(b, a, a + 1, bb);
                AddOutward(b, a + 1, bb + 1, bb);
            }
        }
        return b.Build(name);
    }

    /// <summary>A cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 20, string name = "Cylinder")
    {
        var b = new MeshAccumulator();
        var up = new Vector3(0, height / 2, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            var c0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var c1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            b.AddFlatTriangle(up, up + c0, up + c1, Vector3.UnitY);
            b.AddFlatTriangle(-up, -up + c1, -up + c0, -Vector3.UnitY);
            b.AddFlatQuad(up + c0, -up + c0, -up + c1, up + c1, (c0 + c1).Normalized());
        }
        return b.Build(name);
    }

    /// <summary>A flat quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        float w = width / 2, h = height / 2;
        return new Mesh
        {
            Name = name,
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
    }

    /// <summary>A triangle of the sphere, turned to face away from its centre.</summary>
    private static void AddOutward(MeshAccumulator b, int x, int y, int z) =>
        b.AddTriangleFacing(x, y, z, (b.Vertex(x) + b.Vertex(y) + b.Vertex(z)) / 3f);
}
