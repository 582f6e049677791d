using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Vexmoor.Bench;

/// <summary>One physics step of a chain-like scene: a ball rolling over 60 static hexagon prisms
/// (convex mesh colliders), 10 bars turned by their transforms (kinematic followers) and 20 trigger
/// spheres. Each operation is one 0.02 s frame, which runs exactly one physics step.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBench
{
    private Runtime _rt = null!;

    private sealed class Turn : Component, IFixedUpdate
    {
        public float DegreesPerSecond = 90f;
        public void FixedUpdate() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
    }

    /// <summary>Pulls the ball down and steers it round a circle over the tiles, through the triggers.</summary>
    private sealed class Roll : Component, IFixedUpdate, ITriggerHandler
    {
        public int Entered;

        public void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var p = Transform.Position;
            if (p.Y < -5f)
            {
                Transform.Position = new Vector3(8f, 2f, 0f);
                rb.Velocity = Vector3.Zero;
            }
            var flat = new Vector3(p.X, 0f, p.Z);
            var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat + new Vector3(1e-3f, 0f, 0f)));
            var inward = flat.LengthSquared() > 1f ? -Vector3.Normalize(flat) * (flat.Length() - 8f) : Vector3.Zero;
            rb.AddForce((tangent * 3f + inward * 2f + new Vector3(0f, -9.81f, 0f)) * rb.Mass);
            var v = rb.Velocity;
            if (v.Length() > 6f)
                rb.Velocity = Vector3.Normalize(v) * 6f;
        }

        public void OnTriggerEnter(Collider other) => Entered++;
        public void OnTriggerExit(Collider other) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var hex = MeshBuilder.HexPrism(3.12f, 1f);
        float dx = 2f * 3.12f, dz = 3.12f * MathF.Sqrt(3f);
        int made = 0;
        for (int row = 0; made < 60; row++)
        {
            for (int col = 0; col < 8 && made < 60; col++, made++)
            {
                var tile = new GameObject(_rt, "Tile");
                tile.Transform.Position = new Vector3((col - 3.5f) * dx + (row % 2) * dx / 2f, -0.5f, (row - 3.5f) * dz);
                tile.AddComponent<MeshCollider>(c => { c.Mesh = hex; c.Convex = true; });
            }
        }
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            var bar = new GameObject(_rt, "Bar");
            bar.Transform.Position = new Vector3(MathF.Cos(a) * 14f, 0.4f, MathF.Sin(a) * 14f);
            bar.AddComponent<BoxCollider>(c => c.Size = new Vector3(5f, 0.6f, 0.3f));
            bar.AddComponent<Turn>(t => t.DegreesPerSecond = 60f + 10f * i);
        }
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20f;
            var core = new GameObject(_rt, "Core");
            core.Transform.Position = new Vector3(MathF.Cos(a) * 8f, 0.8f, MathF.Sin(a) * 8f);
            core.AddComponent<SphereCollider>(c => { c.Radius = 0.6f; c.IsTrigger = true; });
        }
        var ball = new GameObject(_rt, "Ball");
        ball.Transform.Position = new Vector3(8f, 1f, 0f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        ball.AddComponent<Roll>();
        // Settle into the steady state: lists grown, bars kinematic, the ball on its round.
        _rt.Run(500, 0.02f);
    }

    [Benchmark]
    public void Step() => _rt.Tick(0.02f);
}
