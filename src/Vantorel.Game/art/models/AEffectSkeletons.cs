/*
 * Builds, in code, the skeleton for each hit, bullet and skill effect, with a new SkeletonData on
 * every call. A builder adds bones parent first, hangs pictures on them through Add, which takes
 * their size from the sprite, and then keys one animation, or three for the ice block. Skill picks
 * the private builder for a skill's key. Chained Key calls take seconds, but Move, Rot and Alpha
 * take fractions of the animation's length, so the same moment is written differently in the two
 * styles.
 */
using System.Numerics;
using Vantorel.Platform.Skeletal;
using Vantorel.Platform.Tweening;
using static Vantorel.Game.Art.AUnitRig;

namespace Vantorel.Game.Art;

/// <summary>
/// Skeletons of the battle's short-lived objects: hit bursts (one play each, from the pool), bullets (a looping
/// flight pose; pointed ones are turned along their flight by <see cref="ABulletFacing"/>), and the skill effects.
/// Each plays its first animation from creation, so the effect objects always find a current entry.
/// </summary>
public static class AEffectSkeletons
{
    public const string ANI_EFFECT = "animation";
    public const string ANI_FLY = "fly";
    public const string ANI_ICE_IN = "ice_in";
    public const string ANI_ICE_IDLE = "ice_idle";
    public const string ANI_ICE_OUT = "ice_out";
    public const string LIGHTNING_DAMAGE = "skill_lightningdamage";

    /// <summary>
    /// Skill has a case for each of these but the last, which falls to its default, Shock. A new
    /// name without its own case would show the shock too, with no error.
    /// </summary>
    public static readonly string[] SkillEffects = { "skill_heal", "skill_wind", "skill_arrows", "skill_rage", "skill_freeze", "skill_lightning", LIGHTNING_DAMAGE };

    /// <summary>Bullets that spin rather than point.</summary>
    public static bool IsRound(string stBullet) =>
        stBullet is "bullet_bomb" or "bullet_rock" or "bullet_cannonball" || stBullet.StartsWith("bullet_magic", StringComparison.Ordinal);

    private static Vector2 Size(string stSprite, float fScale)
    {
        // Scales width and height alike, so the picture keeps its proportions; an fScale of 1
        // gives its box at the catalog's pixels per unit.
        var (w, h, _, _) = AModelKit.SpriteBox(stSprite);
        return new Vector2(w, h) * (fScale / ArtCatalog.PIXELS_PER_UNIT);
    }

    /// <summary>
    /// Sizes the picture from its own sprite, then passes the rest on. The argument order differs
    /// from AddAttachment: here the order comes before the offset, and the rotation comes last.
    /// </summary>
    private static Attachment Add(SkeletonData d, string stName, string stBone, string stSprite, float fScale, int iOrder,
        Vector2 v2Offset = default, Vector4? v4Tint = null, float fRotation = 0) =>
        d.AddAttachment(stName, stBone, stSprite, Size(stSprite, fScale), v2Offset, fRotation, v4Tint, iOrder);

    // ---- hits ----------------------------------------------------------------------------

    /// <summary>A burst that pops out with an overshoot and fades, with a white flash at its heart.</summary>
    public static SkeletonData Hit(string stName)
    {
        var d = new SkeletonData(stName);
        d.AddBone("root");
        d.AddBone("burst", "root");
        d.AddBone("flash", "root");
        // stName serves as both the skeleton's name and the sprite's, so it has to be an existing
        // picture.
        Add(d, "burst", "burst", stName, 0.55f, 0);
        Add(d, "flash", "flash", "fx_sparkle", 0.9f, 1, default, new Vector4(1, 1, 1, 0.9f));
        const float D = 0.36f;
        var a = d.AddAnimation(ANI_EFFECT, D);
        // OutBack carries the size past 1.1 before it settles there at 0.18 seconds; the burst
        // then keeps swelling to the end while it fades.
        a.Scale("burst").Key(0, 0.35f, Ease.OutBack).Key(0.18f, 1.1f, Ease.OutQuad).Key(D, 1.25f);
        Rot(a, "burst", D, Ease.OutQuad, 0, -12, 1, 14);
        Alpha(a, "burst", D, Ease.InQuad, 0, 1, 0.4f, 1, 1, 0);
        a.Scale("flash").Key(0, 0.2f, Ease.OutQuad).Key(0.1f, 1.2f, Ease.InQuad).Key(0.2f, 0.3f);
        // Gone at 0.55 of 0.36 seconds, about 0.2, just as the flash's last scale key is reached.
        Alpha(a, "flash", D, Ease.InQuad, 0, 1, 0.55f, 0);
        return d;
    }

