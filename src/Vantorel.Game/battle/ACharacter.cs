/*
 * Runs one fighting unit of the battle: its skeleton, stats, target, health bar and team ring.
 * Awake runs once per object and gathers what stays the same through all its lives: renderer,
 * collider, animations, event handlers and bone positions. Init then starts each life, so anything
 * a past life could have changed must be reset there. The battle reaches the unit through IUnit,
 * where SetTarget records whom it fights and starts the attack, and SetResult ends the fight with
 * a win or lose animation. Pooled objects return as other units, so a target is remembered by
 * sequence number and team as well as by reference.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>
/// A fighting unit: walks toward the enemy castle, finds targets with a horizontal ray, attacks on the beat of its
/// skeleton's "attack" animation and its "Attpoint" event, and dies. Pooled: <see cref="Init"/> starts each life.
/// </summary>
public sealed partial class ACharacter : Component, IUnit
{
    /// <summary>
    /// Init and SetResult both put the unit in eIDLE, so a new life and a finished battle start
    /// from the same state.
    /// </summary>
    public enum eStates
    {
        eIDLE = 0,
        eMOVE = 1,
        eATTACK = 2,
        eDIE = 3,
    }

    /// <summary>
    /// This and the skeleton fields below stay null when the model has no initialised skeleton, so
    /// code that uses them has to test for that.
    /// </summary>
    public SkeletonAnimator? m_kSkeletonAnimation;
    public AnimationState? m_kAnimationState;
    public Skeleton? m_kSkeleton;
    public EventData? m_kAttackEventData;
    public SkeletonAnimation? m_kAniIdle;
    public readonly SkeletonAnimation?[] m_kAniAttacks = new SkeletonAnimation?[2];
    public SkeletonAnimation? m_kAniMove;
    public Vector3 Info_Position = new(0, -4.4f, 0);
    public Vector3 Info_Scale = new(-6.5f, 6.5f, 1);
    public eStates m_eState;
    public int m_iTeamNum;
    public ICSVTable.tagValue[]? m_kUnitData;
    public string? m_stBulletPrefabName;
    public string? m_stEffectPrefabName;
    /// <summary>
    /// Bone positions are in the skeleton's own space, read once in Awake from the setup pose. They
    /// do not follow the animation and need the unit's transform to become battlefield positions.
    /// </summary>
    public Vector3 m_kBoneShootPosition;
    public Vector3 m_kBoneHitPosition;
    public Vector3 m_kOriginLocalScale = Vector3.One;
    public Vector3 m_kBoneEffectPointPosition;
    public IHPBar? m_kScrHP;
    public Vector2 m_kDirAttack = new(1, 0);
    public int m_iTribeColor;
    public float m_fMovePerSec;
    public float m_fAttackRange = 1;
    public int m_iMaxHP;
    public int m_iCurHP;
    public float m_fAttackPower;
    public float m_fAttackSpeed;
    /// <summary>
    /// Seconds left between two attacks once the attack animation itself has played; never below 0.
    /// </summary>
    public float m_fAttackDelay;
    public float m_fSplashRange;
    /// <summary>
    /// Bit set: 1 is ground, 2 is air. A unit moves on just one of them, while m_iAttackTypeFlags
    /// may hold both (3).
    /// </summary>
    public int m_iMoveTypeFlags = 1;
    public int m_iAttackTypeFlags = 1;
    public AudioClip? m_kSoundAttack;
    public AudioClip? m_kSoundHit;
    public float m_fAttackSpineTimeScale = 1;
    /// <summary>
    /// Bit set of the skill effects acting on the unit. Init clears it, so none carries over into
    /// the next life.
    /// </summary>
    public long m_lSkillInflunceFlags;
    public float m_fCheckTargetTime;
    public int m_iLayerMask;
    public int m_iObjSeqNum = 2;
    public IUnit? m_kTargetUnit;
    public BoxCollider2D? m_kCollider;

    private WorldRenderer? m_kRenderer;
    // Who the target was when taken: a pooled target object can come back as another unit while this one still
    // holds it (for instance while frozen), and must not be taken for the unit it was.
    private int m_iTargetSeq;
    private int m_iTargetTeam = -1;
    // The animation speed the attack cycle wants while a freeze or shock holds the skeleton still.
    private float m_fHeldTimeScale = 1;

    /// <summary>
    /// Separate bits, so a unit can be frozen and shocked at once (0x40 | 0x80 = 0xC0) and lose one
    /// without the other.
    /// </summary>
    public const long FLAG_FREEZE = 0x40;
    public const long FLAG_ELECTRIC_SHOCK = 0x80;

    /// <summary>
    /// One buffer shared by all units: its contents hold only until the next search, and a search
    /// has room for 50 hits.
    /// </summary>
    public static readonly RaycastHit2D[] ms_kHits = new RaycastHit2D[50];
    // The post-hit range check: a second buffer, so a check never disturbs a search in progress.
    private static readonly RaycastHit2D[] ms_kRecheckHits = new RaycastHit2D[128];
    public static float ms_fPosSpawnMinX;
    public static float ms_fPosSpawnMaxX;
    public const string ms_stAniIdle = "idle";
    public const string ms_stAniMove = "walk";
    public const string ms_stAniDie = "die";
    public const string ms_stAniAttack1 = "attack";
    public const string ms_stAniAttack2 = "skill";
    public const string ms_stAniWin = "win";
    public const string ms_stAniLose = "lose";
    public static readonly Vector3 m_kEffectOffset = new(0, 0.2f, 0);

    protected override void Awake()
    {
        // Taken before any life has begun, because Init goes back to this scale each time.
        m_kOriginLocalScale = Transform.LocalScale;
        m_kRenderer = GameObject.GetComponentInChildren<WorldRenderer>(true);
        if (m_kRenderer != null) m_kRenderer.SortingLayerName = "unit";
        m_kCollider = GameObject.GetComponentInChildren<BoxCollider2D>(true);
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        m_kScrHP = GameObject.GetComponentInChildren<IHPBar>(true);
        // Made after the renderer lookup, which could otherwise pick up the ring's own renderer,
        // and before the early return below, so a model without a skeleton gets a ring too.
        m_kTeamRing = CreateTeamRing();
        if (m_kSkeletonAnimation is not { IsInitialized: true })
        {
            Platform.Diagnostics.Log.Error("unit model without a skeleton: " + Name);
            return;
        }
        m_kAnimationState = m_kSkeletonAnimation.AnimationState;
        m_kSkeleton = m_kSkeletonAnimation.Skeleton;
        var kData = m_kSkeleton.Data;
        m_kAniIdle = kData.FindAnimation(ms_stAniIdle);
        m_kAniMove = kData.FindAnimation(ms_stAniMove);
        m_kAniAttacks[0] = kData.FindAnimation(ms_stAniAttack1);
        m_kAniAttacks[1] = kData.FindAnimation(ms_stAniAttack2);
        m_kAttackEventData = kData.FindEvent("Attpoint");
        // Subscribed here and not in Init: the object lives through many lives, and subscribing in
        // each would run the handlers several times per event.
        m_kAnimationState.Event += OnAnimationEvent;
        m_kAnimationState.Complete += OnAnimationComplete;

        // The pose is reset first so that the offsets read below are those of the setup pose,
        // whatever the animator has already applied.
        m_kSkeleton.SetToSetupPose();
        var kWeapon = m_kSkeleton.FindBone("weapon");
        if (kWeapon == null) Platform.Diagnostics.Log.Error("unit skeleton without a \"weapon\" bone: " + Name);
        else m_kBoneShootPosition = new Vector3(kWeapon.SkeletonX, kWeapon.SkeletonY, 0);
        if (m_kSkeleton.FindBone("hit") is { } kHit) m_kBoneHitPosition = new Vector3(kHit.SkeletonX, kHit.SkeletonY, 0);
        if (m_kSkeleton.FindBone("EffectPoint") is { } kFx) m_kBoneEffectPointPosition = new Vector3(kFx.SkeletonX, kFx.SkeletonY, 0);
    }

    // ---- life ------------------------------------------------------------------------

    public void Init(int iObjSeqNum, int iTeamNum, int iLevel, ICSVTable.tagValue[] kUnitData)
    {
        m_fCheckTargetTime = 0;
        m_fAttackSpineTimeScale = 1;
        m_lSkillInflunceFlags = 0;
        Transform.LocalScale = m_kOriginLocalScale;
        if (m_kRenderer != null) m_kRenderer.Visible = true;
        ClearLeftoverStatus();

        // False for a model that Awake found without a skeleton; such a unit still gets its stats,
        // layer and bar.
        if (m_kAnimationState != null && m_kSkeleton != null && m_kSkeletonAnimation != null)
        {
            // Tracks and pose are cleared before idle starts, so nothing of the last life's final
            // animation shows through.
            m_kAnimationState.ClearTracks();
            m_kSkeleton.SetToSetupPose();
            m_kSkeletonAnimation.TimeScale = 1;
            m_fHeldTimeScale = 1;
            if (m_kAniIdle != null) m_kAnimationState.SetAnimation(0, m_kAniIdle, true);
        }

        // Includes the children, since the collider may sit on one of them.
        SetLayer(GameObject, Const.__LAYER_TEAM0 + iTeamNum);
        m_iObjSeqNum = iObjSeqNum;
        m_kUnitData = kUnitData;
        m_iTeamNum = iTeamNum;
        m_kTargetUnit = null;
        m_iTargetSeq = 0;
        // No side has the number −1, so the cleared record cannot match a real unit.
        m_iTargetTeam = -1;
        m_eState = eStates.eIDLE;

        // The remainder brings the tribe into five colours, so tribe 7 would count as 2.
        m_iTribeColor = (int)AResManager.GetUnitTribeENum(kUnitData.GetStr(TblUnit.s_Tribe)) % 5;
        // Selects the single layer to search: team 0 gets bit 9 (512), team 1 gets bit 8 (256).
        m_iLayerMask = 1 << (9 - iTeamNum);

        m_fMovePerSec = kUnitData.GetFloat(TblUnit.f_MOVE_SPEED);
        m_fAttackSpeed = kUnitData.GetFloat(TblUnit.f_ATK_SPED);
        m_fAttackRange = kUnitData.GetFloat(TblUnit.f_ATK_RANGE);
        m_fAttackPower = AUserUnit.GetAttackPower(kUnitData, iLevel);
        m_iMaxHP = m_iCurHP = AUserUnit.GetHP(kUnitData, iLevel);

        // The table gives the time from one attack to the next, so the animation's length comes
        // off it: 1.5 s with a 0.5 s animation leaves a delay of 1.0 s. An interval shorter than
        // the animation, such as 0.4 s, gives −0.1 and is raised to 0. Without an attack animation
        // the whole interval is delay.
        m_fAttackDelay = m_fAttackSpeed - (m_kAniAttacks[0]?.Duration ?? 0);
        if (m_fAttackDelay <= 0) m_fAttackDelay = 0;
        m_fSplashRange = kUnitData.GetFloat(TblUnit.f_Splash);

        m_iMoveTypeFlags = kUnitData.GetInt(TblUnit.i_SkyMove) > 0 ? 2 : 1;
        m_iAttackTypeFlags = kUnitData.GetInt(TblUnit.i_AirAttack) > 0 ? 3 : 1;

        // a pooled model may have served a ranged row before: a short cell means melee / no effect for this life
        var stBullet = kUnitData.GetStr(TblUnit.s_BULLET);
        m_stBulletPrefabName = stBullet.Length >= 2 ? APathCache.Join(AResManager.EFFECT_FOLDER, stBullet) : null;
        var stEffect = kUnitData.GetStr(TblUnit.s_Effect);
        m_stEffectPrefabName = stEffect.Length >= 2 ? APathCache.Join(AResManager.EFFECT_FOLDER, stEffect) : null;

        m_kSoundAttack = AResManager.LoadAudioClip(kUnitData.GetStr(TblUnit.s_Sound1));
        m_kSoundHit = AResManager.LoadAudioClip(kUnitData.GetStr(TblUnit.s_Sound2));

        if (m_kScrHP != null)
        {
            var kBarParent = m_kScrHP.Transform.Parent;
            kBarParent?.GameObject.SetActive(true);
            // Each branch sets both colours and the turn, because the object may have fought for
            // the other side in its last life.
            if (iTeamNum == 1)
            {
                m_kScrHP.SetBgColor(212, 0, 0);
                m_kScrHP.SetColor(255, 66, 0);
                if (kBarParent != null) kBarParent.LocalYaw = 0;
            }
            else
            {
                m_kScrHP.SetBgColor(0, 212, 196);
                m_kScrHP.SetColor(31, 255, 0);
                // cancels the unit's own half turn, so the bar reads left to right
                if (kBarParent != null) kBarParent.LocalYaw = 180;
            }
            m_kScrHP.SetLevel(iLevel);
            m_kScrHP.SetHP(m_iCurHP, m_iMaxHP);
        }

        // Team 1 attacks towards −x, the other side towards +x.
        m_kDirAttack = iTeamNum == 1 ? new Vector2(-1, 0) : new Vector2(1, 0);
        // the opponent's units wear its colour, so the two sides tell apart in a melee
        if (m_kRenderer is SkeletonRenderer kSkin) kSkin.Color = iTeamNum == 1 ? ENEMY_TINT : Color.White;
        if (m_kTeamRing != null) m_kTeamRing.Color = iTeamNum == 1 ? TEAM_RING_ENEMY : TEAM_RING_OWN;
        // Has to come after m_iTeamNum is stored, since the picture is chosen by it.
        RefreshTeamRing();
    }

    /// <summary>The ring's picture: the plain one, or with the colour-blind marks the side's own shape.</summary>
    public void RefreshTeamRing()
    {
        if (m_kTeamRing != null) m_kTeamRing.Sprite = AColorBlindMarks.TeamRingSprite(m_iTeamNum);
    }

    /// <summary>The ring on the ground under each unit, in its side's colour (the castles' banners).</summary>
    public static readonly Color TEAM_RING_OWN = new(0.35f, 0.65f, 1f, 0.8f);
    public static readonly Color TEAM_RING_ENEMY = new(1f, 0.3f, 0.25f, 0.85f);

    private SpriteRenderer? m_kTeamRing;

    private SpriteRenderer CreateTeamRing()
    {
        var kRingObj = new GameObject("TeamRing", Transform);
        kRingObj.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var kRing = kRingObj.AddComponent<SpriteRenderer>();
        kRing.Sprite = AResManager.GetSprite("fx_team_ring");
        // The same sorting layer as the body, so the order set in SetOrderInLayer decides which of
        // the two is drawn on top.
        kRing.SortingLayerName = "unit";
        return kRing;
    }

    /// <summary>The tint of the opponent's units: a warm red cast that keeps their own colours readable.</summary>
    public static readonly Color ENEMY_TINT = new(1f, 0.72f, 0.68f, 1f);

    private static void SetLayer(GameObject kObject, int iLayer)
    {
        kObject.Layer = iLayer;
        var t = kObject.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).GameObject, iLayer);
    }

    // A pooled unit may come back with the status objects of its last life still parented to it.
    private void ClearLeftoverStatus()
    {
        var t = Transform;
        // Goes from last to first, so a child that leaves the list on removal does not shift those
        // still to be visited.
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var kChild = t.GetChild(i).GameObject;
            if (kChild.GetComponent<ASkillStatus>() != null || kChild.GetComponent<ASkillFreeze>() != null)
                ASpineOneTimePlay.Remove(kChild, 0f);
        }
    }

    public void SetOrderInLayer(int iOrder)
    {
        if (m_kRenderer != null) m_kRenderer.SortingOrder = iOrder;
        // under its own unit, over the lane behind
        if (m_kTeamRing != null) m_kTeamRing.SortingOrder = iOrder - 1;
    }

    // ---- IUnit -----------------------------------------------------------------------

    public bool IsBuilding() => false;
    /// <summary>
    /// ABullet notes this number at launch and compares it on arrival, so each life needs a number
    /// of its own; a repeated one would let a bullet hit the wrong unit.
    /// </summary>
    public int GetSeqNum() => m_iObjSeqNum;
    public GameObject GetGameObject() => GameObject;
    public Transform GetTransform() => Transform;
    public BoxCollider2D? GetCollider2D() => m_kCollider;
    public SkeletonAnimator? GetSkeletonAnimation() => m_kSkeletonAnimation;
    public int GetMaxHP() => m_iMaxHP;
    public int GetCurHP() => m_iCurHP;
    public int GetTeamNum() => m_iTeamNum;
    public int GetMoveTypeFlags() => m_iMoveTypeFlags;
    public float GetAttackPower() => m_fAttackPower;
    public eStates GetState() => m_eState;

    public void ClearTarget() => m_kTargetUnit = null;

    /// <summary>
    /// Ignores a null or dead target, and any target once this unit is dead; the current target
    /// then stays. The target is recorded before SetAttack, which is not handed one.
    /// </summary>
    public void SetTarget(IUnit? kTarget)
    {
        if (kTarget == null || m_iCurHP <= 0 || kTarget.GetCurHP() <= 0) return;
        HoldTarget(kTarget);
        SetAttack();
    }

    /// <summary>
    /// Reference, number and team are always taken together; a new reference beside an old number
    /// would look like a reused object.
    /// </summary>
    private void HoldTarget(IUnit kTarget)
    {
        m_kTargetUnit = kTarget;
        m_iTargetSeq = kTarget.GetSeqNum();
        m_iTargetTeam = kTarget.GetTeamNum();
    }

    /// <summary>
    /// The attacker's tribe goes first and this unit's own second; the order decides whose
    /// advantage is looked up.
    /// </summary>
    public float GetDamageFactor(int iAtkerTribe) => AResManager.GetDamageFactor(iAtkerTribe, m_iTribeColor);

    /// <summary>
    /// Answers false for a dead or unhurt unit, so healing never revives. The amount loses its
    /// fraction and the sum stops at the maximum: 95 of 100 healed by 10.7 gives 105, stored as
    /// 100.
    /// </summary>
    public bool Heal(float fAmount)
    {
        if (m_iCurHP <= 0 || m_iCurHP >= m_iMaxHP) return false;
        m_iCurHP = Math.Min(m_iMaxHP, m_iCurHP + (int)fAmount);
        m_kScrHP?.SetHP(m_iCurHP, m_iMaxHP);
        return true;
    }

    /// <summary>
    /// The point ABullet aims at when launched. A flying unit uses its effect bone, carried through
    /// the transform so that scale and turn count; a ground unit uses a point 0.2 above its origin.
    /// </summary>
    public Vector3 GetEffectPosition()
    {
        if ((m_iMoveTypeFlags & 2) != 0)
        {
            var p = Transform.TransformPoint(new Vector2(m_kBoneEffectPointPosition.X, m_kBoneEffectPointPosition.Y));
            return new Vector3(p, Transform.Position.Z);
        }
        return Transform.Position + m_kEffectOffset;
    }

    /// <summary>
    /// Measures along x only and includes the edge: centre 3 and range 2 still reach a living unit
    /// at x = 5, whatever its height.
    /// </summary>
    public bool IsNearst(Vector3 kCenter, float fRange) => m_iCurHP > 0 && MathF.Abs(kCenter.X - Transform.Position.X) <= fRange;

    /// <summary>
    /// Stops the fight and plays win or lose in a loop; answers 0 when there is no skeleton or it
    /// lacks that animation.
    /// </summary>
    public float SetResult(int iWinTeamNum)
    {
        m_eState = eStates.eIDLE;
        if (m_kSkeletonAnimation == null || m_kAnimationState == null) return 0;
        // A freeze or an attack may have left another speed, which would slow or halt the closing
        // animation.
        m_kSkeletonAnimation.TimeScale = 1;
        m_fHeldTimeScale = 1;
        var stName = iWinTeamNum == m_iTeamNum ? ms_stAniWin : ms_stAniLose;
        if (m_kSkeleton!.Data.FindAnimation(stName) == null) return 0;
        var kEntry = m_kAnimationState.SetAnimation(0, stName, true);
        return kEntry.AnimationTime;
    }
}
