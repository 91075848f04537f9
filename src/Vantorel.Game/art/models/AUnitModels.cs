using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game.Art;

/// <summary>
/// Registers the battle's real models as prefab factories: every unit ("prefabs/" + model, and the knight as the
/// fallback), the castle, every bullet and hit effect ("prefabs_effect/" + name) and the skill effects. Skeleton
/// definitions are built once and shared; each copy only owns its pose and animation state, so a pooled model
/// animates without allocating.
/// </summary>
public static class AUnitModels
{
    public const string UNIT_FOLDER = "prefabs/";
    public const string FALLBACK_PREFAB = "prefabs/unit_knight";
    public const string CASTLE_PREFAB = ABattlePrefabs.CASTLE_PREFAB;
    public const string SORT_UNIT = "unit";
    public const string SORT_BULLET = "bullet";
    public const string SORT_BUILDING = "building";
    public const string SORT_EFFECT = "effect";
    /// <summary>Height of a unit's collider in world units once placed: it must span the lanes around it.</summary>
    public const float COLLIDER_WORLD_HEIGHT = 2.4f;
    /// <summary>The battle's scale of a unit over the table's f_Scale.</summary>
    public const float BATTLE_SCALE = 0.7f;
    /// <summary>How much larger a unit is drawn than it fights: at the battle scale alone a melee at a gate is a
    /// smear of 40-pixel figures. Only the picture grows; its collider and bones stay as they are.</summary>
    public const float UNIT_DRAW_SCALE = 1.5f;

    private static readonly Dictionary<string, SkeletonData> ms_kSkeletons = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AUnitRig> ms_kRigs = new(StringComparer.Ordinal);
    private static readonly Dictionary<SkeletonData, string[]> ms_kSprites = new();
    private static readonly object ms_kGate = new();

    /// <summary>Every unit, castle, bullet and effect path the battle asks for, plus any the loaded unit table adds.</summary>
    public static void RegisterAll()
    {
        var kRes = Resources.Current;
        foreach (var kLook in AUnitLooks.All) RegisterUnit(kRes, kLook);
        var kKnight = AUnitLooks.Find(AUnitLooks.FALLBACK_MODEL)!;
        kRes.RegisterPrefab(ABattleManager.FALLBACK_MODEL, () => CreateUnit(kKnight));
        kRes.RegisterPrefab(CASTLE_PREFAB, CreateCastle);
        foreach (var st in EffectArt.HitEffects) RegisterHit(kRes, st);
        RegisterHit(kRes, "damage_effect");
        foreach (var st in EffectArt.Bullets) RegisterBullet(kRes, st);
        foreach (var st in AEffectSkeletons.SkillEffects)
        {
            var stKey = st;
            kRes.RegisterPrefab(AResManager.EFFECT_FOLDER + stKey, () => CreateSkillEffect(stKey));
        }

        var kUnits = AResManager.GetTable(eTables.eUNIT);
        if (kUnits == null) return;
        foreach (var kRow in kUnits.m_pkLinesSeq)
        {
            var stModel = kRow.GetStr(TblUnit.s_Model);
            if (stModel.Length > 0 && AUnitLooks.Find(stModel) == null)
                RegisterUnit(kRes, AUnitLooks.FromRow(stModel, kRow.GetStr(TblUnit.s_Tribe), kRow.GetInt(TblUnit.i_SkyMove) > 0,
                    kRow.GetFloat(TblUnit.f_ATK_SPED), kRow.GetFloat(TblUnit.f_ATK_RANGE), kRow.GetFloat(TblUnit.f_Scale)));
            var stBullet = kRow.GetStr(TblUnit.s_BULLET);
            if (stBullet.Length >= 2 && Array.IndexOf(EffectArt.Bullets, stBullet) < 0) RegisterBullet(kRes, stBullet);
            var stEffect = kRow.GetStr(TblUnit.s_Effect);
            if (stEffect.Length >= 2 && Array.IndexOf(EffectArt.HitEffects, stEffect) < 0) RegisterHit(kRes, stEffect);
        }
    }

