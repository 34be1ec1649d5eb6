/*
 * Checks ObjectPool and the named registry ObjectPoolManager. A pool hands out returned objects
 * first and calls its factory when it has none. The tests count factory calls, let parallel
 * workers compete for objects, and look pools up by name and element type.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.tests.support;
using vantor.utils;

namespace vantor.tests.lib;

public class ObjectPoolTests
{
    /// <summary>
    /// inUse is a field because Interlocked and Volatile need a reference to it.
    /// </summary>
    private sealed class Thing
    {
        public int inUse;
    }

    /// <summary>
    /// Two Gets on an empty pool make two objects, and reusing a makes none. Returning b twice puts
    /// it in twice, so two callers could hold it at once; the third Get finds the pool empty and
    /// raises the count to 3.
    /// </summary>
    [Fact]
    public void TheFactoryRunsOnlyWhenTheBagIsEmpty()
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
        Assert.Same(b, pool.Get());
        Assert.Same(b, pool.Get());
        pool.Get();
        Assert.Equal(3, made);

        Assert.Equal("objectGenerator", Assert.Throws<ArgumentNullException>(() => new ObjectPool<Thing>(null!)).ParamName);
    }

    [Fact]
    public void ConcurrentUsersNeverShareAnObject()
    {
        var pool = new ObjectPool<Thing>(() => new Thing());
        int clashes = 0;
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                var t = pool.Get();
                // Exchange gives back the previous value, so anything but 0 means another worker
                // holds the same object. The flag is cleared before Return; clearing it afterwards
                // could make the next owner count a false clash.
                if (Interlocked.Exchange(ref t.inUse, 1) != 0) Interlocked.Increment(ref clashes);
                Volatile.Write(ref t.inUse, 0);
                pool.Return(t);
            }
        });
        Assert.Equal(0, clashes);
    }

    /// <summary>
    /// The registry is static and outlives the test, so the name carries a new Guid. Creating a
    /// name again returns the existing pool and ignores the new factory. Lookups are
    /// case-sensitive, and an unknown name throws on both Get and Return.
    /// </summary>
    [Fact]
    public void PoolsAreRegisteredByNamePerElementType()
    {
        var name = "pool-" + Guid.NewGuid();
        var first = ObjectPoolManager<string>.CreatePool(name, () => "first");
        Assert.Same(first, ObjectPoolManager<string>.CreatePool(name, () => "second"));
        Assert.Equal("first", ObjectPoolManager<string>.Get(name));
        ObjectPoolManager<string>.Return(name, "back");
        Assert.Equal("back", first.Get());

        ObjectPoolManager<int>.CreatePool(name, () => 7);
        Assert.Equal(7, ObjectPoolManager<int>.Get(name));
        Assert.Equal("first", ObjectPoolManager<string>.Get(name));

        Assert.Throws<KeyNotFoundException>(() => ObjectPoolManager<string>.Get(name.ToUpperInvariant()));
        Assert.Throws<KeyNotFoundException>(() => ObjectPoolManager<string>.Return("missing-" + name, "x"));
    }
}