    // ---- bullets ---------------------------------------------------------------------------

    public static SkeletonData Bullet(string stName)
    {
        var d = new SkeletonData(stName);
        d.AddBone("root");
        d.AddBone("bullet", "root");
        bool bRound = IsRound(stName);
        // Separate from roundness: a "bullet_magic" name is round and glows, a name with "fire"
        // glows without being round, and a rock is round only.
        bool bGlow = stName.Contains("magic", StringComparison.Ordinal) || stName.Contains("fire", StringComparison.Ordinal);
        if (bGlow)
        {
            d.AddBone("glow", "root");
            Add(d, "glow", "glow", "fx_sparkle", 0.7f, 0, default, new Vector4(1, 1, 1, 0.7f));
        }
        Add(d, "bullet", "bullet", stName, 0.5f, 1);
        const float D = 0.4f;
        var a = d.AddAnimation(ANI_FLY, D);
        // Only round bullets without a glow tumble, one full turn per loop so that the seam does
        // not show. The others keep their angle, which lets ABulletFacing point them, and pulse
        // instead.
        if (bRound && !bGlow) Rot(a, "bullet", D, Ease.Linear, 0, 0, 1, -360);
        else a.Scale("bullet").Key(0, 1f, Ease.InOutSine).Key(D * 0.5f, 1.12f, 0.92f, Ease.InOutSine).Key(D, 1f);
        if (bGlow)
        {
            Rot(a, "glow", D, Ease.Linear, 0, 0, 1, 180);
            a.Scale("glow").Key(0, 0.8f, Ease.InOutSine).Key(D * 0.5f, 1.15f, Ease.InOutSine).Key(D, 0.8f);
        }
        return d;
    }

    // ---- skills ------------------------------------------------------------------------------

    public static SkeletonData Skill(string stKey) => stKey switch
    {
        "skill_heal" => Heal(),
        "skill_wind" => Wind(),
        "skill_arrows" => Arrow(),
        "skill_rage" => Rage(),
        "skill_freeze" => Freeze(),
        "skill_lightning" => Lightning(),
        _ => Shock(),
    };

    /// <summary>A green glow that swells round the unit and rises away with a few sparkles.</summary>
    private static SkeletonData Heal()
    {
        var d = new SkeletonData("skill_heal");
        d.AddBone("root");
        d.AddBone("glow", "root", 0, 0.2f);
        Add(d, "glow", "glow", "fx_skill_heal", 0.55f, 0);
        const float D = 1f;
        var a = d.AddAnimation(ANI_EFFECT, D);
        a.Scale("glow").Key(0, 0.4f, Ease.OutBack).Key(0.35f, 1.05f, Ease.InOutSine).Key(D, 1.15f);
        Move(a, "glow", D, Ease.OutQuad, 0, 0, 0, 1, 0, 0.45f);
        Alpha(a, "glow", D, Ease.InOutSine, 0, 0, 0.2f, 1, 0.6f, 1, 1, 0);
        for (int i = 0; i < 3; i++)
        {
            string st = "spark" + i;
            // The sparks stand at -0.22, 0 and 0.22 and start at 0.15, 0.27 and 0.39. The last
            // ends at 0.99, so the cap below matters only if they are made to start later.
            float x = (i - 1) * 0.22f, f0 = 0.15f + i * 0.12f;
            d.AddBone(st, "root", x, 0.1f);
            Add(d, st, st, "fx_sparkle", 0.35f, 1 + i, default, new Vector4(0.7f, 1, 0.6f, 1));
            Move(a, st, D, Ease.OutQuad, 0, 0, 0, f0, 0, 0, Math.Min(1f, f0 + 0.6f), 0, 0.8f);
            Alpha(a, st, D, Ease.InOutSine, 0, 0, f0, 1, Math.Min(1f, f0 + 0.6f), 0);
        }
        return d;
    }