    private static void RegisterUnit(Resources kRes, AUnitLook kLook) => kRes.RegisterPrefab(UNIT_FOLDER + kLook.Model, () => CreateUnit(kLook));

    private static void RegisterHit(Resources kRes, string stName) =>
        kRes.RegisterPrefab(AResManager.EFFECT_FOLDER + stName, () => CreateHitEffect(stName));

    private static void RegisterBullet(Resources kRes, string stName) =>
        kRes.RegisterPrefab(AResManager.EFFECT_FOLDER + stName, () => CreateBullet(stName));

    // ---- shared definitions --------------------------------------------------------------

    public static AUnitRig GetUnitRig(AUnitLook kLook)
    {
        lock (ms_kGate)
        {
            if (ms_kRigs.TryGetValue(kLook.Model, out var r) && r.Look == kLook) return r;
            r = AUnitSkeletons.BuildRig(kLook);
            ms_kRigs[kLook.Model] = r;
            return r;
        }
    }

    public static SkeletonData GetUnitSkeleton(AUnitLook kLook) => GetUnitRig(kLook).Data;

    private static SkeletonData Shared(string stKey, Func<SkeletonData> fpBuild)
    {
        lock (ms_kGate)
        {
            if (ms_kSkeletons.TryGetValue(stKey, out var d)) return d;
            d = fpBuild();
            ms_kSkeletons[stKey] = d;
            return d;
        }
    }

    public static SkeletonData GetCastleSkeleton() => Shared("castle", ACastleSkeletons.Build);
    public static SkeletonData GetHitSkeleton(string stName) => Shared("hit|" + stName, () => AEffectSkeletons.Hit(stName));
    public static SkeletonData GetBulletSkeleton(string stName) => Shared("bullet|" + stName, () => AEffectSkeletons.Bullet(stName));
    public static SkeletonData GetSkillSkeleton(string stKey) => Shared("skill|" + stKey, () => AEffectSkeletons.Skill(stKey));

