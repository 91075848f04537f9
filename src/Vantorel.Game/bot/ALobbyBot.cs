using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// Plays the game's loop by itself, with the same taps a person makes: in the lobby it opens the stage, starts it
/// once the enemies are shown, lets the battle bot play, touches the result to claim, and does it again on the next
/// stage. Lives across scenes; the battle scene adds the battle bot while this one is about.
/// </summary>
public sealed class ALobbyBot : Component
{
    private const int TAP_FINGER = 2;

    private static ALobbyBot? ms_kInstance;

    public static ALobbyBot? I => ms_kInstance;

    /// <summary>Seconds the bot looks at a screen before it taps.</summary>
    public float m_fThinkSec = 0.6f;
    /// <summary>Stops after this many won stages (0: never); a lost stage is tried again, as a player would.</summary>
    public int m_iMaxStages;
    /// <summary>At a won result, takes the ad that doubles the reward when one is offered, instead of the touch.</summary>
    public bool m_bDoubleWithAd;

    public int m_iStagesStarted { get; private set; }
    public int m_iStagesWon { get; private set; }
    public int m_iStagesLost { get; private set; }

    private float m_fWait;

    public static ALobbyBot Start(float fThinkSec = 0.6f, int iMaxStages = 0)
    {
        // the battle scene adds the battle bot for the board while this one plays the loop
        GameScene.ms_bWithBot = true;
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed) return ms_kInstance;
        var kObject = new GameObject("ALobbyBot");
        GameObject.DontDestroyOnLoad(kObject);
        var kBot = kObject.AddComponent<ALobbyBot>();
        kBot.m_fThinkSec = fThinkSec;
        kBot.m_iMaxStages = iMaxStages;
        return kBot;
    }

    protected override void Awake() => ms_kInstance = this;

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        GameScene.ms_bWithBot = false;
    }

    public bool IsDone => m_iMaxStages > 0 && m_iStagesWon >= m_iMaxStages;

    protected override void Update()
    {
        m_fWait -= Time.UnscaledDeltaTime;
        if (m_fWait > 0 || IsDone) return;
        if (Engine.Current.GetService<InputSystem>() is not { } kInput) return;

        if (ABattleLinks.Reward is APlayReward { IsShown: true, m_bTouchEnabled: true } kResult)
        {
            if (kResult.m_bWin) m_iStagesWon++;
            else m_iStagesLost++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Lobby bot: stage {0} {1}", AUserData.HasInstance ? AUserData.I.StageNum : 0, kResult.m_bWin ? "won" : "lost"));
            var bAd = m_bDoubleWithAd && kResult.m_bWin && kResult.View.m_kBtnRewardX1.GameObject.ActiveInHierarchy;
            Tap(kInput, bAd ? kResult.View.m_kBtnRewardX1 : kResult.View.m_kBtnTouch);
            return;
        }
        if (ALobbyUI.I is not { } kLobby || !IsSignedIn()) return;
        // a grade-up popup is read and closed, as a player does
        if (AUIRankUp.I is { IsOpen: true } kRankUp)
        {
            Tap(kInput, kRankUp.View.BtnOk);
            return;
        }
        var kWaiting = kLobby.GetMatchWaitDlg();
        if (kWaiting.IsVisible())
        {
            var kStart = kWaiting.View.m_kStageButtons[0];
            if (!kStart.IsInteractable()) return;
            m_iStagesStarted++;
            Tap(kInput, kStart);
            return;
        }
        Tap(kInput, kLobby.View.m_kBtnStage);
    }

    private static bool IsSignedIn() => ANetManager.I is not { } kNet || kNet.m_iRecvLoginReplyCount > 0;

    private void Tap(InputSystem kInput, Component kWidget)
    {
        m_fWait = m_fThinkSec;
        var kRect = kWidget.GameObject.GetComponent<RectTransform>();
        if (kRect != null) kInput.InjectTap(kRect.DesignCenter(), TAP_FINGER);
    }
}
