using System.Collections;
using System.Globalization;
using Vantorel.Platform;
using Vantorel.Platform.Net;

namespace Vantorel.Game;

// The configuration sequence: the configuration file, the version checks, the two package passes and the
// tables reloaded from the packages.
public sealed partial class ALodingUI
{
    public const string CONFIG_FILE = "config.aos";
    private static readonly TimeSpan CONFIG_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>Tries at reaching the configuration host before the player is asked to retry or quit.</summary>
    public const int CONFIG_TRIES = 4;
    public const float RETRY_WAIT_SEC = 1.5f;
    // how long a download cache that cannot make its folder is waited for
    private const float CACHE_WAIT_SEC = 5f;

    private Coroutine? m_kSequence;

    public void StartConfigSequence()
    {
        if (m_kSequence != null) StopCoroutine(m_kSequence);
        m_kSequence = StartCoroutine(ConfigSequence());
    }

    private IEnumerator ConfigSequence()
    {
        Step = eBootStep.eCONFIG;
        var kApp = AppMain.I;
        var stAddress = m_stConfigURL_R + "aos/";
        var stFile = stAddress + CONFIG_FILE;
        TODebug.Log("====================================> Config file = " + stFile);

        while (AClientStart.ServerStarting is { IsCompleted: false }) yield return null;
        // the host may be starting or briefly away: a few tries with the waiting circle before asking the player
        HttpResult kGot;
        for (var iTry = 1; ; iTry++)
        {
            var kFetch = HttpText.GetAsync(stFile, CONFIG_TIMEOUT);
            while (!kFetch.IsCompleted) yield return null;
            kGot = kFetch.Result;
            if (kGot.Ok) break;
            TODebug.LogWarning("Config file: " + kGot.Error);
            if (kGot.Status != 0)
            {
                // the host answered and refused: trying again will not change that
                ShowWaiting(false);
                Fail(() => kApp?.ShowMessageBox_INTERNET_NOT_CONNECTED(kGot.Error));
                yield break;
            }
            if (iTry >= CONFIG_TRIES)
            {
                ShowWaiting(false);
                Fail(() => kApp?.ShowMessageBox_RETRY_OR_QUIT(StartConfigSequence));
                yield break;
            }
            ShowWaiting(true);
            StartServerRecovery();
            yield return new WaitForSecondsRealtime(RETRY_WAIT_SEC);
        }
        ShowWaiting(false);

        TODebug.Log(kGot.Text);
        var kConfig = AppMain.ParseServerConfig(kGot.Text, out var stParseError);
        if (kConfig == null)
        {
            Fail(() => kApp?.ShowMessageBox_INTERNET_NOT_CONNECTED(stParseError));
            yield break;
        }
        m_kServerConfig = kConfig;
        var fVersion = AppMain.GetAppVersion();
        if (fVersion < kConfig.min_version)
        {
            Step = eBootStep.eUPDATE_BOX;
            ShowForcedUpdate();
            yield break;
        }

        Step = eBootStep.ePACKAGES;
        var kAssets = kConfig.assets ?? [];
        TODebug.Log(string.Format(CultureInfo.InvariantCulture, "bundle count :: {0},,, ---------------------------------------- ", kAssets.Length));
        SetProgress(0, AResManager.GetLocalText("ui_checking"));

        var kCache = DownloadCache.Of(Engine.Current);
        var fCacheWait = 0f;
        while (!kCache.IsReady)
        {
            var stWait = AResManager.GetLocalText("ui_caching");
            SetBarText(stWait);
            TODebug.Log(stWait);
            fCacheWait += Time.UnscaledDeltaTime;
            if (fCacheWait >= CACHE_WAIT_SEC)
            {
                Fail(() => kApp?.ShowMessageBox_INTERNET_NOT_CONNECTED("the download cache folder " + kCache.Directory + " cannot be made"));
                yield break;
            }
            yield return null;
        }

        for (var iPass = 0; iPass < 2; iPass++)
        {
            for (var i = 0; i < kAssets.Length; i++)
            {
                var kAsset = kAssets[i];
                if (!IsInPass(kAsset, iPass, fVersion)) continue;
                TODebug.Log(string.Format(CultureInfo.InvariantCulture, "Check assets.....{0}/{1}", i, iPass));
                var stUrl = stAddress + kAsset.url;
                var stName = kAsset.name.Length > 0 ? kAsset.name : stUrl[(stUrl.LastIndexOf('/') + 1)..];
                if (AResManager.IsRegisteredBundle(stName))
                {
                    TODebug.Log(string.Format(CultureInfo.InvariantCulture, "Pass assets.....{0}: {1}/{2}", stName, i, iPass));
                    continue;
                }
                SetBarText(string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_check_package"), i, kAssets.Length));

                // bytes that do not match their hash are never used: asked for once more, then the player is told
                string stError = string.Empty;
                Vantorel.Platform.AssetPackage? kPackage = null;
                for (var iTry = 0; iTry < 2 && kPackage == null; iTry++)
                {
                    TODebug.Log("!!!!!!!!!!!!!!!!!!!!! Downloading...." + kAsset.url);
                    var kRequest = kCache.Request(stUrl, kAsset.key);
                    while (!kRequest.IsDone)
                    {
                        m_kProgressBar.FillAmount = (i + kRequest.Progress) / kAssets.Length;
                        yield return null;
                    }
                    kPackage = kRequest.Result!.OpenPackage(stName, out stError);
                    if (kPackage == null) TODebug.LogWarning("Package " + stName + " refused: " + stError);
                }
                if (kPackage == null)
                {
                    Fail(() => kApp?.ShowMessageBox_INTERNET_NOT_CONNECTED(stError));
                    yield break;
                }
                AResManager.RegisterAssetBundle(stName, kPackage);
                m_kProgressBar.FillAmount = (i + 1f) / kAssets.Length;
            }
        }

        try
        {
            AResManager.ReloadTables();
        }
        catch (InvalidDataException e)
        {
            Fail(() => kApp?.ShowMessageBox_INTERNET_NOT_CONNECTED("the published tables do not load: " + e.Message));
            yield break;
        }
        AResManager.ReleaseAssetBundles();
        var kBuild = AResManager.GetAssetBuildNum();
        if (kBuild != null)
            m_kTxtVersion.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1:N2}", AppMain.APP_VERSION, kBuild.version);
        m_kProgressBar.FillAmount = 1f;

        if (fVersion < kConfig.cur_version && AConfig.GetSkipVersion() != kConfig.cur_version)
        {
            // offered once per new version: the next start with the same configuration goes straight on
            AConfig.SetSkipVersion(kConfig.cur_version);
            Step = eBootStep.eUPDATE_BOX;
            kApp?.ShowMessageBox_APP_UPDATE(false, cb_gotoMarket);
            yield break;
        }
        OnClickMarketLogin();
    }

