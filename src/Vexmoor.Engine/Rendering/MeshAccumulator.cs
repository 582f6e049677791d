using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Rendering;

/// <summary>Gathers vertices (position, normal, uv and, when asked for, colour) and triangles, then
/// builds one <see cref="Mesh"/>. Triangles wind clockwise seen from their front in the left-handed
/// world: a triangle given an outward direction is turned so that cross(b - a, c - a) points along it.</summary>
public sealed class MeshAccumulator
{
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color>? _c;
    private readonly List<int> _i = [];

    /// <param name="colours">Whether the mesh carries vertex colours; without them the colours given
    /// are dropped and the built mesh has none.</param>
    public MeshAccumulator(bool colours = false)
    {
        if (colours)
            _c = [];
    }

    public int VertexCount => _v.Count;

    /// <summary>Drops what was gathered and keeps the room it took: one accumulator can build many
    /// meshes (a scene's boards) without growing its lists again for each.</summary>
    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _uv.Clear();
        _c?.Clear();
        _i.Clear();
    }

    /// <summary>The position of vertex <paramref name="index"/> as added.</summary>
    public Vector3 Vertex(int index) => _v[index];

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Add(Vector3 position, Vector3 normal, Vector2 uv = default) => Add(position, normal, uv, Color.White);

    /// <summary>Adds a coloured vertex and returns its index.</summary>
    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color colour)
    {
        _v.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        _c?.Add(colour);
        return _v.Count - 1;
    }

    /// <summary>A triangle of vertices already added, as given.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>A triangle of vertices already added, its last two swapped if needed so it faces along
    /// <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]), outward) < 0)
            (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    /// <summary>A quad of vertices already added, as the triangles a-b-c and a-c-d.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat-shaded triangle with three vertices of its own, normal cross(b - a, c - a),
    /// flipped if needed so its face points along <paramref name="outward"/>.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3? outward = null, Color? colour = null)
    {
        Vector3 n = Vector3.Cross(b - a, c - a).Normalized();
        if (outward is Vector3 o && Vector3.Dot(n, o) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        var col = colour ?? Color.White;
        AddTriangle(Add(a, n, Vector2.Zero, col), Add(b, n, Vector2.Zero, col), Add(c, n, Vector2.Zero, col));
    }

    /// <summary>A flat-shaded quad as the triangles a-b-c and a-c-d, both facing along <paramref name="outward"/>.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color? colour = null)
    {
        AddFlatTriangle(a, b, c, outward, colour);
        AddFlatTriangle(a, c, d, outward, colour);
    }

    /// <summary>A grid of n x n vertices given row by row, its cells split into two triangles each,
    /// facing along <paramref name="up"/>; the grid has no uvs.</summary>
    public void AddGrid(Vector3[] positions, Vector3[] normals, Color[] colours, int n, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(colours);
        int first = _v.Count;
        _v.AddRange(positions);
        _n.AddRange(normals);
        _c?.AddRange(colours);
        for (int k = 0; k < positions.Length; k++)
            _uv.Add(Vector2.Zero);
        for (int j = 0; j + 1 < n; j++)
        {
            for (int i = 0; i + 1 < n; i++)
            {
                int a = first + j * n + i, b = a + 1, c = a + n + 1, d = a + n;
                AddTriangleFacing(a, b, c, up);
                AddTriangleFacing(a, c, d, up);
            }
        }
    }

    /// <summary>Appends a whole mesh, its vertices shared as in the source. Colours come from
    /// <paramref name="shade"/> (given each vertex's position and normal), else from the source's
    /// colours, else white; <paramref name="uvs"/> false leaves the uvs at zero.</summary>
    public void Append(Mesh source, Func<Vector3, Vector3, Color>? shade = null, bool uvs = true)
    {
        ArgumentNullException.ThrowIfNull(source);
        int first = _v.Count;
        for (int k = 0; k < source.Vertices.Length; k++)
        {
            Vector3 p = source.Vertices[k], nrm = source.Normals[k];
            var colour = shade != null ? shade(p, nrm) : source.Colors?[k] ?? Color.White;
            Add(p, nrm, uvs ? source.UV[k] : Vector2.Zero, colour);
        }
        foreach (int i in source.Indices)
            _i.Add(first + i);
    }

    /// <summary>Appends a mesh scaled by <paramref name="scale"/> and moved by <paramref name="offset"/>,
    /// each triangle with three vertices of its own, so each can be shaded apart: colours from
    /// <paramref name="shade"/> given the moved position and the normal. Triangles whose first vertex's
    /// normal fails <paramref name="keep"/> are left out.</summary>
    public void AppendFaces(Mesh source, Vector3 scale, Vector3 offset, Func<Vector3, Vector3, Color> shade,
        Func<Vector3, bool>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(shade);
        var si = source.Indices;
        for (int t = 0; t + 2 < si.Length; t += 3)
        {
            if (keep != null && !keep(source.Normals[si[t]]))
                continue;
            for (int k = 0; k < 3; k++)
            {
                int src = si[t + k];
                var p = source.Vertices[src] * scale + offset;
                _i.Add(_v.Count);
                _v.Add(p);
                _n.Add(source.Normals[src]);
                _uv.Add(source.UV[src]);
                _c?.Add(shade(p, source.Normals[src]));
            }
        }
    }

    /// <summary>The mesh of what was gathered, in arrays of its own (the accumulator can be cleared and
    /// used again).</summary>
    public Mesh Build(string name) => new()
    {
        Name = name,
        Vertices = [.. _v],
        Normals = [.. _n],
        UV = [.. _uv],
        Colors = _c == null ? null : [.. _c],
        Indices = [.. _i],
    };
}
