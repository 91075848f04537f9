/*
 * Casts the six active skills for either team and replays those a remote player sends. A cast
 * works out its strength from the skill level, picks its targets, and either puts effects on units
 * directly or starts a timed sequence for wind, arrows and lightning. Casts that may be relayed
 * also build a message whose first integer is the skill type; RecvSkill reads the values back by
 * position, so both sides must keep the same order. Sequences and effect objects are pooled, and a
 * status is found again among its unit's children so that a recast renews it. Targets come from
 * the per-team unit lists, indexed by team 0 or 1.
 */
using System.Collections;
using System.Numerics;
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Randomness;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

// The six active skills: the casts of the player and the computer, and the replays of a remote player's casts.
public sealed partial class ABattleManager
{
    public const string SKILL_TARGET_NOT_FOUND = "SKILL_TARGET_NOT_FOUND";
    public const string ARROW_HIT_EFFECT = "prefabs_effect/damage_effect";
    public const string ARROW_HIT_SOUND = "arrow_hit";
    public const string LIGHTNING_DAMAGE_EFFECT = "skill_lightningdamage";

    /// <summary>Raised for every arrow of a storm as it starts to fall.</summary>
    public event Action<ASkillArrow>? ArrowCreated;

    /// <summary>
    /// Kept as one delegate so that dropping an arrow does not allocate a new one each time.
    /// </summary>
    private readonly Action<int, float, GameObject> m_fpEndSkillArrow;
    private static readonly Action<ACharacter, int> ms_fpCallbackRage = Callback_skill_rage;
    private static readonly Action<ACharacter, int> ms_fpCallbackLightning = Callback_skill_lightning;

    /// <summary>Casts of each kind that may run at once before a new sequence has to be made.</summary>
    public const int PREPARED_CASTS = 4;

    // Made with the manager: the first cast of each kind comes mid-battle, and every cast after it reuses these.
    public ABattleManager()
    {
        // Assigned here because a field initializer cannot refer to an instance method.
        m_fpEndSkillArrow = End_skill_arrow;
        for (var i = 0; i < PREPARED_CASTS; i++)
        {
            // The stacks are field initializers, so they already exist when this body runs.
            m_kFreeWinds.Push(new AWindGusts(this));
            m_kFreeStorms.Push(new AArrowStorm(this));
            m_kFreeStrikes.Push(new ALightningStrikes(this));
        }
    }

    // ---- casts -----------------------------------------------------------------------

    public bool DoUserSkill(int iSkillNum, float fNeedSkillPoint)
    {
        // Points are checked first but taken only after DoSkill succeeds. With 30 points and a
        // cost of 20, a cast leaves 10, while one that finds no target leaves all 30 and plays no
        // sound.
        if (m_fCurSP < fNeedSkillPoint) return false;
        var iLevel = AUserData.Skill.GetLevel(iSkillNum);
        var kRange = GetScreenX();
        if (!DoSkill((eSkillType)iSkillNum, m_iMyTeamNum, iLevel, kRange)) return false;
        AppMain.I?.PlaySound(ASkillCalc.Name((eSkillType)iSkillNum), 3);
        m_fCurSP -= fNeedSkillPoint;
        Screen?.SetSkillPoint(m_fCurSP, m_fMaxSP);
        return true;
    }

