using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game;

// The delayed actions of a move: each gem's burst, each group's gauge credit, the fall step, and the exploded gems'
// return to the pool. They wait in the board's own lists, run after the frame's timers as engine timers would, and a clear
// allocates nothing for them.
public sealed partial class AGemBoard
{
    public const float lc_fPoolReturnDelay = 2f;

    // fixed steps sum floats into a double clock: a wait of whole steps may fall a hair short, and is due then
    private const double DUE_MARGIN = 1e-6;

    private readonly record struct tagPendingBurst(AGem m_kGem, double m_dDueAt);

    private readonly record struct tagPendingCredit(double m_dDueAt, Vector3 m_kCenter, tagClear m_kClear, int m_iComboSeq);

    private readonly record struct tagPendingReturn(AGem m_kGem, double m_dDueAt);

    private readonly List<tagPendingBurst> m_kPendingBursts = new(Const.__BOARD_SLOTS);
    private readonly List<tagPendingCredit> m_kPendingCredits = new(16);
    private readonly List<tagPendingReturn> m_kReturning = new(Const.__BOARD_SLOTS * 4);

    private bool m_bFallPending;
    private double m_dFallAt;

    private static double Now => ABattleTime.NowDouble;

    private void QueueFall(float fDelay)
    {
        m_bFallPending = true;
        m_dFallAt = Now + fDelay;
    }

    /// <summary>The gem bursts after the delay (its <see cref="AGem.Explode"/>).</summary>
    internal void QueueBurst(AGem kGem, float fDelay) => m_kPendingBursts.Add(new tagPendingBurst(kGem, Now + Math.Max(0, fDelay)));

    internal void CancelBurst(AGem kGem)
    {
        for (int i = m_kPendingBursts.Count - 1; i >= 0; i--)
            if (m_kPendingBursts[i].m_kGem == kGem) m_kPendingBursts.RemoveAt(i);
    }

    /// <summary>Credits the group after its delay: the combo sound, then the battle's gem score.</summary>
    private void StartGemScore(Vector3 kCenter, float fDelay, tagClear kClear, int iComboSeq)
    {
        if (fDelay > 0) m_kPendingCredits.Add(new tagPendingCredit(Now + fDelay, kCenter, kClear, iComboSeq));
        else RunGemScore(kCenter, kClear, iComboSeq);
    }

    private void RunGemScore(Vector3 kCenter, tagClear kClear, int iComboSeq)
    {
        AppMain.I?.MatchingSound(iComboSeq);
        CreditGemScore(kCenter, kClear);
        GemScoreCredited?.Invoke(kClear);
    }

    /// <summary>Deactivates the gem and gives it back to the pool after 2 seconds.</summary>
    public void PushExplodedGem(AGem kGem)
    {
        kGem.StopMotion();
        kGem.GameObject.SetActive(false);
        if (AObjectPool.I != null && kGem.GetComponent<PooledObject>() != null)
            m_kReturning.Add(new tagPendingReturn(kGem, Now + lc_fPoolReturnDelay));
        else GameObject.Destroy(kGem.GameObject, lc_fPoolReturnDelay);
    }

    protected override void LateUpdate()
    {
        double dNow = Now + DUE_MARGIN;
        RunDueBursts(dNow);
        RunDueCredits(dNow);
        if (m_bFallPending && m_dFallAt <= dNow) FallingGems();
        RunDueReturns(dNow);
    }

    // Each list is walked in the order its entries came and kept in that order; an action may add to a list.
    private void RunDueBursts(double dNow)
    {
        int w = 0, n = m_kPendingBursts.Count;
        for (int i = 0; i < n; i++)
        {
            var kEntry = m_kPendingBursts[i];
            if (kEntry.m_dDueAt > dNow) m_kPendingBursts[w++] = kEntry;
            else if (!kEntry.m_kGem.IsDestroyed) kEntry.m_kGem.ShowExplosion();
        }
        m_kPendingBursts.RemoveRange(w, n - w);
    }

    private void RunDueCredits(double dNow)
    {
        int w = 0, n = m_kPendingCredits.Count;
        for (int i = 0; i < n; i++)
        {
            var kEntry = m_kPendingCredits[i];
            if (kEntry.m_dDueAt > dNow) m_kPendingCredits[w++] = kEntry;
            else RunGemScore(kEntry.m_kCenter, kEntry.m_kClear, kEntry.m_iComboSeq);
        }
        m_kPendingCredits.RemoveRange(w, n - w);
    }

    private void RunDueReturns(double dNow)
    {
        int n = 0;
        while (n < m_kReturning.Count && m_kReturning[n].m_dDueAt <= dNow) n++;
        if (n == 0) return;
        var kPool = AObjectPool.I;
        for (int i = 0; i < n; i++)
        {
            var kGem = m_kReturning[i].m_kGem;
            if (kGem.IsDestroyed) continue;
            if (kPool != null) kPool.ReturnObject(kGem.GameObject);
            else GameObject.Destroy(kGem.GameObject);
        }
        m_kReturning.RemoveRange(0, n);
    }

    // A restart drops the old move's bursts and credits; gems already on their way to the pool still get there.
    private void DropPendingTimers()
    {
        m_kPendingBursts.Clear();
        m_kPendingCredits.Clear();
        m_bFallPending = false;
    }
}
