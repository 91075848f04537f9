/*
 * Runs the popup that shows the player's profile, achievements and past battles under three tabs.
 * Awake wires the buttons, makes one card per achievement row through the view's NewItem, and then
 * listens for account changes. SetVisible(true) opens the popup, refreshes the cards and applies
 * the current tab again. The chosen tab is not held in a field: SelectTab switches objects on and
 * off, and SelectedTab reads it back from them. Card order likewise lives in the list's sibling
 * order, while m_kElements stays in table order.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The profile and achievements popup: three tabs, the profile page, the list of achievement cards
/// (claimable ones first) and the account's last battles to watch again.</summary>
public sealed class AUIAchieve : APopup<AUIAchieve.tagView>
{
    public sealed record tagView(GameObject PageProfile, GameObject PageAchieve, GameObject TabProfileOn, GameObject TabProfileOff,
        GameObject TabAchieveOn, GameObject TabAchieveOff, Button TabProfile, Button TabAchieve, Transform List,
        Func<Transform, AUIAchieveItem> NewItem, AUIProfile Profile, Button BtnClose,
        GameObject PageBattles, GameObject TabBattlesOn, GameObject TabBattlesOff, Button TabBattles, AUIBattleList Battles);

    public enum eTab
    {
        ePROFILE = 0,
        eACHIEVE = 1,
        eBATTLES = 2,
    }

    /// <summary>
    /// m_eType is the table row number cast to the enum, so the enum's values must follow the order
    /// of the rows.
    /// </summary>
    public readonly record struct tagElement(eAchieveType m_eType, AUIAchieveItem m_kScrItem, string m_stKey);

    private static AUIAchieve? ms_kInstance;

    public static AUIAchieve? I => ms_kInstance;

    /// <summary>
    /// Rows that come back null are skipped, so an index here can differ from the card's type
    /// number.
    /// </summary>
    public readonly List<tagElement> m_kElements = new();

    protected override void Awake()
    {
        ms_kInstance = this;
        View.TabProfile.OnClick.AddListener(OnClickTabProfile);
        View.TabAchieve.OnClick.AddListener(OnClickTabAchieve);
        View.TabBattles.OnClick.AddListener(OnClickTabBattles);
        View.BtnClose.OnClick.AddListener(OnClickClose);
        OnceAwake();
        AUserData.Changed += OnUserChanged;
    }

    protected override void OnDestroy()
    {
        // The event belongs to the class, not to an instance, so without this it would keep
        // calling a destroyed popup.
        AUserData.Changed -= OnUserChanged;
        // Cleared only when it still points here, so destroying an old popup does not drop a newer
        // one.
        if (ms_kInstance == this) ms_kInstance = null;
        base.OnDestroy();
    }

    // an open popup follows the account; a closed one is brought up to date when it opens
    private void OnUserChanged(eUserChange eWhat, bool _)
    {
        if (!IsOpen) return;
        // The flags are tested by bit, so one change can take several branches: Achieve refreshes
        // the cards and the statistics, Profile the statistics and the nickname.
        if ((eWhat & eUserChange.Achieve) != 0) UpdateAll();
        if ((eWhat & (eUserChange.Grade | eUserChange.Exp | eUserChange.Units | eUserChange.Achieve | eUserChange.Profile)) != 0)
            View.Profile.ResetStats();
        if ((eWhat & eUserChange.Profile) != 0 && AUserData.HasInstance) View.Profile.SetNickname(AUserData.I.NickName);
    }

    /// <summary>
    /// Appends cards without clearing earlier ones, so a second call would double the list.
    /// </summary>
    public void OnceAwake()
    {
        var iRows = AResManager.GetTableRowCount(eTables.eACHIEVE);
        for (var n = 0; n < iRows; n++)
        {
            var kRow = AResManager.GetTableValues(eTables.eACHIEVE, n);
            if (kRow == null) continue;
            var iCondition = -1;
            var stOpen = kRow.GetStr(TblAcheive.s_OpenCondition);
            // The opening condition names another row by key, and that row's number less one
            // becomes the index: a number of 5 gives 4. With an empty or unknown key it stays -1.
            if (stOpen.Length != 0 && AResManager.GetTableValues(eTables.eACHIEVE, stOpen.ToLowerInvariant()) is { } kOpen)
                iCondition = kOpen.GetInt(TblAcheive.s_Num) - 1;
            var kItem = View.NewItem(View.List);
            var stKey = kRow.GetStr(TblAcheive.s_Key);
            m_kElements.Add(new tagElement((eAchieveType)n, kItem, stKey));
            kItem.Init(n, stKey, iCondition);
        }
        SortElements();
    }

    public void SetVisible(bool bVisible)
    {
        if (!bVisible)
        {
            Close();
            return;
        }
        if (!IsOpen) Open();
        UpdateAll();
        SelectTab(SelectedTab);
    }

    public void UpdateAll()
    {
        // Values come first because the sort reads m_bCompleted from the cards.
        foreach (var kElement in m_kElements) kElement.m_kScrItem.UpdateValue();
        SortElements();
        AUISignal.I?.UpdateAchieve();
    }

    public void UpdateElement(int iNum)
    {
        // Takes in the card itself and the cards it opens: for 4, the one of type 4 and those
        // whose m_iOpenConditionIndex is 4.
        foreach (var kElement in m_kElements)
            if ((int)kElement.m_eType == iNum || kElement.m_kScrItem.m_iOpenConditionIndex == iNum) kElement.m_kScrItem.UpdateValue();
        SortElements();
        AUISignal.I?.UpdateAchieve();
    }

    /// <summary>Claimable cards first, then the rest, each by type.</summary>
    private void SortElements()
    {
        // Cards not marked completed get 1000 added, so a completed type 7 (7) comes before an
        // uncompleted type 2 (1002). This holds while type numbers stay below 1000.
        var kOrder = m_kElements.OrderBy(e => (int)e.m_eType + (e.m_kScrItem.m_bCompleted ? 0 : 1000)).ToList();
        for (var i = 0; i < kOrder.Count; i++) kOrder[i].m_kScrItem.Transform.SetSiblingIndex(i);
    }

    /// <summary>The shown cards' types in their order.</summary>
    public IReadOnlyList<int> ShownOrder()
    {
        var kOrder = new List<int>();
        for (var i = 0; i < View.List.ChildCount; i++)
            if (View.List.GetChild(i).GameObject is { ActiveSelf: true } kObj && kObj.GetComponent<AUIAchieveItem>() is { } kItem)
                kOrder.Add((int)kItem.Type);
        return kOrder;
    }

    /// <summary>The tab shown (the profile until another is chosen); the popup opens again on it.</summary>
    public eTab SelectedTab => View.TabAchieveOn.ActiveSelf ? eTab.eACHIEVE : View.TabBattlesOn.ActiveSelf ? eTab.eBATTLES : eTab.ePROFILE;

    public void SelectTab(eTab eTab)
    {
        var v = View;
        var bProfile = eTab == eTab.ePROFILE;
        var bAchieve = eTab == eTab.eACHIEVE;
        var bBattles = eTab == eTab.eBATTLES;
        v.TabProfileOn.SetActive(bProfile);
        v.TabProfileOff.SetActive(!bProfile);
        v.TabAchieveOn.SetActive(bAchieve);
        v.TabAchieveOff.SetActive(!bAchieve);
        v.TabBattlesOn.SetActive(bBattles);
        v.TabBattlesOff.SetActive(!bBattles);
        v.PageProfile.SetActive(bProfile);
        v.PageAchieve.SetActive(bAchieve);
        // the battle list asks for its lines each time it comes into view (its own throttle keeps that cheap)
        v.PageBattles.SetActive(bBattles);
        v.Profile.SetVisible(bProfile);
    }

    public void OnClickTabProfile() => SelectTab(eTab.ePROFILE);

    public void OnClickTabAchieve() => SelectTab(eTab.eACHIEVE);

    public void OnClickTabBattles() => SelectTab(eTab.eBATTLES);

    public void OnClickClose() => Close();

    public AUIProfile GetProfileUI() => View.Profile;

    public override bool OnBackButton()
    {
        if (!IsOpen) return false;
        // The profile gets the back press first; the popup closes only if the profile did not use
        // it.
        if (View.Profile.OnBackButton()) return true;
        Close();
        return true;
    }
}