    /// <summary>
    /// The computer's entry point: no skill points are checked or taken here, and a level of 0 or
    /// less means the skill cannot be cast. Kinds other than arrows use the whole range in
    /// m_kGameCameraX, not the visible screen.
    /// </summary>
    public bool DoAISkill(eSkillType eType, int iTeamNum, int iLevel)
    {
        if (iLevel <= 0) return false;
        if (eType != eSkillType.skill_arrows) return DoSkill(eType, iTeamNum, iLevel, m_kGameCameraX);

        // the arrows aim at the densest 2-unit stretch of enemy units
        var fMinX = m_kGameCameraX.X;
        // Each bin is 2 units wide. A range of -8 to 8 gives n = 8 and nine bins, the extra one
        // for a unit exactly on the right edge (d = 16, bin 8).
        var n = (int)MathF.Ceiling((MathF.Abs(m_kGameCameraX.Y) + MathF.Abs(m_kGameCameraX.X)) * 0.5f);
        // Up to 256 bins live on the stack; a wider field falls back to an array.
        Span<int> iBins = n + 1 <= 256 ? stackalloc int[n + 1] : new int[n + 1];
        var kEnemies = m_kUnitOrder[1 - iTeamNum];
        for (var i = 0; i < kEnemies.Count; i++)
        {
            var kUnit = kEnemies[i];
            if (kUnit.IsBuilding()) continue;
            var d = kUnit.GetTransform().Position.X - fMinX;
            // Units left of the range count in bin 0, and those beyond its right end in bin n, so
            // the index stays inside the span.
            var iBin = d < 0 ? 0 : (int)MathF.Floor(d * 0.5f);
            if (iBin > n) iBin = n;
            iBins[iBin]++;
        }
        // The comparison is strict, so of equally full bins the leftmost wins.
        var iBest = 0;
        for (var i = 1; i <= n; i++)
            if (iBins[i] > iBins[iBest]) iBest = i;
        if (iBins[iBest] == 0) return false;
        // Aims at the middle of the bin: with fMinX = -8, a unit at -2.5 falls in bin 2, and 2 * 2
        // - 8 + 1 = -3 is the centre of the stretch from -4 to -2.
        Do_skill_arrows(eType, iTeamNum, iLevel, iBest * 2 + fMinX + 1);
        return true;
    }

    /// <summary>
    /// False means that nothing was cast, and DoUserSkill then charges nothing. Wind and arrows
    /// need no target and so cannot fail; the other four return false when no unit qualifies.
    /// </summary>
    public bool DoSkill(eSkillType eType, int iTeamNum, int iLevel, Vector2 kPositionX)
    {
        switch (eType)
        {
            case eSkillType.skill_heal:
                return Do_skill_heal(eType, iTeamNum, iLevel);
            case eSkillType.skill_wind:
                Do_skill_wind(eType, iTeamNum, iLevel);
                return true;
            case eSkillType.skill_arrows:
                // The local team's storm falls at the centre of the view; for the other team
                // kPositionX.X is taken as the centre itself, not as the edge of a range.
                Do_skill_arrows(eType, iTeamNum, iLevel, iTeamNum == m_iMyTeamNum ? GetScreenCenterX() : kPositionX.X);
                return true;
            case eSkillType.skill_rage:
                return Do_skill_rage(eType, iTeamNum, iLevel, kPositionX);
            case eSkillType.skill_freeze:
                return Do_skill_freeze(eType, iTeamNum, iLevel, kPositionX);
            case eSkillType.skill_lightning:
                return Do_skill_lightning(eType, iTeamNum, iLevel, kPositionX);
            default:
                return false;
        }
    }

    // Only a cast of the local team against a remote player is sent; elsewhere no message is even built.
    private tag_ROOM_SKILL? NewSkillMessage(int iTeamNum, eSkillType eType)
    {
        // A null message is normal: the casts add their values with ?. and SendSkill ignores null,
        // so the same code serves local and relayed casts.
        if (!CanRelay(iTeamNum)) return null;
        var kMsg = new tag_ROOM_SKILL();
        // The type must stay at index 0; RecvSkill reads unit numbers or the arrow seed from index
        // 1 on.
        kMsg.MIValues.Add((int)eType);
        return kMsg;
    }

    private void SendSkill(tag_ROOM_SKILL? kMsg, int iTeamNum)
    {
        // Asked again at sending time, because the null-forgiving Relay! below rests on CanRelay
        // having said yes.
        if (kMsg != null && CanRelay(iTeamNum)) ABattleLinks.Relay!.Send_tag_ROOM_SKILL(kMsg, iTeamNum);
    }

    private void NoTarget(int iTeamNum)
    {
        // Only the local player is told; a failed cast by the other team stays silent.
        if (iTeamNum == m_iMyTeamNum) ABattleLinks.Shell?.ShowToast(SKILL_TARGET_NOT_FOUND);
    }

