using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game;

/// <summary>
/// Plays online battles on its own, again and again: once signed in it joins the best battle mode its grade and
/// coins allow, lets the battle bot play the board, waits for the server's result, goes back to the lobby and
/// joins again. Quits the program after the number of battles it was given (0: never).
/// </summary>
public sealed class AOnlineBot : Component
{
    private enum eState { eWAIT_LOGIN, eSEARCHING, eBATTLE, eRESULT, eBACK_TO_LOBBY }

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

    /// <summary>Starts the bot on an object that outlives the scene changes.</summary>
    public static AOnlineBot Start(int iMaxBattles)
    {
        var kObj = new GameObject("AOnlineBot");
        GameObject.DontDestroyOnLoad(kObj);
        var kBot = kObj.AddComponent<AOnlineBot>();
        kBot.m_iMaxBattles = iMaxBattles;
        GameScene.ms_bWithBot = true;
        return kBot;
    }

    protected override void Awake()
    {
        ms_kInstance = this;
        AMatchFlow.BattleCancelled += OnCancelled;
    }

    protected override void OnDestroy()
    {
        AMatchFlow.BattleCancelled -= OnCancelled;
        if (ms_kInstance == this) ms_kInstance = null;
    }

    private void OnCancelled()
    {
        m_iCancelled++;
        m_eState = eState.eWAIT_LOGIN;
        m_fWait = 1f;
    }

    protected override void Update()
    {
        m_fWait -= Engine.Current.Time.DeltaTime;
        if (m_fWait > 0) return;
        var kNet = ANetManager.I;
        switch (m_eState)
        {
            case eState.eWAIT_LOGIN:
                if (kNet == null || !kNet.IsConnected() || kNet.m_iRecvLoginReplyCount == 0) break;
                if (ChooseMode() is not { } stMode)
                {
                    Log.Warning("online bot: no battle mode open to this account's grade and coins");
                    m_fWait = 5f;
                    break;
                }
                if (AMatchFlow.Ensure().Begin(stMode)) m_eState = eState.eSEARCHING;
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
                    m_eState = eState.eWAIT_LOGIN;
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
                m_eState = eState.eRESULT;
                m_fWait = 1f;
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
                AppMain.I?.GotoLobbyScene(true, false);
                m_eState = eState.eBACK_TO_LOBBY;
                m_fWait = 1f;
                break;
            case eState.eBACK_TO_LOBBY:
                if (ABattleManager.I == null) m_eState = eState.eWAIT_LOGIN;
                break;
        }
    }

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
