/*
 * Checks how long a pooled core and a pooled death effect stay out, and what they carry over when
 * handed out again. Both tests take the object from a scene with one clone per type, let it go
 * back to the pool, then take the same instance again and repeat the check. The class sits in the
 * GameStatics collection because the game keeps static state, and xUnit runs the tests of one
 * collection one after another.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

[Collection("GameStatics")]
public class CoreAndEffectTests
{
    [Fact]
    public void A_core_spins_follows_only_its_current_tile_and_leaves_in_the_frame_its_tile_is_marked()
    {
        var scene = ChainFixture.Create(clones: 1);
        scene.RunSeconds(0.4f);
        var first = scene.GameManager.headHexController!;
        ChainFixture.RunUntil(scene, () => ChainFixture.Lent(scene, ObjectPool.Type_Core).Count == 1);
        var core = ChainFixture.Lent(scene, ObjectPool.Type_Core)[0];
        var cc = core.GetComponent<CoreController>()!;
        Quaternion r0 = core.Transform.Rotation;
        scene.Run(3);
        // A quaternion and its negation are the same rotation, hence the absolute value; a dot
        // below 0.9999 means a turn of more than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(r0, core.Transform.Rotation)) < 0.9999f);

        first.IsDestroy = true;
        scene.Run(1);
        Assert.True(ChainFixture.IsPooled(scene, core));

        // Handed to another tile, the same core follows only the new one.
        first.IsDestroy = false;
        var other = scene.Pool.GetObjectForType(ObjectPool.Type_SkewHex, true)!.GetComponent<HexagonController>()!;
        var again = scene.Pool.GetObjectForType(ObjectPool.Type_Core, true)!;
        Assert.Same(core, again);
        cc.ParentHex = other;
        // A zero axis stops the spin, so the rotation can be compared exactly while the old tile
        // is marked again.
        cc.rotateAxis = Vector3.Zero;
        Quaternion r1 = again.Transform.Rotation;
        first.IsDestroy = true;
        scene.Run(2);
        Assert.True(again.ActiveSelf);
        Assert.Equal(r1, again.Transform.Rotation);
        other.IsDestroy = true;
        scene.Run(1);
        Assert.True(ChainFixture.IsPooled(scene, again));
    }

    [Fact]
    public void A_death_effect_stays_out_for_one_second_and_counts_afresh_when_handed_out_again()
    {
        var scene = ChainFixture.Create(clones: 1);
        // 0.25 s frames. The frame of the hand-out counts: with three more the effect has been out for
        // exactly one second, and it leaves on the frame after.
        scene.Runtime.Tick(0.25f);
        var effect = scene.Pool.GetObjectForType(ObjectPool.Type_DieEfx, true)!;
        scene.Runtime.Run(3, 0.25f);
        Assert.True(effect.ActiveSelf);
        scene.Runtime.Tick(0.25f);
        Assert.True(ChainFixture.IsPooled(scene, effect));

        Assert.Same(effect, scene.Pool.GetObjectForType(ObjectPool.Type_DieEfx, true));
        scene.Runtime.Run(3, 0.25f);
        Assert.True(effect.ActiveSelf);
        // Its pieces fly outward from the centre.
        Assert.All(effect.Transform.Children, p => Assert.True(p.LocalPosition.Length() > 0.5f));
        scene.Runtime.Tick(0.25f);
        Assert.False(effect.ActiveSelf);
    }
}
