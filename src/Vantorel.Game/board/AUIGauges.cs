/*
 * Links the deck's gauges to the battle through a single live panel, reachable by the static
 * instance and by ABattleLinks.Gauges. Awake claims both and collects the child gauges. Reset then
 * gives each gauge its deck unit and builds the sorted colour tally that GetMostManyColor draws
 * from, so the tally is empty until Reset has run. During play, AddGemGauge offers points to the
 * gauges and Proc advances them.
 */
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The panel of unit gauges, one per deck slot in child order. Hands each cleared group's points to every gauge
/// of the gem's colour and keeps the deck's colour tally for the board's comeback assist.
/// </summary>
public sealed class AUIGauges : Component, IBattleGauges
{
    private static AUIGauges? ms_kInstance;

    public static AUIGauges? I => ms_kInstance;

    public readonly AGemGainGauge?[] m_kGemGainGauge = new AGemGainGauge?[6];
    public readonly AGemGainGauge?[] m_kReturnGauges = new AGemGainGauge?[6];
    public readonly List<tagDrop> m_kListDrops = new(6);

    private readonly List<AGemGainGauge> m_kFound = new(6);
    private readonly List<tagDrop> m_kTaken = new(6);

    protected override void Awake()
    {
        // A second panel removes itself before registering; OnDestroy's instance check then keeps
        // the first panel's links intact.
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed)
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        ms_kInstance = this;
        ABattleLinks.Gauges = this;
        FindGauges();
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        if (ABattleLinks.Gauges == this) ABattleLinks.Gauges = null;
    }

    private void FindGauges()
    {
        m_kFound.Clear();
        GameObject.GetComponentsInChildren(true, m_kFound);
        // Slots past the number of gauges found become null, so loops over the slots must allow
        // for gaps; gauges beyond the sixth are ignored.
        for (var i = 0; i < m_kGemGainGauge.Length; i++) m_kGemGainGauge[i] = i < m_kFound.Count ? m_kFound[i] : null;
    }

    public void Reset()
    {
        if (m_kFound.Count == 0) FindGauges();
        var kDeck = AUserData.HasInstance ? AUserData.I.GetSelectedDeckUnits() : [];
        Span<int> kCounts = stackalloc int[6];
        for (var i = 0; i < m_kGemGainGauge.Length; i++)
        {
            var kGauge = m_kGemGainGauge[i];
            if (kGauge == null) continue;
            var c = kGauge.Init(i, i < kDeck.Length ? kDeck[i] : null);
            // Init answers the colour to count, used directly as the index; a value outside 0 to 5
            // leaves the slot out of the tally.
            if (c >= 0 && c < kCounts.Length) kCounts[c]++;
        }
        m_kListDrops.Clear();
        for (var c = 0; c < kCounts.Length; c++)
            if (kCounts[c] > 0) m_kListDrops.Add(new tagDrop(c, kCounts[c]));
        // stable, largest count first
        for (var i = 1; i < m_kListDrops.Count; i++)
        {
            // Insertion sort; the strict comparison keeps equal counts in ascending colour order.
            // Colours 1, 3, 3, 5, 1, 3 give 3 (three), 1 (two), 5 (one).
            var k = m_kListDrops[i];
            var j = i - 1;
            while (j >= 0 && m_kListDrops[j].m_iCount < k.m_iCount)
            {
                m_kListDrops[j + 1] = m_kListDrops[j];
                j--;
            }
            m_kListDrops[j + 1] = k;
        }
    }

    /// <summary>
    /// The returned array is overwritten by the next call, so read it before calling again; a slot
    /// without a gauge holds null.
    /// </summary>
    public AGemGainGauge?[] AddGemGauge(int iTeamNum, eGemTypes eType, float fAddValue)
    {
        for (var i = 0; i < m_kGemGainGauge.Length; i++)
            m_kReturnGauges[i] = m_kGemGainGauge[i]?.AddValue((int)eType + 1, iTeamNum, fAddValue);
        return m_kReturnGauges;
    }

    // Arrays of a class are arrays of its interface too, so the battle gets the same reused array.
    IGemGainGauge?[] IBattleGauges.AddGemGauge(int iTeamNum, int iGemType, float fAddValue) => AddGemGauge(iTeamNum, (eGemTypes)iGemType, fAddValue);

    public int GetMostManyColor(int iExceptColor)
    {
        if (m_kListDrops.Count == 0) return ABattleRandom.Range(0, 5);
        m_kTaken.Clear();
        var iTop = -1;
        foreach (var kDrop in m_kListDrops)
        {
            // Skipped before the top count is set, so the excluded colour can't raise the bar.
            // With counts 3, 2, 2 and the first excluded, the pick is random between the other
            // two.
            if (kDrop.m_iColor == iExceptColor) continue;
            if (iTop < 0) iTop = kDrop.m_iCount;
            else if (kDrop.m_iCount < iTop) break;
            m_kTaken.Add(kDrop);
        }
        if (m_kTaken.Count == 0) return ABattleRandom.Range(0, 5);
        return m_kTaken[ABattleRandom.Range(0, m_kTaken.Count)].m_iColor;
    }

    public bool Proc(float fDeltaTime)
    {
        for (var i = 0; i < m_kGemGainGauge.Length; i++) m_kGemGainGauge[i]?.Proc(fDeltaTime);
        return true;
    }

    public void ClearPoints()
    {
        foreach (var kGauge in m_kGemGainGauge) kGauge?.ClearPoint();
    }

    public void StopEffects()
    {
        foreach (var kGauge in m_kGemGainGauge) kGauge?.StopEffect();
    }

    public void SetVisible(bool bVisible) => GameObject.SetActive(bVisible);

    public bool IsVisible() => GameObject.ActiveInHierarchy;

    /// <summary>The gauge of a deck slot, if the panel has one.</summary>
    public AGemGainGauge? GetGauge(int iSlot) => (uint)iSlot < m_kGemGainGauge.Length ? m_kGemGainGauge[iSlot] : null;
}
