using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Collider set-up shared by the chain's templates.</summary>
internal static class ChainPhysics
{
    /// <summary>A collider shaped like the mesh. For now the mesh's bounding box.</summary>
    public static Collider AddMeshCollider(GameObject go, Mesh mesh, bool convex)
    {
        _ = convex;
        var (min, max) = mesh.Bounds;
        return go.AddComponent<BoxCollider>(c =>
        {
            c.Size = max - min;
            c.Center = (min + max) / 2;
        });
    }
}
