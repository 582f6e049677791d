using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: every tick is one 0.02 s physics step.</summary>
internal static class Scene
{
    public const float Step = 0.02f;

    public static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 7 }) { RethrowExceptions = true };

    public static void Steps(this Runtime rt, int n) => rt.Run(n, Step);

    /// <summary>The object of this name that is not destroyed, active or not (the runtime's own
    /// search finds active ones only).</summary>
    public static GameObject Named(this Runtime rt, string name) => rt.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public static GameObject Ball(Runtime rt, Vector3 position, float radius = 0.5f, bool pull = true, string name = "Ball")
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        if (pull)
            go.AddComponent<GravityPull>();
        return go;
    }

    public static GameObject Box(Runtime rt, Vector3 position, Vector3 size, bool trigger = false, string name = "Box")
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return go;
    }

    public static GameObject Hex(Runtime rt, Vector3 position, Quaternion rotation, float apothem = 5f, float height = 1f,
        string name = "Hex")
    {
        var go = new GameObject(rt, name);
        go.Transform.SetPositionAndRotation(position, rotation);
        var mesh = MeshBuilder.HexPrism(apothem, height);
        go.AddComponent<MeshCollider>(c =>
        {
            c.Mesh = mesh;
            c.Convex = true;
        });
        return go;
    }

    public static Rigidbody Body(this GameObject go) => go.GetComponent<Rigidbody>()!;
    public static Collider FirstCollider(this GameObject go) => go.GetComponent<Collider>()!;
}

/// <summary>The ball's own gravity: a continuous force every physics step, as the game applies it.</summary>
internal sealed class GravityPull : Component, IFixedUpdate
{
    public Vector3 Acceleration = new(0f, -9.81f, 0f);

    public void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.AddForce(Acceleration * rb.Mass);
    }
}

/// <summary>Turns its object about a world axis at a fixed speed, by its transform.</summary>
internal sealed class Spinner : Component, IFixedUpdate
{
    public float DegreesPerSecond = 90f;
    public Vector3 Axis = Vector3.UnitY;

    public void FixedUpdate() => Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>Records trigger events: "enter Name" / "exit Name" of the other collider's object.</summary>
internal sealed class TriggerLog : Component, ITriggerHandler
{
    public readonly List<string> Events = [];

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
}
