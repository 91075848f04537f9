using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

// Spawning, the registries, the relay, splash, wind, gem points and skill points.
public sealed partial class ABattleManager
{
    /// <summary>The stand-in model used when a unit's own model has no prefab.</summary>
    public const string FALLBACK_MODEL = "prefabs/unit_fallback";

    // Splash lists by nesting depth: a hit's deaths can start other hits before the first list is used up.
    private readonly List<List<IUnit>> m_kSplashLists = [];
    private int m_iSplashDepth;

    // ---- spawning --------------------------------------------------------------------

    /// <summary>Takes the team's next number now; the unit enters the field after the delay.</summary>
    public int SpawnUnit(float fDelayTime, int iTeamNum, int iLevel, ICSVTable.tagValue[] kUnitData, int iDeckSlotNum)
    {
        var iSeq = TakeSequenceNum(iTeamNum);
        if (fDelayTime > 0)
            m_kPendingSpawns.Add(new tagPendingSpawn(ABattleTime.NowDouble + fDelayTime, iSeq, iTeamNum, iLevel, kUnitData, iDeckSlotNum));
        else SpawnNow(iSeq, iTeamNum, iLevel, kUnitData, iDeckSlotNum);
        return iSeq;
    }

    // Delayed spawns wait here rather than in a timed sequence each: the computer spawns all battle long, and a
    // reused list allocates nothing. They enter after the frame's fixed steps, as a timed sequence would.
    private readonly record struct tagPendingSpawn(double DueAt, int Seq, int Team, int Level, ICSVTable.tagValue[] Row, int Slot);

    private readonly List<tagPendingSpawn> m_kPendingSpawns = new(16);

    private void ProcPendingSpawns()
    {
        if (m_kPendingSpawns.Count == 0) return;
        // due within the scheduler's margin: a delay of whole frames summed from float deltas falls a hair short
        var dNow = ABattleTime.NowDouble + 1e-6;
        // in the order they were asked for; a spawn may ask for more, which wait for a later pass
        var iCount = m_kPendingSpawns.Count;
        var w = 0;
        for (var r = 0; r < iCount; r++)
        {
            var k = m_kPendingSpawns[r];
            if (k.DueAt > dNow)
            {
                m_kPendingSpawns[w++] = k;
                continue;
            }
            SpawnNow(k.Seq, k.Team, k.Level, k.Row, k.Slot);
        }
        for (var r = iCount; r < m_kPendingSpawns.Count; r++) m_kPendingSpawns[w++] = m_kPendingSpawns[r];
        m_kPendingSpawns.RemoveRange(w, m_kPendingSpawns.Count - w);
    }

    // A number the team's registry does not hold yet: after a hand-over to the computer, numbers the remote
    // player chose may still be in use.
    private int TakeSequenceNum(int iTeamNum)
    {
        var iSeq = m_iObjectSequenceNum[iTeamNum]++;
        while (m_kUserUnits[iTeamNum].ContainsKey(iSeq)) iSeq = m_iObjectSequenceNum[iTeamNum]++;
        return iSeq;
    }

    private void SpawnNow(int iSeq, int iTeamNum, int iLevel, ICSVTable.tagValue[] kUnitData, int iDeckSlotNum)
    {
        // a spawn still on its way when the battle ended would stand about the finished field, unstepped
        if (IsGameOver()) return;
        if (iTeamNum == m_iMyTeamNum) RelaySpawn(iTeamNum, iSeq, iDeckSlotNum);
        SpawnUnitImmediate(iSeq, iTeamNum, iLevel, kUnitData);
    }

    public void SpawnEnemyUnit(int iObjSeqNum, int iSlotNum)
    {
        if (m_kUserAI == null) return;
        var kCard = m_kUserAI.GetDeckUnit(iSlotNum);
        var kRow = m_kUserAI.GetDeckUnitData(iSlotNum);
        if (kCard == null || kRow == null) return;
        SpawnUnitImmediate(iObjSeqNum, m_kUserAI.GetTeamNum(), kCard.m_iLevel, kRow);
    }

    public ACharacter? SpawnUnitImmediate(int iObjSeqNum, int iTeamNum, int iLevel, ICSVTable.tagValue[] kUnitData)
    {
        var kTeam = m_kUserUnits[iTeamNum];
        if (kTeam.ContainsKey(iObjSeqNum))
        {
            Log.Warning($"unit number {iObjSeqNum} of team {iTeamNum} is already on the field");
            return null;
        }
        var kPool = AObjectPool.I;
        var kObject = kPool?.GetObjectOrFallback(APathCache.Join("prefabs/", kUnitData.GetStr(TblUnit.s_Model)), FALLBACK_MODEL);
        if (kObject == null)
        {
            Log.Error("no unit model for " + kUnitData.GetStr(TblUnit.s_Model));
            return null;
        }
        var kUnit = kObject.GetComponent<ACharacter>() ?? kObject.AddComponent<ACharacter>();
        kUnit.Init(iObjSeqNum, iTeamNum, iLevel, kUnitData);

        var t = kObject.Transform;
        t.LocalScale *= kUnitData.GetFloat(TblUnit.f_Scale) * 0.7f;
        t.SetParent(Transform, false);
        if (m_kUnitBuildings[iTeamNum] is { } kCastle) t.Position = kCastle.GetSpawnPosition();

        var fDepth = GetLaneDepth(iObjSeqNum);
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, -fDepth, p.Z);
        kUnit.SetOrderInLayer(GetLaneOrder(iObjSeqNum));
        t.LocalYaw = ms_fUnitFacingEulerAngle[iTeamNum];

