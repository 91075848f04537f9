using System.Collections;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The deck page: every unit of the game in a scrolling list of group pages, by tribe (ten pages) or by colour
/// (five pages), unowned ones greyed; the deck bar above it; the info dialog and slot chooser over it.
/// </summary>
public sealed class AUIUnitDeck : AScreen<AUIUnitDeck.tagView>
{
    public const int GROUP_BY_TRIBE = 0;
    public const int GROUP_BY_COLOR = 1;

    public sealed record tagView(ScrollRect ScrollRect, Transform ListTribesGroup, AUIMyUnitDeck MyUnitDeck,
        Toggle ToggleTribe, Toggle ToggleColor, Func<Transform, AUIUnitTribePage> NewPage,
        AUIUnitInfoDlg InfoDlg, AUISelectDeckSlot SelectDeckSlot);

    private static AUIUnitDeck? ms_kInstance;

    public static AUIUnitDeck? I => ms_kInstance;

    public readonly Dictionary<string, AUIUnitTribePageIcon> m_kListUnitTribePageIcons = new(StringComparer.Ordinal);
    public readonly AUIUnitTribePage?[] m_kTribePages = new AUIUnitTribePage?[(int)eUnitTribe.eMAX];
    /// <summary>
    /// Starts at -1, which equals neither grouping, so nothing counts as already shown before the
    /// first Build.
    /// </summary>
    public int m_iViewingType = -1;

    public AUIMyUnitDeck CurrentUnitDeck => View.MyUnitDeck;

    public int PageCount
    {
        get
        {
            var n = 0;
            foreach (var kPage in m_kTribePages) if (kPage != null) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        ms_kInstance = this;
        View.ToggleTribe.OnValueChanged.AddListener(bOn => { if (bOn) OnGroupToggleChanged(GROUP_BY_TRIBE); });
        View.ToggleColor.OnValueChanged.AddListener(bOn => { if (bOn) OnGroupToggleChanged(GROUP_BY_COLOR); });
        AUserData.Changed += OnUserChanged;
    }

    protected override void OnDestroy()
    {
        AUserData.Changed -= OnUserChanged;
        // Cleared only while it still points here, so a newer page that has taken over stays
        // reachable.
        if (ms_kInstance == this) ms_kInstance = null;
    }

    // the deck strip's card counts and levels follow the account (a box opened, a level bought)
    private void OnUserChanged(eUserChange eWhat, bool _)
    {
        if ((eWhat & (eUserChange.Units | eUserChange.Deck)) != 0) CurrentUnitDeck.ResetDeckIcons();
    }

    protected override void Start()
    {
        // A saved value other than the colour grouping falls back to tribes.
        var iType = AConfig.GetUnitGroupType() == GROUP_BY_COLOR ? GROUP_BY_COLOR : GROUP_BY_TRIBE;
        Build(iType);
        // through the toggles' own events, so their looks follow; the grouping is already built and is not rebuilt
        View.ToggleTribe.IsOn = iType == GROUP_BY_TRIBE;
        View.ToggleColor.IsOn = iType == GROUP_BY_COLOR;
    }

    public void OnGroupToggleChanged(int iType)
    {
        if (iType == m_iViewingType) return;
        Build(iType);
        AConfig.SetUnitGroupType(iType);
    }

    private void Build(int iType)
    {
        m_iViewingType = iType;
        // The icons sit on the pages destroyed below, so lookups must forget them first.
        m_kListUnitTribePageIcons.Clear();
        for (var i = 0; i < m_kTribePages.Length; i++)
        {
            if (m_kTribePages[i] != null) GameObject.Destroy(m_kTribePages[i]!.GameObject);
            m_kTribePages[i] = null;
        }
        // Two tribes share a colour page, so ten tribes need five pages; the rest of the array
        // stays null.
        var iPages = iType == GROUP_BY_TRIBE ? (int)eUnitTribe.eMAX : (int)eUnitTribe.eMAX / 2;
        for (var i = 0; i < iPages; i++)
        {
            var kPage = View.NewPage(View.ListTribesGroup);
            kPage.GameObject.SetActive(true);
            m_kTribePages[i] = kPage;
        }
        var iRows = AResManager.GetTableRowCount(eTables.eUNIT);
        for (var r = 0; r < iRows; r++)
        {
            var kRow = AResManager.GetTableValues(eTables.eUNIT, r);
            if (kRow == null) continue;
            var eTribe = AResManager.GetUnitTribeENum(kRow.GetStr(TblUnit.s_Tribe));
            // A tribe outside the enum has no page and would index past the array, so its unit
            // gets no icon.
            if (eTribe is < 0 or >= eUnitTribe.eMAX) continue;
            // By colour, tribes five apart meet: tribes 2 and 7 both land on page 2.
            var kPage = m_kTribePages[iType == GROUP_BY_TRIBE ? (int)eTribe : (int)eTribe % 5];
            if (kPage == null) continue;
            m_kListUnitTribePageIcons[kRow.GetStr(TblUnit.s_Key)] = kPage.AddIcon(kRow);
        }
        for (var i = 0; i < iPages; i++)
        {
            if (iType == GROUP_BY_TRIBE) m_kTribePages[i]!.SetTribe((eUnitTribe)i);
            else m_kTribePages[i]!.SetColor(i);
        }
        StartCoroutine(Arrange());
    }

    private IEnumerator Arrange()
    {
        // This also refreshes the deck bar, which puts the party marks back on the newly made
        // icons.
        SetVisible(true);
        yield return new WaitForSeconds(0.1f);
    }

    public void SetVisible(bool bVisible)
    {
        View.ScrollRect.GameObject.SetActive(bVisible);
        if (bVisible) CurrentUnitDeck.ResetDeckIcons();
    }

    /// <summary>The back key: the info dialog first, then the slot chooser.</summary>
    public override bool OnBackButton()
    {
        if (View.InfoDlg.IsOpen)
        {
            View.InfoDlg.Close();
            return true;
        }
        if (View.SelectDeckSlot.IsVisible())
        {
            View.SelectDeckSlot.OnClickClose();
            return true;
        }
        // False tells the caller that nothing was open here to take the key.
        return false;
    }

    public void ResetAllTribePageIcons()
    {
        foreach (var kIcon in m_kListUnitTribePageIcons.Values) kIcon.Reset(false);
    }

    public void ResetTribePageIcon(string stUnitKey) => GetTribePageIcon(stUnitKey)?.Reset(false);

    /// <summary>
    /// Null for a key without an icon, such as a unit whose row was skipped by Build, so callers
    /// use it with a null check.
    /// </summary>
    public AUIUnitTribePageIcon? GetTribePageIcon(string stUnitKey) =>
        m_kListUnitTribePageIcons.TryGetValue(stUnitKey, out var kIcon) ? kIcon : null;

    public void ClearPartyMarkAllTribePageIcons()
    {
        foreach (var kIcon in m_kListUnitTribePageIcons.Values) kIcon.SetPartyMarkVisible(false);
    }

    public void SelectMyDeck(int iDeck) => CurrentUnitDeck.SelectDeck(iDeck);

    public ScrollRect GetScrollRect() => View.ScrollRect;
}
