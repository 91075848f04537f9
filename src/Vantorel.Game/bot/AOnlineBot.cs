using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// Plays online battles on its own, again and again: once signed in it joins the best battle mode its grade and
/// coins allow, lets the battle bot play the board, waits for the server's result, goes back to the lobby and
/// joins again. Between battles it touches the result panel as a player does, opening a won box on the box-opening
/// overlay. Quits the program after the number of battles it was given (0: never).
/// </summary>
public sealed class AOnlineBot : Component
{
    private enum eState { eWAIT_LOGIN, eSEARCHING, eBATTLE, eRESULT, eBOX, eBACK_TO_LOBBY }

    private const int TAP_FINGER = 3;
    /// <summary>Seconds the bot looks at the result or a revealed item before it touches on.</summary>
    private const float LOOK_SEC = 1f;
    /// <summary>Seconds it gives the result panel and the box overlay before it goes to the lobby by itself.</summary>
    private const float GIVE_UP_SEC = 30f;
    /// <summary>Seconds after sign-in it waits for the lobby before it joins without it.</summary>
    private const float LOBBY_WAIT_SEC = 10f;

    private static AOnlineBot? ms_kInstance;

    public static AOnlineBot? I => ms_kInstance;

    public int m_iMaxBattles;
    public int m_iBattles;
    public int m_iWins;
    public int m_iLosses;
    public int m_iDraws;
    public int m_iCancelled;

    private eState m_eState;
    private float m_fWait;
    private float m_fInState;
    private int m_iSeedBefore;

    /// <summary>Starts the bot on an object that outlives the scene changes.</summary>
    public static AOnlineBot Start(int iMaxBattles)
    {
        var kObj = new GameObject("AOnlineBot");
        GameObject.DontDestroyOnLoad(kObj);
        var kBot = kObj.AddComponent<AOnlineBot>();
        kBot.m_iMaxBattles = iMaxBattles;
        return kBot;
    }

    protected override void Awake()
    {
        ms_kInstance = this;
        AMatchFlow.BattleCancelled += OnCancelled;
        // the battle scene adds the board's bot while this one is about; two bots on one seed would play one
        // battle twice, move for move, so each client draws its own
        GameScene.ms_bWithBot = true;
        m_iSeedBefore = GameScene.ms_iBotSeed;
        GameScene.ms_iBotSeed = Random.Shared.Next(1, int.MaxValue);
    }

    protected override void OnDestroy()
    {
        AMatchFlow.BattleCancelled -= OnCancelled;
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        GameScene.ms_bWithBot = false;
        GameScene.ms_iBotSeed = m_iSeedBefore;
    }

    private void OnCancelled()
    {
        m_iCancelled++;
        Enter(eState.eWAIT_LOGIN, 1f);
    }

    private void Enter(eState eNext, float fWait)
    {
        m_eState = eNext;
        m_fWait = fWait;
        m_fInState = 0;
    }

