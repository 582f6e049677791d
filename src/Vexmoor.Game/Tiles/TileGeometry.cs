using System.Numerics;

namespace Vexmoor;

/// <summary>Sizes of a chain tile. A tile's root sits at its resting place; the walking surface lies
/// <see cref="SurfaceDepth"/> below the root so that hazards, cores and vertex markers, which are placed
/// at root height, stand on the surface. The body grows in x and z from scale 1 to 3, so its meshes are
/// built at a third of the full size.</summary>
public static class TileGeometry
{
    /// <summary>Distance from the centre to the middle of an edge at full size; neighbours are laid
    /// 3.12 beyond the middle of the shared edge, so tiles meet edge to edge.</summary>
    public const float Apothem = 3.12f;

    /// <summary>Body scale at full size (the tile's own growth target).</summary>
    public const float FullScale = 3f;

    /// <summary>Apothem of the body meshes, which are drawn at scale 1 to 3.</summary>
    public const float MeshApothem = Apothem / FullScale;

    /// <summary>How far the walking surface lies below the root.</summary>
    public const float SurfaceDepth = 0.35f;

    public const float SlabThickness = 0.6f;

    /// <summary>Apothem of the opening of the tiles with a hole in the centre, at full size. Wider than
    /// the ball, so a ball rolling over the middle drops through.</summary>
    public const float OpeningApothem = 1.0f;

    /// <summary>Circumradius at full size: the distance from the centre to a vertex.</summary>
    public static float Circumradius => Apothem / MathF.Cos(30f * MathUtil.Deg2Rad);

    /// <summary>Local position of vertex marker k. The markers run clockwise seen from above, starting
    /// at +z, so that vertex 1 minus vertex 2 points along the tile's local +z (the camera's screen-up)
    /// and a negative turn about vertex a minus vertex a+1 tilts a neighbour down over edge a.</summary>
    public static Vector3 Vertex(int k)
    {
        float a = (90f - 60f * k) * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Circumradius;
    }
}
