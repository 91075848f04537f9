/*
 * Runs a unit's fight: ProcFrame looks for a target along a ray, walks while there is none, and
 * otherwise leaves the unit standing to attack. The attack itself is paced by the animator, not by
 * ProcFrame: OnAnimationComplete alternates attack and wait, and the attack event lands the blow
 * in OnAttackPoint, directly or through a pooled bullet. m_eState decides which of these callbacks
 * count, and the target's sequence number and team guard against reused objects. Freeze and shock
 * stop both sides at once by setting the animator's time scale to 0, which ProcFrame also checks.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

// Stepping, target search, the attack cycle, damage and death.
public sealed partial class ACharacter
{
    /// <summary>One simulation step; always true.</summary>
    public bool ProcFrame(float fDeltaTime)
    {
        if (m_kSkeletonAnimation != null && m_kSkeletonAnimation.TimeScale <= 0) return true;

        // A walking unit searches on each step; an attacking one only once its target is lost.
        if (IsTargetLost() || m_eState == eStates.eMOVE)
        {
            var kFound = GetNewTarget();
            if (kFound != null)
            {
                m_fCheckTargetTime = 0;
                TakeTarget(kFound);
                if (m_eState != eStates.eMOVE) return true;
            }
            else if (m_eState != eStates.eMOVE)
            {
                // Only the state changes in this step; the walking starts with the next one.
                SetMove();
                return true;
            }
        }
        else
        {
            // a castle is the target of last resort: units that walk into the ray take over within a second
            if (m_kTargetUnit!.IsBuilding())
            {
                m_fCheckTargetTime += fDeltaTime;
                if (ABattleClock.Reached(m_fCheckTargetTime, 1.0f))
                {
                    m_fCheckTargetTime = 0;
                    var kFound = GetNewTarget();
                    if (kFound != null && kFound != m_kTargetUnit) TakeTarget(kFound);
                }
            }
            if (m_eState != eStates.eMOVE) return true;
        }

        // The manager's adjustment is added to the unit's speed, not multiplied: 1.0 plus 0.5 over
        // 0.1 s moves it 0.15.
        var fMove = ((ABattleManager.I?.GetAdjustMoveSpeed(m_iTeamNum) ?? 0f) + m_fMovePerSec) * fDeltaTime;
        // along the unit's own local x: team 0 is turned half round, so -x carries it to the right
        var fYawCos = MathF.Cos(Transform.LocalYaw * (MathF.PI / 180f));
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X - fMove * fYawCos, p.Y, p.Z);
        return true;
    }

    public bool IsTargetLost() => m_kTargetUnit == null || m_kTargetUnit.GetCurHP() <= 0 || !IsSameTarget(m_kTargetUnit);

    // Still the unit that was taken, not a pooled object that has since begun another life.
    private bool IsSameTarget(IUnit kTarget) => kTarget.GetSeqNum() == m_iTargetSeq && kTarget.GetTeamNum() == m_iTargetTeam;

    /// <summary>
    /// Starts the attack over from its beginning, also when switching away from a castle, so a blow
    /// that had not landed yet is given up.
    /// </summary>
    private void TakeTarget(IUnit kTarget)
    {
        HoldTarget(kTarget);
        SetAttack();
        ABattleManager.I?.RelayTarget(m_iTeamNum, m_iObjSeqNum, kTarget.GetSeqNum());
    }

    public IUnit? GetNewTarget()
    {
        var kPhysics = Engine.Current.Physics;
        var kPos = Transform.Position;
        var iHits = kPhysics.Raycast(new Vector2(kPos.X, kPos.Y), m_kDirAttack, ms_kHits, m_fAttackRange, m_iLayerMask);
        if (iHits == 0) return null;
        return GetNearstTarget(iHits, kPos);
    }

    private IUnit? GetNearstTarget(int iHits, Vector3 kPos)
    {
        IUnit? kBest = null;
        // The ray stops at a collider's edge while this distance runs between positions, hence the
        // extra unit. At range 3, a unit 1.2 wide touched at 3.0 stands at 3.6 and is still
        // accepted; from 4 on it is dropped. On a tie the earlier hit stays.
        var fBest = m_fAttackRange + 1;
        for (var i = 0; i < iHits; i++)
        {
            var kUnit = ABattleManager.UnitOf(ms_kHits[i].Collider);
            if (kUnit == null || kUnit == this) continue;
            if ((m_iAttackTypeFlags & kUnit.GetMoveTypeFlags()) == 0 || kUnit.GetCurHP() <= 0) continue;
            var fDist = Vector3.Distance(kPos, kUnit.GetTransform().Position);
            if (fDist >= fBest) continue;
            fBest = fDist;
            kBest = kUnit;
        }
        return kBest;
    }

    // ---- animation states ------------------------------------------------------------

    public void SetMove()
    {
        // Keeps the looping walk from restarting on repeated calls.
        if (m_eState == eStates.eMOVE) return;
        m_eState = eStates.eMOVE;
        if (m_kSkeletonAnimation == null || m_kAniMove == null) return;
        SetCycleTimeScale(1);
        m_kAnimationState!.SetAnimation(0, m_kAniMove, true);
    }

    public void SetAttack()
    {
        // Unlike SetMove there is no early return, because each round of the cycle has to start
        // the animation again. The state is set even when there is no animation to play.
        m_eState = eStates.eATTACK;
        if (m_kSkeletonAnimation == null || m_kAniAttacks[0] == null) return;
        SetCycleTimeScale(m_fAttackSpineTimeScale);
        m_kAnimationState!.SetAnimation(0, m_kAniAttacks[0]!, false);
    }

    public void SetAttackWait()
    {
        m_eState = eStates.eATTACK;
        if (m_kSkeletonAnimation == null || m_kAniIdle == null) return;
        // "idle" once, stretched so that attack plus wait last f_ATK_SPED
        SetCycleTimeScale(m_fAttackSpineTimeScale / m_fAttackDelay);
        m_kAnimationState!.SetAnimation(0, m_kAniIdle, false);
    }

    // A frozen or shocked unit stays still whatever its cycle asks (a relayed target arrives at any time); the
    // wanted speed is kept for when the hold ends.
    private void SetCycleTimeScale(float fTimeScale)
    {
        m_fHeldTimeScale = fTimeScale;
        if (m_lSkillInflunceFlags == 0) m_kSkeletonAnimation!.TimeScale = fTimeScale;
    }

    private void OnAnimationComplete(TrackEntry kEntry)
    {
        // The end of a walk loop or a death animation must not start an attack.
        if (m_eState != eStates.eATTACK || kEntry.TrackIndex != 0) return;
        // A finished idle leads to the next attack, a finished attack to the wait; without a
        // delay, attacks follow each other directly.
        if (m_fAttackDelay <= 0 || kEntry.Animation == m_kAniIdle) SetAttack();
        else SetAttackWait();
    }

    private void OnAnimationEvent(TrackEntry kEntry, SkeletonEvent kEvent)
    {
        if (kEvent.Data != m_kAttackEventData || m_eState != eStates.eATTACK) return;
        OnAttackPoint();
    }

    /// <summary>The blow lands: a bullet leaves or the target is hit, then the target is kept only while still in the ray.</summary>
    private void OnAttackPoint()
    {
        var kTarget = m_kTargetUnit;
        if (kTarget != null && !IsTargetLost())
        {
            var fDamage = m_fAttackPower * kTarget.GetDamageFactor(m_iTribeColor);
            AppMain.I?.PlaySound(m_kSoundAttack, 3);
            if (m_stBulletPrefabName != null) Shoot(kTarget, fDamage);
            else
            {
                var kHitPoint = SkeletonToWorld(m_kBoneHitPosition);
                // The fraction is cut off, so 12.9 deals 12, while the splash below takes half of
                // the uncut value and goes to the other team.
                kTarget.SetDamage((int)fDamage, kHitPoint, m_stEffectPrefabName, m_kSoundHit);
                if (m_fSplashRange > 0)
                    ABattleManager.I?.ApplySplashDamage(kHitPoint, m_fSplashRange, fDamage * 0.5f, 1 - m_iTeamNum, m_stEffectPrefabName);
            }
            // Keeping the target lets the next attack follow without a search. HP is not looked at
            // here; a target killed by this blow is dropped by IsTargetLost in the next step.
            if (IsStillInRay(kTarget)) return;
        }
        m_kTargetUnit = null;
        // Sequence number 0 reports that the unit has no target; the next ProcFrame searches again
        // or starts walking.
        ABattleManager.I?.RelayTarget(m_iTeamNum, m_iObjSeqNum, 0);
    }

    private void Shoot(IUnit kTarget, float fDamage)
    {
        var kObject = AObjectPool.I?.GetObject(m_stBulletPrefabName!);
        if (kObject == null) return;
        var kBullet = kObject.GetComponent<ABullet>() ?? kObject.AddComponent<ABullet>();
        // The order matters: the world position is set after the parent, which would otherwise
        // shift it, and SetTarget comes last because it measures the flight from where the bullet
        // then is.
        kObject.Transform.SetParent(Transform.Parent, false);
        kObject.Transform.Position = SkeletonToWorld(m_kBoneShootPosition);
        kObject.Transform.LocalRotation = Transform.LocalRotation;
        kBullet.SetTarget(m_kUnitData!, kTarget, fDamage, m_stEffectPrefabName, m_fSplashRange, m_kSoundHit);
    }

    private bool IsStillInRay(IUnit kTarget)
    {
        var kPos = Transform.Position;
        // Uses its own hit buffer, so the results of GetNewTarget's search are not overwritten.
        var iHits = Engine.Current.Physics.Raycast(new Vector2(kPos.X, kPos.Y), m_kDirAttack, ms_kRecheckHits, m_fAttackRange, m_iLayerMask);
        var kTargetTransform = kTarget.GetTransform();
        for (var i = 0; i < iHits; i++)
        {
            var kUnit = ABattleManager.UnitOf(ms_kRecheckHits[i].Collider);
            if (kUnit != null && kUnit.GetTransform() == kTargetTransform) return true;
        }
        return false;
    }

    private Vector3 SkeletonToWorld(Vector3 kSkeletonPoint)
    {
        // The transform carries the unit's turn and scale into the point; the depth stays the
        // unit's own.
        var p = Transform.TransformPoint(new Vector2(kSkeletonPoint.X, kSkeletonPoint.Y));
        return new Vector3(p, Transform.Position.Z);
    }

    // ---- damage and death ------------------------------------------------------------

    public int SetDamage(int iDamage, Vector3 kEffectPosition, string? stEffectPrefabName, AudioClip? kAudioClip)
    {
        if (iDamage > 0)
        {
            if (!string.IsNullOrEmpty(stEffectPrefabName)) ABattleManager.ShowHitEffect(stEffectPrefabName, Transform.Parent, kEffectPosition);
            if (m_iCurHP > 0)
            {
                AppMain.I?.PlaySound(kAudioClip, 3);
                m_iCurHP -= iDamage;
                if (m_iCurHP <= 0)
                {
                    var kManager = ABattleManager.I;
                    // The team that loses the unit is paid, a tenth of its cost: 30 gives 3
                    // points. This comes before the manager's decision, so it is also paid when
                    // the unit survives.
                    kManager?.AddSkillPoint(m_iTeamNum, m_kUnitData!.GetInt(TblUnit.i_Cost) * 0.1f);
                    // A positive answer keeps the unit alive with that HP; without a manager it
                    // dies.
                    m_iCurHP = kManager?.GetDeadDamage(this) ?? 0;
                    if (m_iCurHP <= 0) SetDie();
                }
            }
        }
        m_kScrHP?.SetHP(m_iCurHP, m_iMaxHP);
        return m_iCurHP;
    }

    public void SetDie()
    {
        // A second call would count the kill and schedule the removal twice.
        if (m_eState == eStates.eDIE) return;
        m_kScrHP?.Transform.Parent?.GameObject.SetActive(false);
        if (m_kUnitData != null) ABattleLinks.Pratice?.DoneKillUnit(m_iTeamNum, m_kUnitData);
        m_iCurHP = -999;
        // Set before the animation changes, so that the attack callbacks ignore whatever still
        // arrives.
        m_eState = eStates.eDIE;
        var fDie = 0f;
        if (m_kSkeletonAnimation != null && m_kAnimationState != null)
        {
            // Set directly, past any freeze or shock, or a held unit would never play its death.
            m_kSkeletonAnimation.TimeScale = 1;
            var kDie = m_kSkeleton!.Data.FindAnimation(ms_stAniDie);
            if (kDie != null)
            {
                m_kAnimationState.SetAnimation(0, kDie, false);
                fDie = kDie.Duration;
            }
        }
        // The object stays for the animation plus 0.3 s: a death of 0.6 s gives 0.9 s, no
        // animation gives 0.3 s.
        ABattleManager.I?.RemoveUnit(this, fDie + 0.3f);
    }

    // ---- status effects --------------------------------------------------------------

    public void Freeze(bool bOn)
    {
        SetInfluence(FLAG_FREEZE, bOn);
        RefreshInfluenceTimeScale();
    }

    public void EletricShock(bool bOn)
    {
        SetInfluence(FLAG_ELECTRIC_SHOCK, bOn);
        // the shock effect shows in the unit's place
        if (m_kRenderer != null) m_kRenderer.Visible = !bOn;
        RefreshInfluenceTimeScale();
    }

    /// <summary>
    /// Read when an attack or a wait starts, so the one already playing keeps its speed.
    /// </summary>
    public void Rage(bool bOn) => m_fAttackSpineTimeScale = bOn ? 2 : 1;

    private void SetInfluence(long lFlag, bool bOn)
    {
        // Each effect has its own bit, so when a freeze ends during a shock the unit stays held.
        if (bOn) m_lSkillInflunceFlags |= lFlag;
        else m_lSkillInflunceFlags &= ~lFlag;
    }

    private void RefreshInfluenceTimeScale()
    {
        if (m_kSkeletonAnimation == null) return;
        // a dying unit plays "die" through whatever hits it; otherwise, when the hold ends, the current animation
        // goes on at the speed it was started with (an attack wait stays stretched, an enraged attack stays quick)
        if (m_eState == eStates.eDIE) m_kSkeletonAnimation.TimeScale = 1;
        else m_kSkeletonAnimation.TimeScale = m_lSkillInflunceFlags != 0 ? 0 : m_fHeldTimeScale;
    }

    public bool IsFrozenOrShocked => m_lSkillInflunceFlags != 0;
}
