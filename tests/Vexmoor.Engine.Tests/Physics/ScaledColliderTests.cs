using System.Numerics;
using Jitter2.LinearMath;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Colliders whose object changes scale keep their shapes and update them in place; pooled
/// objects reuse the shapes of their first activation.</summary>
public class ScaledColliderTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Grows its object's x and z scale from 1 to 3 over 60 frames, then starts again small (as
    /// a tile grows when laid and shrinks when it falls).</summary>
    private sealed class Pulse : Component, IUpdate
    {
        public int Offset;
        private int _frame;

        public void Update()
        {
            float s = 1f + 2f * ((_frame++ + Offset) % 60) / 59f;
            Transform.LocalScale = new Vector3(s, 1f, s);
        }
    }

    private static GameObject Make(Runtime rt, string kind, Vector3 position)
    {
        var go = new GameObject(rt, kind);
        go.Transform.Position = position;
        switch (kind)
        {
            case "box":
                go.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 1.5f));
                break;
            case "sphere":
                go.AddComponent<SphereCollider>(c => c.Radius = 0.8f);
                break;
            case "capsule":
                go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; c.Direction = 0; });
                break;
            case "hull":
                go.AddComponent<MeshCollider>(c => { c.Mesh = MeshBuilder.HexPrism(1f, 1f); c.Convex = true; });
                break;
            case "triangles":
                go.AddComponent<MeshCollider>(c => c.Mesh = MeshBuilder.HexRing(1.5f, 0.7f, 1f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
        return go;
    }

    [Fact]
    public void Colliders_changing_scale_and_a_pooled_object_coming_back_allocate_nothing_per_frame()
    {
        var rt = Scene.NewRuntime();
        // Tiles that grow every frame: a convex hexagon, a ring of triangles, a box and a sphere.
        var hex = Scene.Hex(rt, new Vector3(0, 0, 0), Quaternion.Identity, apothem: 2f, height: 1f);
        hex.AddComponent<Pulse>();
        var ring = Make(rt, "triangles", new Vector3(12, 0, 0));
        ring.AddComponent<Pulse>(p => p.Offset = 10);
        var box = Make(rt, "box", new Vector3(-12, 0, 0));
        box.AddComponent<Pulse>(p => p.Offset = 20);
        var sphere = Make(rt, "sphere", new Vector3(0, 0, 12));
        sphere.AddComponent<Pulse>(p => p.Offset = 30);
        // A ball resting on the growing hexagon keeps a contact going, and a trigger sits in its way.
        var ball = Scene.Ball(rt, new Vector3(0, 1.01f, 0));
        var zone = Scene.Box(rt, new Vector3(0, 1f, 0), new Vector3(1, 1, 1), trigger: true, name: "Zone");
        zone.AddComponent<TriggerLog>();

        // A pooled object with colliders on itself and on a child, and a pooled rigid body.
        var pooled = new GameObject(rt, "Pooled");
        pooled.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var part = new GameObject(rt, "Part", pooled.Transform);
        part.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 1f));
        var pooledBody = Scene.Ball(rt, new Vector3(0, 10, -12), radius: 0.4f, pull: false, name: "PooledBody");
        int comeBacks = 0;

        void Run(int frames, ref int frameIndex)
        {
            for (int i = 0; i < frames; i++, frameIndex++)
            {
                if (frameIndex % 10 == 0)
                {
                    bool back = !pooled.ActiveSelf;
                    if (back)
                    {
                        comeBacks++;
                        // Handed out somewhere new each time, as the pool does.
                        pooled.Transform.Position = new Vector3(frameIndex % 7, 3f, -6f);
                        pooledBody.Transform.Position = new Vector3(frameIndex % 5, 10f, -12f);
                    }
                    pooled.SetActive(back);
                    pooledBody.SetActive(back);
                }
                rt.Tick(Frame);
            }
        }

        int index = 0;
        Run(240, ref index); // warm-up: every object has been in play, lists have grown

        int comeBacksBefore = comeBacks;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600, ref index);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(30, comeBacks - comeBacksBefore);
        // The work did happen: the ball still rests on the hexagon and the colliders are in the world.
        Assert.InRange(ball.Transform.Position.Y, 0.98f, 1.04f);
        foreach (var go in new[] { hex, ring, box, sphere })
            Assert.True(go.FirstCollider().IsInWorld, go.Name);
        Assert.NotEqual(Vector3.One, box.Transform.LocalScale);
    }

    /// <summary>Downward rays across a collider: whether each hits, where and with which normal.</summary>
    private static List<(bool Hit, float Distance, Vector3 Normal)> Probe(Runtime rt, Vector3 at)
    {
        var found = new List<(bool, float, Vector3)>();
        for (float x = -4f; x <= 4f; x += 0.25f)
        {
            for (float z = -4f; z <= 4f; z += 1f)
            {
                bool hit = rt.Physics.Raycast(at + new Vector3(x, 10f, z + 0.1f), -Vector3.UnitY, out var h);
                found.Add(hit ? (true, h.Distance, h.Normal) : (false, 0f, Vector3.Zero));
            }
        }
        return found;
    }

    private static void AssertSame(List<(bool Hit, float Distance, Vector3 Normal)> expected,
        List<(bool Hit, float Distance, Vector3 Normal)> actual, string what)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i].Hit == actual[i].Hit, $"{what}: ray {i} hit {actual[i].Hit}, a fresh collider {expected[i].Hit}");
            Assert.True(MathF.Abs(expected[i].Distance - actual[i].Distance) < 1e-3f, $"{what}: ray {i} at {actual[i].Distance}, fresh {expected[i].Distance}");
            Assert.True(Vector3.Distance(expected[i].Normal, actual[i].Normal) < 1e-3f, $"{what}: ray {i} normal {actual[i].Normal}, fresh {expected[i].Normal}");
        }
    }

    /// <summary>The soup's vertices and triangle normals (which the edge filter reads) as a fresh build has them.</summary>
    private static void AssertSameSoup(Collider expected, Collider actual, string what)
    {
        Assert.Equal(expected.Shapes.Count, actual.Shapes.Count);
        var e = ((ColliderTriangle)expected.Shapes[0]).Mesh;
        var a = ((ColliderTriangle)actual.Shapes[0]).Mesh;
        Assert.Equal(e.Vertices.Length, a.Vertices.Length);
        for (int i = 0; i < e.Vertices.Length; i++)
            Assert.True((e.Vertices[i] - a.Vertices[i]).Length() < 1e-5f, $"{what}: vertex {i}");
        for (int i = 0; i < e.Indices.Length; i++)
        {
            Assert.Equal(e.Indices[i].IndexA, a.Indices[i].IndexA);
            Assert.Equal(e.Indices[i].NeighborB, a.Indices[i].NeighborB);
            Assert.True((e.Indices[i].Normal - a.Indices[i].Normal).Length() < 1e-5f, $"{what}: normal {i}");
        }
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "hull", "triangles" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_collider_scaled_in_place_is_hit_exactly_where_a_fresh_one_of_that_scale_is(string kind)
    {
        var rt = Scene.NewRuntime();
        var go = Make(rt, kind, Vector3.Zero);
        rt.Steps(1);
        var atOne = Probe(rt, Vector3.Zero);
        var shapes = go.FirstCollider().Shapes.ToArray();

        // Grown, shrunk below the first size, squashed, and mirrored (which turns a soup's winding).
        Vector3[] scales = [new(3f, 1f, 3f), new(0.4f, 1f, 0.4f), new(2.5f, 0.5f, 1.2f), new(-2f, 1f, 2f)];
        foreach (var scale in scales)
        {
            go.Transform.LocalScale = scale;
            rt.Steps(1);
            var fresh = Scene.NewRuntime();
            var reference = Make(fresh, kind, Vector3.Zero);
            reference.Transform.LocalScale = scale;
            fresh.Steps(1);
            string what = $"{kind} at {scale}";
            AssertSame(Probe(fresh, Vector3.Zero), Probe(rt, Vector3.Zero), what);
            if (kind == "triangles")
                AssertSameSoup(reference.FirstCollider(), go.FirstCollider(), what);
            if (scale.X > 0f)
                Assert.Equal(shapes, go.FirstCollider().Shapes); // the very same shapes, moved
        }
        // Not a probe that cannot tell sizes apart.
        go.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        rt.Steps(1);
        Assert.NotEqual(atOne.Count(r => r.Hit), Probe(rt, Vector3.Zero).Count(r => r.Hit));
    }

    [Fact]
    public void A_ball_falls_once_the_floor_it_rested_on_has_shrunk_away_beneath_it()
    {
        var rt = Scene.NewRuntime();
        var floor = Scene.Box(rt, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), name: "Floor");
        var ball = Scene.Ball(rt, new Vector3(1.5f, 0.5f, 0));
        rt.Steps(50);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.52f);

        // Shrinks to under a quarter, well clear of the ball: contacts of the old size must not hold it.
        for (int i = 0; i < 20; i++)
        {
            floor.Transform.LocalScale = new Vector3(1f - 0.04f * i, 1f, 1f - 0.04f * i);
            rt.Steps(1);
        }
        rt.Steps(10);
        Assert.True(ball.Transform.Position.Y < 0f, $"ball at {ball.Transform.Position}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("hull")]
    [InlineData("box")]
    public void A_dynamic_body_scaled_in_place_gets_the_inertia_of_its_new_shape(string kind)
    {
        static JSymmetricMatrix InverseInertia(GameObject go) => go.Body().Proxy!.Body.InverseInertia;

        GameObject Body(Runtime rt)
        {
            var go = Make(rt, kind, new Vector3(0, 50, 0));
            go.AddComponent<Rigidbody>(b => b.Mass = 3f);
            return go;
        }

        var rt = Scene.NewRuntime();
        var body = Body(rt);
        rt.Steps(1);
        var atOne = InverseInertia(body);
        var scale = new Vector3(2.5f, 1f, 1.5f);
        body.Transform.LocalScale = scale;
        rt.Steps(1);

        var fresh = Scene.NewRuntime();
        var reference = Body(fresh);
        reference.Transform.LocalScale = scale;
        fresh.Steps(1);

        var got = InverseInertia(body);
        var want = InverseInertia(reference);
        float[] g = [got.M11, got.M12, got.M13, got.M22, got.M23, got.M33];
        float[] w = [want.M11, want.M12, want.M13, want.M22, want.M23, want.M33];
        for (int i = 0; i < g.Length; i++)
            Assert.True(MathF.Abs(g[i] - w[i]) <= 1e-4f * MathF.Max(1f, MathF.Abs(w[i])), $"{kind}: inverse inertia term {i}: {g[i]}, fresh {w[i]}");
        Assert.True(MathF.Abs(atOne.M11 - got.M11) > 1e-3f * MathF.Abs(got.M11), "the new shape turns differently");
        Assert.Equal(3f, body.Body().Proxy!.Body.Mass, 4);
    }
}
