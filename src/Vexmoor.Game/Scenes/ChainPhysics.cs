
namespace Vexmoor;

/// <summary>Collider set-up shared by the chain's templates.</summary>
internal static class ChainPhysics
{
    /// <summary>A collider shaped like the mesh: its convex hull for closed slabs, its triangles for
    /// the tiles with an opening (a hull would close the hole).</summary>
    public static MeshCollider AddMeshCollider(GameObject go, Mesh mesh, bool convex) =>
        go.AddComponent<MeshCollider>(c =>
        {
            c.Mesh = mesh;
            c.Convex = convex;
        });
}
