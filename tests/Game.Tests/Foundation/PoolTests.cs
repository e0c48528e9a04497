/*
 * Checks AutoPool, which creates objects when empty and takes them back up to a limit, and
 * PoolObject, whose instances return to a static pool of their class through Destroy. The nested
 * classes are probes whose fields show what a return changes.
 */
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class PoolTests
{
    /// <summary>
    /// One field of each kind: returning an item nulls the assignable reference, but leaves the
    /// readonly list and the number as they were.
    /// </summary>
    private sealed class Item
    {
        public object? Taken;
        public readonly List<int> Kept = new();
        public int Count;
    }

    private sealed class NoCtor
    {
        public NoCtor(int x) => _ = x;
    }

    private sealed class Pooled : PoolObject<Pooled>
    {
        public int Destroys;
        protected override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void FullPool_RefusesTheExtraObject_AndReturnsClearTakenReferencesOnly()
    {
        var pool = new AutoPool<Item>(2);
        var a = pool.Pop()!;
        var b = pool.Pop()!;
        var c = pool.Pop()!;
        a.Taken = new object();
        a.Count = 5;
        Assert.True(pool.Back(a));
        Assert.True(pool.Back(b));
        Assert.False(pool.Back(c));
        Assert.Equal(2, pool.size);
        Assert.Null(a.Taken);
        Assert.NotNull(a.Kept);
        Assert.Equal(5, a.Count);
        // Last in, first out.
        Assert.Same(b, pool.Pop());
    }

    [Fact]
    public void DefaultLimitIs256_AndABadLimitIsRefused()
    {
        var pool = new AutoPool<Item>();
        var items = Enumerable.Range(0, 257).Select(_ => pool.Pop()!).ToList();
        // Back reports whether the object was accepted, so of 257 offered the last one is refused.
        Assert.Equal(256, items.Count(pool.Back));
        pool.maxSize = 0;
        Assert.Equal(256, pool.maxSize);
    }

    [Fact]
    public void ClassWithoutParameterlessConstructor_HandsOutNothing()
    {
        var pool = new AutoPool<NoCtor>(4);
        Assert.Null(pool.Pop());
    }

    [Fact]
    public void PooledObject_DestroyTwice_ReturnsOnce_AndCreateBumpsTheVersion()
    {
        // The pool is static, so leftovers would upset the size check below.
        Pooled.pool.Clear();
        var p = Pooled.Create();
        var v = p.version;
        p.Destroy();
        // Were this second call to return the object again, the pool would hold it twice and hand
        // it to two owners.
        p.Destroy();
        Assert.Equal(1, p.Destroys);
        Assert.Equal(1, Pooled.pool.size);
        var again = Pooled.Create();
        Assert.Same(p, again);
        Assert.Equal(v + 1, again.version);
        Assert.True(PoolObject<Pooled>.IsLive(again));
    }
}
