/*
 * Checks pooling at three levels: `ObjectPool<T>` with its factory, the `ObjectPoolManager<T>`
 * registry of named pools, and `SceneObjectPool`, which hands out copies of a scene object. The
 * first class works on plain values and needs no device. The second builds a headless device whose
 * scene delegate fills `template` and `pool`, and its tests then use both inside `d.Run`. Most
 * expected slots there follow from one rule: a scan starts after the slot handed out last, wraps
 * round, and stops before it reaches that slot again.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.tests.support;
using vantor.utils;

namespace vantor.tests.lib;

public class ObjectPoolTests
{
    private sealed class Thing
    {
        /// <summary>
        /// Set to 1 while a worker holds the object; it is a field because `Interlocked` and
        /// `Volatile` take it by ref.
        /// </summary>
        public int inUse;
    }

    [Fact]
    public void The_factory_runs_only_when_the_bag_is_empty()
    {
        int made = 0;
        var pool = new ObjectPool<Thing>(() => { made++; return new Thing(); });
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotSame(a, b);
        Assert.Equal(2, made);
        pool.Return(a);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, made);
        pool.Return(b);
        pool.Return(b); // no duplicate check
        // `b` went in twice, so it comes out twice; the bag is then empty and the next Get makes
        // the third object.
        Assert.Same(b, pool.Get());
        Assert.Same(b, pool.Get());
        pool.Get();
        Assert.Equal(3, made);

        Assert.Equal("objectGenerator", Assert.Throws<ArgumentNullException>(() => new ObjectPool<Thing>(null!)).ParamName);
    }

    [Fact]
    public void Concurrent_users_never_share_an_object()
    {
        var pool = new ObjectPool<Thing>(() => new Thing());
        int clashes = 0;
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                var t = pool.Get();
                // Exchange gives back the previous value, so anything but 0 means another worker
                // holds the same object at this moment.
                if (Interlocked.Exchange(ref t.inUse, 1) != 0) Interlocked.Increment(ref clashes);
                // The flag must drop before Return; after it another worker may already hold the
                // object and would count a false clash.
                Volatile.Write(ref t.inUse, 0);
                pool.Return(t);
            }
        });
        Assert.Equal(0, clashes);
    }

    [Fact]
    public void Pools_are_registered_by_name_per_element_type()
    {
        // The registry is static and outlives the test, so a fresh Guid keeps this name apart from
        // those of other tests in the process.
        var name = "pool-" + Guid.NewGuid();
        var first = ObjectPoolManager<string>.CreatePool(name, () => "first");
        Assert.Same(first, ObjectPoolManager<string>.CreatePool(name, () => "second"));
        Assert.Equal("first", ObjectPoolManager<string>.Get(name));
        // The "first" taken above was not put back, so "back" is what the pool holds and the next
        // Get must return it.
        ObjectPoolManager<string>.Return(name, "back");
        Assert.Equal("back", first.Get());

        // Static state exists once per closed generic type, so the same name under `int` neither
        // finds nor disturbs the string pool.
        ObjectPoolManager<int>.CreatePool(name, () => 7);
        Assert.Equal(7, ObjectPoolManager<int>.Get(name));
        Assert.Equal("first", ObjectPoolManager<string>.Get(name));

        // The name begins with a lowercase "pool-", so its upper-case form differs and shows that
        // the lookup is case-sensitive.
        Assert.Throws<KeyNotFoundException>(() => ObjectPoolManager<string>.Get(name.ToUpperInvariant()));
        Assert.Throws<KeyNotFoundException>(() => ObjectPoolManager<string>.Return("missing-" + name, "x"));
    }
}

public sealed class SceneObjectPoolTests : IDisposable
{
    private SceneObject template = null!;
    private SceneObjectPool pool = null!;
    private readonly Device d;

    // rows as set in the scene: amounts and growth as given, 0 and 1 included
    private static readonly (int amount, bool expand)[] Rows = { (3, true), (3, false), (1, true), (1, false) };

    /// <summary>
    /// xUnit makes a new instance for each test case, so scan positions and added rows do not carry
    /// over from one case to the next.
    /// </summary>
    public SceneObjectPoolTests()
    {
        d = TestDevices.Headless("pool", new[]
        {
            new SceneDefinition("S", _ =>
            {
                template = new SceneObject("bullet");
                template.position = new Vector3(5, 6, 7);
                var holder = new SceneObject("pool");
                holder.position = new Vector3(1, 1, 1);
                // The component is added before its rows, so the copies have to be made after this
                // delegate has filled `itemsToPool`.
                pool = holder.AddComponent<SceneObjectPool>();
                foreach (var (amount, expand) in Rows)
                    pool.itemsToPool.Add(new SceneObjectPoolItem { objectToPool = template, amountToPool = amount, shouldExpand = expand });
            }),
        }, firstScene: "S");
    }

    public void Dispose() => d.Dispose();

    /// <summary>
    /// Gives the index of a copy within its row; -1 stands for null, but also for a copy that
    /// belongs to another row.
    /// </summary>
    private int Slot(int entry, SceneObject? copy) => copy is null ? -1 : pool.GetAllPooledObjects(entry).IndexOf(copy);

    [Fact]
    public void Copies_are_made_inactive_under_the_pool_on_creation()
    {
        d.Run(() =>
        {
            Assert.Same(pool, SceneObjectPool.SharedInstance);
            Assert.Equal(Rows.Select(r => r.amount), pool.pooledObjectsList.Select(l => l.Count));
            Assert.Same(pool.pooledObjectsList[^1], pool.pooledObjects);
            foreach (var copy in pool.pooledObjectsList.SelectMany(l => l))
            {
                Assert.NotSame(template, copy);
                Assert.Equal("bullet", copy.name);
                Assert.False(copy.activeSelf);
                Assert.Same(pool.transform, copy.transform.parent);
                Assert.Equal(new Vector3(5, 6, 7), copy.position);
            }
        });
    }

    [Fact]
    public void The_scan_skips_the_slot_handed_out_last()
    {
        d.Run(() =>
        {
            // No copy is activated, so all stay free and the position alone sets the order: it
            // starts at 0, which gives 1, 2, then round to 0.
            Assert.Equal(new[] { 1, 2, 0, 1, 2 }, Enumerable.Range(0, 5).Select(_ => Slot(0, pool.GetPooledObject(0))));
            Assert.Equal(3, pool.GetAllPooledObjects(0).Count);

            // slot 2 was handed out last; only 0 and 1 are looked at, and 0 is free
            pool.GetAllPooledObjects(0)[1].SetActive(true);
            Assert.Equal(0, Slot(0, pool.GetPooledObject(0)));
            // 0 handed out, 1 active: 2 is free
            Assert.Equal(2, Slot(0, pool.GetPooledObject(0)));
        });
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Right_after_set_up_slot_zero_is_never_looked_at(int entry, bool grows)
    {
        d.Run(() =>
        {
            // With the position at 0 the scan covers slots 1 and 2. Both are made active here, so
            // slot 0 is free and still not considered.
            var copies = pool.GetAllPooledObjects(entry);
            copies[1].SetActive(true);
            copies[2].SetActive(true);
            var got = pool.GetPooledObject(entry);
            if (!grows)
            {
                Assert.Null(got);
                Assert.Equal(3, copies.Count);
                return;
            }
            // grown: a fourth copy, inactive, under the pool; the position stays at 0
            Assert.Equal(3, Slot(entry, got));
            Assert.False(got!.activeSelf);
            Assert.Same(pool.transform, got.transform.parent);
            // the grown copy was not activated, so the next scan (1, 2, 3) finds it again
            Assert.Equal(3, Slot(entry, pool.GetPooledObject(entry)));
            // now 3 was handed out last: 0 is looked at and free
            got.SetActive(true);
            Assert.Equal(0, Slot(entry, pool.GetPooledObject(entry)));
        });
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_row_of_one_copy_never_hands_it_out(int entry, bool grows)
    {
        d.Run(() =>
        {
            // A row of one copy leaves 1 - 1 = 0 slots to look at. An expanding row therefore
            // grows and gives slot 1, a fixed row gives null.
            var first = pool.GetPooledObject(entry);
            if (!grows)
            {
                Assert.Null(first);
                Assert.Null(pool.GetPooledObject(entry));
                Assert.Single(pool.GetAllPooledObjects(entry));
                return;
            }
            Assert.Equal(1, Slot(entry, first));
            Assert.Equal(2, pool.GetAllPooledObjects(entry).Count);
        });
    }

    [Fact]
    public void Destroyed_copies_stay_as_dead_slots_that_the_scan_skips()
    {
        d.Run(() =>
        {
            var copies = pool.GetAllPooledObjects(0);
            // The dead copy keeps its index: from position 0 the scan passes 1 and gives 2, then
            // 0, then passes 1 again to 2.
            RuntimeObject.DestroyNow(copies[1]);
            Assert.Equal(2, Slot(0, pool.GetPooledObject(0)));
            Assert.Equal(0, Slot(0, pool.GetPooledObject(0)));
            Assert.Equal(2, Slot(0, pool.GetPooledObject(0)));
            Assert.Equal(3, copies.Count);
        });
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 5)]
    public void AddObject_makes_at_least_two_copies(int amount, int made)
    {
        d.Run(() =>
        {
            var other = new SceneObject("other");
            int index = pool.AddObject(other, amount, false);
            // The new row goes to the end, at index 4. Amounts 0 and 1 are raised to 2, which
            // makes slot 1 reachable for the last check.
            Assert.Equal(Rows.Length, index);
            Assert.Equal(made, pool.GetAllPooledObjects(index).Count);
            Assert.Same(pool.pooledObjects, pool.GetAllPooledObjects(index));
            Assert.Equal(Rows.Length + 1, pool.itemsToPool.Count);
            Assert.Equal(1, Slot(index, pool.GetPooledObject(index)));
        });
    }

    [Fact]
    public void A_failed_AddObject_leaves_the_pool_as_it_was()
    {
        d.Run(() =>
        {
            var gone = new SceneObject("gone");
            RuntimeObject.DestroyNow(gone);
            Assert.Throws<ArgumentNullException>(() => pool.AddObject(null!, 2, false));
            // `Assert.Throws` wants the exact type, so a destroyed object must not raise the
            // derived `ArgumentNullException`.
            Assert.Throws<ArgumentException>(() => pool.AddObject(gone, 2, false));
            Assert.Equal(Rows.Length, pool.itemsToPool.Count);

            var other = new SceneObject("other");
            int index = pool.AddObject(other, 2, false);
            Assert.Equal(Rows.Length, index);
            Assert.All(pool.GetAllPooledObjects(index), c => Assert.Equal(other.name, c.name));
        });
    }

    [Fact]
    public void Entries_outside_the_list_are_out_of_range()
    {
        d.Run(() =>
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetPooledObject(Rows.Length));
            Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetPooledObject(-1));
            Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetAllPooledObjects(Rows.Length));
        });
    }

    [Fact]
    public void The_shared_instance_is_the_newest_pool_of_the_device()
    {
        d.Run(() =>
        {
            var newer = new SceneObject("second").AddComponent<SceneObjectPool>();
            Assert.Same(newer, SceneObjectPool.SharedInstance);
            Assert.Empty(newer.pooledObjectsList);
        });
        // A second device in the same process sees null, so the shared instance is kept per
        // device.
        using var other = TestDevices.Headless("pool-2");
        Assert.Null(other.Run(() => SceneObjectPool.SharedInstance));
    }
}
