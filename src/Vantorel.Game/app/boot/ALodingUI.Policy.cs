namespace Vantorel.Game;

// The terms agreement: both boxes ticked make the accept button usable; accepting is remembered.
public sealed partial class ALodingUI
{
    public void OnPolicyToggle(int iIndex) =>
        AResManager.SetButtonInteractable(m_kAcceptPolicy1, m_kTogglePolicy0.IsOn && m_kTogglePolicy1.IsOn);

    public void OnClickAcceptPolicy()
    {
        if (!(m_kTogglePolicy0.IsOn && m_kTogglePolicy1.IsOn)) return;
        AConfig.SetPolicyAgree(1);
        m_kObjPolicyKOR.SetActive(false);
        StartConfigSequence();
    }

    public void ShowOperationPolicy() => ShowPage(m_kObjPolicy0, AConfig.GetTermsURL());

    public void ShowPrivacyPolicy() => ShowPage(m_kObjPolicy1, AConfig.GetPrivacyURL());

    // the shipped text is the page; the full page's button only where the settings give its address
    private static void ShowPage(Vantorel.Platform.GameObject kPage, string stUrl)
    {
        kPage.Transform.Find("Panel/Open")?.GameObject.SetActive(stUrl.Length > 0);
        // alone, the close button stands in the middle
        if (kPage.Transform.Find("Panel/Close")?.GameObject.GetComponent<Vantorel.Platform.UI.RectTransform>() is { } kClose)
            kClose.AnchoredPosition = new System.Numerics.Vector2(stUrl.Length > 0 ? 140 : 0, kClose.AnchoredPosition.Y);
        kPage.SetActive(true);
    }

    public void ClosePolicy()
    {
        m_kObjPolicy0.SetActive(false);
        m_kObjPolicy1.SetActive(false);
    }

    /// <summary>The full text of a policy page in the browser.</summary>
    public void OpenPolicyPage(int iIndex)
    {
        var stUrl = iIndex == 0 ? AConfig.GetTermsURL() : AConfig.GetPrivacyURL();
        if (stUrl.Length > 0) Vantorel.Platform.Device.SystemBrowser.OpenUrl(AUIOptionDlg.PageAddress(stUrl));
    }
}