    /// <summary>Every sprite a definition shows, its attachments' and the ones its animations swap in.</summary>
    public static string[] SpritesOf(SkeletonData kData)
    {
        var k = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in kData.Attachments) if (a.Sprite != null) k.Add(a.Sprite);
        foreach (var kAni in kData.Animations)
            foreach (var t in kAni.Timelines)
                // only the castle swaps pictures, and it may show any of its own
                if (t is SpriteTimeline) foreach (var st in ACastleSkeletons.Sprites()) k.Add(st);
        return k.ToArray();
    }

    /// <summary>Makes a model's pictures ready when something draws this run; headless runs keep only sizes.</summary>
    private static void EnsureSprites(SkeletonData kData)
    {
        var kEngine = Engine.Current;
        if (kEngine.GetService<Renderer>() == null) return;
        var kLibrary = kEngine.GetService<SpriteLibrary>();
        string[]? pstSprites;
        lock (ms_kGate)
        {
            if (!ms_kSprites.TryGetValue(kData, out pstSprites)) ms_kSprites[kData] = pstSprites = SpritesOf(kData);
        }
        foreach (var st in pstSprites)
            if (kLibrary == null || !kLibrary.Contains(st)) AResManager.GetSprite(st);
    }

    private static SkeletonAnimator AddSkeleton(GameObject kObject, SkeletonData kData, string stSorting, string? stAnimation, bool bLoop)
    {
        EnsureSprites(kData);
        var kAnimator = kObject.AddComponent<SkeletonAnimator>().Initialize(kData, stAnimation, bLoop);
        kObject.AddComponent<SkeletonRenderer>().SortingLayerName = stSorting;
        return kAnimator;
    }

    // ---- factories ---------------------------------------------------------------------------

    /// <summary>A fighting unit: skeleton playing "idle", renderer, a collider spanning the lanes, its health bar, and the unit itself.</summary>
    public static GameObject CreateUnit(AUnitLook kLook)
    {
        var r = GetUnitRig(kLook);
        var kObject = new GameObject(kLook.Model);
        var kAnimator = AddSkeleton(kObject, r.Data, SORT_UNIT, AUnitSkeletons.ANI_IDLE, true);
        kObject.GetComponent<SkeletonRenderer>()!.DrawScale = UNIT_DRAW_SCALE;
        var (v2Min, v2Max) = Bounds(kAnimator.Skeleton);
        var kBox = kObject.AddComponent<BoxCollider2D>();
        float fScale = MathF.Max(0.5f, kLook.Scale) * BATTLE_SCALE;
        kBox.Size = new Vector2(Math.Clamp((v2Max.X - v2Min.X) * 0.6f, 0.4f, 1.4f), COLLIDER_WORLD_HEIGHT / fScale);
        kBox.Offset = new Vector2(0, 0);
        AHPBar.Create(kObject.Transform, new Vector3(0, v2Max.Y * UNIT_DRAW_SCALE + 0.12f, 0), bThin: true);
        kObject.AddComponent<ACharacter>();
        return kObject;
    }

    /// <summary>The castle, drawn in whichever team's colours its side calls for.</summary>
    public static GameObject CreateCastle()
    {
        var kObject = new GameObject("castle");
        AddSkeleton(kObject, GetCastleSkeleton(), SORT_BUILDING, ACastleSkeletons.ANI_IDLE, true);
        kObject.AddComponent<ACastleLook>();
        var kBox = kObject.AddComponent<BoxCollider2D>();
        kBox.Size = ABattlePrefabs.CastleColliderSize;
        kObject.AddComponent<ABuilding>();
        return kObject;
    }

    /// <summary>A bullet: the flying object the battle moves, with its picture on a child that points along the flight.</summary>
    public static GameObject CreateBullet(string stName)
    {
        var kObject = new GameObject(stName);
        var kPicture = new GameObject("picture", kObject.Transform);
        AddSkeleton(kPicture, GetBulletSkeleton(stName), SORT_BULLET, AEffectSkeletons.ANI_FLY, true);
        if (!AEffectSkeletons.IsRound(stName)) kObject.AddComponent<ABulletFacing>().m_kPicture = kPicture.Transform;
        kObject.AddComponent<ABullet>();
        return kObject;
    }

    public static GameObject CreateHitEffect(string stName)
    {
        var kObject = new GameObject(stName);
        AddSkeleton(kObject, GetHitSkeleton(stName), SORT_EFFECT, AEffectSkeletons.ANI_EFFECT, false);
        return kObject;
    }

    public static GameObject CreateSkillEffect(string stKey)
    {
        var kObject = new GameObject(stKey);
        var kData = GetSkillSkeleton(stKey);
        bool bLoop = stKey is "skill_rage" or AEffectSkeletons.LIGHTNING_DAMAGE;
        AddSkeleton(kObject, kData, SORT_EFFECT, kData.Animations[0].Name, bLoop);
        return kObject;
    }

    /// <summary>Skeleton-space box around every visible attachment of the current pose.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(Skeleton kSkeleton)
    {
        var v2Min = new Vector2(float.MaxValue);
        var v2Max = new Vector2(float.MinValue);
        foreach (var kSlot in kSkeleton.Slots)
        {
            if (!kSlot.IsVisible || kSlot.Setup.Name == AUnitSkeletons.SHADOW) continue;
            var m = kSlot.SkeletonMatrix;
            var h = kSlot.Setup.Size * 0.5f;
            for (int i = 0; i < 4; i++)
            {
                var p = Vector2.Transform(new Vector2((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y), m);
                v2Min = Vector2.Min(v2Min, p);
                v2Max = Vector2.Max(v2Max, p);
            }
        }
        return v2Min.X > v2Max.X ? (Vector2.Zero, Vector2.One) : (v2Min, v2Max);
    }
}
