using Vantorel.Platform;
using Vantorel.Platform.Device;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The options dialog: music, sound and the video ads on and off, the display language (Korean, English, Japanese in turn),
/// the player id and versions, the terms and privacy pages. The developer switch between the live and the
/// development server: music and sound off, five taps on the player id (live) or six or more (development),
/// then sound on again.
/// </summary>
public sealed class AUIOptionDlg : APopup<AUIOptionDlg.tagView>
{
    /// <summary>Each toggle group holds the children "Btn_Off" and "Btn_On", one shown at a time.</summary>
    public sealed record tagView(GameObject ObjMusic, GameObject ObjSound, GameObject ObjPushAlram, GameObject ObjHouseAd, GameObject ObjQnA,
        Text TxtPlayerID, Text TxtVersion, Image ImageFlag, Button BtnLanguage, Button BtnTerms, Button BtnPrivacy, Button BtnClose);

    private static readonly string[] m_stOnOff = ["Btn_Off", "Btn_On"];
    private static readonly string[] ms_stFlags = ["", "kr", "us", "jp"];

    private static AUIOptionDlg? ms_kInstance;

    public static AUIOptionDlg? I => ms_kInstance;

    public int m_iTouchIDCount;

    protected override void Awake()
    {
        ms_kInstance = this;
        var v = View;
        Wire(v.ObjMusic, OnClickMusicToggle);
        Wire(v.ObjSound, OnClickSoundToggle);
        Wire(v.ObjPushAlram, OnClickPushToggle);
        Wire(v.ObjHouseAd, OnClickHouseAdToggle);
        v.TxtPlayerID.GetComponent<Button>()?.OnClick.AddListener(OnTouchUserID);
        v.BtnLanguage.OnClick.AddListener(OnClickLanguage);
        v.BtnTerms.OnClick.AddListener(OnClickPolicy);
        v.BtnPrivacy.OnClick.AddListener(OnClickPrivacy);
        v.BtnClose.OnClick.AddListener(OnClickClose);
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
        base.OnDestroy();
    }

    /// <summary>The shown "Btn_On" switches the setting off (true), the shown "Btn_Off" switches it on (false).</summary>
    private static void Wire(GameObject kGroup, Action<bool> fpToggle)
    {
        kGroup.Transform.Find("Btn_On")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => fpToggle(true));
        kGroup.Transform.Find("Btn_Off")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => fpToggle(false));
    }

    public void SetVisible(bool bVisible)
    {
        if (!bVisible)
        {
            Close();
            return;
        }
        var v = View;
        ShowFlag();
        ShowIdAndVersion();
        ToggleButtonObject(v.ObjMusic, AConfig.IsMusicOn() ? 0 : 1, false);
        ToggleButtonObject(v.ObjSound, AConfig.IsSoundOn() ? 0 : 1, false);
        ToggleButtonObject(v.ObjHouseAd, AAdPlatform.IsHouseAdOn() ? 0 : 1, false);
        v.ObjPushAlram.SetActive(false);
        v.ObjQnA.SetActive(false);
        if (!IsOpen) Open();
    }

    public void OnClickClose() => Close();

    /// <summary>The desktop options over the dialog close first.</summary>
    public override bool OnBackButton()
    {
        if (IsOpen && GameObject.GetComponentInChildren<AUIDesktopOptions>(true) is { } kDesktop && kDesktop.OnBackButton()) return true;
        return base.OnBackButton();
    }

    /// <summary>Index 0 shows "Btn_On" (the setting is on), 1 shows "Btn_Off".</summary>
    private static void ToggleButtonObject(GameObject kGroup, int iIndex, bool bSound = true)
    {
        kGroup.Transform.Find(m_stOnOff[iIndex])?.GameObject.SetActive(false);
        kGroup.Transform.Find(m_stOnOff[1 - iIndex])?.GameObject.SetActive(true);
        if (bSound) AppMain.I?.ButtonSound();
    }

    private void ShowIdAndVersion()
    {
        var v = View;
        v.TxtPlayerID.Value = string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_player_id"), AUserData.HasInstance ? AUserData.I.UserID : string.Empty);
        var kBuild = AResManager.GetAssetBuildNum();
        v.TxtVersion.Value = kBuild != null
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_version_build"), AppMain.GetAppVersion(), kBuild.version)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_version"), AppMain.GetAppVersion());
    }

    public void OnClickMusicToggle(bool bOnOff)
    {
        ToggleButtonObject(View.ObjMusic, bOnOff ? 1 : 0);
        AConfig.SetMusicOnOff(!bOnOff);
        AppMain.ApplyAudioSettings();
        AppMain.I?.PlayLobbyMusic();
        m_iTouchIDCount = 0;
    }

    public void OnClickSoundToggle(bool bOnOff)
    {
        AConfig.SetSoundOnOff(!bOnOff);
        AppMain.ApplyAudioSettings();
        ToggleButtonObject(View.ObjSound, bOnOff ? 1 : 0);
        if (!bOnOff && m_iTouchIDCount > 4)
        {
            if (m_iTouchIDCount == 5)
            {
                AConfig.SetServerIP(0);
                AppMain.I?.ShowMessagePopup("AWS", 2f);
            }
            else
            {
                AConfig.SetServerIP(2);
                AppMain.I?.ShowMessagePopup("DEV", 2f);
            }
        }
        m_iTouchIDCount = 0;
    }

    public void OnClickPushToggle(bool bOnOff)
    {
        ToggleButtonObject(View.ObjPushAlram, bOnOff ? 1 : 0);
        AConfig.SetPushAlramOnOff(!bOnOff);
    }

    /// <summary>Off, no ad loads any more: the lobby's ad box and the doubling button stay hidden.</summary>
    public void OnClickHouseAdToggle(bool bOnOff)
    {
        ToggleButtonObject(View.ObjHouseAd, bOnOff ? 1 : 0);
        AAdPlatform.SetHouseAdOnOff(!bOnOff);
    }

    public void OnTouchUserID()
    {
        if (!AConfig.IsMusicOn() && !AConfig.IsSoundOn()) m_iTouchIDCount++;
    }

    public void OnClickLanguage()
    {
        AppMain.I?.ButtonSound();
        AResManager.SetLanguageNum(AResManager.GetLanguageNum() + 1);
        ShowFlag();
        AppMain.ResetLocalize();
        // what the code writes rather than the table's localizers: the id and version lines, the lobby's own texts
        ShowIdAndVersion();
        ALobbyUI.I?.UpdateUI(false);
    }

    public void OnClickPolicy()
    {
        AppMain.I?.ButtonSound();
        ShowPolicy();
    }

    public void OnClickPrivacy()
    {
        AppMain.I?.ButtonSound();
        ShowPrivacy();
    }

    public void OnClickQA() => AppMain.I?.ButtonSound();

    /// <summary>The game's own page over the options, in the player's language.</summary>
    public AUIPolicyPage? m_kPolicyPage;

    public void ShowPrivacy() => m_kPolicyPage?.Show(AUIPolicyPage.PRIVACY);

    public void ShowPolicy() => m_kPolicyPage?.Show(AUIPolicyPage.TERMS);

    /// <summary>A configured page's address in the player's language (Korean, else English).</summary>
    public static string PageAddress(string stBase) =>
        stBase + (stBase.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "lang=" + (AResManager.IsKorean() ? "ko" : "en");

    public void MessageEMailSender() { }

    private void ShowFlag()
    {
        var iLang = AResManager.GetLanguageNum();
        View.ImageFlag.Sprite = AResManager.GetCountryFlag(ms_stFlags[Math.Clamp(iLang, 1, 3)]);
    }
}
