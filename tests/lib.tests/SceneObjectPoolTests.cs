/*
 * Checks how `SceneObjectPool` makes, hands out and adds copies of a template object. The
 * constructor builds a headless device whose scene delegate creates the template and a pool with
 * four rows, and the tests then work on that pool inside `_d.Run`. Each row keeps its own list of
 * copies and its own scan position, so an `entry` argument picks a row and `Slot` turns a returned
 * copy back into its index. Taking a copy does not activate it; the tests do that themselves where
 * a slot has to count as taken.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.tests.support;
using vantor.utils;

namespace vantor.tests.lib;

public sealed class SceneObjectPoolTests : IDisposable
{
    /// <summary>
    /// Set by the scene delegate and not directly by the constructor; `null!` only quiets the
    /// nullable check until then.
    /// </summary>
    private SceneObject _template = null!;
    private SceneObjectPool _pool = null!;
    private readonly Device _d;

    // rows as set in the scene: amounts and growth as given, 0 and 1 included
    private static readonly (int amount, bool expand)[] _rows = { (3, true), (3, false), (1, true), (1, false) };

    public SceneObjectPoolTests()
    {
        _d = TestDevices.Headless("pool", new[]
        {
            new SceneDefinition("S", _ =>
            {
                _template = new SceneObject("bullet");
                _template.position = new Vector3(5, 6, 7);
                var holder = new SceneObject("pool");
                holder.position = new Vector3(1, 1, 1);
                _pool = holder.AddComponent<SceneObjectPool>();
                foreach (var (amount, expand) in _rows)
                    _pool.itemsToPool.Add(new SceneObjectPoolItem { objectToPool = _template, amountToPool = amount, shouldExpand = expand });
            }),
        }, firstScene: "S");
    }

    public void Dispose() => _d.Dispose();

    private int Slot(int entry, SceneObject? copy) => copy is null ? -1 : _pool.GetAllPooledObjects(entry).IndexOf(copy);

    [Fact]
    public void CopiesAreMadeInactiveUnderThePoolOnCreation()
    {
        _d.Run(() =>
        {
            Assert.Same(_pool, SceneObjectPool.SharedInstance);
            // One list per row in the same order, here 3, 3, 1 and 1 copies; `pooledObjects` is
            // the last of those lists, not a merged one.
            Assert.Equal(_rows.Select(r => r.amount), _pool.pooledObjectsList.Select(l => l.Count));
            Assert.Same(_pool.pooledObjectsList[^1], _pool.pooledObjects);
            foreach (var copy in _pool.pooledObjectsList.SelectMany(l => l))
            {
                Assert.NotSame(_template, copy);
                Assert.Equal("bullet", copy.name);
                Assert.False(copy.activeSelf);
                Assert.Same(_pool.transform, copy.transform.parent);
                // The holder's (1, 1, 1) is not added: a copy keeps the template's position
                // although it hangs under the pool.
                Assert.Equal(new Vector3(5, 6, 7), copy.position);
            }
        });
    }

    [Fact]
    public void TheScanSkipsTheSlotHandedOutLast()
    {
        _d.Run(() =>
        {
            // The position starts at 0 and moves to each slot handed out, so the fourth call
            // begins after 0 and gives 1 again.
            Assert.Equal(new[] { 1, 2, 0, 1, 2 }, Enumerable.Range(0, 5).Select(_ => Slot(0, _pool.GetPooledObject(0))));
            Assert.Equal(3, _pool.GetAllPooledObjects(0).Count);

            // slot 2 was handed out last; only 0 and 1 are looked at, and 0 is free
            _pool.GetAllPooledObjects(0)[1].SetActive(true);
            Assert.Equal(0, Slot(0, _pool.GetPooledObject(0)));
            // 0 handed out, 1 active: 2 is free
            Assert.Equal(2, Slot(0, _pool.GetPooledObject(0)));
        });
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void RightAfterSetUpSlotZeroIsNeverLookedAt(int entry, bool grows)
    {
        _d.Run(() =>
        {
            var copies = _pool.GetAllPooledObjects(entry);
            copies[1].SetActive(true);
            copies[2].SetActive(true);
            var got = _pool.GetPooledObject(entry);
            if (!grows)
            {
                // A fixed row gives null when the slots it looks at are active, and its list keeps
                // its three copies.
                Assert.Null(got);
                Assert.Equal(3, copies.Count);
                return;
            }
            // grown: a fourth copy, inactive, under the pool; the position stays at 0
            Assert.Equal(3, Slot(entry, got));
            Assert.False(got!.activeSelf);
            Assert.Same(_pool.transform, got.transform.parent);
            // the grown copy was not activated, so the next scan (1, 2, 3) finds it again
            Assert.Equal(3, Slot(entry, _pool.GetPooledObject(entry)));
            // now 3 was handed out last: 0 is looked at and free
            got.SetActive(true);
            Assert.Equal(0, Slot(entry, _pool.GetPooledObject(entry)));
        });
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ARowOfOneCopyNeverHandsItOut(int entry, bool grows)
    {
        _d.Run(() =>
        {
            var first = _pool.GetPooledObject(entry);
            if (!grows)
            {
                Assert.Null(first);
                // The second call fails like the first: a null result does not bring slot 0 within
                // reach.
                Assert.Null(_pool.GetPooledObject(entry));
                Assert.Single(_pool.GetAllPooledObjects(entry));
                return;
            }
            Assert.Equal(1, Slot(entry, first));
            Assert.Equal(2, _pool.GetAllPooledObjects(entry).Count);
        });
    }

    [Fact]
    public void DestroyedCopiesStayAsDeadSlotsThatTheScanSkips()
    {
        _d.Run(() =>
        {
            var copies = _pool.GetAllPooledObjects(0);
            RuntimeObject.DestroyNow(copies[1]);
            Assert.Equal(2, Slot(0, _pool.GetPooledObject(0)));
            Assert.Equal(0, Slot(0, _pool.GetPooledObject(0)));
            Assert.Equal(2, Slot(0, _pool.GetPooledObject(0)));
            // Destroyed copies are not removed from the list, so the indexes of the others stay
            // valid.
            Assert.Equal(3, copies.Count);
        });
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 5)]
    public void AddObjectMakesAtLeastTwoCopies(int amount, int made)
    {
        _d.Run(() =>
        {
            var other = new SceneObject("other");
            // The returned index is the entry number to pass to the other methods; four rows
            // exist, so the new one is 4.
            int index = _pool.AddObject(other, amount, false);
            Assert.Equal(_rows.Length, index);
            Assert.Equal(made, _pool.GetAllPooledObjects(index).Count);
            // `pooledObjects` moves on to the list of the row added last.
            Assert.Same(_pool.pooledObjects, _pool.GetAllPooledObjects(index));
            Assert.Equal(_rows.Length + 1, _pool.itemsToPool.Count);
            Assert.Equal(1, Slot(index, _pool.GetPooledObject(index)));
        });
    }

    [Fact]
    public void AFailedAddObjectLeavesThePoolAsItWas()
    {
        _d.Run(() =>
        {
            var gone = new SceneObject("gone");
            RuntimeObject.DestroyNow(gone);
            Assert.Throws<ArgumentNullException>(() => _pool.AddObject(null!, 2, false));
            Assert.Throws<ArgumentException>(() => _pool.AddObject(gone, 2, false));
            // Both bad arguments are refused before a row is stored; a leftover row would shift
            // the index checked below from 4 to a higher one.
            Assert.Equal(_rows.Length, _pool.itemsToPool.Count);

            var other = new SceneObject("other");
            int index = _pool.AddObject(other, 2, false);
            Assert.Equal(_rows.Length, index);
            Assert.All(_pool.GetAllPooledObjects(index), c => Assert.Equal(other.name, c.name));
        });
    }

    [Fact]
    public void EntriesOutsideTheListAreOutOfRange()
    {
        _d.Run(() =>
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => _pool.GetPooledObject(_rows.Length));
            // Valid entries run from 0 to 3, so 4 and -1 are the nearest values outside on either
            // side.
            Assert.Throws<ArgumentOutOfRangeException>(() => _pool.GetPooledObject(-1));
            Assert.Throws<ArgumentOutOfRangeException>(() => _pool.GetAllPooledObjects(_rows.Length));
        });
    }

    [Fact]
    public void TheSharedInstanceIsTheNewestPoolOfTheDevice()
    {
        _d.Run(() =>
        {
            var newer = new SceneObject("second").AddComponent<SceneObjectPool>();
            Assert.Same(newer, SceneObjectPool.SharedInstance);
            // This pool was given no rows, so it holds no lists, yet it still takes over as the
            // shared instance.
            Assert.Empty(newer.pooledObjectsList);
        });
        using var other = TestDevices.Headless("pool-2");
        Assert.Null(other.Run(() => SceneObjectPool.SharedInstance));
    }
}