    /// <summary>A gust that sweeps along the field the way its caster faces, swelling and thinning out.</summary>
    private static SkeletonData Wind()
    {
        var d = new SkeletonData("skill_wind");
        d.AddBone("root");
        d.AddBone("gust", "root");
        d.AddBone("gust2", "root", -0.4f, 0.35f);
        Add(d, "gust", "gust", "fx_skill_wind", 0.8f, 0);
        Add(d, "gust2", "gust2", "fx_skill_wind", 0.5f, 1, default, new Vector4(1, 1, 1, 0.7f));
        const float D = 1.2f;
        var a = d.AddAnimation(ANI_EFFECT, D);
        Move(a, "gust", D, Ease.InOutSine, 0, -0.3f, 0, 1, 2.6f, 0.1f);
        // Starts behind the first gust and ends ahead of it: from -0.4 to 2.8, against -0.3 to
        // 2.6.
        Move(a, "gust2", D, Ease.InOutSine, 0, 0, 0, 1, 3.2f, -0.1f);
        a.Scale("gust").Key(0, 0.6f, 0.8f, Ease.OutQuad).Key(0.5f, 1.1f, 1f, Ease.InQuad).Key(D, 1.3f, 0.7f);
        Alpha(a, "gust", D, Ease.InOutSine, 0, 0, 0.25f, 0.95f, 0.7f, 0.8f, 1, 0);
        Alpha(a, "gust2", D, Ease.InOutSine, 0, 0, 0.35f, 0.7f, 1, 0);
        return d;
    }

    /// <summary>One arrow of the storm: drops in from high up on a slant and sticks where it lands.</summary>
    private static SkeletonData Arrow()
    {
        var d = new SkeletonData("skill_arrows");
        d.AddBone("root");
        // The 18 degree lean nearly matches the path in, 1.3 across for 4.2 down or about 17
        // degrees, so the arrow flies along its own length. Change the two together.
        d.AddBone("arrow", "root", 0, 0, 18);
        // the arrow's head is the bone's origin, so the point is where it lands
        var v2 = Size("fx_skill_arrows", 0.55f);
        d.AddAttachment("arrow", "arrow", "fx_skill_arrows", v2, new Vector2(0, v2.Y * 0.45f));
        const float D = 0.5f;
        var a = d.AddAnimation(ANI_EFFECT, D);
        // Lands at 0.9 of the half second, 0.45, and then stays still. Its alpha ends at 1, so the
        // animation itself does not take the arrow away.
        Move(a, "arrow", D, Ease.InQuad, 0, -1.3f, 4.2f, 0.9f, 0, 0, 1, 0, 0);
        Alpha(a, "arrow", D, Ease.OutQuad, 0, 0, 0.15f, 1, 1, 1);
        return d;
    }

    /// <summary>A red aura pulsing round an enraged unit, for as long as the rage lasts.</summary>
    private static SkeletonData Rage()
    {
        var d = new SkeletonData("skill_rage");
        d.AddBone("root");
        d.AddBone("aura", "root", 0, 0.25f);
        Add(d, "aura", "aura", "fx_skill_rage", 0.6f, 0, default, new Vector4(1, 1, 1, 0.85f));
        const float D = 0.6f;
        var a = d.AddAnimation(ANI_EFFECT, D);
        // The peak at D * 0.5 is in seconds and the alpha's peak at 0.5 is a fraction; both fall
        // at 0.3 seconds. Size and alpha end where they began, so the pulse loops without a jump.
        a.Scale("aura").Key(0, 0.92f, Ease.InOutSine).Key(D * 0.5f, 1.1f, Ease.InOutSine).Key(D, 0.92f);
        Rot(a, "aura", D, Ease.Linear, 0, 0, 1, -40);
        Alpha(a, "aura", D, Ease.InOutSine, 0, 0.65f, 0.5f, 1, 1, 0.65f);
        return d;
    }

