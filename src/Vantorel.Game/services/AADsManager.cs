using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// What a rewarded ad is for: the lobby's ad box or the doubled stage reward. It remembers the one asked for last
/// and grants it when the ad reports that it was watched to the end.
/// </summary>
public sealed class AADsManager : Component
{
    public enum ePlayADResult
    {
        Finished = 0,
        Skipped = 1,
        Failed = 2,
    }

    public enum eRewardType
    {
        eLOBBY_BOX = 0,
        eSTAGE_REWARD = 1,
    }

    /// <summary>The stage reward command's kinds: the normal claim, and the doubled one after a watched ad.</summary>
    public const int STAGE_REWARD_NORMAL = 1;
    public const int STAGE_REWARD_DOUBLE = 2;

    private static AADsManager? ms_kInstance;

    public static AADsManager? I => ms_kInstance;

    public AAdProvider? m_kProvider;
    public eRewardType m_eRewardType;
    public eBoxType m_eBoxType = eBoxType.EAdBox;
    public string m_stRewardKey = string.Empty;
    public int m_iStarCount;
    public int m_iRemainSec;
    public int m_iStageKey;

    /// <summary>The ad object of the run, made on first use; it lives across scenes like the root object.</summary>
    public static AADsManager Ensure()
    {
        if (ms_kInstance is { IsDestroyed: false } kThis) return kThis;
        var kObject = new GameObject("Ads");
        GameObject.DontDestroyOnLoad(kObject);
        kObject.AddComponent<AAdProvider>();
        return kObject.AddComponent<AADsManager>();
    }

    protected override void Awake()
    {
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed && ms_kInstance != this)
        {
            GameObject.Destroy(this);
            return;
        }
        ms_kInstance = this;
        m_kProvider = GetComponent<AAdProvider>() ?? AAdProvider.I;
        // the stage result's doubling button asks the game slot
        APlayReward.IsRewardedAdReady = static () => ms_kInstance?.IsReady(false) ?? false;
        APlayReward.StageRewardedAd = static (iStars, iRemainSec) => ms_kInstance?.StageRewardedAd(iStars, iRemainSec);
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        APlayReward.IsRewardedAdReady = null;
        APlayReward.StageRewardedAd = null;
    }

    private AAdProvider? Provider => m_kProvider is { IsDestroyed: false } k ? k : m_kProvider = AAdProvider.I;

    public bool IsReady(bool bFromLobby) => Provider?.IsReady(bFromLobby) ?? false;

    /// <summary>The lobby's ad for a box; nothing happens without a loaded lobby ad.</summary>
    public void ShowRewardedAd(eBoxType eType, string stRewardKey)
    {
        m_eRewardType = eRewardType.eLOBBY_BOX;
        m_eBoxType = eType;
        m_stRewardKey = stRewardKey;
        var kProvider = Provider;
        if (kProvider == null || !kProvider.IsReady(true)) return;
        // the root object then knows that a return from the background is the ad ending, not a long sleep
        AppMain.StartAdRV();
        kProvider.ShowRV(true, OnCallbackPlayResult);
    }

    /// <summary>
    /// The result screen's doubling button: the game ad if one is loaded, and in every case the normal reward claimed
    /// at once and the way back to the lobby.
    /// </summary>
    public void StageRewardedAd(int iStarCount, int iRemainSec)
    {
        m_iStarCount = iStarCount;
        m_iRemainSec = iRemainSec;
        // the won stage: by the ad's end the lobby shows the next one
        m_iStageKey = ANetManager.CurrentStageKey();
        m_eRewardType = eRewardType.eSTAGE_REWARD;
        var kProvider = Provider;
        if (kProvider != null && kProvider.IsReady(false))
        {
            AppMain.StartAdRV();
            kProvider.ShowRV(false, OnCallbackPlayResult);
        }
        ANetManager.I?.Send_cli_ROOM_COMMAND_STAGE_REWARD(iStarCount, iRemainSec, STAGE_REWARD_NORMAL, m_iStageKey);
        AppMain.I?.GotoLobbyScene(true, true);
    }

    public void OnCallbackPlayResult(ePlayADResult eResult)
    {
        Log.Info(">>>>>>> The ad OnCallbackPlayResult.... " + eResult);
        if (eResult != ePlayADResult.Finished) return;
        Log.Info(">>>>>>> The ad was successfully shown.");
        // only an ad watched to the end counts in the view window
        AConfig.IncADViewCount();
        if (m_eRewardType == eRewardType.eSTAGE_REWARD)
        {
            ANetManager.I?.Send_cli_ROOM_COMMAND_STAGE_REWARD(m_iStarCount, m_iRemainSec, STAGE_REWARD_DOUBLE, m_iStageKey);
            AppMain.I?.GotoLobbyScene(true, true);
            return;
        }
        if (!(ANetManager.I?.Send_cli_OPEN_BOX_REQ(m_eBoxType, m_stRewardKey) ?? false)) return;
        if (AUserData.HasInstance) AUserData.I.IncAchieve(eAchieveType.eAD_BOX, 1, false, true);
        AUIBoxOpen.I?.ShowUI(m_stRewardKey);
    }
}