    public bool Do_skill_heal(eSkillType eType, int iTeamNum, int iLevel)
    {
        ASkillCalc.CalSkillHeals(iLevel, out var fHeal, out var fTarget);
        // The drawn count is not sent, since the listed unit numbers already tell the receiver who
        // was healed.
        var iHealCount = ASkillCalc.RandomHealCount(fTarget, ASkillCalc.DrawR());
        var kMsg = NewSkillMessage(iTeamNum, eType);
        kMsg?.MFValues.Add(fHeal);
        var stKey = ASkillCalc.GetKey(eType);
        var iHealed = 0;
        var kOwn = m_kUnitOrder[iTeamNum];
        for (var i = 0; i < kOwn.Count; i++)
        {
            var kUnit = kOwn[i];
            // A unit that refuses healing uses up none of the count: with a count of 2, if the
            // first refuses, the second and third are healed and only they are listed.
            if (!kUnit.Heal(fHeal)) continue;
            Effect_skill_heal(kUnit, stKey);
            kMsg?.MIValues.Add(kUnit.GetSeqNum());
            // at least one is healed whenever one can be
            if (++iHealed >= iHealCount) break;
        }
        if (iHealed == 0)
        {
            NoTarget(iTeamNum);
            return false;
        }
        // Sent after the loop, when the list of healed units is complete; a cast that healed
        // nobody has already returned.
        SendSkill(kMsg, iTeamNum);
        return true;
    }

    public void Do_skill_wind(eSkillType eType, int iTeamNum, int iLevel)
    {
        ASkillCalc.CalSkillWind(iLevel, out var fPower, out var fTime);
        var kMsg = NewSkillMessage(iTeamNum, eType);
        // Power first, then time: RecvSkill takes them as fv[0] and fv[1].
        kMsg?.MFValues.Add(fPower);
        kMsg?.MFValues.Add(fTime);
        SendSkill(kMsg, iTeamNum);
        RunCoroutine(Doing_skill_wind(iTeamNum, fPower, fTime, ASkillCalc.GetKey(eType)));
    }

    public void Do_skill_arrows(eSkillType eType, int iTeamNum, int iLevel, float fCenterX)
    {
        ASkillCalc.CalSkillArrows(iLevel, out var fDamage, out var fTime);
        // Battle time in milliseconds, so a cast at 12.5 s has seed 12500. The same seed drives
        // the local storm and goes into the message, which lets both clients drop the same
        // pattern.
        var iSeed = (int)(ABattleTime.Now * 1000);
        var kMsg = NewSkillMessage(iTeamNum, eType);
        if (kMsg != null)
        {
            kMsg.MIValues.Add(iSeed);
            // Sent as a distance from the left castle rather than a world x, because the receiver
            // sees the caster on the right and mirrors it. Offset, time and damage must keep this
            // order.
            kMsg.MFValues.Add(fCenterX - (m_kLeftBuilding?.Transform.Position.X ?? 0));
            kMsg.MFValues.Add(fTime);
            kMsg.MFValues.Add(fDamage);
        }
        SendSkill(kMsg, iTeamNum);
        RunCoroutine(Doing_skill_arrows(iTeamNum, fCenterX, fTime, fDamage, ASkillCalc.GetKey(eType), iSeed));
    }

    public bool Do_skill_rage(eSkillType eType, int iTeamNum, int iLevel, Vector2 kPositionX)
    {
        ASkillCalc.CalSkillRage(iLevel, out _, out var fTime, out var iCount);
        return CastTimedStatus(eType, iTeamNum, fTime, iCount, kPositionX);
    }

    public bool Do_skill_freeze(eSkillType eType, int iTeamNum, int iLevel, Vector2 kPositionX)
    {
        ASkillCalc.CalSkillFreeze(iLevel, out _, out var fTime, out var iCount);
        return CastTimedStatus(eType, iTeamNum, fTime, iCount, kPositionX);
    }

