/*
 * Plays the computer opponent frame by frame. Init loads its ranges from the AI table, SetDeckUnit
 * and InitSkill then fill the deck and the skill levels, and ProcAI drives the rest. ProcAI feeds
 * AddSkillPoint, which may cast a skill, and then spends mana on simulated moves that
 * AddGemPointsAI turns into gauge points and spawned units. These steps share the timers, mana and
 * gauges, and take their chances from ABattleRandom, so the order of the draws is part of the
 * result.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>
/// Team 1. Always holds the opponent's deck, skill levels, name and icon. Against the computer it plays by itself:
/// it pretends to clear gems of random colours at random intervals on a mana budget, which fills its deck units'
/// gauges as gem points fill the player's, and casts skills by fixed rules. Against a remote player it only stores.
/// </summary>
public sealed class AUserAI
{
    public ICSVTable.tagValue[]? m_kDataAI;
    public bool RealUser;
    public string NickName = string.Empty;
    public int ProfileIcon;
    public readonly int[] m_iSkillLevels = new int[15];
    public int m_iTeamNum = Const.I_AI_TEAM_NO;
    public float m_fDelayMin;
    public float m_fDelayMax;
    public float m_fComboMin;
    public float m_fComboMax;
    public float m_fDropMin;
    public float m_fDropMax;
    public float m_fNextSpawnTime;
    public float m_fElapsedSpawnTime;
    public float m_fElapsedChargeTime;
    public float m_fCurMana;
    public float m_fMaxMana;
    public float m_fManaConsumeMin;
    public float m_fManaConsumeMax;
    public float m_fNeedMana;
    public float m_fMaxSP = 100;
    public float m_fCurSP;
    public readonly float[] m_fNeedSP = new float[(int)eSkillType.eMAX];
    public readonly AUserUnit?[] m_kUnits = new AUserUnit?[Const.I_UNIT_PER_DECK];
    public readonly tagSpawnValue[] m_kSpawnPoints = [new(), new(), new(), new(), new()];

    private readonly ICSVTable.tagValue[]?[] m_kUnitDatas = new ICSVTable.tagValue[]?[Const.I_UNIT_PER_DECK];

    public int CastelLevel => m_iSkillLevels[(int)eSkillType.skill_castle];

    public int GetTeamNum() => m_iTeamNum;

    public void Init(bool bRealUser, ICSVTable.tagValue[] kData)
    {
        RealUser = bRealUser;
        m_kDataAI = kData;
        m_iTeamNum = Const.I_AI_TEAM_NO;
        m_fComboMin = kData.GetFloat(TblAI.f_Combo_Min);
        m_fComboMax = kData.GetFloat(TblAI.f_Combo_Max);
        m_fDropMin = kData.GetFloat(TblAI.f_Drop_Min);
        m_fDropMax = kData.GetFloat(TblAI.f_Drop_Max);
        m_fMaxMana = kData.GetFloat(TblAI.f_Max_Mana);
        m_fManaConsumeMin = kData.GetFloat(TblAI.f_Mana_Use_Min);
        m_fManaConsumeMax = kData.GetFloat(TblAI.f_Mana_Use_Max);
        m_fDelayMin = kData.GetFloat(TblAI.f_Wait_Min);
        m_fDelayMax = kData.GetFloat(TblAI.f_Wait_Max);

        Redraw();
        // Empties the deck, so SetDeckUnit has to be called after Init. Only the gauge's fill is
        // reset here; its cost is set with the unit.
        for (var i = 0; i < m_kUnits.Length; i++)
        {
            m_kUnits[i] = null;
            m_kUnitDatas[i] = null;
            m_kSpawnPoints[i].m_fCur = 0;
        }
    }

    /// <summary>The random part of the start: first wait, mana need and budget, warm-up. Drawn again at the play
    /// start, from the battle's seed, so the server's replay of the battle sees the same computer.</summary>
    public void Redraw()
    {
        m_fNextSpawnTime = ABattleRandom.Range(m_fDelayMin, m_fDelayMax);
        m_fNeedMana = ABattleRandom.Range(m_fManaConsumeMin, m_fManaConsumeMax);
        // The start is a fraction of the budget: a maximum of 100 and a draw of 60 give 100 * 60 *
        // 0.004 = 24 mana.
        m_fCurMana = (int)(m_fMaxMana * ABattleRandom.Range(1, 101) * 0.004f);
        // a warm-up of 5 to 10.1 s before the first play
        m_fElapsedSpawnTime = -ABattleRandom.Range(5f, 10.1f);
        m_fElapsedChargeTime = 0;
    }

    public void SetDeckUnit(int iSlotNum, AUserUnit? kUnit, ICSVTable.tagValue[]? kUnitData)
    {
        if ((uint)iSlotNum >= (uint)m_kUnits.Length) return;
        m_kUnits[iSlotNum] = kUnit;
        m_kUnitDatas[iSlotNum] = kUnitData ?? kUnit?.GetTableData();
        if (kUnit != null && m_kUnitDatas[iSlotNum] is { } kRow) m_kSpawnPoints[iSlotNum].m_fMax = kRow.GetInt(TblUnit.i_Cost);
    }

    public AUserUnit? GetDeckUnit(int iSlotNum) => (uint)iSlotNum < (uint)m_kUnits.Length ? m_kUnits[iSlotNum] : null;

    public ICSVTable.tagValue[]? GetDeckUnitData(int iSlotNum) => (uint)iSlotNum < (uint)m_kUnits.Length ? m_kUnitDatas[iSlotNum] : null;

    public void InitSkill(int iSkillLevel)
    {
        m_fCurSP = 0;
        m_fMaxSP = ABattleManager.BaseSP + ASkillData.GetPowerPassiveInc(iSkillLevel);
        var iRows = AResManager.GetTableRowCount(eTables.eSKILL);
        // At level 0 or below the first two skills still get level 1. The array's length caps the
        // loop if the table has more rows.
        for (var i = 0; i < iRows && i < m_iSkillLevels.Length; i++)
            m_iSkillLevels[i] = iSkillLevel <= 0 && i < 2 ? 1 : iSkillLevel;
        for (var i = 0; i < m_fNeedSP.Length; i++) m_fNeedSP[i] = ASkillData.GetNeedPower(i, iSkillLevel, out _);
    }

    public void SetSkillLevel(int iSkillNum, int iLevel)
    {
        if ((uint)iSkillNum >= (uint)m_iSkillLevels.Length) return;
        if (iSkillNum == (int)eSkillType.skill_power) m_fMaxSP = 0 + ASkillData.GetPowerPassiveInc(iLevel);
        else if (iSkillNum == (int)eSkillType.skill_castle) m_fCurSP = 0;
        m_iSkillLevels[iSkillNum] = iLevel;
        if (iSkillNum < m_fNeedSP.Length) m_fNeedSP[iSkillNum] = ASkillData.GetNeedPower(iSkillNum, iLevel, out _);
    }

    /// <summary>
    /// Init draws the timers for a remote player too, so the computer can take over at the next
    /// ProcAI. The warm-up counts only from then, because ProcAI returns early while RealUser is
    /// set.
    /// </summary>
    public void ChangeToAI() => RealUser = false;

    // ---- play ------------------------------------------------------------------------

    public void ProcAI(float fElapsedTime)
    {
        if (RealUser) return;
        // Elapsed seconds serve as skill points, one per second, and they build up during the
        // warm-up too.
        AddSkillPoint(fElapsedTime);

        m_fElapsedSpawnTime += fElapsedTime;
        if (m_fElapsedSpawnTime < 0) return;

        m_fElapsedChargeTime += fElapsedTime;
        if (ABattleClock.Reached(m_fElapsedChargeTime, 1f))
        {
            // Subtracting keeps the fraction: 1.02 s leaves 0.02 s for the next tick. A call adds
            // the 7 mana at most once, however long the frame.
            m_fElapsedChargeTime -= 1f;
            m_fCurMana = MathF.Min(m_fMaxMana, m_fCurMana + 7f);
        }
        // Ten mana opens a move whatever it costs. With 12 mana and a cost of 20 the balance falls
        // to -8, and three one-second ticks (-1, 6, 13) pass before the next move can start.
        if (m_fCurMana < 10f || m_fElapsedSpawnTime < m_fNextSpawnTime) return;

        // one simulated move; its cost may take the mana below zero
        m_fCurMana -= m_fNeedMana;
        m_fNeedMana = ABattleRandom.Range(m_fManaConsumeMin, m_fManaConsumeMax);
        m_fElapsedSpawnTime = 0;
        m_fNextSpawnTime = ABattleRandom.Range(m_fDelayMin, m_fDelayMax);

        var d = ABattleRandom.Range(1, 101);
        var e = ABattleRandom.Range(1, 101);
        var iCombos = GetComboCount(d, e);
        if (iCombos < 1) return;
        for (var s = 0; s < iCombos; s++)
        {
            var iColor = ABattleRandom.Range(0, 5);
            var h = ABattleRandom.Range(1, 101);
            var l = ABattleRandom.Range(1, 101);
            // Each group is scored with the full combo count, not its place; only the delay grows,
            // 0, 0.5 and 1 s for a combo of three.
            AddGemPointsAI(GetExplodeDelayTime(s), iColor, GetDropCount(h, l), iCombos);
        }
    }

    /// <summary>
    /// The two draws multiply, so a large combo needs both to be high. With a range of 1 to 4,
    /// draws of 50 and 50 give 1 + 3 * 50 * 90 * 0.00009 = 2.2, cut to 2; 100 and 100 give 4.78,
    /// cut to 4.
    /// </summary>
    public int GetComboCount(int d, int e) => (int)(m_fComboMin + (m_fComboMax - 1f) * d * (e + 40) * 9e-5f);

    /// <summary>
    /// Same shape as the combo: with 3 to 6, draws of 50 and 50 give 3 + 3 * 50 * 110 * 0.00008 =
    /// 4.32, so 4 gems.
    /// </summary>
    public int GetDropCount(int h, int l) => (int)(m_fDropMin + (m_fDropMax - 3f) * h * (l + 60) * 8e-5f);

    /// <summary>Half a second per place in the combo, as the board explodes its groups.</summary>
    public static float GetExplodeDelayTime(int iComboSeq) => iComboSeq * 0.5f;

    public void AddGemPointsAI(float fDelayTIme, int iGemType, int iDropCount, int iCombo)
    {
        var fPoints = ABattleManager.GetGemScore(iDropCount, iCombo);
        for (var i = 0; i < m_kUnits.Length; i++)
        {
            var kCard = m_kUnits[i];
            var kRow = m_kUnitDatas[i];
            // on the opponent's cards the count field carries the unit's colour
            if (kCard == null || kRow == null || kCard.m_iCount != iGemType + 1) continue;
            var kGauge = m_kSpawnPoints[i];
            kGauge.m_fCur += fPoints;
            if (kGauge.m_fCur < kGauge.m_fMax) continue;
            // The surplus carries over: a fill of 5 plus 4 points against a cost of 7 spawns the
            // unit and leaves 2. One call spawns a slot's unit at most once, even if the rest
            // would pay for another.
            kGauge.m_fCur -= kGauge.m_fMax;
            ABattleManager.I?.SpawnUnit(fDelayTIme, m_iTeamNum, kCard.m_iLevel, kRow, i);
        }
    }

    // ---- skills ----------------------------------------------------------------------

    public void AddSkillPoint(float fValue)
    {
        m_fCurSP = MathF.Min(m_fMaxSP, m_fCurSP + fValue);
        // For a remote player only the points grow. The computer rolls on each call once it has 70
        // points, and a roll under 30 goes on to choose a skill.
        if (RealUser || m_fCurSP < 70f || ABattleRandom.Range(0, 100) >= 30) return;
        var kManager = ABattleManager.I;
        if (kManager == null) return;

        var iMine = kManager.GetSpawnUnitCount(m_iTeamNum);
        var iTheirs = kManager.GetSpawnUnitCount(1 - m_iTeamNum);
        // Both numbers are drawn before the rules run, so the count of draws does not depend on
        // which rule applies.
        var r = ABattleRandom.Range(0, 100);
        var c = ABattleRandom.Range(1, 101);
        var eType = ChooseSkill(iMine, iTheirs, r, c, m_fCurSP);
        if (eType == eSkillType.eMAX) return;
        if (kManager.DoAISkill(eType, m_iTeamNum, m_iSkillLevels[(int)eType])) m_fCurSP -= m_fNeedSP[(int)eType];
    }

    /// <summary>The casting rules; <see cref="eSkillType.eMAX"/> for no cast.</summary>
    public static eSkillType ChooseSkill(int iMine, int iTheirs, int r, int c, float fCurSP)
    {
        // The rules are tried in order, and a failed roll falls through. With 6 enemies, 2 own
        // units and r = 70 the first two rules miss; at 80 points nothing is cast, at 100 a c of
        // 45 gives arrows.
        if (iTheirs >= 5 && r < 50)
            return c <= 50 ? eSkillType.skill_arrows : c <= 80 ? eSkillType.skill_freeze : eSkillType.skill_lightning;
        if (iMine >= 5)
            return c <= 10 ? eSkillType.skill_heal : c <= 30 ? eSkillType.skill_wind : eSkillType.skill_rage;
        if (iTheirs < 3 || fCurSP < 100f) return eSkillType.eMAX;
        return c <= 20 ? eSkillType.skill_wind : c <= 50 ? eSkillType.skill_arrows : c <= 80 ? eSkillType.skill_freeze : eSkillType.skill_lightning;
    }
}
