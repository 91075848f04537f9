/*
 * Exercises a prefab-keyed object pool on a headless engine. The constructor registers two
 * counting factories and attaches the pool to a new GameObject; the tests then take and return
 * objects and check queue counts, identity and hierarchy. m_iBuilt tells a fresh copy from a
 * reused one, and m_kWarnings gathers warnings logged meanwhile. xUnit builds a new instance per
 * test, so these fields start fresh, but the log event and AObjectPool.I are static, which is why
 * Dispose unhooks the handler and shuts down the host.
 */
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests.Util;

public class AObjectPoolTests : IDisposable
{
    private readonly HeadlessHost m_kHost = new();
    private readonly List<string> m_kWarnings = new();
    private readonly AObjectPool m_kPool;
    /// <summary>
    /// Raised inside the prefab factories, so it counts copies built; a take served from a queue
    /// leaves it unchanged.
    /// </summary>
    private int m_iBuilt;

    public AObjectPoolTests()
    {
        // Hooked before the pool exists, so the tests that expect no warnings cover setup as well.
        Log.MessageReceived += Collect;
        var kRes = Resources.Of(m_kHost.Engine);
        kRes.RegisterPrefab("prefabs/Gem", () => { m_iBuilt++; return new GameObject("Gem"); });
        kRes.RegisterPrefab("prefabs/unit_knight", () => { m_iBuilt++; return new GameObject("unit_knight"); });
        m_kPool = new GameObject("ObjectPool").AddComponent<AObjectPool>();
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting other tests' warnings.
        Log.MessageReceived -= Collect;
        m_kHost.Dispose();
    }

    private void Collect(string text, string stack, LogType type)
    {
        if (type == LogType.Warning) m_kWarnings.Add(text);
    }

    [Fact]
    public void Empty_queue_creates_copies_and_returned_ones_come_back_oldest_first()
    {
        Assert.Same(m_kPool, AObjectPool.I);
        var a = m_kPool.GetObject("prefabs/Gem")!;
        var b = m_kPool.GetObject("prefabs/Gem")!;
        Assert.NotSame(a, b);
        Assert.Equal(2, m_iBuilt);
        Assert.True(a.ActiveInHierarchy);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(0, m_kPool.GetCount("prefabs/Gem"));

        // Returned in the reverse of creation order, so the takes below tell the orders apart:
        // oldest return first gives b then a, while creation order or a stack would give a then b.
        m_kPool.ReturnObject(b, 0);
        m_kPool.ReturnObject(a, 0);
        Assert.Equal(2, m_kPool.GetCount("prefabs/Gem"));
        Assert.False(a.ActiveSelf);
        // An idle object is switched off itself and also parked under an inactive container named
        // Gem, which sits below the pool's own transform.
        var kContainer = a.Transform.Parent!.GameObject;
        Assert.Equal("Gem", kContainer.Name);
        Assert.False(kContainer.ActiveSelf);
        Assert.Same(m_kPool.Transform, kContainer.Transform.Parent);

        Assert.Same(b, m_kPool.GetObject("prefabs/Gem"));
        Assert.Same(a, m_kPool.GetObject("prefabs/Gem"));
        Assert.Equal(2, m_iBuilt);
        Assert.True(a.ActiveInHierarchy);
        Assert.Null(a.Transform.Parent);
        // Both Gems are out again, so this take finds an empty queue and builds a third. The
        // generic overload answers the component, which must already carry its pool link.
        var kMark = m_kPool.GetObject<PooledObject>("prefabs/Gem");
        Assert.NotNull(kMark?.m_kPool);
        Assert.Equal(3, m_iBuilt);
    }

    [Fact]
    public void Returning_a_foreign_object_destroys_it_with_the_warning()
    {
        var kStray = new GameObject("Stray");
        // A delay of 0 acts within the call: the next line sees the object destroyed without a
        // frame having run.
        m_kPool.ReturnObject(kStray, 0);
        Assert.True(kStray.IsDestroyed);
        Assert.Contains("Stray was returned to a pool it wasn't spawned from! Destroying.", m_kWarnings);
        m_kPool.ReturnObject((GameObject?)null, 0); // nothing happens
    }

    [Fact]
    public void Delayed_return_leaves_the_object_in_use_until_then()
    {
        var kGem = m_kPool.GetObject("prefabs/Gem")!;
        m_kPool.ReturnObject(kGem, 2f);
        // 1.9 s stays short of the 2 s delay, and the further 0.2 s brings the total to 2.1 s,
        // just past it.
        m_kHost.RunSeconds(1.9f);
        Assert.True(kGem.ActiveInHierarchy);
        Assert.Equal(0, m_kPool.GetCount("prefabs/Gem"));
        m_kHost.RunSeconds(0.2f);
        Assert.False(kGem.ActiveInHierarchy);
        Assert.Equal(1, m_kPool.GetCount("prefabs/Gem"));
    }

