/*
 * Checks two kinds of pool: game object pools, which park inactive copies of a template under a
 * common root, and generic pools, which make plain items on demand. Both are reached through
 * ObjectPoolManager.instance, which makes itself on first use, so with a new world for each test
 * no pool carries over. Refused operations give null or do nothing and write to the log, so the
 * tests compare the captured lines as well as the stock. The Ticker on the template shows which
 * lifecycle calls pooling causes.
 */
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;

namespace Tova.Shell.Tests.foundation;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        // Disposing the world destroys the manager: the next test's first use makes a new one.
        _world.Dispose();
    }

    /// <summary>Counts its lifecycle calls, to see what pooling does to a copy's components.</summary>
    public sealed class Ticker : Component
    {
        // Not scene data (private setters): a copy starts from zero, not from the template's counts.
        public int created { get; private set; }
        public int enabled { get; private set; }
        public int disabled { get; private set; }
        protected override void OnCreated() => created++;
        protected override void OnEnabled() => enabled++;
        protected override void OnDisabled() => disabled++;
    }

    private static GameObject Template()
    {
        var t = new GameObject("Bullet");
        t.AddComponent<Ticker>();
        // The child lets a test see that a copy takes the whole hierarchy along and not just the
        // root object.
        new GameObject("Trail").Transform.SetParent(t.Transform, false);
        return t;
    }

    /// <summary>
    /// Looked up afresh on each call, because a test destroys the root and a kept reference would
    /// go stale. Call it only once a pool has been created.
    /// </summary>
    private static Transform PoolRoot() => ObjectPoolManager.instance.Transform.Find("ObjectPool")!;

    [Fact]
    public void A_pool_parks_its_initial_copies_inactive_under_the_pool_root()
    {
        var template = Template();
        var pool = ObjectPoolManager.instance.CreatePool("bullets", 3, 10, template);

        var manager = GameObject.Find("ObjectPoolManager")!;
        Assert.True(manager.SurvivesSceneLoad);
        var root = PoolRoot();
        Assert.Equal(System.Numerics.Vector3.One, root.LocalScale);
        Assert.Equal(3, root.ChildCount);
        Assert.All(root.Children, c =>
        {
            Assert.NotSame(template, c.GameObject);
            Assert.Equal("Bullet", c.GameObject.Name);
            Assert.False(c.GameObject.ActiveSelf);
            Assert.Equal("Trail", Assert.Single(c.Children).GameObject.Name);
            // Made active at the top level, then parked: created and enabled once, then disabled.
            var t = c.GameObject.GetComponent<Ticker>()!;
            Assert.Equal((1, 1, 1), (t.created, t.enabled, t.disabled));
        });
        // The template is only copied from: it stays active and is not one of the parked objects.
        Assert.True(template.ActiveSelf);
        Assert.Same(pool, ObjectPoolManager.instance.GetPool("bullets"));
        // The root and its parked copies must survive a scene change together with the manager, or
        // the pool would hold destroyed objects.
        _world.LoadScene();
        Assert.True(EngineObject.IsPresent(manager));
        Assert.Equal(3, PoolRoot().ChildCount);
    }

    [Fact]
    public void Objects_come_out_active_last_in_first_out_and_the_stock_does_not_grow()
    {
        var m = ObjectPoolManager.instance;
        m.CreatePool("p", 3, 10, Template());
        var taken = new[] { m.Get("p")!, m.Get("p")!, m.Get("p")! };
        Assert.Equal(3, taken.Distinct().Count());
        Assert.All(taken, go => Assert.True(go.ActiveInHierarchy));
        // Taking a copy activates it but leaves it under the root, so its child index still holds.
        // Copies parked as 0, 1, 2 come out as 2, 1, 0.
        Assert.Same(PoolRoot().GetChild(2).GameObject, taken[0]); // the last one parked comes out first

        // The stock is fixed at the initial 3. The maximum of 10 does not make it grow, so a
        // fourth request gives null and both warnings.
        Assert.Null(m.Get("p"));
        Assert.Equal(
            ["No object available & cannot grow pool: p", "No object available in pool. Consider setting fixedSize to false.: p"],
            _log.Messages(LogLevel.Warning));

        m.Release("p", taken[1]);
        Assert.False(taken[1].ActiveSelf);
        Assert.Same(PoolRoot(), taken[1].Transform.Parent);
        var again = m.Get("p");
        // The released copy is the only one in stock, so it has to be the one that comes back.
        Assert.Same(taken[1], again);
        Assert.True(again!.ActiveInHierarchy);
        Assert.Equal(3, again.GetComponent<Ticker>()!.enabled); // made, first taken, taken again
    }

    [Fact]
    public void A_pool_of_no_copies_is_empty_from_the_start()
    {
        ObjectPoolManager.instance.CreatePool("none", 0, 5, Template());
        Assert.Null(ObjectPoolManager.instance.Get("none"));
        // The same pair of warnings as for a pool that has been used up.
        Assert.Equal(2, _log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_pool_of_the_same_name_replaces_the_old_one_whose_copies_stay_parked()
    {
        var m = ObjectPoolManager.instance;
        var first = m.CreatePool("p", 2, 2, Template());
        var second = m.CreatePool("p", 1, 1, Template());
        Assert.NotSame(first, second);
        Assert.Same(second, m.GetPool("p"));
        // Two copies from the replaced pool and one from the new pool. Replacing a pool does not
        // destroy the old copies.
        Assert.Equal(3, PoolRoot().ChildCount);
        Assert.All(PoolRoot().Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.NotNull(m.Get("p"));
        // Only one copy can be had, so the stock is that of the second pool and the two older
        // copies are out of reach by name.
        Assert.Null(m.Get("p"));
    }

    [Fact]
    public void Unknown_pool_names_are_logged_and_change_nothing()
    {
        var m = ObjectPoolManager.instance;
        Assert.Null(m.GetPool("nope"));
        // GetPool is a silent query, whereas Get logs an error and Release a warning for the same
        // unknown name.
        Assert.Empty(_log.Entries);

        Assert.Null(m.Get("nope"));
        Assert.Equal(["Invalid pool name specified: nope"], _log.Messages(LogLevel.Error));

        var loose = new GameObject("loose");
        m.Release("nope", loose);
        Assert.Equal(["No pool available with name: nope"], _log.Messages(LogLevel.Warning));
        // The release is refused before the object is touched, so the caller still has it active
        // and without a parent.
        Assert.True(loose.ActiveSelf);
        Assert.Null(loose.Transform.Parent);
    }

    [Fact]
    public void Returning_to_a_pool_under_another_name_names_the_pool_itself()
    {
        var pool = ObjectPoolManager.instance.CreatePool("mine", 0, 0, Template());
        var go = new GameObject("go");
        // Called on the pool itself, because the manager picks the pool by name and would not
        // bring about this mismatch. The expected text ends in a space.
        pool.ReturnObjectToPool("theirs", go);
        Assert.Equal(["Trying to add object to incorrect pool mine "], _log.Messages(LogLevel.Error));
        Assert.True(go.ActiveSelf);
        Assert.Null(pool.NextAvailableObject());
    }

    [Fact]
    public void A_second_release_and_a_destroyed_object_are_refused_so_nothing_is_handed_out_twice()
    {
        var m = ObjectPoolManager.instance;
        var pool = m.CreatePool("p", 1, 1, Template());
        var copy = m.Get("p")!;
        m.Release("p", copy);
        // Were this accepted, the stock would hold one copy twice and two callers could be given
        // the same object.
        m.Release("p", copy);
        Assert.Equal(["Bullet given back to pool p twice: the second release is ignored"], _log.Messages(LogLevel.Error));
        Assert.Equal(1, pool.AvailableCount);
        Assert.Same(copy, m.Get("p"));
        Assert.Null(m.Get("p"));

        // Out again, it may be given back again; an object from elsewhere is taken in as before.
        m.Release("p", copy);
        var stranger = new GameObject("stranger");
        m.Release("p", stranger);
        // The returned copy and the stranger make 2, although the pool was created with a size and
        // maximum of 1: neither number limits what is taken back.
        Assert.Equal(2, pool.AvailableCount);

        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        // A destroyed object is still a non-null reference, so the pool has to check for its
        // presence. The count stays at 2.
        m.Release("p", gone);
        Assert.Equal("Trying to return a missing object to pool p", _log.Messages(LogLevel.Error).Last());
        Assert.Equal(2, pool.AvailableCount);
        Assert.Equal(["Bullet", "stranger"], PoolRoot().Children.Select(c => c.GameObject.Name).Distinct());
    }

    [Fact]
    public void The_manager_is_made_again_after_it_was_destroyed_and_so_is_the_pool_root()
    {
        var first = ObjectPoolManager.instance;
        Assert.Same(first, ObjectPoolManager.instance);
        first.CreatePool("p", 1, 1, Template());
        // Only the root is destroyed here. The manager lives on and makes a new root when the next
        // pool is created.
        EngineObject.DestroyImmediate(PoolRoot().GameObject);
        first.CreatePool("q", 1, 1, Template());
        // The one child is the copy for "q"; the copy for "p" went with the old root.
        Assert.Equal(1, PoolRoot().ChildCount);

        EngineObject.DestroyImmediate(first.GameObject);
        var second = ObjectPoolManager.instance;
        Assert.NotSame(first, second);
        Assert.True(second.GameObject.SurvivesSceneLoad);
        // Pools belong to the manager that created them, so a new manager knows none of the
        // earlier names.
        Assert.Null(second.GetPool("p"));
    }

    [Fact]
    public void Generic_pools_make_items_on_demand_and_refuse_a_second_release()
    {
        var log = new List<string>();
        var m = ObjectPoolManager.instance;
        // The callbacks write down the item count at each get, and the release callback empties
        // the list, so the log shows the state in which an item is handed out.
        var pool = m.CreatePool<List<int>>("lists", l => log.Add($"get {l.Count}"), l => { l.Clear(); log.Add("release"); });
        Assert.Same(pool, m.GetPool<List<int>>("lists"));
        // The name alone is not enough: asking for it with another item type gives null.
        Assert.Null(m.GetPool<System.Text.StringBuilder>("lists"));

        var a = m.Get<List<int>>("lists")!;
        var b = pool.Get();
        a.Add(1);
        // The counts are made, handed out and idle, and the first is the sum of the others: 2 = 2
        // + 0 here, and 2 = 1 + 1 after one release.
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
        m.Release("lists", a);
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        // The refused release changes no count and does not run the release callback, which is why
        // "release" stands only once in the final log.
        pool.Release(a);
        Assert.Equal(1, pool.countInactive);
        Assert.Contains("given back to its pool twice", Assert.Single(_log.Messages(LogLevel.Error)), StringComparison.Ordinal);
        // An idle item is used before a new one is made. It held one number when released and
        // comes back empty.
        Assert.Same(a, pool.Get());
        Assert.Empty(a);
        Assert.NotSame(a, b);
        Assert.Equal(["get 0", "get 0", "release", "get 0"], log);

        Assert.Null(m.Get<List<int>>("other"));
        Assert.Contains("Invalid pool name specified: other", _log.Messages(LogLevel.Error));
        m.Release("other", b);
        Assert.Equal(["No pool available with name: other"], _log.Messages(LogLevel.Warning));
    }

    /// <summary>Holds pool settings the way scene data gives them.</summary>
    public sealed class PoolSetup : Component
    {
        /// <summary>
        /// Filled by field name from the scene data, and null until then.
        /// </summary>
        public List<PoolInfo>? pools;
    }

    [Fact]
    public void Pool_settings_are_filled_by_scene_data()
    {
        // The type has to be registered before the template is instantiated, because the JSON
        // refers to the component by this name.
        ComponentRegistry.Shared.Register<PoolSetup>("PoolSetup");
        var root = _world.Instantiate(new GameObjectTemplate("setup", """
            { "format": "tova-template", "version": 1, "objects": [ { "name": "Setup",
              "components": [ { "type": "PoolSetup", "fields": { "pools": [
                  { "poolName": "coins", "prefab": { "path": "Coin" }, "poolSize": 4, "fixedSize": true } ] } } ],
              "children": [ { "name": "Coin", "active": false } ] } ] }
            """));
        var info = Assert.Single(root.GetComponent<PoolSetup>()!.pools!);
        Assert.Equal(("coins", 4, true), (info.poolName, info.poolSize, info.fixedSize));
        // The prefab path leads to the child created along with this root, so the setting holds a
        // live object of the same hierarchy.
        Assert.Same(root.Transform.Find("Coin")!.GameObject, info.prefab);

        // An inactive template gives inactive copies, parked all the same.
        ObjectPoolManager.instance.CreatePool(info.poolName!, info.poolSize, info.poolSize, info.prefab!);
        Assert.Equal(4, PoolRoot().ChildCount);
        var coin = ObjectPoolManager.instance.Get("coins")!;
        // Get activates the copy itself, so an inactive template still yields a usable object.
        Assert.True(coin.ActiveInHierarchy);
    }
}
