/*
 * Checks how object pools reuse, refuse and drop objects, and how the component that owns them
 * finds and destroys them by name. The tests make a pool through CreatePool, whose factory counts
 * new objects and whose hooks switch Active on and off. PooledItem remembers being disposed, which
 * shows whether the pool kept or dropped it. The count pairs compared below are the objects the
 * pool knows, then those free to spawn.
 */
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Framework.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters to the tests that count
/// log lines.
/// </summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class ObjectPoolTests
{
    private readonly ObjectPoolComponent m_Pools = new();
    /// <summary>
    /// Raised by the pool's factory. xUnit builds a new test object for each test, so it starts at
    /// 0 every time.
    /// </summary>
    private int m_Created;

    [Fact]
    public void Spawn_AfterUnspawn_ReusesTheObjectAndRunsTheHooks()
    {
        var pool = CreatePool(capacity: 4);

        var first = pool.Spawn();
        Assert.True(first.Active);
        Assert.True(pool.Unspawn(first));
        Assert.False(first.Active);
        Assert.Equal((1, 1), (pool.Count, pool.CanSpawnCount));

        var again = pool.Spawn();
        Assert.Same(first, again);
        Assert.True(again.Active);
        Assert.Equal(1, m_Created);
        Assert.Equal((1, 0), (pool.Count, pool.CanSpawnCount));
    }

    [Fact]
    public void Unspawn_BeyondCapacity_DropsTheObject()
    {
        var pool = CreatePool(capacity: 1);
        var items = new[] { pool.Spawn(), pool.Spawn(), pool.Spawn() };

        // With room for one free object, all three returns still succeed: one object is kept and
        // the other two are disposed. True means accepted, not stored.
        Assert.All(items, item => Assert.True(pool.Unspawn(item)));

        Assert.Equal((1, 1), (pool.Count, pool.CanSpawnCount));
        Assert.Equal(2, items.Count(item => item.Disposed));
        Assert.False(pool.Spawn().Disposed);
    }

    [Fact]
    public void Unspawn_Twice_IsRefusedSoTheObjectIsNeverHandedOutTwice()
    {
        var pool = CreatePool(capacity: 4);
        var item = pool.Spawn();
        using var log = new LogRecorder();

        Assert.True(pool.Unspawn(item));
        Assert.False(pool.Unspawn(item));
        // An object that the pool never handed out is refused just like a second return, which
        // makes two warnings in all.
        Assert.False(pool.Unspawn(new PooledItem()));

        Assert.Equal(1, pool.CanSpawnCount);
        // One object is free, so the first Spawn takes it and the second has to create another.
        Assert.NotSame(pool.Spawn(), pool.Spawn());
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(line => line.Contains("'Items'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Release_DropsOnlyTheFreeObjects()
    {
        var pool = CreatePool(capacity: 4);
        var inUse = pool.Spawn();
        var free = pool.Spawn();
        pool.Unspawn(free);

        Assert.Equal(1, pool.Release());

        Assert.True(free.Disposed);
        Assert.False(inUse.Disposed);
        Assert.Equal((1, 0), (pool.Count, pool.CanSpawnCount));
        Assert.True(pool.Unspawn(inUse));
        Assert.Equal(1, pool.CanSpawnCount);
    }

    [Fact]
    public void Component_FindsPoolsByNameAndType()
    {
        var pool = CreatePool(capacity: 2);

        Assert.True(m_Pools.HasPool("Items"));
        Assert.Same(pool, m_Pools.GetPool<PooledItem>("Items"));
        // A wrong item type gives null instead of an exception, and names are case-sensitive.
        // Creating a second pool under a taken name throws, even for another item type.
        Assert.Null(m_Pools.GetPool<string>("Items"));
        Assert.Null(m_Pools.GetPool<PooledItem>("items"));
        Assert.Throws<ArgumentException>(() => m_Pools.CreatePool("Items", () => "x", 1));
    }

    [Fact]
    public void DestroyPool_DropsFreeObjectsAndThoseUnspawnedLater()
    {
        var pool = CreatePool(capacity: 4);
        var free = pool.Spawn();
        var inUse = pool.Spawn();
        pool.Unspawn(free);

        Assert.True(m_Pools.DestroyPool("Items"));

        Assert.False(m_Pools.HasPool("Items"));
        Assert.False(m_Pools.DestroyPool("Items"));
        Assert.True(free.Disposed);
        Assert.False(inUse.Disposed);
        // The test still holds the pool after it was destroyed. Returning an object to it then
        // disposes the object instead of keeping it.
        pool.Unspawn(inUse);
        Assert.True(inUse.Disposed);
        Assert.Equal(0, pool.CanSpawnCount);
    }

    private ObjectPool<PooledItem> CreatePool(int capacity) =>
        m_Pools.CreatePool(
            "Items",
            () =>
            {
                m_Created++;
                return new PooledItem();
            },
            capacity,
            onSpawn: item => item.Active = true,
            onUnspawn: item => item.Active = false);
}
