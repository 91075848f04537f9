using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// Keeps two rewarded ads ready, one for the lobby and one for the game, reloads empty slots in the background
/// and hands the ad service's results to the game loop. The service's events may come on any thread: they only
/// swap the slots and append to the result list, both under one lock; the game loop drains the list every frame.
/// </summary>
public sealed class AAdProvider : Component
{
    public const float RELOAD_CHECK_SEC = 5f;

    private static AAdProvider? ms_kInstance;

    public static AAdProvider? I => ms_kInstance;

    /// <summary>The application's id at the ad service.</summary>
    public static string ms_stAppID = "vantorel-desktop";
    /// <summary>The rewarded ad unit both slots load.</summary>
    public static string ms_stMainRewardID = "vantorel-rewarded-main";

    public IRewardedAd? rewardedAdL;
    public IRewardedAd? rewardedAdG;
    public Action<AADsManager.ePlayADResult>? m_fpCallBack;
    public readonly List<AADsManager.ePlayADResult> m_kResults = new(4);
    public float m_fLastCheckTime;

    /// <summary>Ads asked for since the provider started (each slot's first load included).</summary>
    public int m_iLoadRequests;

    private readonly object m_kLock = new();
    private readonly List<AADsManager.ePlayADResult> m_kDrain = new(4);
    private IRewardedAdSdk? m_kSdk;

    protected override void Awake()
    {
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed && ms_kInstance != this)
        {
            GameObject.Destroy(this);
            return;
        }
        ms_kInstance = this;
        m_kSdk = AAdPlatform.Current;
        m_kSdk.Initialize(ms_stAppID);
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    protected override void Start()
    {
        var kLobby = CreateAd();
        var kGame = CreateAd();
        lock (m_kLock)
        {
            rewardedAdL = kLobby;
            rewardedAdG = kGame;
        }
        m_fLastCheckTime = Time.Now;
        kLobby?.LoadAd();
        kGame?.LoadAd();
    }

    private IRewardedAd? CreateAd()
    {
        if (m_kSdk == null) return null;
        var kAd = m_kSdk.CreateRewardedAd(ms_stMainRewardID);
        kAd.OnAdLoaded += HandleRewardedAdLoaded;
        kAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        kAd.OnAdOpening += HandleRewardedAdOpening;
        kAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        kAd.OnUserEarnedReward += HandleUserEarnedReward;
        kAd.OnAdClosed += HandleRewardedAdClosed;
        m_iLoadRequests++;
        return kAd;
    }

    // ---- the game loop ---------------------------------------------------------------

    public bool IsReady(bool bFromLobby)
    {
        IRewardedAd? kAd;
        lock (m_kLock) kAd = bFromLobby ? rewardedAdL : rewardedAdG;
        return kAd != null && kAd.IsLoaded();
    }

    /// <summary>Shows the slot's ad if it is loaded; its result goes to <paramref name="fpCallBack"/>.</summary>
    public void ShowRV(bool bFromLobby, Action<AADsManager.ePlayADResult> fpCallBack)
    {
        m_fpCallBack = fpCallBack;
        IRewardedAd? kAd;
        lock (m_kLock) kAd = bFromLobby ? rewardedAdL : rewardedAdG;
        if (kAd != null && kAd.IsLoaded()) kAd.Show();
    }

    // After every other per-frame update, so a result that arrived this frame is handed on this frame.
    protected override void LateUpdate()
    {
        m_kDrain.Clear();
        lock (m_kLock)
        {
            m_kDrain.AddRange(m_kResults);
            m_kResults.Clear();
        }
        if (m_kDrain.Count == 0)
        {
            ReloadEmptySlots();
            return;
        }
        var fpCallBack = m_fpCallBack;
        if (fpCallBack == null) return;
        for (var i = 0; i < m_kDrain.Count; i++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ADx Result::: {0}/{1} : {2}", i, m_kDrain.Count, m_kDrain[i]));
            fpCallBack(m_kDrain[i]);
        }
    }

    private void ReloadEmptySlots()
    {
        var fNow = Time.Now;
        if (fNow - m_fLastCheckTime < RELOAD_CHECK_SEC) return;
        m_fLastCheckTime = fNow;
        bool bLobby, bGame;
        lock (m_kLock)
        {
            bLobby = rewardedAdL == null;
            bGame = rewardedAdG == null;
        }
        if (bLobby) Refill(true);
        if (bGame) Refill(false);
    }

    private void Refill(bool bLobby)
    {
        var kAd = CreateAd();
        if (kAd == null) return;
        lock (m_kLock)
        {
            if (bLobby) rewardedAdL = kAd;
            else rewardedAdG = kAd;
        }
        kAd.LoadAd();
    }

    // ---- the ad service's events (any thread) -----------------------------------------

    public void HandleRewardedAdLoaded(IRewardedAd kAd) { }

    public void HandleRewardedAdFailedToLoad(IRewardedAd kAd, string stMessage)
    {
        Log.Info("rewarded ad failed to load: " + stMessage);
        EmptySlot(kAd);
    }

    public void HandleRewardedAdOpening(IRewardedAd kAd) { }

    public void HandleRewardedAdFailedToShow(IRewardedAd kAd, string stMessage)
    {
        Log.Info("rewarded ad failed to show: " + stMessage);
        lock (m_kLock)
        {
            m_kResults.Add(AADsManager.ePlayADResult.Failed);
            EmptySlotLocked(kAd);
        }
    }

    public void HandleUserEarnedReward(IRewardedAd kAd)
    {
        lock (m_kLock)
        {
            m_kResults.Add(AADsManager.ePlayADResult.Finished);
            EmptySlotLocked(kAd);
        }
    }

    public void HandleRewardedAdClosed(IRewardedAd kAd) => EmptySlot(kAd);

    private void EmptySlot(IRewardedAd kAd)
    {
        lock (m_kLock) EmptySlotLocked(kAd);
    }

    private void EmptySlotLocked(IRewardedAd kAd)
    {
        if (ReferenceEquals(rewardedAdL, kAd)) rewardedAdL = null;
        if (ReferenceEquals(rewardedAdG, kAd)) rewardedAdG = null;
    }
}