    /// <summary>Pass 0 takes the packages made for exactly this version, pass 1 those for every version.</summary>
    public static bool IsInPass(AssetFiles kAsset, int iPass, float fAppVersion) =>
        iPass == 0 ? kAsset.ver == fAppVersion : kAsset.ver <= 0;

    /// <summary>The answer of the update box: "no" goes on to the login; "yes" opens the store page and quits
    /// (where no browser can open it, the address is shown instead, so the player can still get there).</summary>
    public void cb_gotoMarket(int iRespons)
    {
        if (iRespons == 0)
        {
            OnClickMarketLogin();
            return;
        }
        if (Vantorel.Platform.Device.SystemBrowser.OpenUrl(m_stMarketURL)) AppMain.I?.quitGame(1);
        else AppMain.I?.ShowMessageBox_MARKET_ADDRESS(m_stMarketURL);
    }

    // a version below the minimum never goes on: declining (or the back key) only brings the box back
    private void ShowForcedUpdate() => AppMain.I?.ShowMessageBox_APP_UPDATE(true, i =>
    {
        if (i != 0) cb_gotoMarket(i);
        else Invoke(ShowForcedUpdate, 0f);
    });

    private Task<bool>? m_kRecovery;

    // the built-in server this copy used went with the copy that ran it: run one here while the tries go on
    private void StartServerRecovery()
    {
        if (m_kRecovery == null && AClientStart.ServerRecovery is { } fpRecover) m_kRecovery = fpRecover();
    }

    private void Fail(Action fpShowBox)
    {
        Step = eBootStep.eFAILED;
        fpShowBox();
    }

    private void ShowWaiting(bool bShow)
    {
        if (bShow) View.Waiting.SetTextKey("ui_connecting");
        View.Waiting.SetVisible(bShow);
    }
}
