/*
 * Covers the pools reached through PoolManager: a path-keyed pool of scene objects and typed class
 * pools with a size limit. Scene objects come back last in, first out, while class pools hand
 * items out in arrival order. The manager is replaced by a new Create and cleared by Destroy, but
 * a class pool outlives it, because ClassPool<T>.Create keeps returning the same instance. Tests
 * therefore use separate item types and clear a pool before relying on its contents.
 */
using Engine;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class PoolTests : EngineRun
{
    /// <summary>
    /// One item type per test keeps the shared class pools, and the sizes they were first created
    /// with, from affecting one another.
    /// </summary>
    sealed class Bullet { public int Hits; }
    sealed class Damage { }
    sealed class Marker { }

    [Fact]
    public void CreateRunsInitAndMakesThePersistentPoolObject()
    {
        var mgr = PoolManager.Create();
        Assert.Same(mgr, PoolManager.instance);
        var root = mgr.GameObjPool.root;
        Assert.Equal("globalPool", root.Name);
        Assert.Same(root.SceneObject, SceneObject.Find("globalPool"));
        Assert.Equal("KeepAcrossLoads", root.SceneObject.Scene.Name);
    }

    [Fact]
    public void TheLastReleasedObjectIsReusedFirst()
    {
        var pool = PoolManager.Create().GameObjPool;
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        // Release switches the object off and moves it under the pool root; the path is the key
        // for getting it back.
        pool.Release(first, "fx/hit");
        pool.Release(second, "fx/hit");
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.root, first.Transform.Parent);

        Assert.Same(second, pool.Get("fx/hit"));
        Assert.Same(first, pool.Get("fx/hit"));
        // An emptied path and a path that was never used both give null, so the caller has to
        // create the object itself.
        Assert.Null(pool.Get("fx/hit"));
        Assert.Null(pool.Get("never/used"));
        // Get leaves the object inactive and still under the root; activating and reparenting are
        // left to the caller.
        Assert.False(second.ActiveSelf);
        Assert.Same(pool.root, second.Transform.Parent);

        var fresh = new SceneObject("fresh");
        pool.Release(fresh, "new/path");
        Assert.Same(fresh, pool.Get("new/path"));
    }

    [Fact]
    public void AnObjectDestroyedWhilePooledIsNotHandedOut()
    {
        var pool = PoolManager.Create().GameObjPool;
        var kept = new SceneObject("kept");
        var lost = new SceneObject("lost");
        pool.Release(kept, "p");
        pool.Release(lost, "p");
        // The destroyed object is the newest entry, so Get has to pass over it to reach "kept".
        // The step lets the destruction finish first.
        EngineObject.Destroy(lost);
        Runtime.Step(0.01);
        Assert.Same(kept, pool.Get("p"));
    }

    [Fact]
    public void AClassPoolKeepsItsLimitInArrivalOrder()
    {
        var pool = PoolManager.Create().GetClassPool<Bullet>(2);
        // The first size wins: asking again with 50 returns the existing pool, still limited to 2.
        Assert.Same(pool, PoolManager.instance.GetClassPool<Bullet>(50));
        Assert.Equal(2, pool.PoolSize);
        pool.Clear();

        var made = pool.Get();
        Assert.NotNull(made);
        Bullet a = new() { Hits = 1 }, b = new() { Hits = 2 }, c = new() { Hits = 3 };
        pool.Release(a);
        pool.Release(b);
        pool.Release(c);
        Assert.Equal(2, pool.Count);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.Get().Hits);
        // With the limit of 2 reached, c was dropped, so the third Get supplies a new object.
        Assert.NotSame(c, pool.Get());
    }

    [Fact]
    public void ReleasingNoneWithRoomLogsAndFails()
    {
        var pool = ClassPool<Damage>.Create(1);
        pool.Clear();
        using var log = Log.Capture();
        // With room left, a null item logs an error and throws.
        var e = Assert.Throws<ArgumentNullException>(() => pool.Release(null));
        Assert.Contains(log.Lines, l => l.Item1 == LogType.Error && l.Item2.EndsWith("] : try pool null item"));
        pool.Release(new Damage());
        // The limit is tested before the null check, so a full pool ignores null without a second
        // log line.
        pool.Release(null); // full: dropped, nothing else
        Assert.Single(log.Lines);
    }

    [Fact]
    public void DestroyEmptiesTheClassPoolsButLeavesThemAndTheObjects()
    {
        var mgr = PoolManager.Create();
        var pool = mgr.GetClassPool<Marker>(4);
        pool.Release(new Marker());
        var go = new SceneObject("pooled");
        mgr.GameObjPool.Release(go, "x");
        mgr.Destroy();
        Assert.Null(PoolManager.instance);
        Assert.Equal(0, pool.Count);
        Assert.Empty(mgr.classPoolDict);
        // The pool is still registered for its type after Destroy, and pooled scene objects also
        // stay available, as the next assert shows.
        Assert.Same(pool, ClassPool<Marker>.Create(9));
        Assert.Same(go, mgr.GameObjPool.Get("x"));
    }

    [Fact]
    public void ASecondCreateLogsAndReplaces()
    {
        var first = PoolManager.Create();
        // Capture starts after the first Create, so the error can only come from the second.
        using var log = Log.Capture();
        var second = PoolManager.Create();
        Assert.NotSame(first, second);
        Assert.Contains(log.Lines, l => l.Item1 == LogType.Error && l.Item2.Contains("This method only allows TQMain to call once"));
    }
}
