/*
 * Casts rays at a small fixed scene and checks which collider is reported, how far away and with
 * what normal. The scene stacks a solid tile, a trigger sphere and a solid ball inside that sphere
 * on one vertical line, so the start height, trigger flag, length and mask alone decide the
 * answer. The remaining tests cover rays with nothing to find and a ball moved without a step in
 * between.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The tile gets a layer of its own so that a mask can leave it out while the ball and the core
    /// stay visible.
    /// </summary>
    private const int TileLayer = 5;

    /// <summary>A tile (hexagon prism, top at y 40.5) with a trigger core above it; the ball sits in the core.</summary>
    private static Runtime TileWithCoreAndBall()
    {
        var rt = Scene.NewRuntime();
        var tile = Scene.Hex(rt, new Vector3(0, 40f, 0), Quaternion.Identity, apothem: 3f, height: 1f, name: "Tile");
        tile.Layer = TileLayer;
        var core = new GameObject(rt, "Core");
        core.Transform.Position = new Vector3(0, 41.5f, 0);
        core.AddComponent<SphereCollider>(c => { c.Radius = 1.5f; c.IsTrigger = true; });
        // The ball spans y 40.5 to 41.5 and just touches the tile; the core spans 40 to 43 and
        // encloses the ball.
        Scene.Ball(rt, new Vector3(0, 41f, 0), pull: false);
        return rt;
    }

    /// <summary>
    /// From 41 the ray starts inside both ball and core, so both are passed over and the tile at
    /// 40.5 is 0.5 away. From 45 the ball's top gives 45 - 41.5 = 3.5, and the core's top, when
    /// triggers count, 45 - 43 = 2. A length of 0.4 stops short of the tile and 0.6 reaches it.
    /// </summary>
    [Theory]
    [InlineData(41f, false, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Tile", 0.5f)]
    [InlineData(41f, true, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Tile", 0.5f)]
    [InlineData(45f, false, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Ball", 3.5f)]
    [InlineData(45f, true, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Core", 2f)]
    [InlineData(41f, false, float.PositiveInfinity, ~(1 << TileLayer), null, 0f)]
    [InlineData(41f, false, 0.4f, Layers.DefaultRaycastLayers, null, 0f)]
    [InlineData(41f, false, 0.6f, Layers.DefaultRaycastLayers, "Tile", 0.5f)]
    public void Ray_toward_the_origin_finds_the_nearest_collider_it_does_not_start_in(float fromY, bool hitTriggers,
        float maxDistance, int mask, string? expected, float distance)
    {
        var rt = TileWithCoreAndBall();
        rt.Steps(1);
        var origin = new Vector3(0, fromY, 0);
        // The origin lies on the y axis, so its negated unit vector points straight down.
        bool found = rt.Physics.Raycast(origin, -Vector3.Normalize(origin), out var hit, maxDistance, mask, hitTriggers);
        Assert.Equal(expected != null, found);
        if (expected == null)
            return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(fromY - distance, hit.Point.Y, 3);
        if (expected == "Tile")
            Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void Zero_direction_and_empty_world_hit_nothing()
    {
        var rt = TileWithCoreAndBall();
        // A direction without length counts as a miss instead of an error.
        Assert.False(rt.Physics.Raycast(new Vector3(0, 45, 0), Vector3.Zero, out _));
        Assert.False(Scene.NewRuntime().Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _));
    }

    [Fact]
    public void Ray_sees_a_ball_where_the_game_just_moved_it()
    {
        var rt = TileWithCoreAndBall();
        rt.Steps(1);
        var ball = rt.Find("Ball")!;
        // No step runs between this move and the rays below, so the query itself has to take the
        // new position into account.
        ball.Transform.Position = new Vector3(0, 60f, 0);
        // The ball's old place (inside the core) must not block a ray from its new place.
        Assert.True(rt.Physics.Raycast(ball.Transform.Position, -Vector3.UnitY, out var hit));
        Assert.Equal("Tile", hit.GameObject.Name);
        // The ball's top is now at 60.5, hence 70 - 60.5 = 9.5.
        Assert.True(rt.Physics.Raycast(new Vector3(0, 70f, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ball", hit.GameObject.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
    }
}