    /// <summary>
    /// Rage lands on the caster's own units, freeze on live enemies: up to <paramref name="iCount"/> of them in the
    /// cast's column, in spawn order; the relay message lists their numbers.
    /// </summary>
    private bool CastTimedStatus(eSkillType eType, int iTeamNum, float fTime, int iCount, Vector2 kPositionX)
    {
        var bRage = eType == eSkillType.skill_rage;
        var kMsg = NewSkillMessage(iTeamNum, eType);
        kMsg?.MFValues.Add(fTime);
        var stKey = ASkillCalc.GetKey(eType);
        var iDone = 0;
        // Rage searches the caster's list and freeze the other team's. Only freeze checks for HP,
        // and anything that is not an ACharacter is passed over.
        var kUnits = m_kUnitOrder[bRage ? iTeamNum : 1 - iTeamNum];
        for (var i = 0; i < kUnits.Count; i++)
        {
            if (kUnits[i] is not ACharacter kUnit || (!bRage && kUnit.GetCurHP() < 1) || !IsInPositionX(kPositionX, kUnit.Transform)) continue;
            if (bRage) Effect_skill_rage(kUnit, fTime, stKey);
            else Effect_skill_freeze(kUnit, fTime, stKey);
            kMsg?.MIValues.Add(kUnit.GetSeqNum());
            // Tested after the effect is applied, so even a count below 1 reaches one matching
            // unit.
            if (++iDone >= iCount) break;
        }
        if (iDone == 0)
        {
            NoTarget(iTeamNum);
            return false;
        }
        SendSkill(kMsg, iTeamNum);
        return true;
    }

    public bool Do_skill_lightning(eSkillType eType, int iTeamNum, int iLevel, Vector2 kPositionX)
    {
        ASkillCalc.CalSkillLightning(iLevel, out var fDamage, out _, out var iCount);
        // A shared scratch list, also filled by RecvSkill. It is cleared before and after use so
        // that no unit of an earlier cast is struck or kept alive by it.
        var kList = m_kStrikeTargets;
        kList.Clear();
        var kEnemies = m_kUnitOrder[1 - iTeamNum];
        for (var i = 0; i < kEnemies.Count; i++)
            if (kEnemies[i] is ACharacter kUnit && kUnit.GetCurHP() > 0 && IsInPositionX(kPositionX, kUnit.Transform)) kList.Add(kUnit);
        // Past this check the targets are sorted by attack power, not HP, lowest first. List.Sort
        // is not stable, so units of equal power may come in either order.
        if (kList.Count == 0)
        {
            NoTarget(iTeamNum);
            return false;
        }
        // the weakest are struck first
        kList.Sort(static (a, b) => a.GetAttackPower().CompareTo(b.GetAttackPower()));
        var kMsg = NewSkillMessage(iTeamNum, eType);
        if (kMsg != null)
        {
            // Names at most the first iCount targets, in striking order, which the receiver keeps.
            for (var i = 0; i < kList.Count && i < iCount; i++)
                if (!ASkillFreeze.IsGone(kList[i]) && kList[i].GetCurHP() > 0) kMsg.MIValues.Add(kList[i].GetSeqNum());
            kMsg.MFValues.Add(fDamage);
            // Index 0 holds the skill type, so a count of 1 would mean a message without targets,
            // and that is not sent.
            if (kMsg.MIValues.Count > 1) SendSkill(kMsg, iTeamNum);
        }
        // The sequence gets the whole sorted list together with the count. Its copy must be taken
        // before the Clear on the next line, or it would find the list empty.
        RunCoroutine(Doing_skill_lightning(iTeamNum, kList, iCount, fDamage, ASkillCalc.GetKey(eType)));
        kList.Clear();
        return true;
    }

    // The units a lightning cast may strike, gathered before its sequence takes its own copy.
    private readonly List<ACharacter> m_kStrikeTargets = new(32);

    // ---- timed sequences -------------------------------------------------------------

    private readonly int[] m_iWindsBlowing = new int[2];

    // Casts come all battle long: each kind of sequence is reused once it has run its course.
    private readonly Stack<AWindGusts> m_kFreeWinds = new();
    private readonly Stack<AArrowStorm> m_kFreeStorms = new();
    private readonly Stack<ALightningStrikes> m_kFreeStrikes = new();

