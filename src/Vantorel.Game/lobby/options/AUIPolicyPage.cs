using Vantorel.Platform.Device;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The terms of service or the privacy policy as the game ships them, in the player's language. Where the settings
/// give the page's address, the button under the text opens the full page in the browser; without one there is no
/// address to send anyone to, and the game's own text is the page.
/// </summary>
public sealed class AUIPolicyPage : APopup<AUIPolicyPage.tagView>
{
    public sealed record tagView(Text Title, Text Body, Button BtnOpen, Button BtnClose);

    public const int TERMS = 0;
    public const int PRIVACY = 1;

    public int Page { get; private set; }

    protected override void Awake()
    {
        View.BtnClose.OnClick.AddListener(Close);
        View.BtnOpen.OnClick.AddListener(OpenAddress);
    }

    public static string TitleKey(int iPage) => iPage == TERMS ? "ui_terms" : "ui_privacy";

    public static string BodyKey(int iPage) => iPage == TERMS ? "ui_terms_body" : "ui_privacy_body";

    /// <summary>The page's configured address, empty when the settings give none.</summary>
    public static string Address(int iPage) => iPage == TERMS ? AConfig.GetTermsURL() : AConfig.GetPrivacyURL();

    public void Show(int iPage)
    {
        Page = iPage;
        View.Title.Value = AResManager.GetLocalText(TitleKey(iPage));
        View.Body.Value = AResManager.GetLocalText(BodyKey(iPage));
        var bAddress = Address(iPage).Length > 0;
        View.BtnOpen.GameObject.SetActive(bAddress);
        // alone, the close button stands in the middle
        if (View.BtnClose.GameObject.GetComponent<RectTransform>() is { } kClose)
            kClose.AnchoredPosition = new System.Numerics.Vector2(bAddress ? 140 : 0, kClose.AnchoredPosition.Y);
        Open();
    }

    private void OpenAddress()
    {
        AppMain.I?.ButtonSound();
        var stUrl = Address(Page);
        if (stUrl.Length == 0) return;
        // where no browser can be started the address is shown, so the player can open it elsewhere
        stUrl = AUIOptionDlg.PageAddress(stUrl);
        if (!SystemBrowser.OpenUrl(stUrl)) AppMain.I?.ShowToast(stUrl);
    }
}
