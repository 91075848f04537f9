using Vantorel.Platform;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The boot scene's loading screen: the logo, the loading bar and the version, then the login; it also
/// loads the other scenes behind its bar.</summary>
public sealed class ALodingUI : AScreen<ALodingUI.tagView>
{
    public sealed record tagView(GameObject MainLogo, GameObject JapanLogo, GameObject HangulLogo, GameObject LoadingBar,
        Image ProgressBar, Text BarText, Text Version, Text Status);

    private static ALodingUI? ms_kInstance;

    public static ALodingUI? I => ms_kInstance;

    public GameObject m_kImgMainLogo => View.MainLogo;
    public GameObject m_kImgJapanLogo => View.JapanLogo;
    public GameObject m_kImgHangulLogo => View.HangulLogo;
    public GameObject m_kObjLoadingBar => View.LoadingBar;
    public Image m_kProgressBar => View.ProgressBar;
    public Text m_kTxtVersion => View.Version;

    protected override void Awake()
    {
        ms_kInstance = this;
        m_kProgressBar.FillAmount = 0;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    protected override void Start()
    {
        // the logo for the player's language: Korean shows both the main and the Hangul logo
        int iColumn = AResManager.ms_iStringCol;
        m_kImgMainLogo.SetActive(iColumn != 3);
        m_kImgHangulLogo.SetActive(iColumn == 1);
        m_kImgJapanLogo.SetActive(iColumn == 3);
        m_kTxtVersion.Value = AppMain.APP_VERSION;
        m_kObjLoadingBar.SetActive(false);
    }

    protected override void Update()
    {
        var st = AClientStart.StatusLine();
        if (View.Status.Value != st) View.Status.Value = st;
        var kInput = Engine.Current.GetService<InputSystem>();
        if (kInput != null && kInput.BackPressed) OnBackButton();
    }

    /// <summary>The back key: closes the newest box, else asks whether to quit.</summary>
    public override bool OnBackButton()
    {
        var kApp = AppMain.I;
        if (kApp == null) return false;
        if (!kApp.CloseMessageBox()) kApp.ShowMessageBox_QUIT();
        return true;
    }

    public void SetProgress(float fAmount, string stText)
    {
        m_kObjLoadingBar.SetActive(true);
        m_kProgressBar.FillAmount = Math.Clamp(fAmount, 0f, 1f);
        View.BarText.Value = stText;
    }

    /// <summary>Loads a scene; behind the bar when the loading screen is up, else at once.</summary>
    public static void LodingScene(string stSceneName)
    {
        if (ms_kInstance == null)
        {
            Engine.Current.Scenes.LoadScene(stSceneName);
            return;
        }
        ms_kInstance.StartCoroutine(ms_kInstance.LoadingSecneSA(stSceneName));
    }

    private System.Collections.IEnumerator LoadingSecneSA(string stSceneName)
    {
        yield return null;
        SetProgress(0, "Loading");
        var kOp = Engine.Current.Scenes.LoadSceneAsync(stSceneName);
        kOp.AllowSceneActivation = false;
        float fTimer = 0;
        while (true)
        {
            fTimer += Time.DeltaTime;
            float fTarget = kOp.Progress < 0.9f ? kOp.Progress : 1f;
            float fBar = m_kProgressBar.FillAmount;
            fBar += (fTarget - fBar) * Math.Min(fTimer, 1f);
            if (Math.Abs(fTarget - fBar) < 0.001f)
            {
                fBar = fTarget;
                fTimer = 0;
            }
            m_kProgressBar.FillAmount = fBar;
            if (fTarget >= 1f && fBar >= 1f)
            {
                kOp.AllowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }
}
