/*
 * Fills the shop page from the shop table and controls its scroller and buy dialog. Start walks
 * the rows once, keeps those IsListed accepts and hands each to the section of its goods type,
 * creating a section when its type first appears. Arrange then cycles the scroller off and on,
 * ending in SetVisible, which also refreshes the prices. Later calls reach the sections through
 * m_kkDicPages.
 */
using System.Collections;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The shop page: the goods priced in rubies, one titled, coloured section per goods type in table order. Rubies
/// are not sold for rubies and nothing here is bought with real money, so those rows are not offered.
/// </summary>
public sealed class AUIShop : AScreen<AUIShop.tagView>
{
    public sealed record tagView(ScrollRect ScrollRect, Transform Sections, Func<Transform, AUIShopPage> NewSection,
        AUIShopBuyDlg ConfirmDlg, Color[] PageColors);

    private static AUIShop? ms_kInstance;

    public static AUIShop? I => ms_kInstance;

    /// <summary>
    /// One section per goods type, keyed by the exact type text. Its count also picks the next
    /// section's colour.
    /// </summary>
    public readonly Dictionary<string, AUIShopPage> m_kkDicPages = new(StringComparer.Ordinal);

    protected override void Awake() => ms_kInstance = this;

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    /// <summary>Whether a row is offered: priced in rubies only, not a package, not rubies themselves.</summary>
    public static bool IsListed(ICSVTable.tagValue[] kRow)
    {
        // Type matching is case-sensitive: "package" anywhere in the text excludes a row, whereas
        // "gem" must be the whole text.
        var stType = kRow.GetStr(TblShop.s_Type);
        return kRow.GetInt(TblShop.i_CostWon) <= 0 && !stType.Contains("package", StringComparison.Ordinal) && stType != "gem"
            && kRow.GetInt(TblShop.i_CostGem) > 0;
    }

    protected override void Start()
    {
        View.ConfirmDlg.GameObject.SetActive(false);
        var iRows = AResManager.GetTableRowCount(eTables.eSHOP);
        for (var r = 0; r < iRows; r++)
        {
            var kRow = AResManager.GetTableValues(eTables.eSHOP, r);
            if (kRow == null || !IsListed(kRow)) continue;
            var stType = kRow.GetStr(TblShop.s_Type);
            if (!m_kkDicPages.TryGetValue(stType, out var kPage))
            {
                // Created on demand, so a type whose rows are all filtered out leaves no empty
                // section. The factory returns it inactive.
                kPage = View.NewSection(View.Sections);
                kPage.GameObject.SetActive(true);
                m_kkDicPages[stType] = kPage;
                var kColors = View.PageColors;
                // The page is already in the dictionary, hence the minus one: the first type gets
                // colour 0, and with three colours a fourth wraps round to 0 again.
                kPage.SetTitle(stType, kColors[(m_kkDicPages.Count - 1) % kColors.Length].WithAlpha(1f));
            }
            kPage.AddItem(kRow);
        }
        StartCoroutine(Arrange());
    }

    private IEnumerator Arrange()
    {
        yield return new WaitForSeconds(0.25f);
        View.ScrollRect.GameObject.SetActive(false);
        yield return new WaitForSeconds(0.25f);
        SetVisible(true);
    }

    public void ResetPrices()
    {
        foreach (var kPage in m_kkDicPages.Values) kPage.ResetPrices();
    }

    public void SetVisible(bool bVisible)
    {
        // Prices are refreshed before the scroller reappears, so it does not come back showing old
        // ones.
        if (bVisible) ResetPrices();
        View.ScrollRect.GameObject.SetActive(bVisible);
    }

    public void SetScrollAmount(float fAmount) => View.ScrollRect.VerticalNormalizedPosition = fAmount;

    public override bool OnBackButton()
    {
        // Only an open dialog uses up the back press; otherwise false leaves it for others to
        // handle.
        if (!View.ConfirmDlg.IsOpen) return false;
        View.ConfirmDlg.OnClickCancel();
        return true;
    }

    public AUIShopBuyDlg GetBuyDialog() => View.ConfirmDlg;

    public ScrollRect GetScrollRect() => View.ScrollRect;
}
