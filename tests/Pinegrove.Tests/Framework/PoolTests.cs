/*
 * Tests object pools together with the static PoolManager that registers them by name. PoolFixture
 * runs the pool module's initialisation first, since the manager refuses pools without it, and
 * unloads the manager afterwards so that names do not carry over between tests. A pool joins the
 * registry when it is initialised, either explicitly or by its first request. An active copy
 * counts as in use and an inactive one as free.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

public sealed class PoolTests
{
    private sealed class PoolFixture : IDisposable
    {
        public PoolFixture()
        {
            Log.SetSinks();
            Host = new HeadlessHost();
            Owner = new SceneObject("Initializer");
            // The module initialises through an enumerator; it has to be advanced to its end
            // before the manager accepts pools.
            var routine = new PoolInitModule().InitAsync(Owner);
            while (routine.MoveNext())
            {
            }
        }

        public HeadlessHost Host { get; }

        public SceneObject Owner { get; }

        /// <summary>
        /// The factory gives each copy the template's name, so any other name seen in a test was
        /// set by the pool.
        /// </summary>
        public static Prefab Template(string name) => new(name, parent => new SceneObject(name, parent));

        public void Dispose()
        {
            PoolManager.Unload();
            Host.Dispose();
            Log.SetSinks(Log.ConsoleSink);
        }
    }

    [Fact]
    public void Copies_are_reused_after_deactivation_and_named_by_index()
    {
        using var f = new PoolFixture();
        var pool = new Pool(PoolFixture.Template("Coin"), "StoreItem");
        // No Init call is needed: the first request initialises the pool and registers it. Copies
        // take the pool's name and their index, not the template name "Coin".
        var a = pool.GetPooledObject()!;
        var b = pool.GetPooledObject()!;
        Assert.NotSame(a, b);
        Assert.Equal("StoreItem e0", a.Name);
        Assert.Equal("StoreItem e1", b.Name);
        Assert.Same(PoolManager.DefaultContainer, a.Transform.Parent);
        Assert.Equal(PoolInitModule.CONTAINER_NAME, a.Transform.Parent!.Name);

        // Deactivating a copy is all it takes to return it. The next request finds it and
        // activates it again, so no third copy is made.
        a.SetActive(false);
        Assert.Same(a, pool.GetPooledObject());
        Assert.True(a.ActiveSelf);
        Assert.Same(pool, PoolManager.GetPoolByName("StoreItem"));
    }

    [Fact]
    public void Capped_pool_returns_none_when_every_copy_is_in_use()
    {
        using var f = new PoolFixture();
        var pool = new Pool(PoolFixture.Template("Text"), "Floating", null, capSize: true, maxSize: 3);
        for (var i = 0; i < 3; i++)
        {
            Assert.NotNull(pool.GetPooledObject());
        }

        Assert.Null(pool.GetPooledObject());
        // Deactivates the copies still in use, which makes room under the cap of 3 without
        // creating a fourth.
        pool.ReturnToPoolEverything();
        Assert.NotNull(pool.GetPooledObject());
    }

    [Fact]
    public void Copy_destroyed_from_outside_is_reported_and_skipped()
    {
        using var f = new PoolFixture();
        using var log = new LogCapture();
        var pool = new Pool(PoolFixture.Template("Cell"));
        pool.CreatePoolObjects(2);
        Assert.All(pool.PooledObjects, o => Assert.False(o.ActiveSelf));
        // Destroys the copy that a search from the front meets first, so the request has to get
        // past it.
        SceneObject.DestroyImmediate(pool.PooledObjects[0]);

        var copy = pool.GetPooledObject();
        Assert.Same(pool.PooledObjects[1], copy);
        Assert.Contains(
            "[Pool]: A pooled object (Cell) was destroyed externally. This may indicate that an object was not properly returned to the pool, or its parent object was destroyed. Please review your object management logic to prevent unintended object destruction.",
            log.Errors);
        // The list keeps its length: the destroyed copy does not shrink it, and no extra copy is
        // added while a free one remains.
        Assert.Equal(2, pool.PooledObjects.Count);
    }

    [Fact]
    public void Second_pool_with_a_taken_name_is_refused_and_not_registered()
    {
        using var f = new PoolFixture();
        using var log = new LogCapture();
        var first = new Pool(PoolFixture.Template("A"), "Shared");
        first.Init();
        var second = new Pool(PoolFixture.Template("B"), "Shared");
        // Constructing a pool with a taken name raises nothing yet; the clash shows on first use,
        // which logs the error and returns null.
        Assert.Null(second.GetPooledObject());
        Assert.Contains(
            "[Pool]: Pool initialization failed. A pool with the name 'Shared' already exists in the PoolManager. Please use a unique name for each pool to avoid conflicts.",
            log.Errors);
        Assert.Same(first, PoolManager.GetPoolByName("Shared"));
        Assert.Single(PoolManager.Pools);

        // Adding a pool directly goes through the manager's own name check, with a message of its
        // own.
        PoolManager.AddPool(second);
        Assert.Contains("[Pool] Adding a new pool failed. Name \"Shared\" already exists.", log.Errors);
    }

    [Fact]
    public void Registry_failures_are_reported()
    {
        using var f = new PoolFixture();
        using var log = new LogCapture();
        new Pool(PoolFixture.Template("X"), string.Empty).Init();
        Assert.Contains("[Pool]: Pool initialization failed. A unique name (ID) must be provided. Please ensure the 'name' field is not empty before proceeding.", log.Errors);
        Assert.Null(PoolManager.GetPoolByName("Nope"));
        Assert.Contains("[Pool] Not found pool with name: 'Nope'", log.Errors);
        PoolManager.AddPool(null);
        Assert.Contains("[Pool]: Attempted to add a null pool reference. Please ensure a valid IPool instance is provided.", log.Errors);

        // From here the manager is uninitialised and must refuse even a valid pool. The fixture
        // unloads it again on disposal, so a repeated Unload has to be harmless.
        PoolManager.Unload();
        PoolManager.AddPool(new Pool(PoolFixture.Template("Y")));
        Assert.Contains("[Pool]: Attempted to add a pool but PoolManager is not initialized.", log.Errors);
    }

    [Fact]
    public void Return_everything_puts_copies_back_under_the_container()
    {
        using var f = new PoolFixture();
        var container = new SceneObject("Own");
        var pool = new Pool(PoolFixture.Template("Map"), "MapItem", container.Transform);
        var other = new SceneObject("Elsewhere");
        // The copy is moved out of its container so that the later parent check means something.
        var copy = pool.GetPooledObject()!.SetParent(other.Transform).SetLocalPosition(new System.Numerics.Vector3(1, 2, 3));
        Assert.Same(other.Transform, copy.Transform.Parent);
        // With resetParent, copies are deactivated and also moved back under the pool's own
        // container, here "Own" and not the default one.
        pool.ReturnToPoolEverything(resetParent: true);
        Assert.Same(container.Transform, copy.Transform.Parent);
        Assert.False(copy.ActiveSelf);

        // Destroying a pool removes its name from the manager and empties its list of copies.
        PoolManager.DestroyPool(pool);
        Assert.False(PoolManager.HasPool("MapItem"));
        Assert.Empty(pool.PooledObjects);
    }
}