        m_kSpawnUnits.Add(kUnit);
        m_iEnteredUnits[iTeamNum]++;
        m_fpOnUnitEntered?.Invoke(iTeamNum, kUnitData);
        Register(iTeamNum, iObjSeqNum, kUnit);
        m_kPraticeMode?.DoneSpawnUnit(iTeamNum, kUnitData);
        return kUnit;
    }

    /// <summary>Ten lanes by number mod 10, from 1.25 to 2.15 below the ground line.</summary>
    public static float GetLaneDepth(int iObjSeqNum) =>
        ms_fSpawnOffsetB + (ms_fSpawnOffsetT - ms_fSpawnOffsetB) / 10f * (iObjSeqNum % 10);

    /// <summary>Lower lanes are drawn in front: 125, 135, … 215.</summary>
    public static int GetLaneOrder(int iObjSeqNum) => 125 + 10 * (iObjSeqNum % 10);

    // ---- registries ------------------------------------------------------------------

    private void Register(int iTeamNum, int iSeq, IUnit kUnit)
    {
        m_kUserUnits[iTeamNum][iSeq] = kUnit;
        m_kUnitOrder[iTeamNum].Add(kUnit);
    }

    public IUnit? GetSpawnUnit(int iTeamNum, int iObjSeqNum) =>
        (uint)iTeamNum < 2 && m_kUserUnits[iTeamNum].TryGetValue(iObjSeqNum, out var kUnit) ? kUnit : null;

    public int GetSpawnUnitCount(int iTeamNum) => (uint)iTeamNum < 2 ? m_kUserUnits[iTeamNum].Count - 1 : 0;

    /// <summary>A team's registry in insertion order, castle first.</summary>
    public IReadOnlyList<IUnit> GetTeamUnits(int iTeamNum) => m_kUnitOrder[iTeamNum];

    public void RemoveUnit(IUnit kUnit, float fDelay)
    {
        var iTeam = kUnit.GetTeamNum();
        if ((uint)iTeam < 2)
        {
            var kTeam = m_kUserUnits[iTeam];
            if (kTeam.TryGetValue(kUnit.GetSeqNum(), out var kListed) && kListed == kUnit)
            {
                kTeam.Remove(kUnit.GetSeqNum());
                m_kUnitOrder[iTeam].Remove(kUnit);
            }
        }
        m_kSpawnUnits.Remove(kUnit);
        AObjectPool.I?.ReturnObject(kUnit.GetGameObject(), fDelay + 0.5f);
    }

    /// <summary>HP a unit keeps at lethal damage: an online opponent's waits at 1 for its owner's word.</summary>
    public int GetDeadDamage(IUnit kUnit)
    {
        if (!RealUser) return 0;
        if (kUnit.GetTeamNum() != m_iMyTeamNum) return 1;
        RelayDead(m_iMyTeamNum, kUnit.GetSeqNum());
        return 0;
    }

    // ---- relay -----------------------------------------------------------------------

    private int OpponentTeam => m_kUserAI?.GetTeamNum() ?? Const.I_AI_TEAM_NO;

    public void SetEnemyUnitTarget(int iSourUnitObjSeq, int iDestUnitObjSeq)
    {
        var kSource = GetSpawnUnit(OpponentTeam, iSourUnitObjSeq);
        if (kSource == null) return;
        if (iDestUnitObjSeq == 0)
        {
            kSource.ClearTarget();
            return;
        }
        var kDest = GetSpawnUnit(m_iMyTeamNum, iDestUnitObjSeq);
        if (kDest != null) kSource.SetTarget(kDest);
    }

    public void KillEnemyUnit(int iObjSeqNum)
    {
        if (GetSpawnUnit(OpponentTeam, iObjSeqNum) is not { } kUnit) return;
        kUnit.SetDie();
        // The opponent's own client saw its castle fall (its castle only ever falls there): the battle ends here
        // as well, so this side reports its win too instead of leaving the room to settle on its time-out.
        if (kUnit.IsBuilding()) SetGameOver(true, OpponentTeam);
    }

    // Only the local team reports, only to a remote player, and only while the battle runs: once it is decided,
    // a bullet still in flight may kill, but that death is no longer part of the battle the other side plays.
    private bool CanRelay(int iTeamNum) => iTeamNum == m_iMyTeamNum && RealUser && !IsGameOver() && ABattleLinks.Relay != null;

    public void RelaySpawn(int iTeamNum, int iSeq, int iSlot)
    {
        if (CanRelay(iTeamNum)) ABattleLinks.Relay!.Send_tag_ROOM_RELAY_SPAWN(iTeamNum, iSeq, iSlot);
    }

    public void RelayTarget(int iTeamNum, int iSeq, int iTargetSeq)
    {
        if (CanRelay(iTeamNum)) ABattleLinks.Relay!.Send_tag_ROOM_RELAY_TARGET(iTeamNum, iSeq, iTargetSeq);
    }

    public void RelayDead(int iTeamNum, int iSeq)
    {
        if (CanRelay(iTeamNum)) ABattleLinks.Relay!.Send_tag_ROOM_RELAY_DEAD(iTeamNum, iSeq);
    }

    // ---- splash and wind -------------------------------------------------------------

    public void ApplySplashDamage(Vector3 kCenter, float fRange, float fDamage, int iTargetTeamNum, string? stEffectPrefabName)
    {
        if ((uint)iTargetTeamNum >= 2) return;
        if (m_iSplashDepth == m_kSplashLists.Count) m_kSplashLists.Add(new List<IUnit>(32));
        var kHits = m_kSplashLists[m_iSplashDepth++];
        try
        {
            kHits.Clear();
            if (m_kUnitBuildings[iTargetTeamNum] is { } kCastle && kCastle.IsNearst(kCenter, fRange)) kHits.Add(kCastle);
            for (var i = 0; i < m_kSpawnUnits.Count; i++)
            {
                var kUnit = m_kSpawnUnits[i];
                if (kUnit.GetTeamNum() == iTargetTeamNum && kUnit.IsNearst(kCenter, fRange)) kHits.Add(kUnit);
            }
            var iDamage = (int)fDamage;
            for (var i = 0; i < kHits.Count; i++)
                kHits[i].SetDamage(iDamage, kHits[i].GetTransform().Position, stEffectPrefabName, null);
            kHits.Clear();
        }
        finally
        {
            m_iSplashDepth--;
        }
    }

    /// <summary>A team's own wind speeds its units by 60 % of its power; the enemy's wind slows them by 40 % of its.</summary>
    public float GetAdjustMoveSpeed(int iTeamNum) =>
        m_fWindPowers[iTeamNum] * 0.6f + m_fWindPowers[1 - iTeamNum] * -0.4f;

    // ---- gem points ------------------------------------------------------------------

    public static float GetGemScore(int iDropCount, int iCombo) => AResManager.GetBasicGemScore(iDropCount, iCombo);

    public const string BLOCK_POINT_PREFAB = "prefabs_effect/Block_Point";

    /// <summary>A cleared group of gems of type <paramref name="iGemType"/> (0..4) turns into gauge points.</summary>
    public void AddGemScore(Vector3 kPosCenter, int iTeamNum, int iGemType, int iGemCount, int iComboNum)
    {
        var fPoints = GetGemScore(iGemCount, iComboNum);
        var kColor = AppMain.I?.GetTribeColor((Core.Tables.eUnitTribe)iGemType) ?? Platform.Graphics.Color.White;
        Screen?.ShowComboEffect(iComboNum, fPoints, kColor);
        var kGauges = ABattleLinks.Gauges;
        if (kGauges == null || !kGauges.IsVisible()) return;
        var kTook = kGauges.AddGemGauge(iTeamNum, iGemType, fPoints);
        for (var i = 0; i < kTook.Length; i++) kTook[i]?.CreateGatheringFX(kPosCenter, fPoints);

        var kRoot = Screen?.GetLabelRoot();
        var kLabel = kRoot == null ? null : AObjectPool.I?.GetObject(BLOCK_POINT_PREFAB);
        if (kLabel == null) return;
        kLabel.GetComponent<IBlockPoint>()?.Init((int)fPoints, kColor);
        kLabel.Transform.SetParent(kRoot, false);
        kLabel.Transform.Position = kPosCenter;
        kLabel.Transform.LocalScale = Vector3.One;
        AObjectPool.I!.ReturnObject(kLabel, 1f);
    }

    // ---- skill points ----------------------------------------------------------------

    public float SkillPoint => m_fCurSP;

    public void AddSkillPoint(int iTeamNum, float fValue)
    {
        if (m_kPraticeMode != null && !m_kPraticeMode.IsSkillAvailable()) return;
        if (iTeamNum != m_iMyTeamNum)
        {
            m_kUserAI?.AddSkillPoint(fValue);
            return;
        }
        m_fCurSP = MathF.Min(m_fMaxSP, m_fCurSP + fValue);
        Screen?.SetSkillPoint(m_fCurSP, m_fMaxSP);
    }

    public void ResetSkillPoint()
    {
        m_fCurSP = 0;
        AddSkillPoint(0, 0.1f);
    }
}
