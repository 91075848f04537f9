using System.Collections.Concurrent;
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>
/// Plain stand-ins for the battle's prefabs: unit models, the castle, bullets, hit and skill effects, so that a battle
/// runs (headless or before the real art is in) with the timings the code expects. Real art registered under the
/// same paths wins: <see cref="RegisterFallbacks"/> only fills paths nobody registered.
/// </summary>
public static class ABattlePrefabs
{
    public const string CASTLE_PREFAB = "prefabs/castle";

    /// <summary>Stand-in timings: an attack of 0.5 s with its blow at 0.3 s, an idle of 1 s.</summary>
    public const float ATTACK_TIME = 0.5f;
    public const float ATTACK_POINT_TIME = 0.3f;
    public const float IDLE_TIME = 1.0f;
    public const float WALK_TIME = 0.8f;
    public const float DIE_TIME = 0.6f;
    public const float EFFECT_TIME = 0.3f;
    public const float ARROW_FALL_TIME = 0.6f;
    public const float CASTLE_LOSE_TIME = 1.5f;

    public static readonly Vector2 UnitColliderSize = new(1.2f, 3.4f);
    public static readonly Vector2 UnitColliderOffset = new(0, 0.2f);
    public static readonly Vector2 CastleColliderSize = new(1.6f, 3.0f);

    public static readonly string[] SkillEffects =
        ["skill_heal", "skill_wind", "skill_arrows", "skill_rage", "skill_freeze", "skill_lightning", ABattleManager.LIGHTNING_DAMAGE_EFFECT];

    private static readonly ConcurrentDictionary<string, SkeletonData> ms_kSkeletons = new(StringComparer.Ordinal);

    /// <summary>Registers a stand-in for every battle path of the loaded unit table that has no prefab yet.</summary>
    public static void RegisterFallbacks()
    {
        var kRes = Resources.Current;
        RegisterIfMissing(kRes, ABattleManager.FALLBACK_MODEL, static () => CreateUnitModel("unit_fallback"));
        RegisterIfMissing(kRes, CASTLE_PREFAB, static () => CreateCastle("castle"));
        RegisterIfMissing(kRes, ABattleManager.ARROW_HIT_EFFECT, static () => CreateEffect("damage_effect"));
        foreach (var stKey in SkillEffects)
        {
            var stName = stKey;
            RegisterIfMissing(kRes, AResManager.EFFECT_FOLDER + stName, () => CreateSkillEffect(stName));
        }
        var kUnits = AResManager.GetTable(eTables.eUNIT);
        if (kUnits == null) return;
        foreach (var kRow in kUnits.m_pkLinesSeq)
        {
            var stModel = kRow.GetStr(TblUnit.s_Model);
            if (stModel.Length > 0) RegisterIfMissing(kRes, "prefabs/" + stModel, () => CreateUnitModel(stModel));
            var stBullet = kRow.GetStr(TblUnit.s_BULLET);
            if (stBullet.Length >= 2) RegisterIfMissing(kRes, AResManager.EFFECT_FOLDER + stBullet, () => CreateBullet(stBullet));
            var stEffect = kRow.GetStr(TblUnit.s_Effect);
            if (stEffect.Length >= 2) RegisterIfMissing(kRes, AResManager.EFFECT_FOLDER + stEffect, () => CreateEffect(stEffect));
        }
    }

    private static void RegisterIfMissing(Resources kRes, string stPath, Func<GameObject> fpFactory)
    {
        if (!kRes.Contains(stPath)) kRes.RegisterPrefab(stPath, fpFactory);
    }

    // ---- unit models -----------------------------------------------------------------

    /// <summary>The stand-in skeleton of a unit model, with the animations, event and bones <see cref="AUnitModel"/> asks for.</summary>
    public static SkeletonData GetUnitSkeleton(string stName, float fAttackTime = ATTACK_TIME, float fIdleTime = IDLE_TIME) =>
        ms_kSkeletons.GetOrAdd(stName + "|" + fAttackTime + "|" + fIdleTime, _ =>
        {
            var k = new SkeletonData(stName);
            k.AddBone("root");
            k.AddBone("body", "root", 0, 0.6f);
            // in front is −x: a unit walks along its own −x (team 0 is turned round)
            k.AddBone(AUnitModel.BONE_WEAPON, "body", -0.4f, 0.2f);
            k.AddBone(AUnitModel.BONE_HIT, "root", -0.6f, 0.6f);
            k.AddBone(AUnitModel.BONE_EFFECT_POINT, "root", 0, 1.4f);
            k.AddEvent(AUnitModel.ATTACK_EVENT);
            k.AddAnimation(ACharacter.ms_stAniIdle, fIdleTime);
            k.AddAnimation(ACharacter.ms_stAniMove, WALK_TIME);
            var kAttack = k.AddAnimation(ACharacter.ms_stAniAttack1, fAttackTime);
            kAttack.AddEvent(Math.Min(ATTACK_POINT_TIME, fAttackTime * 0.6f), AUnitModel.ATTACK_EVENT);
            k.AddAnimation(ACharacter.ms_stAniAttack2, fAttackTime);
            k.AddAnimation(ACharacter.ms_stAniDie, DIE_TIME);
            k.AddAnimation(ACharacter.ms_stAniWin, 1.0f);
            k.AddAnimation(ACharacter.ms_stAniLose, 1.0f);
            return k;
        });