    /// <summary>
    /// Takes an idle sequence or makes a new one when all are busy, so overlapping casts are not
    /// limited to PREPARED_CASTS. A sequence may come back through ReturnWind only once it has
    /// finished, or a later cast would re-arm it while it still runs.
    /// </summary>
    public IEnumerator Doing_skill_wind(int iTeamNum, float fPower, float fTime, string stKey) =>
        (m_kFreeWinds.Count > 0 ? m_kFreeWinds.Pop() : new AWindGusts(this)).Arm(iTeamNum, fPower, fTime, stKey);

    internal void ReturnWind(AWindGusts kWind) => m_kFreeWinds.Push(kWind);

    /// <summary>
    /// Counts the team's running winds; every rise needs one matching WindFalls, or the power is
    /// not brought back to exactly 0.
    /// </summary>
    internal void WindRises(int iTeamNum) => m_iWindsBlowing[iTeamNum]++;

    /// <summary>
    /// With two winds blowing, the first to end only lowers the count to 1 and leaves the power
    /// alone; the second brings it to 0 and clears the power. A surplus call cannot push the count
    /// below 0.
    /// </summary>
    internal void WindFalls(int iTeamNum)
    {
        // overlapping winds added and taken off in another order leave float dust: calm is exactly 0
        if (--m_iWindsBlowing[iTeamNum] > 0) return;
        m_iWindsBlowing[iTeamNum] = 0;
        m_fWindPowers[iTeamNum] = 0;
    }

    public IEnumerator Doing_skill_arrows(int iTeamNum, float fCenterX, float fTime, float fDamage, string stKey, int iSeed) =>
        (m_kFreeStorms.Count > 0 ? m_kFreeStorms.Pop() : new AArrowStorm(this)).Arm(iTeamNum, fCenterX, fTime, fDamage, stKey, iSeed);

    internal void ReturnArrowStorm(AArrowStorm kStorm) => m_kFreeStorms.Push(kStorm);

    /// <summary>One arrow of a storm: exactly two draws, x first, so a client replaying the seed sees the same storm.</summary>
    internal void DropArrow(int iTeamNum, float fCenterX, float fDamage, string stPath, string stKey, ARandom kRandom)
    {
        // First draw: the arrow lands within 1.7 units either side of the centre. Swapping it with
        // the height draw below would change every later arrow of the same seed.
        var x = fCenterX + kRandom.Range_VC(-1.7f, 1.7f);
        var kFx = TakeSkillEffect(stPath, stKey);
        // The world position is set first to fix x; then the local position is read back and only
        // its y replaced, by a value between -2.25 and -1.25.
        kFx.Transform.Position = new Vector3(x, 1, 1);
        var p = kFx.Transform.LocalPosition;
        kFx.Transform.LocalPosition = new Vector3(p.X, -kRandom.Range_VC(1.25f, 2.25f), p.Z);
        kFx.Transform.LocalYaw = ms_fSkillFacingEulerAngle[iTeamNum];
        // A pooled object may still carry the component from an earlier fall; adding another each
        // time would pile them up.
        var kArrow = kFx.GetComponent<ASkillArrow>() ?? kFx.AddComponent<ASkillArrow>();
        kArrow.Init(iTeamNum, fDamage, m_fpEndSkillArrow);
        // Raised after Init, so a listener receives an arrow that already has its team, damage and
        // end callback.
        ArrowCreated?.Invoke(kArrow);
    }

    // Skill effects come by the dozen in a long battle, so they come from the pool and go back to it when done.
    internal GameObject TakeSkillEffect(string stPath, string stKey)
    {
        // With no pool, or none of this effect in it, a new object is created under the battle's
        // transform. Callers place the object themselves, since a pooled one may keep its last
        // position.
        if (AObjectPool.I?.GetObject(stPath) is not { } kFx) return AResManager.CreateEffectObject(stKey, Transform);
        kFx.Transform.SetParent(Transform, false);
        return kFx;
    }