    /// <summary>The ice block: grows round the unit, glints while it holds, and bursts into shards.</summary>
    private static SkeletonData Freeze()
    {
        var d = new SkeletonData("skill_freeze");
        d.AddBone("root");
        d.AddBone("ice", "root", 0, 0.2f);
        // The glint and the shards are children of the ice bone, so they move and grow with the
        // block.
        d.AddBone("glint", "ice", 0.18f, 0.3f);
        Add(d, "ice", "ice", "fx_skill_freeze", 0.6f, 0, default, new Vector4(1, 1, 1, 0.92f));
        Add(d, "glint", "glint", "fx_sparkle", 0.35f, 4);
        var v4Shard = new Vector4(0.75f, 0.92f, 1f, 1f);
        for (int i = 0; i < 3; i++)
        {
            d.AddBone("shard" + i, "ice", (i - 1) * 0.2f, 0.1f * i);
            // Alpha 0 overrides the tint's own, hiding the shards through ice_in and ice_idle,
            // which do not key them. The rotations of 0, 40 and 80 degrees keep the three from
            // looking alike.
            Add(d, "shard" + i, "shard" + i, "fx_skill_freeze", 0.2f, 1 + i, default, v4Shard with { W = 0 }, i * 40);
        }
        var kIn = d.AddAnimation(ANI_ICE_IN, 0.35f);
        kIn.Scale("ice").Key(0, 0.2f, 0.1f, Ease.OutBack).Key(0.3f, 1f, 1f).Key(0.35f, 1f, 1f);
        // Ends at 0.92, the block's setup alpha and the value ice_out starts from. The scale
        // likewise passes from one animation to the next at 1, so playing them in order shows no
        // jump.
        Alpha(kIn, "ice", 0.35f, Ease.OutQuad, 0, 0, 0.6f, 0.92f, 1, 0.92f);
        // The glint is opaque in its setup, so ice_in and ice_out both have to key it to 0; only
        // ice_idle lets it show.
        Alpha(kIn, "glint", 0.35f, Curve.Linear, 0, 0, 1, 0);

        var kIdle = d.AddAnimation(ANI_ICE_IDLE, 1.2f);
        kIdle.Scale("glint").Key(0, 0.2f, Ease.OutQuad).Key(0.25f, 1.1f, Ease.InQuad).Key(0.5f, 0.2f).Key(1.2f, 0.2f);
        // The fractions follow the scale keys above: 0.2 and 0.42 of 1.2 seconds are 0.24 and
        // 0.504, so it is brightest when largest and dark for the rest of the loop.
        Alpha(kIdle, "glint", 1.2f, Ease.InOutSine, 0, 0, 0.2f, 1, 0.42f, 0, 1, 0);
        kIdle.Scale("ice").Key(0, 1f, Ease.InOutSine).Key(0.6f, 1.02f, 0.99f, Ease.InOutSine).Key(1.2f, 1f);

        const float O = 0.45f;
        var kOut = d.AddAnimation(ANI_ICE_OUT, O);
        kOut.Scale("ice").Key(0, 1f, Ease.OutQuad).Key(O, 1.25f);
        Alpha(kOut, "ice", O, Ease.InQuad, 0, 0.92f, 0.7f, 0);
        Alpha(kOut, "glint", O, Curve.Linear, 0, 0, 1, 0);
        for (int i = 0; i < 3; i++)
        {
            // Gives -0.45, 0.1 and 0.65, so the shards fan out unevenly. Each has covered 0.7 of
            // its way at half time, 0.35 up, and then drops to -0.1, which makes an arc.
            float dx = (i - 1) * 0.55f + 0.1f;
            Move(kOut, "shard" + i, O, Ease.OutQuad, 0, 0, 0, 0.5f, dx * 0.7f, 0.35f, 1, dx, -0.1f);
            Rot(kOut, "shard" + i, O, Ease.Linear, 0, 0, 1, 200 - i * 160);
            Alpha(kOut, "shard" + i, O, Ease.InQuad, 0, 1, 0.6f, 1, 1, 0);
        }
        return d;
    }

