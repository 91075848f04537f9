/*
 * Lists the skills, keeps the researched one on top and drives its countdown. Awake builds the
 * items once from the skill table; later changes only update and reorder them. UpdateAll runs when
 * the lab is shown and whenever the user data reports a skill change, and FixedUpdate refreshes
 * the remaining time in between. The info dialog belongs to this view and is closed before the lab
 * itself on the back button.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The skill lab: one item per skill, the one being researched on top with its countdown, and the dialog that
/// starts a research for coins or finishes it for rubies. One research runs at a time.
/// </summary>
public sealed class AUISkillLab : APopup<AUISkillLab.tagView>
{
    public sealed record tagView(ScrollRect ScrollRect, Transform List, Func<Transform, AUISkillLabItem> NewItem, AUISkillInfoDlg DlgSkillInfo,
        Button BtnClose);

    public sealed record tagElement(int m_iSkillNum, AUISkillLabItem m_kScrItem);

    private static AUISkillLab? ms_kInstance;

    public static AUISkillLab? I => ms_kInstance;

    public readonly List<tagElement> m_kElements = new();
    /// <summary>
    /// Saves searching the list on each FixedUpdate. UpdateAll clears it, because the researched
    /// skill may have changed.
    /// </summary>
    private tagElement? m_kResearchingElement;

    protected override void Awake()
    {
        ms_kInstance = this;
        View.BtnClose.OnClick.AddListener(OnClickClose);
        OnceAwake();
        AUserData.Changed += OnUserChanged;
    }

    // a research started or finished: the list shows it, the researched skill first
    private void OnUserChanged(eUserChange eWhat, bool _)
    {
        // The change value is a set of flags, so the bit is tested and a change of several things
        // at once is noticed too.
        if ((eWhat & eUserChange.Skill) != 0) UpdateAll();
    }

    protected override void OnDestroy()
    {
        // Changed belongs to the class, not to an instance, so without this step it would go on
        // calling a destroyed lab.
        AUserData.Changed -= OnUserChanged;
        // Clears the reference only if it is still this lab, so a newer one stays registered.
        if (ms_kInstance == this) ms_kInstance = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Meant to run once, from Awake: a second call would add all items again. An empty row is
    /// skipped, but the others keep their table index as skill number.
    /// </summary>
    public void OnceAwake()
    {
        var iRows = AResManager.GetTableRowCount(eTables.eSKILL);
        for (var n = 0; n < iRows; n++)
        {
            var kRow = AResManager.GetTableValues(eTables.eSKILL, n);
            if (kRow == null) continue;
            var kItem = View.NewItem(View.List);
            kItem.GameObject.SetActive(true);
            m_kElements.Add(new tagElement(n, kItem));
            kItem.Init(n, kRow.GetStr(TblSkill.s_Key));
        }
    }

    public void SetVisible(bool bVisible)
    {
        if (!bVisible)
        {
            Close();
            return;
        }
        var kSkill = AUserData.Skill;
        // A research whose time has run out is reported with action 2 and price 0 when the lab is
        // shown.
        if (kSkill.IsResearching() && kSkill.RemainResearchingTimeSec() <= 0)
            ANetManager.I?.Send_cli_SKILL_REQ(2, kSkill.m_iResearchSkill, 0);
        View.DlgSkillInfo.SetVisible(false, 0, null);
        UpdateAll();
        if (!IsOpen) Open();
    }

    public void UpdateAll()
    {
        foreach (var kElement in m_kElements) kElement.m_kScrItem.UpdateValue();
        m_kResearchingElement = null;
        SortElements();
    }

    /// <summary>The researched skill first, the others by number; the list back at its top.</summary>
    private void SortElements()
    {
        var kSkill = AUserData.Skill;
        // Subtracting 1000 puts the researched skill first: number 5 becomes -995 and sorts before
        // 0. This holds while skill numbers stay below 1000. Only the shown order changes;
        // m_kElements keeps the table order.
        var kOrder = m_kElements.OrderBy(e => kSkill.IsResearching(e.m_iSkillNum) ? e.m_iSkillNum - 1000 : e.m_iSkillNum).ToList();
        for (var i = 0; i < kOrder.Count; i++) kOrder[i].m_kScrItem.Transform.SetSiblingIndex(i);
        View.ScrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>The items in their shown order, by skill number.</summary>
    public IReadOnlyList<int> ShownOrder()
    {
        var kOrder = new List<int>();
        for (var i = 0; i < View.List.ChildCount; i++)
            if (View.List.GetChild(i).GameObject.GetComponent<AUISkillLabItem>() is { } kItem) kOrder.Add(kItem.m_iSkillNum);
        return kOrder;
    }

    protected override void FixedUpdate()
    {
        var kSkill = AUserData.Skill;
        if (!kSkill.IsResearching()) return;
        // Looked up on the first step after UpdateAll. If no item has that number, the countdown
        // is skipped.
        m_kResearchingElement ??= m_kElements.FirstOrDefault(e => e.m_iSkillNum == kSkill.m_iResearchSkill);
        m_kResearchingElement?.m_kScrItem.UpdateResearchTime();
        if (View.DlgSkillInfo.IsOpen) View.DlgSkillInfo.UpdateTimeCash();
    }

    /// <summary>
    /// Closes one layer per press, the dialog first and then the lab. False tells the caller that
    /// the lab was not open and the press is unused.
    /// </summary>
    public override bool OnBackButton()
    {
        if (!IsOpen) return false;
        if (View.DlgSkillInfo.IsOpen) View.DlgSkillInfo.SetVisible(false, 0, null);
        else Close();
        return true;
    }

    public AUISkillInfoDlg GetDlgInfo() => View.DlgSkillInfo;

    public ScrollRect GetScrollRect() => View.ScrollRect;

    public void OnClickClose() => SetVisible(false);
}
