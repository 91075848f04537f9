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

    public void ShowOperationPolicy() => m_kObjPolicy0.SetActive(true);

    public void ShowPrivacyPolicy() => m_kObjPolicy1.SetActive(true);

    public void ClosePolicy()
    {
        m_kObjPolicy0.SetActive(false);
        m_kObjPolicy1.SetActive(false);
    }

    /// <summary>The full text of a policy page in the browser.</summary>
    public void OpenPolicyPage(int iIndex) =>
        Vantorel.Platform.Device.SystemBrowser.OpenUrl(iIndex == 0 ? AConfig.GetTermsURL() : AConfig.GetPrivacyURL());
}