    private GameObject TakeSkillEffect(string stKey) => TakeSkillEffect(APathCache.Join(AResManager.EFFECT_FOLDER, stKey), stKey);

    /// <summary>An arrow lands: it hits the enemy unit whose box holds the point, the nearest centre in x (then y); never a castle.</summary>
    public void End_skill_arrow(int iTeamNum, float fDamage, GameObject kArrow)
    {
        var p3 = kArrow.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        IUnit? kBest = null;
        float fBestX = float.MaxValue, fBestY = float.MaxValue;
        var kEnemies = m_kUnitOrder[1 - iTeamNum];
        for (var i = 0; i < kEnemies.Count; i++)
        {
            var kUnit = kEnemies[i];
            var kBox = kUnit.GetCollider2D();
            if (kUnit.IsBuilding() || kBox == null || !kBox.IsActiveAndEnabled || !kBox.OverlapPoint(p)) continue;
            // The distance is measured to the centre of the box, offset included, not to the
            // unit's own position.
            var c = kBox.Transform.TransformPoint(kBox.Offset);
            float dx = MathF.Abs(c.X - p.X), dy = MathF.Abs(c.Y - p.Y);
            // A unit 0.1 away in x beats one 0.3 away whatever their heights; y decides only when
            // x is equal, and on a full tie the earlier unit in the list stays.
            if (dx > fBestX || (dx == fBestX && dy >= fBestY)) continue;
            fBestX = dx;
            fBestY = dy;
            kBest = kUnit;
        }
        // The damage loses its fraction, 12.9 becoming 12. Without a unit under the point the
        // arrow simply misses.
        kBest?.SetDamage((int)fDamage, p3, ARROW_HIT_EFFECT, AResManager.LoadAudioClip(ARROW_HIT_SOUND));
    }

    /// <summary>
    /// Arm is called as soon as this method is, not at the first step of the coroutine, while the
    /// caller's list is still filled.
    /// </summary>
    public IEnumerator Doing_skill_lightning(int iTeamNum, List<ACharacter> kList, int iCount, float fDamage, string stKey) =>
        (m_kFreeStrikes.Count > 0 ? m_kFreeStrikes.Pop() : new ALightningStrikes(this)).Arm(iTeamNum, kList, iCount, fDamage, stKey);

    internal void ReturnLightning(ALightningStrikes kStrikes) => m_kFreeStrikes.Push(kStrikes);

    // ---- effects ---------------------------------------------------------------------

    public void Effect_skill_heal(IUnit kUnit, string stKey)
    {
        var kFx = TakeSkillEffect(stKey);
        kFx.Transform.Position = kUnit.GetEffectPosition();
        (kFx.GetComponent<ASpineOneTimePlay>() ?? kFx.AddComponent<ASpineOneTimePlay>()).Play(1, true);
    }

    public void Effect_skill_rage(ACharacter kUnit, float fTime, string stKey)
    {
        // A unit already in rage only has its time reset. A second effect beside the first would
        // let whichever ended first set the attack speed back while the other still ran.
        var kHeld = FindStatus<ASkillRage>(kUnit);
        if (kHeld != null)
        {
            kHeld.ResetTime(fTime);
            return;
        }
        var kFx = CreateOnUnit(kUnit, stKey);
        (kFx.GetComponent<ASkillRage>() ?? kFx.AddComponent<ASkillRage>()).Init(kUnit, fTime, ms_fpCallbackRage);
    }