    /// <summary>The bolt: flickers down from the sky with a flash where it strikes (played fast).</summary>
    private static SkeletonData Lightning()
    {
        var d = new SkeletonData("skill_lightning");
        d.AddBone("root");
        d.AddBone("bolt", "root");
        d.AddBone("flash", "root", 0, 0.1f);
        var v2 = Size("fx_skill_lightning", 0.9f);
        // the bolt's foot is the picture's bottom, on the unit
        d.AddAttachment("bolt", "bolt", "fx_skill_lightning", v2, new Vector2(0, v2.Y * 0.5f));
        Add(d, "flash", "flash", "fx_sparkle", 2.2f, 1, default, new Vector4(1, 1, 0.8f, 1));
        const float D = 1.5f;
        var a = d.AddAnimation(ANI_EFFECT, D);
        // Stretches to full height in 0.15 seconds, then jumps between mirrored and resized poses
        // so that one picture passes for several strokes. With its foot on the bone's origin, none
        // of this moves the point it strikes.
        a.Scale("bolt").Key(0, 1f, 0.05f, Ease.OutQuad).Key(0.15f, 1f, 1f, Curve.Stepped).Key(0.45f, -1f, 1f, Curve.Stepped).Key(0.75f, 1.2f, 1f, Curve.Stepped).Key(1.05f, -0.9f, 1f);
        // Stepped, so it flickers instead of fading: dim at 0.45 seconds, bright at 0.6, dim at
        // 0.9, bright at 1.05 and out at 1.35. The first dimming and the last brightening fall on
        // mirror flips.
        Alpha(a, "bolt", D, Curve.Stepped, 0, 1, 0.3f, 0.35f, 0.4f, 1, 0.6f, 0.5f, 0.7f, 1, 0.9f, 0);
        a.Scale("flash").Key(0, 0.2f, Ease.OutQuad).Key(0.25f, 1.2f, Ease.InQuad).Key(D, 0.3f);
        Alpha(a, "flash", D, Ease.InQuad, 0, 1, 0.2f, 1, 1, 0);
        return d;
    }

    /// <summary>The electric shock standing in for the stunned unit: a crackling ball with jumping sparks.</summary>
    private static SkeletonData Shock()
    {
        var d = new SkeletonData(LIGHTNING_DAMAGE);
        d.AddBone("root");
        d.AddBone("shock", "root", 0, 0.25f);
        d.AddBone("spark", "shock", 0.2f, 0.2f);
        Add(d, "shock", "shock", LIGHTNING_DAMAGE, 0.6f, 0);
        Add(d, "spark", "spark", "fx_sparkle", 0.4f, 1, default, new Vector4(1, 1, 0.6f, 1));
        const float D = 0.36f;
        var a = d.AddAnimation(ANI_EFFECT, D);
        a.Scale("shock").Key(0, 1f, Curve.Stepped).Key(0.09f, -1.08f, 0.95f, Curve.Stepped).Key(0.18f, 0.95f, 1.07f, Curve.Stepped).Key(0.27f, -1f, 1f);
        // Steps at quarters of the 0.36 seconds, 0.09, 0.18 and 0.27, the same moments as the
        // scale keys, so each turn and flip reads as one crackle. The spark, a child of this bone,
        // is flipped along with it.
        Rot(a, "shock", D, Curve.Stepped, 0, 0, 0.25f, 12, 0.5f, -8, 0.75f, 5);
        Move(a, "spark", D, Curve.Stepped, 0, 0, 0, 0.33f, -0.38f, -0.1f, 0.66f, 0.05f, -0.35f);
        // The spark goes dark at 0.2 and 0.55 and lights again at 0.33 and 0.66, exactly when it
        // moves, so it vanishes from one spot and appears at the next.
        Alpha(a, "spark", D, Curve.Stepped, 0, 1, 0.2f, 0, 0.33f, 1, 0.55f, 0, 0.66f, 1, 0.9f, 0);
        return d;
    }
}