    public static GameObject CreateUnitModel(string stName) => CreateUnitModel(stName, GetUnitSkeleton(stName));

    public static GameObject CreateUnitModel(string stName, SkeletonData kSkeleton)
    {
        var kObject = new GameObject(stName);
        kObject.AddComponent<SkeletonAnimator>().Initialize(kSkeleton, ACharacter.ms_stAniIdle, true);
        var kBox = kObject.AddComponent<BoxCollider2D>();
        kBox.Size = UnitColliderSize;
        kBox.Offset = UnitColliderOffset;
        kObject.AddComponent<ACharacter>();
        return kObject;
    }

    // ---- castle ----------------------------------------------------------------------

    public static SkeletonData GetCastleSkeleton() => ms_kSkeletons.GetOrAdd("castle", static _ =>
    {
        var k = new SkeletonData("castle");
        k.AddBone("root");
        k.AddAnimation(ABuilding.ANI_IDLE, 1f);
        k.AddAnimation(ABuilding.ANI_BREAK1, 1f);
        k.AddAnimation(ABuilding.ANI_BREAK2, 1f);
        k.AddAnimation(ABuilding.ANI_WIN, 1f);
        k.AddAnimation(ABuilding.ANI_LOSE, CASTLE_LOSE_TIME);
        return k;
    });

    public static GameObject CreateCastle(string stName)
    {
        var kObject = new GameObject(stName);
        kObject.AddComponent<SkeletonAnimator>().Initialize(GetCastleSkeleton(), ABuilding.ANI_IDLE, true);
        var kBox = kObject.AddComponent<BoxCollider2D>();
        kBox.Size = CastleColliderSize;
        kObject.AddComponent<ABuilding>();
        return kObject;
    }

    // ---- projectiles and effects -----------------------------------------------------

    public static GameObject CreateBullet(string stName)
    {
        var kObject = new GameObject(stName);
        kObject.AddComponent<ABullet>();
        return kObject;
    }

    private static SkeletonData OneShot(string stName, float fTime) => ms_kSkeletons.GetOrAdd("fx|" + stName, _ =>
    {
        var k = new SkeletonData(stName);
        k.AddBone("root");
        k.AddAnimation("play", fTime);
        return k;
    });

    public static GameObject CreateEffect(string stName)
    {
        var kObject = new GameObject(stName);
        kObject.AddComponent<SkeletonAnimator>().Initialize(OneShot(stName, EFFECT_TIME), "play", false);
        return kObject;
    }

    public static GameObject CreateSkillEffect(string stKey)
    {
        var kObject = new GameObject(stKey);
        SkeletonData kData;
        string? stFirst = "play";
        if (stKey == "skill_freeze")
        {
            kData = ms_kSkeletons.GetOrAdd("fx|skill_freeze", static _ =>
            {
                var k = new SkeletonData("skill_freeze");
                k.AddBone("root");
                k.AddAnimation(ASkillFreeze.ms_stAniName[0], 0.3f);
                k.AddAnimation(ASkillFreeze.ms_stAniName[1], 1.0f);
                k.AddAnimation(ASkillFreeze.ms_stAniName[2], 0.3f);
                return k;
            });
            stFirst = null;
        }
        else if (stKey == "skill_arrows") kData = OneShot(stKey, ARROW_FALL_TIME);
        else kData = OneShot(stKey, 0.5f);
        kObject.AddComponent<SkeletonAnimator>().Initialize(kData, stFirst, false);
        return kObject;
    }

    // ---- the battlefield -------------------------------------------------------------

    /// <summary>Castle x on each half, from the centre line.</summary>
    public const float CASTLE_X = 8.4f;
    public const float CASTLE_Y = -1.7f;

    /// <summary>
    /// The battle ground as the manager looks it up: children "left" and "right" (each showing half of the
    /// background) with a child "building" holding that side's castle, and a field-wide box that takes drags.
    /// The manager is added last and sets itself up before its first frame.
    /// </summary>
    public static ABattleManager CreateBattleGround(Transform? kParent = null, bool bWithBackground = true)
    {
        var kGround = new GameObject("BattleGround", kParent);
        kGround.Layer = 0;
        var kDrag = kGround.AddComponent<BoxCollider2D>();
        kDrag.Size = new Vector2(CASTLE_X * 2 + 4, 8);
        kDrag.Offset = new Vector2(0, 1);
        for (var t = 0; t < 2; t++)
        {
            var kHalf = new GameObject(t == 0 ? "left" : "right", kGround.Transform);
            // without a renderer the halves keep the background's size only (headless runs skip the drawing)
            if (bWithBackground) kHalf.AddComponent<SpriteRenderer>().SortingLayerName = "background";
            var kBuilding = new GameObject("building", kHalf.Transform);
            var kCastle = Resources.Current.Instantiate(CASTLE_PREFAB, kBuilding.Transform) ?? CreateCastle("castle");
            if (kCastle.Transform.Parent != kBuilding.Transform) kCastle.Transform.SetParent(kBuilding.Transform, false);
            kCastle.Transform.LocalPosition = new Vector3(t == 0 ? -CASTLE_X : CASTLE_X, CASTLE_Y, 0);
            // the right castle faces the left one
            if (t == 1) kCastle.Transform.LocalYaw = 180;
        }
        return kGround.AddComponent<ABattleManager>();
    }
}
