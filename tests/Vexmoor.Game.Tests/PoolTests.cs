/*
 * Checks the object pool's contract: how many clones it stocks, in what state they are lent and
 * taken back, what happens when a type runs dry or a name is unknown, and which pool is current.
 * PoolScene builds a scene whose pool holds the named templates, each carrying a probe that
 * records its activations. ObjectPool.Instance is static, so the class belongs to the GameStatics
 * collection and does not run beside others in it.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests;

[Collection("GameStatics")]
public class PoolTests
{
    /// <summary>Remembers where and how its object stood when it was activated.</summary>
    private sealed class ActivationProbe : Component
    {
        public List<(bool Active, Vector3 Position)> Seen = [];
        /// <summary>
        /// Runs during activation, so it catches what other components would see at that moment; a
        /// look at the object afterwards could not tell whether it was moved before or after.
        /// </summary>
        protected override void OnEnable() => Seen.Add((GameObject.ActiveInHierarchy, Transform.Position));
    }

    private static GameObject Template(Runtime rt, string name)
    {
        var t = rt.CreateTemplate(name);
        // Away from the origin on purpose: a clone found at zero was put there by the pool and did
        // not just keep its template's place.
        t.Transform.Position = new Vector3(5, 6, 7);
        t.AddComponent<ActivationProbe>();
        return t;
    }

    private static GameTestScene PoolScene(int[] amounts, params string[] names) => GameTestScene.Create(s =>
    {
        s.AddTemplates = (scene, pool) =>
        {
            foreach (var n in names)
                pool.objectPrefabs.Add(Template(scene.Runtime, n));
            // May be shorter than the list of templates; those past its end get the default count.
            pool.amountToBuffer = amounts;
        };
    });

    [Fact]
    public void Clone_counts_come_from_amountToBuffer_then_the_default_and_idle_clones_rest_in_the_container()
    {
        var scene = PoolScene([5, 2], "A", "B", "C", "D");
        var pool = scene.Pool;
        // A and B take 5 and 2 from the array, C and D have no entry and fall back to 3.
        Assert.Equal([5, 2, 3, 3], pool.pooledObjects.Select(l => l.Count));
        var container = pool.containerObject!;
        Assert.Equal("ObjectPool", container.Name);
        Assert.Equal(Vector3.Zero, container.Transform.Position);
        for (int i = 0; i < 4; i++)
        {
            Assert.All(pool.pooledObjects[i], o =>
            {
                // Clones carry the template's exact name, with no suffix. Lending and returning go
                // by that name.
                Assert.Equal(pool.objectPrefabs[i].Name, o.Name);
                Assert.False(o.ActiveSelf);
                Assert.Same(container.Transform, o.Transform.Parent);
                Assert.Equal(Vector3.Zero, o.Transform.Position);
            });
        }
    }

    [Fact]
    public void Objects_are_lent_active_at_the_container_and_come_back_out_in_return_order()
    {
        var scene = PoolScene([3], "Core");
        var pool = scene.Pool;
        var a = pool.GetObjectForType("Core", true)!;
        var b = pool.GetObjectForType("Core", true)!;
        // The third loan empties the stock, so the order in which objects come out later is set by
        // the returns alone.
        var c = pool.GetObjectForType("Core", true)!;
        Assert.True(a.ActiveInHierarchy);
        var probe = a.GetComponent<ActivationProbe>()!;
        // The last record shows the clone active and already at the container's position, so
        // placing comes before activation.
        Assert.Equal((true, Vector3.Zero), probe.Seen[^1]);

        b.Transform.Position = new Vector3(9, 9, 9);
        // Returned as b, c, a, unlike the order of the loans, so a pool that reused the last one
        // back or kept the first order would fail below.
        pool.PoolObject(b);
        pool.PoolObject(c);
        pool.PoolObject(a);
        Assert.False(b.ActiveSelf);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        Assert.Same(b, pool.GetObjectForType("Core", true));
        Assert.Same(c, pool.GetObjectForType("Core", true));
        Assert.Same(a, pool.GetObjectForType("Core", true));
    }

    [Fact]
    public void A_dry_type_gives_nothing_with_one_warning_and_a_count_or_a_loose_clone_when_not_only_pooled()
    {
        var scene = PoolScene([1, 1], "Core", "Gun");
        var pool = scene.Pool;
        var log = scene.Runtime.Log;
        Assert.NotNull(pool.GetObjectForType("Core", true));
        // Counted after the loan that succeeds, so the difference comes from the two dry requests:
        // one warning between them, but a dry count of 2.
        int warnings = log.WarningCount;
        Assert.Null(pool.GetObjectForType("Core", true));
        Assert.Null(pool.GetObjectForType("Core", true));
        Assert.Equal(warnings + 1, log.WarningCount);
        Assert.Contains(log.Recent, l => l.Contains("\"Core\"", StringComparison.Ordinal));
        Assert.Equal(2, pool.DryCount("Core"));
        Assert.Equal(0, pool.DryCount("Gun"));

        // With false, a dry type yields a new clone outside the stock: it has no parent, and the
        // lists of idle objects stay as they were.
        var loose = pool.GetObjectForType("Core", false)!;
        Assert.True(loose.ActiveInHierarchy);
        Assert.Null(loose.Transform.Parent);
        Assert.Empty(pool.pooledObjects[0]);
        Assert.Single(pool.pooledObjects[1]);
    }

    [Fact]
    public void Unknown_names_are_neither_lent_nor_taken_back()
    {
        var scene = PoolScene([2], "Core");
        var pool = scene.Pool;
        // Names are matched with regard to case. For an unknown name even false gives nothing, as
        // there is no template to clone.
        Assert.Null(pool.GetObjectForType("core", true));
        Assert.Null(pool.GetObjectForType("Nothing", false));

        // The name contains a known type but does not equal it, so the pool must leave the object
        // active, in place and out of its stock of 2.
        var stray = new GameObject(scene.Runtime, "Core(Clone)");
        stray.Transform.Position = new Vector3(1, 2, 3);
        pool.PoolObject(stray);
        Assert.True(stray.ActiveSelf);
        Assert.Null(stray.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), stray.Transform.Position);
        Assert.Equal(2, pool.pooledObjects[0].Count);
    }

    [Fact]
    public void The_newest_pool_wins()
    {
        var scene = PoolScene([1], "Core");
        var old = scene.Pool;
        // The new pool takes over as soon as it is added, with no frame run, and the old one's
        // whole object is destroyed, not just its component.
        var newer = new GameObject(scene.Runtime, "Pool2").AddComponent<ObjectPool>();
        Assert.Same(newer, ObjectPool.Instance);
        Assert.True(old.GameObject.IsDestroyed);
    }
}
