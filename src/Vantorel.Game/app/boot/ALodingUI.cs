using Vantorel.Platform;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The boot scene's loading screen. Before the lobby it shows the logo, asks for the terms when needed, reads the
/// configuration, refuses a version that is too old, downloads the data packages, offers an optional update once
/// per version, signs in and logs in. It also loads the other scenes behind its bar.
/// </summary>
public sealed partial class ALodingUI : AScreen<ALodingUI.tagView>
{
    public sealed record tagView(
        GameObject MainLogo, GameObject JapanLogo, GameObject HangulLogo,
        GameObject LoadingBar, Image ProgressBar, Text BarText, Text Version,
        GameObject LoginButtons, Button MarketLogin, Text MarketLoginText, Button GuestLogin,
        GameObject Policy, Toggle Policy0Toggle, Toggle Policy1Toggle, Button AcceptPolicy,
        GameObject Policy0Page, GameObject Policy1Page,
        AUIWaiting Waiting);

    private static ALodingUI? ms_kInstance;

    public static ALodingUI? I => ms_kInstance;

    public GameObject m_kImgMainLogo => View.MainLogo;
    public GameObject m_kImgJapanLogo => View.JapanLogo;
    public GameObject m_kImgHangulLogo => View.HangulLogo;
    public Text m_kTxtMarketLogin => View.MarketLoginText;
    public GameObject m_kObjLoadingBar => View.LoadingBar;
    public Image m_kProgressBar => View.ProgressBar;
    public Text m_kTxtVersion => View.Version;
    public GameObject m_kObjPolicyKOR => View.Policy;
    public Toggle m_kTogglePolicy0 => View.Policy0Toggle;
    public Toggle m_kTogglePolicy1 => View.Policy1Toggle;
    public Button m_kAcceptPolicy1 => View.AcceptPolicy;
    public GameObject m_kObjPolicy0 => View.Policy0Page;
    public GameObject m_kObjPolicy1 => View.Policy1Page;

    public bool m_bAuthenticated = true;
    public string m_stConfigURL_R = string.Empty;
    public string m_stMarketURL = string.Empty;
    public ServerConfig? m_kServerConfig;

    /// <summary>Where the boot stands, for tools and tests that follow it.</summary>
    public eBootStep Step { get; private set; } = eBootStep.eSTART;

    protected override void Awake()
    {
        ms_kInstance = this;
        AppMain.I?.GameMarket_Init();
        SetButtonsEnabled(false);
        m_kProgressBar.FillAmount = 0;
        m_kObjPolicy0.SetActive(false);
        m_kObjPolicy1.SetActive(false);
        m_stConfigURL_R = AConfig.GetConfigURL(GameServerHostPort());
        m_stMarketURL = AConfig.GetMarketURL();
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    protected override void Start()
    {
        // the logo for the player's language: Korean shows the main and the Hangul logo, Japanese its own
        int iColumn = AResManager.ms_iStringCol;
        m_kImgMainLogo.SetActive(iColumn != 3);
        m_kImgHangulLogo.SetActive(iColumn == 1);
        m_kImgJapanLogo.SetActive(iColumn == 3);
        m_kTxtVersion.Value = AppMain.APP_VERSION;
        m_kTxtMarketLogin.Value = AResManager.GetLocalText("ui_sign_in");
        m_kObjLoadingBar.SetActive(false);

        if (!IsNetworkUsable())
        {
            Step = eBootStep.eFAILED;
            AppMain.I?.ShowMessageBox_INTERNET_NOT_CONNECTED(string.Empty);
            return;
        }

        AResManager.SetButtonInteractable(m_kAcceptPolicy1, false);
        if (AConfig.GetPolicyAgree() == 0 && AResManager.ms_iStringCol == 1)
        {
            Step = eBootStep.eTERMS;
            m_kObjPolicyKOR.SetActive(true);
        }
        else
        {
            m_kObjPolicyKOR.SetActive(false);
            StartConfigSequence();
        }
        AppMain.I?.PlaySound("Title", 3);
    }

    // the configuration host is the game server's own host unless a setting names another
    private static string GameServerHostPort()
    {
        if (AClientStart.ServerAddress != null) return AClientStart.ServerAddress;
        var stUrl = ANetManager.I?.GetServerURL() ?? "ws://" + ANetManager.LiveServerHost + ":" + ANetManager.SERVER_PORT;
        return Uri.TryCreate(stUrl, UriKind.Absolute, out var kUri) ? kUri.Authority : ANetManager.LiveServerHost + ":" + ANetManager.SERVER_PORT;
    }

    // a game on this machine's own server needs no network; any other needs one
    private bool IsNetworkUsable()
    {
        if (Uri.TryCreate(m_stConfigURL_R, UriKind.Absolute, out var kUri) && (kUri.IsLoopback || kUri.Host == "localhost")) return true;
        return Vantorel.Platform.Device.DeviceInfo.Current.Reachability != Vantorel.Platform.Device.NetworkReachability.NotReachable;
    }

    protected override void LateUpdate()
    {
        var kInput = Engine.Current.GetService<InputSystem>();
        if (kInput != null && kInput.BackPressed) OnBackButton();

        var bAuthenticated = APlatformSignIn.Current.IsAuthenticated;
        if (bAuthenticated != m_bAuthenticated)
        {
            m_bAuthenticated = bAuthenticated;
            TODebug.Log("authenticated ... " + bAuthenticated);
        }
    }

    /// <summary>The back key: the newest box first, then an open policy page; otherwise it asks whether to quit.</summary>
    public override bool OnBackButton()
    {
        var kApp = AppMain.I;
        if (kApp == null) return false;
        if (kApp.CloseMessageBox()) return true;
        if (m_kObjPolicy0.ActiveSelf) m_kObjPolicy0.SetActive(false);
        else if (m_kObjPolicy1.ActiveSelf) m_kObjPolicy1.SetActive(false);
        else kApp.ShowMessageBox_QUIT();
        return true;
    }

    private void SetButtonsEnabled(bool bEnabled)
    {
        // the buttons only matter once a sign-in failed: until then they stay out of sight
        View.LoginButtons.SetActive(bEnabled);
        View.MarketLogin.Interactable = bEnabled;
        View.GuestLogin.Interactable = bEnabled;
    }

    public void SetProgress(float fAmount, string stText)
    {
        m_kObjLoadingBar.SetActive(true);
        m_kProgressBar.FillAmount = Math.Clamp(fAmount, 0f, 1f);
        View.BarText.Value = stText;
    }

    private void SetBarText(string stText) => View.BarText.Value = stText;
}