    [Fact]
    public void Missing_template_answers_nothing_unless_a_fallback_stands_in()
    {
        Assert.Null(m_kPool.GetObject("prefabs/unit_nobody"));
        Assert.Equal(0, m_kPool.GetCount("prefabs/unit_nobody"));

        var kUnit = m_kPool.GetObjectOrFallback("prefabs/unit_nobody", "prefabs/unit_knight")!;
        Assert.Equal("unit_knight", kUnit.Name);
        m_kPool.ReturnObject(kUnit, 0);
        // The stand-in's queue now lives under the requested name: no second load, the same object back.
        Assert.Equal(1, m_kPool.GetCount("prefabs/unit_nobody"));
        Assert.Equal(0, m_kPool.GetCount("prefabs/unit_knight"));
        // This name failed at the top of the test; it works now because the fallback's object was
        // queued under it.
        Assert.Same(kUnit, m_kPool.GetObject("prefabs/unit_nobody"));
        Assert.Null(m_kPool.GetObjectOrFallback("prefabs/a", "prefabs/b"));
    }

    [Fact]
    public void Clear_all_destroys_idle_objects_only_and_double_returns_are_ignored()
    {
        var kIdle = m_kPool.GetObject("prefabs/Gem")!;
        var kBusy = m_kPool.GetObject("prefabs/Gem")!;
        m_kPool.ReturnObject(kIdle, 0);
        // Were the second return accepted, the same object would sit in the queue twice and could
        // be handed to two takers. The count stays at 1 and a warning is logged instead.
        m_kPool.ReturnObject(kIdle, 0);
        Assert.Equal(1, m_kPool.GetCount("prefabs/Gem"));
        Assert.Contains(m_kWarnings, w => w.Contains("twice"));

        m_kPool.ClearAll();
        Assert.True(kIdle.IsDestroyed);
        Assert.False(kBusy.IsDestroyed);
        Assert.Equal(0, m_kPool.GetCount("prefabs/Gem"));

        // An object that was out during ClearAll can still be returned, and its queue works as
        // before.
        m_kPool.ReturnObject(kBusy, 0);
        Assert.Same(kBusy, m_kPool.GetObject("prefabs/Gem"));
    }

    [Fact]
    public void A_later_pool_does_not_replace_the_first_and_the_accessor_clears_with_it()
    {
        var kSecond = new GameObject("ObjectPool2").AddComponent<AObjectPool>();
        Assert.Same(m_kPool, AObjectPool.I);
        // Destroying a pool that the accessor does not point to must leave the accessor alone.
        GameObject.DestroyImmediate(kSecond.GameObject);
        Assert.Same(m_kPool, AObjectPool.I);

        m_kPool.GetObject("prefabs/Gem");
        GameObject.DestroyImmediate(m_kPool.GameObject);
        Assert.Null(AObjectPool.I);
        Assert.Empty(AObjectPool.ms_kPools);
    }
    [Fact]
    public void Prewarm_fills_a_queue_up_to_the_count_and_takes_come_from_it()
    {
        // The count is a level to reach, not an amount to add: 3 on an empty queue builds three,
        // then 2 builds none because three already wait. The result is the number built, so a
        // missing prefab answers 0, without a warning.
        Assert.Equal(3, m_kPool.Prewarm("prefabs/Gem", 3));
        Assert.Equal(0, m_kPool.Prewarm("prefabs/Gem", 2));
        Assert.Equal(3, m_kPool.GetCount("prefabs/Gem"));
        Assert.Equal(0, m_kPool.Prewarm("prefabs/missing", 4));
        for (var i = 0; i < 3; i++) Assert.NotNull(m_kPool.GetObject("prefabs/Gem"));
        Assert.Equal(3, m_iBuilt);
        Assert.Empty(m_kWarnings);
    }

    [Fact]
    public void Delayed_returns_reuse_their_sequences_and_allocate_nothing_once_warm()
    {
        m_kPool.Prewarm("prefabs/Gem", 8);
        void Cycle()
        {
            // a shot every frame, each back after a flight of its own length
            var kGem = m_kPool.GetObject("prefabs/Gem")!;
            // Delays run from 0.03 to 0.07 s: frame count 7 gives 7 % 5 = 2, hence 0.05 s. A take
            // with a long delay may be followed by one with a short delay, so returns need not
            // fall due in the order they were asked for.
            m_kPool.ReturnObject(kGem, 0.03f + 0.01f * (m_kHost.Engine.Time.FrameCount % 5));
            m_kHost.Step();
        }
        for (var i = 0; i < 200; i++) Cycle();
        // Measured only after 200 warm-up cycles, so that one-time costs such as growing
        // collections stay out of the figure.
        long lBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - lBefore);
        // The eight prewarmed objects covered all 700 cycles; a queue running dry would have
        // raised this count.
        Assert.Equal(8, m_iBuilt);
        Assert.Empty(m_kWarnings);
    }
}
