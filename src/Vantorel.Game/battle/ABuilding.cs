/*
 * Turns hits on a castle into hit points, skill points for its owner, a crumbling animation and,
 * at zero, the end of the battle. Awake collects the animator, collider and HP bar; Init then sets
 * team, layer and spawn point and calls Reset, which fills the hit points. From there SetDamage
 * drives the state: it lowers m_iCurHP, asks the battle manager whether the castle really falls,
 * and passes the result to the bars. SetResult plays the closing animation. Units aim at it
 * through IUnit, where several answers are constants because a castle neither moves nor attacks.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>
/// A team's castle: the spawn point of its units, a target that feeds its owner skill points when hit, crumbles in
/// two steps as it weakens, and ends the battle when it falls.
/// </summary>
public sealed class ABuilding : Component, IUnit
{
    public const string ANI_IDLE = "castleAni_idle";
    public const string ANI_BREAK1 = "castleAni_break1";
    public const string ANI_BREAK2 = "castleAni_break2";
    public const string ANI_WIN = "castleAni_win";
    public const string ANI_LOSE = "castleAni_lose";

    public ICSVTable.tagValue[]? m_kBuildingData;
    public IHPBar? m_kScrHP;
    public int m_iMaxHP = int.MaxValue;
    public int m_iCurHP;
    public int m_iTeamNum;
    public BoxCollider2D? m_kCollider;
    public Vector3 m_kPosSpawn;
    public static readonly Vector3 m_kEffectOffset = new(0, 0.8f, 0);
    public SkeletonAnimator? m_kSkeletonAnimation;
    public AnimationState? m_kAnimationState;
    public Skeleton? m_kSkeleton;

    protected override void Awake()
    {
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        m_kCollider = GameObject.GetComponentInChildren<BoxCollider2D>(true);
        var kRenderer = GameObject.GetComponentInChildren<WorldRenderer>(true);
        if (kRenderer != null) kRenderer.SortingLayerName = "building";
        // the castles' HP shows on the battle screen's top bars instead
        m_kScrHP = GameObject.GetComponentInChildren<IHPBar>();
        // The bar's parent is hidden, but the reference is kept, so RefreshBars goes on feeding
        // it.
        m_kScrHP?.Transform.Parent?.GameObject.SetActive(false);
        TakeSkeleton();
    }

    protected override void Start()
    {
        TakeSkeleton();
        Play(ANI_IDLE, true);
    }

    private void TakeSkeleton()
    {
        // Until the animator is initialised this leaves the fields as they are, so Awake, Start
        // and Reset each try again; before it succeeds, Play does nothing.
        if (m_kSkeletonAnimation is not { IsInitialized: true }) return;
        m_kAnimationState = m_kSkeletonAnimation.AnimationState;
        m_kSkeleton = m_kSkeletonAnimation.Skeleton;
    }

    public void Init(int iTeamNum, ICSVTable.tagValue[]? kBuildingData, int iLevel)
    {
        m_iTeamNum = iTeamNum;
        m_kBuildingData = kBuildingData;
        GameObject.Layer = Const.__LAYER_TEAM0 + iTeamNum;
        if (m_kCollider != null) m_kCollider.GameObject.Layer = Const.__LAYER_TEAM0 + iTeamNum;
        // Units appear at the castle's inner edge: with a collider 1.6 wide at scale 1 and x =
        // -8.4, team 0 spawns at -7.6, and team 1 mirrors that. The point is worked out once, so
        // moving the castle later needs another Init.
        var fHalfWidth = m_kCollider == null ? 0f : m_kCollider.Size.X * m_kCollider.Transform.LossyScale.X * 0.5f;
        var kPos = Transform.Position;
        m_kPosSpawn = new Vector3(kPos.X + (iTeamNum == 0 ? fHalfWidth : -fHalfWidth), kPos.Y, kPos.Z);
        if (iLevel < 2) iLevel = 1;
        m_kScrHP?.SetLevel(iLevel);
        Reset(ASkillData.GetCastlePassiveHP(iLevel));
    }

    public void Reset(int iCastleHP)
    {
        TakeSkeleton();
        Play(ANI_IDLE, true);
        m_iMaxHP = m_iCurHP = iCastleHP;
        if (m_kScrHP != null)
        {
            if (m_iTeamNum == 1)
            {
                m_kScrHP.SetBgColor(212, 0, 0);
                m_kScrHP.SetColor(255, 66, 0);
            }
            else
            {
                m_kScrHP.SetBgColor(0, 212, 196);
                m_kScrHP.SetColor(31, 255, 0);
            }
        }
        // Zero damage skips the whole hit and only refreshes the bars.
        SetDamage(0, Vector3.Zero, null, null);
    }

    public void HealHP()
    {
        m_iCurHP = m_iMaxHP;
        Play(ANI_IDLE, true);
        RefreshBars();
    }

    public void SetMaxHP(int iMaxHP) => m_iMaxHP = iMaxHP;

    /// <summary>
    /// Capped at the maximum but not at zero, and the bars are not refreshed here. SetMaxHP does
    /// not lower the current value, so set the maximum first.
    /// </summary>
    public void SetHP(int iHP) => m_iCurHP = Math.Min(m_iMaxHP, iHP);

    public float GetHPRate() => m_iMaxHP == 0 ? 0f : m_iCurHP / (float)m_iMaxHP;

    public Vector3 GetSpawnPosition() => m_kPosSpawn;

    /// <summary>The name of the animation playing on track 0, or nothing.</summary>
    public string? GetCurrentAnimationName() => m_kAnimationState?.GetCurrent(0)?.Animation.Name;

    // ---- IUnit -----------------------------------------------------------------------

    public bool IsBuilding() => true;
    /// <summary>
    /// A constant is enough, as the castle is not told apart by life: attackers compare this number
    /// and the team to see whether they still hold the same target.
    /// </summary>
    public int GetSeqNum() => 1;
    public GameObject GetGameObject() => GameObject;
    public Transform GetTransform() => Transform;
    public BoxCollider2D? GetCollider2D() => m_kCollider;
    public SkeletonAnimator? GetSkeletonAnimation() => m_kSkeletonAnimation;
    public int GetMaxHP() => m_iMaxHP;
    public int GetCurHP() => m_iCurHP;
    public int GetTeamNum() => m_iTeamNum;
    /// <summary>
    /// Matched bit by bit against an attacker's m_iAttackTypeFlags; a unit without bit 1 there
    /// cannot pick the castle.
    /// </summary>
    public int GetMoveTypeFlags() => 1;
    public void ClearTarget() { }
    public void SetTarget(IUnit? kTarget) { }
    /// <summary>
    /// Marks it dead without ending the battle; only SetDamage calls SetGameOver.
    /// </summary>
    public void SetDie() => m_iCurHP = -999;
    public float GetDamageFactor(int iAtkerTribe) => 1.0f;
    public bool Heal(float fAmount) => false;
    public Vector3 GetEffectPosition() => Transform.Position + m_kEffectOffset;
    /// <summary>
    /// Only the horizontal distance counts, and the edge of the range is included.
    /// </summary>
    public bool IsNearst(Vector3 kCenter, float fRange) => m_iCurHP > 0 && MathF.Abs(kCenter.X - Transform.Position.X) <= fRange;
    public bool ProcFrame(float fDeltaTime) => true;

    public int SetDamage(int iDamage, Vector3 kEffectPosition, string? stEffectPrefabName, AudioClip? kAudioClip)
    {
        if (iDamage > 0)
        {
            if (!string.IsNullOrEmpty(stEffectPrefabName))
                ABattleManager.ShowHitEffect(stEffectPrefabName, Transform.Parent?.Parent ?? Transform.Parent, kEffectPosition);
            // A fallen castle still shows hit effects but takes no more damage, so later hits do
            // not report the end of the battle again.
            if (m_iCurHP > 0)
            {
                AppMain.I?.PlaySound(kAudioClip, 3);
                var kManager = ABattleManager.I;
                // the whole hit counts toward the owner's points, also the part past zero
                kManager?.AddSkillPoint(m_iTeamNum, iDamage * 0.03f);
                m_iCurHP -= iDamage;
                if (m_iCurHP <= 0)
                {
                    // The manager has the last word on a fatal hit: a positive answer becomes the
                    // castle's new HP and the battle goes on. Without a manager the HP is 0.
                    m_iCurHP = kManager?.GetDeadDamage(this) ?? 0;
                    if (m_iCurHP <= 0) kManager?.SetGameOver(true, m_iTeamNum);
                }
                else
                {
                    var fRate = m_iCurHP / (float)m_iMaxHP;
                    if (fRate <= 0.95f)
                    {
                        // With 1000 HP at most, 700 left shows the first break and 500 the second.
                        // The name is compared first so that repeated hits do not restart the
                        // loop.
                        var stWanted = fRate <= 0.55f ? ANI_BREAK2 : ANI_BREAK1;
                        if (GetCurrentAnimationName() != stWanted) Play(stWanted, true);
                    }
                }
            }
        }
        RefreshBars();
        return m_iCurHP;
    }

    private void RefreshBars()
    {
        m_kScrHP?.SetHP(m_iCurHP, m_iMaxHP);
        ABattleManager.Screen?.SetHP(m_iTeamNum, m_iCurHP, m_iMaxHP);
    }

    public float SetResult(int iWinTeamNum)
    {
        if (iWinTeamNum == m_iTeamNum)
        {
            Play(ANI_WIN, true);
            return 0;
        }
        // The loser answers how long its fall takes, so a caller can wait for it; the winner, or
        // art without this animation, answers 0.
        var kEntry = Play(ANI_LOSE, false);
        return kEntry?.AnimationEnd ?? 0;
    }

    private TrackEntry? Play(string stName, bool bLoop)
    {
        // Art that lacks an animation keeps playing the current one, and the caller gets null.
        if (m_kAnimationState == null || m_kSkeleton?.Data.FindAnimation(stName) == null) return null;
        return m_kAnimationState.SetAnimation(0, stName, bLoop);
    }
}
