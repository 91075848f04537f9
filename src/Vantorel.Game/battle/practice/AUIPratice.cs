using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The practice panel: a run of short missions picked for the player's grade. It shows the round, the goal and the
/// progress, counts the board's, the spawns' and the deaths' reports, sends enemy waves for the missions that need
/// them, stops the game between missions until the player taps, and keeps the best completion times of the day and
/// of the week.
/// </summary>
public sealed class AUIPratice : Component, IPraticePanel, IGemBoardComboView
{
    public const float COMBO_PAUSE_DELAY = 0.5f;
    public const float SPAWN_PAUSE_DELAY = 0.75f;
    public const float KILL_PAUSE_DELAY = 0.75f;
    public const float DESTROY_PAUSE_DELAY = 1f;
    public const float DESCRIPTION_SEC = 5f;
    public const string DEFAULT_MAP = "map_1";

    private static AUIPratice? ms_kInstance;

    public static AUIPratice? I => ms_kInstance;

    public Text? m_kTxtRound;
    public Text? m_kTxtMission;
    public Text? m_kTxtTarget;
    public Text? m_kTxtCount;
    public Image? m_kImgBack;
    /// <summary>The plate behind the mission line; it comes and goes with the line.</summary>
    public GameObject? m_kObjMissionPlate;
    public readonly List<ICSVTable.tagValue[]> m_kListMission = new(8);
    public ICSVTable.tagValue[]? m_kDataMission;
    public string m_stMissionID = string.Empty;
    public int m_iMissionIndex = -1;
    public eMissionType m_eMissionType;
    public int m_iMaxSpawnUnit;
    public int m_iTargetCombo;
    public readonly AEncValue m_kCompletedCount = new();
    public readonly AEncValue m_kTargetCount = new();
    public Action<float>? m_fpSpawnUnit;
    public float m_fElapsedTime;
    public float m_fSpawnDelayTime;
    public bool m_bDelayPause;

    /// <summary>The clock's value when the last mission was done; negative while the run goes on.</summary>
    public float m_fFinishTime = -1f;

    private int m_iGrade = 1;
    private Action<float>? m_fpEnemySpawner;

    private static readonly TblPratice[] ms_eUnitColumns =
        [TblPratice.s_Unit1, TblPratice.s_Unit2, TblPratice.s_Unit3, TblPratice.s_Unit4, TblPratice.s_Unit5];

