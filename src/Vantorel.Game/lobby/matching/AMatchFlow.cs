using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The battle-mode match from the first join to the battle's scene: joins again on the try schedule while no
/// start has come, and has the battle scene loaded a few seconds after the match unless the server cancels.
/// Lives beside the network manager, so it runs with or without the waiting screen, which only shows its state.
/// </summary>
public sealed class AMatchFlow : Component
{
    /// <summary>Seconds before each try: the first join goes out at once, tries 1 to 5 after 5, 4, 4, 4 and 3.</summary>
    public static readonly float[] m_fTryTimes = [0, 5, 4, 4, 4, 3];
    public const int TRY_MATCHED = -999;
    public const int MAX_TRIES = 6;

    private static AMatchFlow? ms_kInstance;

    public static AMatchFlow? I => ms_kInstance;

    public int m_iTryCount;
    public float m_fElapsedTime;
    public int m_iBattleModePoint;
    public string m_stBattleMode = string.Empty;

    private bool m_bLoadPending;
    // the battle standing when the match came (a finished one, say): only a new one counts as the match's
    private ABattleManager? m_kBattleAtMatch;

    /// <summary>Raised when the scene load was cancelled by the server (the opponent left before the start).</summary>
    public static event Action? BattleCancelled;

    /// <summary>Raised when a later join was refused for lack of coins: the waiting screen closes.</summary>
    public static event Action? SearchStopped;

    /// <summary>Raised when the opponent is known (its driver filled): the waiting screen shows it.</summary>
    public static event Action<AUserAI>? Matched;

    public static void OnMatched(AUserAI kAI) => Matched?.Invoke(kAI);

    public bool IsSearching => m_iTryCount is >= 1 and <= MAX_TRIES;
    public bool IsLoadPending => m_bLoadPending;

    public static AMatchFlow Ensure()
    {
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed) return ms_kInstance;
        var kObj = new GameObject("AMatchFlow");
        GameObject.DontDestroyOnLoad(kObj);
        return kObj.AddComponent<AMatchFlow>();
    }

    protected override void Awake()
    {
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed && ms_kInstance != this) return;
        ms_kInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    /// <summary>Enters battle mode <paramref name="stModeKey"/> and sends the first join. False, with the flow
    /// idle, when the join was refused (unknown mode or too few coins).</summary>
    public bool Begin(string stModeKey)
    {
        var kApp = AppMain.I;
        if (kApp != null)
        {
            kApp.PlayingMode = ePlayMode.eBATTLE_MODE;
            kApp.PlayingGrade = stModeKey;
            kApp.StageData = null;
            kApp.m_bCancelBattle = false;
        }
        m_stBattleMode = stModeKey;
        m_iBattleModePoint = AResManager.GetTableValues(eTables.eBATTLE_MODE, stModeKey)?.GetInt(TblBattleMode.i_ModePoint) ?? 0;
        m_fElapsedTime = 0;
        m_bLoadPending = false;
        m_iTryCount = 0;
        if (ANetManager.I is not { } kNet || !kNet.Send_cli_ROOM_COMMAND_JOIN(0, stModeKey)) return false;
        m_iTryCount = 1;
        return true;
    }

    /// <summary>The player gave up waiting: the server is told and nothing more is sent.</summary>
    public void Cancel()
    {
        if (IsSearching || IsLoadPending) ANetManager.I?.Send_cli_ROOM_COMMAND_LEFT();
        if (IsLoadPending) AppMain.I?.CancelBattle();
        m_iTryCount = 0;
        m_bLoadPending = false;
    }

    protected override void Update()
    {
        var fDelta = Engine.Current.Time.DeltaTime;
        if (IsSearching && m_iTryCount < MAX_TRIES)
        {
            m_fElapsedTime += fDelta;
            if (m_fElapsedTime >= m_fTryTimes[m_iTryCount])
            {
                m_fElapsedTime = 0;
                if (!(ANetManager.I?.Send_cli_ROOM_COMMAND_JOIN(m_iTryCount, m_stBattleMode) ?? false))
                {
                    m_iTryCount = 0;
                    SearchStopped?.Invoke();
                    return;
                }
                m_iTryCount++;
            }
        }

        // loaded once the match's battle stands (the scene flow sends its first ready)
        if (m_bLoadPending && ABattleManager.I is { } kBattle && kBattle != m_kBattleAtMatch) m_bLoadPending = false;
    }

    // ---- called by the room replies ----------------------------------------------------

    public static int ModePoint() => ms_kInstance?.m_iBattleModePoint ?? 0;

    /// <summary>Matched: no more joins, and the battle scene loads after <paramref name="fDelay"/> seconds.</summary>
    public static void GotoBattleScene(float fDelay)
    {
        var kFlow = Ensure();
        kFlow.m_iTryCount = TRY_MATCHED;
        kFlow.m_bLoadPending = true;
        kFlow.m_kBattleAtMatch = ABattleManager.I;
        ALobbyFlow.GotoBattleScene(Math.Max(0f, fDelay));
    }

    /// <summary>The server cancelled the match before the start: the pending load is dropped.</summary>
    public static void CancelBattle()
    {
        AppMain.I?.CancelBattle();
        var kFlow = ms_kInstance;
        if (kFlow == null) return;
        var bPending = kFlow.IsLoadPending || kFlow.IsSearching;
        kFlow.m_bLoadPending = false;
        kFlow.m_iTryCount = 0;
        if (bPending) BattleCancelled?.Invoke();
    }
}