    protected override void Update()
    {
        var fDelta = Engine.Current.Time.DeltaTime;
        m_fInState += fDelta;
        m_fWait -= fDelta;
        if (m_fWait > 0) return;
        var kNet = ANetManager.I;
        switch (m_eState)
        {
            case eState.eWAIT_LOGIN:
                if (kNet == null || !kNet.IsConnected() || kNet.m_iRecvLoginReplyCount == 0) break;
                // signed in during the boot: the lobby and its waiting screen are a moment away
                if (ALobbyUI.I == null && m_fInState < LOBBY_WAIT_SEC) break;
                if (ChooseMode() is not { } stMode)
                {
                    Log.Warning("online bot: no battle mode open to this account's grade and coins");
                    m_fWait = 5f;
                    break;
                }
                if (Join(stMode)) m_eState = eState.eSEARCHING;
                else m_fWait = 2f;
                break;
            case eState.eSEARCHING:
                if (ABattleManager.I != null) m_eState = eState.eBATTLE;
                break;
            case eState.eBATTLE:
                var kBattle = ABattleManager.I;
                if (kBattle == null)
                {
                    // the battle went away without a result (given up by the ready time-out)
                    Enter(eState.eWAIT_LOGIN, 0);
                    break;
                }
                if (kBattle.m_iShownResult is not { } iShown) break;
                m_iBattles++;
                switch (iShown[0])
                {
                    case 0: m_iWins++; break;
                    case 1: m_iLosses++; break;
                    default: m_iDraws++; break;
                }
                Log.Info($"online bot: battle {m_iBattles} {(iShown[0] == 0 ? "won" : iShown[0] == 1 ? "lost" : "drawn")}");
                Enter(eState.eRESULT, LOOK_SEC);
                break;
            case eState.eRESULT:
                if (m_iMaxBattles > 0 && m_iBattles >= m_iMaxBattles)
                {
                    ANetManager.I?.Send_cli_ROOM_COMMAND_LEFT();
                    ABattleRecord.Close();
                    Engine.Current.GetService<IHostInfo>()?.Quit();
                    Enabled = false;
                    break;
                }
                if (ABattleLinks.Reward is APlayReward { IsShown: true } kResult && m_fInState < GIVE_UP_SEC)
                {
                    if (!kResult.m_bTouchEnabled) break;
                    var bBox = kResult.m_stRewardBox.Length > 0;
                    Tap(kResult.View.m_kBtnTouch);
                    Enter(bBox ? eState.eBOX : eState.eBACK_TO_LOBBY, LOOK_SEC);
                    break;
                }
                LeaveForLobby();
                break;
            case eState.eBOX:
                // skips to the summary, then touches it away; the overlay's end leads to the lobby
                if (ABattleManager.I == null) Enter(eState.eWAIT_LOGIN, 0);
                else if (AUIBoxOpen.I is not { IsOpen: true } kBox) Enter(eState.eBACK_TO_LOBBY, 0);
                else if (m_fInState > GIVE_UP_SEC) LeaveForLobby();
                else if (kBox.View.ButtonSkip.GameObject.ActiveSelf && kBox.m_eState != AUIBoxOpen.eState.eWAIT_SERVER_REPONSE) Tap(kBox.View.ButtonSkip);
                else if (kBox.IsSummaryShown) TapAt(new System.Numerics.Vector2(360, 120));
                m_fWait = LOOK_SEC;
                break;
            case eState.eBACK_TO_LOBBY:
                if (ABattleManager.I == null) Enter(eState.eWAIT_LOGIN, 0);
                else if (m_fInState > GIVE_UP_SEC) LeaveForLobby();
                break;
        }
    }

    /// <summary>Joins as a player does, on the lobby's waiting screen when there is one (it shows the search and the
    /// opponent); straight through the match flow otherwise.</summary>
    private static bool Join(string stMode)
    {
        if (AUIMatchWating.I is not { IsDestroyed: false } kWaiting) return AMatchFlow.Ensure().Begin(stMode);
        var kRow = AResManager.GetTableValues(eTables.eBATTLE_MODE, stMode);
        var stName = AResManager.GetLocalText(kRow?.GetStr(TblBattleMode.s_Name) ?? stMode);
        kWaiting.SetVisible(true, stMode, stName, kRow?.GetInt(TblBattleMode.i_ModePoint) ?? 0);
        return kWaiting.IsVisible();
    }

    /// <summary>A screen that did not lead on by touch: back to the lobby the direct way.</summary>
    private void LeaveForLobby()
    {
        AppMain.I?.GotoLobbyScene(true, false);
        Enter(eState.eBACK_TO_LOBBY, 1f);
    }

    private void Tap(Component kWidget)
    {
        if (kWidget.GameObject.GetComponent<RectTransform>() is { } kRect) TapAt(kRect.DesignCenter());
    }

    private static void TapAt(System.Numerics.Vector2 kDesign) => Engine.Current.GetService<InputSystem>()?.InjectTap(kDesign, TAP_FINGER);

    /// <summary>The strongest mode that is open to the grade, not hidden from it, and paid for by the coins.</summary>
    public static string? ChooseMode()
    {
        if (!AUserData.HasInstance) return null;
        var kUser = AUserData.I;
        string? stBest = null;
        var iRows = AResManager.GetTableRowCount(eTables.eBATTLE_MODE);
        for (var i = 0; i < iRows; i++)
        {
            if (AResManager.GetTableValues(eTables.eBATTLE_MODE, i) is not { } kRow) continue;
            var iHide = kRow.GetInt(TblBattleMode.i_HideGrade);
            if (iHide > 0 && kUser.UserGrade >= iHide) continue;
            if (kUser.UserGrade < kRow.GetInt(TblBattleMode.i_OpenGrade)) continue;
            if (kUser.GameMoney < kRow.GetInt(TblBattleMode.i_Admission)) continue;
            stBest = kRow.GetStr(TblBattleMode.s_Key);
        }
        return stBest;
    }
}