    protected override void Awake()
    {
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed && ms_kInstance != this)
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        ms_kInstance = this;
        ABattleLinks.Pratice = this;
        m_fpEnemySpawner = SpawnEnemyWave;
        SetBackdrop(false);
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        if (ReferenceEquals(ABattleLinks.Pratice, this)) ABattleLinks.Pratice = null;
        // leaving the battle while a mission is done must not leave the next scene frozen
        if (Engine.HasCurrent && IsBackdropOn()) Time.TimeScale = 1f;
    }

    // ---- what the battle asks ------------------------------------------------------

    public void SetVisible(bool bVisible) => GameObject.SetActive(bVisible);

    private bool IsShown() => !IsDestroyed && GameObject.ActiveSelf;

    public bool IsPaused() => IsShown() && IsBackdropOn();

    public bool IsSkillAvailable() => !IsShown() || m_eMissionType == eMissionType.eDESTROY;

    public string GetMap()
    {
        if (m_kListMission.Count == 0) return DEFAULT_MAP;
        var stMap = m_kListMission[0].GetStr(TblPratice.s_Map);
        return stMap.Length > 0 ? stMap : DEFAULT_MAP;
    }

    public void Init()
    {
        m_iGrade = AUserData.HasInstance ? Math.Max(1, AUserData.I.UserGrade) : 1;
        m_iMaxSpawnUnit = (int)(m_iGrade * 0.3f) + 4;
        m_kListMission.Clear();
        var n = AResManager.GetTableRowCount(eTables.ePRATICE);
        for (var i = 0; i < n; i++)
        {
            var kRow = AResManager.GetTableValues(eTables.ePRATICE, i);
            if (kRow == null) continue;
            if (kRow.GetInt(TblPratice.i_RankMin) <= m_iGrade && m_iGrade <= kRow.GetInt(TblPratice.i_RankMax)) m_kListMission.Add(kRow);
        }
        m_iMissionIndex = -1;
        m_fFinishTime = -1f;
        nextMission();
    }

    /// <summary>Living enemy units the waves stop at.</summary>
    public int MaxSpawnUnit => m_iMaxSpawnUnit;

    /// <summary>The level of every wave unit.</summary>
    public int EnemyLevel => (int)(m_iGrade * 0.4f + 1);

    public int CompletedCount => m_kCompletedCount.iValue;

    public int TargetCount => m_kTargetCount.iValue;

    // ---- missions -----------------------------------------------------------------

    private void nextMission()
    {
        CancelInvoke();
        m_bDelayPause = false;
        m_iMissionIndex++;
        if (m_iMissionIndex >= m_kListMission.Count)
        {
            allCompleted();
            return;
        }

        m_kCompletedCount.iValue = 0;
        if (m_kTxtRound != null) m_kTxtRound.Value = string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("practice_round"), m_iMissionIndex + 1, m_kListMission.Count);

        var kRow = m_kListMission[m_iMissionIndex];
        m_kDataMission = kRow;
        m_kTargetCount.iValue = kRow.GetInt(TblPratice.i_TargetNum);
        m_fSpawnDelayTime = ABattleRandom.Range(kRow.GetFloat(TblPratice.f_WaitMin), kRow.GetFloat(TblPratice.f_WaitMax));
        m_stMissionID = kRow.GetStr(TblPratice.s_MissionID);
        m_fpSpawnUnit = null;
        m_fElapsedTime = 0;

        var kManager = ABattleManager.I;
        if (m_stMissionID.Contains("combo", StringComparison.Ordinal))
        {
            AUIGauges.I?.SetVisible(false);
            m_eMissionType = eMissionType.eCOMBO;
            m_iTargetCombo = ParseTargetCombo(m_stMissionID);
        }
        else
        {
            AUIGauges.I?.SetVisible(true);
            switch (m_stMissionID.ToLowerInvariant())
            {
                case "call_unit":
                    m_eMissionType = eMissionType.eCALL_UNIT;
                    break;
                case "kill_unit":
                    m_eMissionType = eMissionType.eKILL_UNIT;
                    m_fpSpawnUnit = m_fpEnemySpawner;
                    break;
                case "destroy":
                    m_eMissionType = eMissionType.eDESTROY;
                    m_fpSpawnUnit = m_fpEnemySpawner;
                    kManager?.ResetSkillPoint();
                    break;
                default:
                    Log.Warning("practice mission '" + m_stMissionID + "' is of no known kind; it keeps the last one");
                    break;
            }
        }

        kManager?.ResetPraticeUnits(kRow.GetInt(TblPratice.i_CastleHP));
        UpdateTexts();
        ShowMissionText(AResManager.GetLocalTextDesc(m_stMissionID));
        Invoke(HideMissionText, DESCRIPTION_SEC);
    }

    /// <summary>The number after "combo": 5 for combo5; 0 when there is none, so any move counts.</summary>
    public static int ParseTargetCombo(string stMissionID) =>
        stMissionID.Length > 5 && int.TryParse(stMissionID.AsSpan(5), out var i) ? i : 0;

    private void UpdateTexts()
    {
        if (m_kTxtTarget != null)
        {
            m_kTxtTarget.Value = m_eMissionType switch
            {
                eMissionType.eCOMBO => string.Format(CultureInfo.InvariantCulture, "{0}{1}", m_iTargetCombo, AResManager.GetLocalText("combo")),
                eMissionType.eCALL_UNIT => AResManager.GetLocalText("call_unit"),
                eMissionType.eKILL_UNIT => AResManager.GetLocalText("kill_unit"),
                _ => AResManager.GetLocalText("destroy"),
            };
        }
        if (m_kTxtCount != null) m_kTxtCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m_kCompletedCount.iValue, m_kTargetCount.iValue);
    }

    private void ShowMissionText(string stText)
    {
        if (m_kTxtMission == null) return;
        m_kTxtMission.Value = stText;
        m_kTxtMission.GameObject.SetActive(true);
        m_kObjMissionPlate?.SetActive(true);
    }

    private void HideMissionText()
    {
        m_kTxtMission?.GameObject.SetActive(false);
        m_kObjMissionPlate?.SetActive(false);
    }

    private void incCompleted(float fDelayPause)
    {
        m_kCompletedCount.add(1);
        UpdateTexts();
        if (m_kCompletedCount.iValue < m_kTargetCount.iValue || m_bDelayPause) return;
        m_bDelayPause = true;
        Invoke(() =>
        {
            m_bDelayPause = false;
            pause(true);
        }, fDelayPause);
    }

    private void pause(bool bOn)
    {
        SetBackdrop(bOn);
        if (!bOn)
        {
            Time.TimeScale = 1f;
            return;
        }
        Time.TimeScale = 0f;
        var bLast = m_iMissionIndex + 1 >= m_kListMission.Count;
        ShowMissionText(bLast ? AResManager.GetLocalText("mission_end") + "\n" + Summary(ABattleManager.Screen?.GetRemainPlaySec() ?? 0f)
            : AResManager.GetLocalText("mission_success"));
    }

    /// <summary>The run at its end, before it goes back to the lobby: its time, the missions done and the records it
    /// is measured against, with a word when it beats one.</summary>
    public string Summary(float t)
    {
        var fWeek = AConfig.GetPraticeRecord(false);
        var fToday = AConfig.GetPraticeRecord(true);
        var stLine = string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("practice_summary"), ALobbyUI.FormatRecord(t),
            m_iMissionIndex + 1, m_kListMission.Count, ALobbyUI.FormatRecord(fWeek), ALobbyUI.FormatRecord(fToday));
        var bRecord = t > 0 && (fWeek <= 0 || t < fWeek || fToday <= 0 || t < fToday);
        return bRecord ? stLine + " " + AResManager.GetLocalText("practice_new_record") : stLine;
    }

    /// <summary>A tap on the backdrop, which is up only while the game stands between missions.</summary>
    public void OnTouchBackImage()
    {
        if (!IsPaused()) return;
        pause(false);
        nextMission();
    }

    private void allCompleted()
    {
        var t = ABattleManager.Screen?.GetRemainPlaySec() ?? 0f;
        m_fFinishTime = t;
        m_fpSpawnUnit = null;
        // a run without a mission for the grade completed nothing: its clock is no time to keep
        if (m_kListMission.Count == 0) Log.Warning("practice: no mission fits grade " + m_iGrade);
        else
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "practice finished in {0:0.0} s", t));
            KeepRecord(t);
        }
        APraticeEntry.ReturnToLobby();
    }

    /// <summary>The week's and the day's best times: each replaced when it is empty or slower than <paramref name="t"/>.</summary>
    public static void KeepRecord(float t)
    {
        var fWeek = AConfig.GetPraticeRecord(false);
        if (fWeek <= 0 || fWeek > t) AConfig.SetPraticeRecord(false, t);
        var fToday = AConfig.GetPraticeRecord(true);
        if (fToday <= 0 || fToday > t) AConfig.SetPraticeRecord(true, t);
    }

    // ---- reports ------------------------------------------------------------------

    public void DoneCombo(int iComboNum)
    {
        if (!IsShown() || m_eMissionType != eMissionType.eCOMBO || iComboNum < m_iTargetCombo) return;
        incCompleted(COMBO_PAUSE_DELAY);
    }

    public void DoneSpawnUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData)
    {
        if (!IsShown() || iUnitTeamNum != 0 || m_eMissionType != eMissionType.eCALL_UNIT) return;
        incCompleted(SPAWN_PAUSE_DELAY);
    }

    public void DoneKillUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData)
    {
        if (!IsShown() || iUnitTeamNum == 0 || m_eMissionType != eMissionType.eKILL_UNIT) return;
        incCompleted(KILL_PAUSE_DELAY);
    }

    public bool DoneDestroyCastle(int iUnitTeamNum)
    {
        if (!IsShown()) return true;
        var kManager = ABattleManager.I;
        if (iUnitTeamNum != 0)
        {
            if (m_eMissionType == eMissionType.eDESTROY)
            {
                incCompleted(DESTROY_PAUSE_DELAY);
                return true;
            }
            kManager?.HealCastle(iUnitTeamNum);
            return false;
        }
        // the player's castle fell: the mission starts over on a fresh field, keeping what it has counted
        if (m_kDataMission != null) kManager?.ResetPraticeUnits(m_kDataMission.GetInt(TblPratice.i_CastleHP));
        return false;
    }

    // ---- enemy waves --------------------------------------------------------------

    protected override void FixedUpdate() => m_fpSpawnUnit?.Invoke(Time.FixedDeltaTime);

    private void SpawnEnemyWave(float fDeltaTime)
    {
        var kManager = ABattleManager.I;
        var kRow = m_kDataMission;
        if (kManager == null || kRow == null) return;
        m_fElapsedTime += fDeltaTime;
        if (m_fElapsedTime < m_fSpawnDelayTime) return;
        // a full field holds the wave back; it comes as soon as there is room
        if (kManager.GetSpawnUnitCount(1) >= m_iMaxSpawnUnit) return;
        m_fElapsedTime -= m_fSpawnDelayTime;
        m_fSpawnDelayTime = ABattleRandom.Range(kRow.GetFloat(TblPratice.f_WaitMin), kRow.GetFloat(TblPratice.f_WaitMax));
        var n = ABattleRandom.Range(kRow.GetFloat(TblPratice.f_NumMin), kRow.GetFloat(TblPratice.f_NumMax) + 1);
        var iLevel = EnemyLevel;
        for (var k = 0; k < n; k++)
        {
            // a wave of several units stops at the cap too, so the field never holds more than it allows
            if (kManager.GetSpawnUnitCount(1) >= m_iMaxSpawnUnit) break;
            var stUnit = kRow.GetStr(ms_eUnitColumns[ABattleRandom.Range(0, ms_eUnitColumns.Length)]);
            var kUnit = AResManager.GetUnitData(stUnit);
            if (kUnit == null)
            {
                Log.Warning("practice wave names no unit '" + stUnit + "'");
                continue;
            }
            kManager.SpawnUnit(0, 1, iLevel, kUnit, 0);
        }
    }

    // ---- the backdrop -------------------------------------------------------------

    private bool IsBackdropOn() => m_kImgBack != null && m_kImgBack.GameObject.ActiveSelf;

    private void SetBackdrop(bool bOn) => m_kImgBack?.GameObject.SetActive(bOn);
}