    public void Effect_skill_freeze(ACharacter kUnit, float fTime, string stKey)
    {
        // Searches by itself instead of through FindStatus because ice that is already breaking
        // must be passed over: a freeze cast at that moment gets new ice rather than renewing one
        // about to go.
        var t = kUnit.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var kIce = t.GetChild(i).GameObject.GetComponent<ASkillFreeze>();
            if (kIce == null || kIce.IsDestroyed || kIce.m_fBreaking) continue;
            kIce.ResetTime(fTime);
            return;
        }
        var kFx = CreateOnUnit(kUnit, stKey);
        (kFx.GetComponent<ASkillFreeze>() ?? kFx.AddComponent<ASkillFreeze>()).Init(kUnit, fTime);
    }

    public void Effect_skill_lightning(int iTeamNum, ACharacter kUnit, string stKey)
    {
        // The bolt plays on every strike, while the shock below is a status on the unit, started
        // once and set back to 3 by further strikes.
        var kStrike = TakeSkillEffect(stKey);
        kStrike.Transform.Position = kUnit.GetEffectPosition();
        (kStrike.GetComponent<ASpineOneTimePlay>() ?? kStrike.AddComponent<ASpineOneTimePlay>()).Play(5, true);

        var kHeld = FindStatus<ASkillLightning>(kUnit);
        if (kHeld != null)
        {
            kHeld.ResetTime(3);
            return;
        }
        var kFx = CreateOnUnit(kUnit, LIGHTNING_DAMAGE_EFFECT);
        kFx.Transform.LocalYaw = ms_fSkillFacingEulerAngle[iTeamNum];
        (kFx.GetComponent<ASkillLightning>() ?? kFx.AddComponent<ASkillLightning>()).Init(kUnit, 3, ms_fpCallbackLightning);
    }

    /// <summary>
    /// Value 0 doubles the time scale of the attack animation; any other value returns it to 1,
    /// whatever it was before.
    /// </summary>
    public static void Callback_skill_rage(ACharacter kUnit, int iValue) => kUnit.m_fAttackSpineTimeScale = iValue == 0 ? 2 : 1;

    public static void Callback_skill_lightning(ACharacter kUnit, int iValue) => kUnit.EletricShock(iValue == 0);

    private GameObject CreateOnUnit(ACharacter kUnit, string stKey)
    {
        var kFx = TakeSkillEffect(stKey);
        kFx.Transform.Position = kUnit.GetEffectPosition();
        // Parenting to the unit is what lets FindStatus and the freeze search find the effect
        // later; left elsewhere, each recast would add another.
        kFx.Transform.SetParent(kUnit.Transform, true);
        return kFx;
    }

    /// <summary>
    /// Looks at direct children only and skips a destroyed status, so an effect on its way out is
    /// not renewed. Null tells the caller to create one.
    /// </summary>
    private static T? FindStatus<T>(ACharacter kUnit) where T : ASkillStatus
    {
        var t = kUnit.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<T>() is { IsDestroyed: false } kStatus) return kStatus;
        return null;
    }

    // ---- a remote player's casts (team 1 here) ---------------------------------------

    // one line in the log per battle for refused casts, however many follow
    private bool m_bSkillRefusalLogged;

    public void Enemy_skill_heal(eSkillType eType, IUnit kUnit, float fHeal)
    {
        // The result of Heal is ignored: the caster has already chosen the unit, so the effect
        // plays even if the heal is refused here.
        kUnit.Heal(fHeal);
        Effect_skill_heal(kUnit, ASkillCalc.GetKey(eType));
    }

    public void Enemy_skill_wind(eSkillType eType, float fPower, float fTime) =>
        RunCoroutine(Doing_skill_wind(OpponentTeam, fPower, fTime, ASkillCalc.GetKey(eType)));

    /// <summary>The offset is measured from the caster's castle, which is the right one here.</summary>
    public void Enemy_skill_arrows(eSkillType eType, float fOffset, float fTime, float fDamage, int iSeed)
    {
        // Mirrors the caster's offset: with castles at -8 and 8, a storm the caster centred on x =
        // 2 arrives as 10 and falls here at 8 - 10 = -2.
        var fCenterX = (m_kRightBuilding?.Transform.Position.X ?? 0) - fOffset;
        RunCoroutine(Doing_skill_arrows(OpponentTeam, fCenterX, fTime, fDamage, ASkillCalc.GetKey(eType), iSeed));
    }

    public void Enemy_skill_rage(eSkillType eType, ACharacter kUnit, float fTime) => Effect_skill_rage(kUnit, fTime, ASkillCalc.GetKey(eType));

    public void Enemy_skill_freeze(eSkillType eType, ACharacter kUnit, float fTime) => Effect_skill_freeze(kUnit, fTime, ASkillCalc.GetKey(eType));

    /// <summary>
    /// The count is the length of the list, because the caster has already limited the targets it
    /// names.
    /// </summary>
    public void Enemy_skill_lightning(eSkillType eType, List<ACharacter> kList, float fDamage) =>
        RunCoroutine(Doing_skill_lightning(OpponentTeam, kList, kList.Count, fDamage, ASkillCalc.GetKey(eType)));

    /// <summary>Replays a received skill message: its sound, then the skill on the named units that still exist.</summary>
    public void RecvSkill(tag_ROOM_SKILL kSkill)
    {
        if (kSkill.MIValues.Count == 0) return;
        var eType = (eSkillType)kSkill.MIValues[0];
        // what the opponent's skill levels cannot make is refused here too, whatever the server let through
        var iLevels = m_kUserAI?.m_iSkillLevels;
        // The unsigned compare rules out negative types as well as those past the array. An
        // unknown type, or an opponent without skill levels, is checked as level 0.
        var iLevel = iLevels != null && (uint)eType < (uint)iLevels.Length ? iLevels[(int)eType] : 0;
        // Check returns null for an acceptable message and otherwise a text saying what is out of
        // bounds. It runs before the sound and the effects, so a refused cast shows nothing in the
        // battle.
        if (SkillRelayBounds.Check(AResManager.GameTables, kSkill.MIValues, kSkill.MFValues, iLevel) is { } stOutside)
        {
            if (!m_bSkillRefusalLogged) Log.Warning("opponent's skill refused: " + stOutside);
            m_bSkillRefusalLogged = true;
            return;
        }
        AppMain.I?.PlaySound(ASkillCalc.Name(eType), 3);
        var iv = kSkill.MIValues;
        var fv = kSkill.MFValues;
        var iEnemy = OpponentTeam;
        // Each case asks for as many values as it reads, so a message too short for its kind
        // matches none and no skill is run.
        switch (eType)
        {
            case eSkillType.skill_heal when fv.Count >= 1:
                // Starts at 1 because slot 0 is the skill type. Heal and rage look the numbers up
                // in the opponent's team, as those skills land on the caster's own units.
                for (var i = 1; i < iv.Count; i++)
                    if (GetSpawnUnit(iEnemy, iv[i]) is { } kUnit && kUnit.GetCurHP() >= 0) Enemy_skill_heal(eType, kUnit, fv[0]);
                break;
            case eSkillType.skill_wind when fv.Count >= 2:
                Enemy_skill_wind(eType, fv[0], fv[1]);
                break;
            case eSkillType.skill_arrows when fv.Count >= 3 && iv.Count >= 2:
                Enemy_skill_arrows(eType, fv[0], fv[1], fv[2], iv[1]);
                break;
            case eSkillType.skill_rage when fv.Count >= 1:
                for (var i = 1; i < iv.Count; i++)
                    if (GetSpawnUnit(iEnemy, iv[i]) is ACharacter kUnit) Enemy_skill_rage(eType, kUnit, fv[0]);
                break;
            case eSkillType.skill_freeze when fv.Count >= 1:
                // Freeze and lightning hit the caster's enemies, which here are the local team's
                // units. A number whose unit is already gone finds no ACharacter and is skipped.
                for (var i = 1; i < iv.Count; i++)
                    if (GetSpawnUnit(m_iMyTeamNum, iv[i]) is ACharacter kUnit) Enemy_skill_freeze(eType, kUnit, fv[0]);
                break;
            case eSkillType.skill_lightning when fv.Count >= 1:
                var kList = m_kStrikeTargets;
                kList.Clear();
                for (var i = 1; i < iv.Count; i++)
                    if (GetSpawnUnit(m_iMyTeamNum, iv[i]) is ACharacter kUnit) kList.Add(kUnit);
                Enemy_skill_lightning(eType, kList, fv[0]);
                // The scratch list is emptied for the next cast; the running sequence works from
                // its own copy.
                kList.Clear();
                break;
        }
    }
}
