using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>One group of the collection: a title bar in the group's colour over a grid of unit icons. A tribe page
/// serves one tribe; a colour page serves tribe i and tribe i + 5, which share the colour.</summary>
public sealed class AUIUnitTribePage : AScreen<AUIUnitTribePage.tagView>
{
    public sealed record tagView(Image TitleBar, Text TxtTribe, Transform Grid, Func<Transform, AUIUnitTribePageIcon> NewIcon);

    public eUnitTribe m_eTribe;
    private bool m_bColorPage;

    public AUIUnitTribePageIcon AddIcon(ICSVTable.tagValue[] kRow)
    {
        var kIcon = View.NewIcon(View.Grid);
        kIcon.GameObject.SetActive(true);
        kIcon.Init(AUIUnitTribePageIcon.SLOT_COLLECTION, kRow, false, false, false);
        return kIcon;
    }

    public void SetTribe(eUnitTribe eTribe)
    {
        m_eTribe = eTribe;
        m_bColorPage = false;
        View.TitleBar.Color = AppMain.I?.GetTribeColor(eTribe) ?? View.TitleBar.Color;
        View.TxtTribe.Value = AResManager.GetLocalText(eTribe.ToString());
    }

    public void SetColor(int iColor)
    {
        m_eTribe = (eUnitTribe)iColor;
        m_bColorPage = true;
        View.TitleBar.Color = AppMain.I?.GetTribeColor((eUnitTribe)iColor) ?? View.TitleBar.Color;
        View.TxtTribe.Value = string.Format(CultureInfo.InvariantCulture, "{0} & {1}", AResManager.GetLocalText(((eUnitTribe)iColor).ToString()),
            AResManager.GetLocalText(((eUnitTribe)(iColor + 5)).ToString()));
    }

    /// <summary>A language change re-titles the page in the new language.</summary>
    public void TranslateText()
    {
        if (m_bColorPage) SetColor((int)m_eTribe);
        else SetTribe(m_eTribe);
    }
}

/// <summary>Hooks a tribe page's title into the language switch.</summary>
public sealed class AUITribePageTitle : ALocalization
{
    public AUIUnitTribePage? m_kPage;

    public override void TranslateText() => m_kPage?.TranslateText();
}
