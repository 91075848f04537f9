/*
 * Builds one skeleton that carries both teams' castle pictures, so a single set of animations
 * serves either side. Build adds the bones, then the attachments, then one animation per state,
 * with Shake, Smoke, Stone and Twinkle laying down the recurring tracks. ACastleLook asks
 * TeamOfSlot about each slot in its LateUpdate, shows the owner's and empties the other team's, so
 * the digit that ends a slot name carries meaning. Chained Key calls take times in seconds, while
 * the Move, Scale and Alpha helpers take fractions of the animation's length.
 */
using System.Numerics;
using Vantorel.Platform.Skeletal;
using Vantorel.Platform.Tweening;
using static Vantorel.Game.Art.AUnitRig;

namespace Vantorel.Game.Art;

/// <summary>
/// The castle of each team as a skeleton over the castle pictures: at rest, crumbling in two stages (shaking, smoke
/// and falling stones), cheering when its side wins, and collapsing into rubble when it falls. Its origin is the
/// middle of its foot.
/// </summary>
public static class ACastleSkeletons
{
    public const string ANI_IDLE = "castleAni_idle";
    public const string ANI_BREAK1 = "castleAni_break1";
    public const string ANI_BREAK2 = "castleAni_break2";
    public const string ANI_WIN = "castleAni_win";
    public const string ANI_LOSE = "castleAni_lose";

    public static readonly string[] AnimationNames = { ANI_IDLE, ANI_BREAK1, ANI_BREAK2, ANI_WIN, ANI_LOSE };

    public const float WIDTH = CastleArt.W / ArtCatalog.PIXELS_PER_UNIT;
    public const float HEIGHT = CastleArt.H / ArtCatalog.PIXELS_PER_UNIT;
    /// <summary>
    /// The fall mixes times scaled by this length with fixed ones in seconds, the latest at 1.3, so
    /// a shorter length would put the closing keys before those.
    /// </summary>
    public const float LOSE_DURATION = 1.8f;

    public static string Sprite(int iTeam, string stState) => $"castle/team{iTeam}_{stState}";

    /// <summary>The team of a team-specific slot ("castle0", "rubble1"), or -1 for the shared ones.</summary>
    public static int TeamOfSlot(string stSlot)
    {
        // Past this test the name has at least six characters, so reading its last one cannot
        // fail. "castle1" gives 1, while plain "castle" ends in "e" and gives -1, as "smoke0" does
        // here.
        if (!stSlot.StartsWith("castle", StringComparison.Ordinal) && !stSlot.StartsWith("rubble", StringComparison.Ordinal)) return -1;
        char c = stSlot[^1];
        return c == '0' ? 0 : c == '1' ? 1 : -1;
    }

    /// <summary>
    /// Yields lazily: team 0's states, team 1's, then the shared pictures. The shared names repeat
    /// those Build attaches, so a change there needs the same change here.
    /// </summary>
    public static IEnumerable<string> Sprites()
    {
        for (int t = 0; t < 2; t++)
            foreach (var st in CastleArt.States) yield return Sprite(t, st);
        yield return "fx_dust";
        yield return "fx_sparkle";
        yield return "bullet_rock";
    }

    public static SkeletonData Build()
    {
        var d = new SkeletonData("castle");
        d.AddBone("root");
        d.AddBone("castle", "root");
        d.AddBone("smoke0", "root", -0.5f, HEIGHT * 0.7f);
        d.AddBone("smoke1", "root", 0.6f, HEIGHT * 0.55f);
        d.AddBone("stone0", "root", -0.7f, HEIGHT * 0.6f);
        d.AddBone("stone1", "root", 0.45f, HEIGHT * 0.75f);
        d.AddBone("spark0", "root", -0.9f, HEIGHT * 0.85f);
        d.AddBone("spark1", "root", 0.8f, HEIGHT * 0.7f);
        var v2Size = new Vector2(WIDTH, HEIGHT);
        // both sides' pictures; the castle shows its own team's (ACastleLook)
        for (int t = 0; t < 2; t++)
        {
            // Raising the picture by half its height puts its foot on the bone, so scaling the
            // bone leaves the foot on the ground.
            d.AddAttachment("castle" + t, "castle", Sprite(t, "idle"), v2Size, new Vector2(0, HEIGHT * 0.5f), 0, null, 0);
            // Hangs on the root, not on the castle bone, so the rubble stays put while the walls
            // sink and squash. Alpha 0 hides it until ANI_LOSE fades it in.
            d.AddAttachment("rubble" + t, "root", Sprite(t, "lose"), v2Size, new Vector2(0, HEIGHT * 0.5f), 0, new Vector4(1, 1, 1, 0), 1);
        }
        // Zero alpha, here as on the stones and sparkles, keeps the part unseen in animations that
        // have no tint track for it.
        var v4Dust = new Vector4(0.85f, 0.82f, 0.78f, 0);
        d.AddAttachment("smoke0", "smoke0", "fx_dust", new Vector2(1.1f, 0.82f), default, 0, v4Dust, 2);
        d.AddAttachment("smoke1", "smoke1", "fx_dust", new Vector2(0.9f, 0.68f), default, 0, v4Dust, 3);
        d.AddAttachment("stone0", "stone0", "bullet_rock", new Vector2(0.26f, 0.26f), default, 0, new Vector4(1, 1, 1, 0), 4);
        d.AddAttachment("stone1", "stone1", "bullet_rock", new Vector2(0.2f, 0.2f), default, 0, new Vector4(1, 1, 1, 0), 5);
        d.AddAttachment("spark0", "spark0", "fx_sparkle", new Vector2(0.5f, 0.5f), default, 0, new Vector4(1, 0.95f, 0.6f, 0), 6);
        d.AddAttachment("spark1", "spark1", "fx_sparkle", new Vector2(0.4f, 0.4f), default, 0, new Vector4(1, 0.95f, 0.6f, 0), 7);

        var a = d.AddAnimation(ANI_IDLE, 2f);
        a.Scale("castle").Key(0, 1f, 1f, Ease.InOutSine).Key(1f, 1f, 1.006f, Ease.InOutSine).Key(2f, 1f, 1f);

        a = d.AddAnimation(ANI_BREAK1, 1.6f);
        // Both teams' slots get the new picture, because the animation cannot tell which side it
        // is playing for.
        for (int t = 0; t < 2; t++) a.Sprite("castle" + t).Key(0, Sprite(t, "break1"));
        Shake(a, "castle", 1.6f, 0.03f, 0.15f);
        Smoke(a, "smoke0", 1.6f, 0.1f, 0.7f);

        a = d.AddAnimation(ANI_BREAK2, 1.2f);
        for (int t = 0; t < 2; t++) a.Sprite("castle" + t).Key(0, Sprite(t, "break2"));
        Shake(a, "castle", 1.2f, 0.06f, 0.25f);
        Smoke(a, "smoke0", 1.2f, 0, 0.8f);
        Smoke(a, "smoke1", 1.2f, 0.35f, 0.6f);
        Stone(a, "stone0", 1.2f, 0.05f, HEIGHT * 0.6f);
        Stone(a, "stone1", 1.2f, 0.4f, HEIGHT * 0.75f);

        a = d.AddAnimation(ANI_WIN, 1f);
        for (int t = 0; t < 2; t++) a.Sprite("castle" + t).Key(0, Sprite(t, "win"));
        a.Scale("castle").Key(0, 1f, 1f, Ease.OutQuad).Key(0.15f, 1.04f, 0.96f, Ease.InOutSine).Key(0.35f, 0.98f, 1.04f, Ease.InOutSine).Key(0.55f, 1f, 1f).Key(1f, 1f, 1f);
        Twinkle(a, "spark0", 1f, 0.1f);
        Twinkle(a, "spark1", 1f, 0.55f);

        // the fall: a last shake, the walls sink and squash into the dust, the rubble stays
        const float L = LOSE_DURATION;
        a = d.AddAnimation(ANI_LOSE, L);
        for (int t = 0; t < 2; t++) a.Sprite("castle" + t).Key(0, Sprite(t, "break2"));
        // The stepped keys make the jolts jump instead of glide. They are back at 0 by 0.24
        // seconds, when the sinking and the squash below start together.
        a.Translate("castle").Key(0, 0, 0, Curve.Stepped).Key(0.06f, 0.07f, 0, Curve.Stepped).Key(0.12f, -0.07f, 0, Curve.Stepped).Key(0.18f, 0.05f, 0, Curve.Stepped)
            .Key(0.24f, 0, 0, Ease.InQuad).Key(1.1f, 0, -HEIGHT * 0.45f).Key(L, 0, -HEIGHT * 0.45f);
        a.Scale("castle").Key(0.24f, 1f, 1f, Ease.InQuad).Key(1.1f, 1.08f, 0.55f).Key(L, 1.08f, 0.55f);
        for (int t = 0; t < 2; t++)
        {
            // As fractions of 1.8 seconds, the walls fade from 0.63 to about 1.12, just as the
            // sinking stops at 1.1. The rubble comes in from 0.72 to 1.26, and its last key holds
            // it opaque.
            Alpha(a, "castle" + t, L, Ease.InQuad, 0, 1, 0.35f, 1, 0.62f, 0);
            Alpha(a, "rubble" + t, L, Ease.OutQuad, 0, 0, 0.4f, 0, 0.7f, 1, 1, 1);
        }
        a.Scale("smoke0").Key(0.2f, 0.6f, Ease.OutQuad).Key(1.2f, 2.4f, 1.6f, Ease.InQuad).Key(L, 2.8f, 1.8f);
        a.Translate("smoke0").Key(0.2f, 0, -HEIGHT * 0.5f, Ease.OutQuad).Key(L, 0.2f, -HEIGHT * 0.35f);
        // The dust is thick from 0.27 to 1.08 seconds, which covers most of the change from walls
        // to rubble.
        Alpha(a, "smoke0", L, Ease.InOutSine, 0, 0, 0.15f, 0.95f, 0.6f, 0.9f, 1, 0);
        a.Scale("smoke1").Key(0.3f, 0.6f, Ease.OutQuad).Key(1.3f, 2f, 1.4f).Key(L, 2.2f, 1.5f);
        a.Translate("smoke1").Key(0.3f, 0, -HEIGHT * 0.4f, Ease.OutQuad).Key(L, 0.3f, -HEIGHT * 0.3f);
        Alpha(a, "smoke1", L, Ease.InOutSine, 0, 0, 0.2f, 0.9f, 0.65f, 0.85f, 1, 0);
        Stone(a, "stone0", L, 0.05f, HEIGHT * 0.6f);
        Stone(a, "stone1", L, 0.12f, HEIGHT * 0.75f);
        return d;
    }

    /// <summary>A few quick jolts at the start of each loop.</summary>
    private static void Shake(SkeletonAnimation a, string stBone, float fDur, float fAmp, float fFor)
    {
        var t = a.Translate(stBone);
        t.Key(0, 0, 0, Ease.InOutSine);
        // Jolts alternate right and left and shrink: with fAmp 0.03 and fFor 0.15 they reach
        // 0.0246, -0.0192, 0.0138 and -0.0084 at 0.03, 0.06, 0.09 and 0.12 seconds.
        for (int i = 1; i <= 4; i++) t.Key(fFor * i / 5f, (i % 2 == 0 ? -1 : 1) * fAmp * (1 - i * 0.18f), 0, Ease.InOutSine);
        t.Key(fFor, 0, 0).Key(fDur, 0, 0);
    }

    private static void Smoke(SkeletonAnimation a, string stBone, float fDur, float fFrom, float fLen)
    {
        // Turns seconds into the fractions the helpers take, capped at the animation's end. A
        // start of 0.1 and length of 0.7 in 1.6 seconds give 0.0625 and 0.5.
        float f0 = fFrom / fDur, f1 = Math.Min(1f, (fFrom + fLen) / fDur);
        Move(a, stBone, fDur, Ease.OutQuad, 0, 0, 0, f0, 0, 0, f1, 0.1f, 0.6f, 1, 0.1f, 0.6f);
        Scale(a, stBone, fDur, 0, 0.5f, 0.5f, f0, 0.5f, 0.5f, f1, 1.3f, 1.3f, 1, 1.3f, 1.3f);
        // Clear at both ends, so the puff's return to its starting place and size at the loop is
        // not seen.
        Alpha(a, stBone, fDur, Ease.InOutSine, 0, 0, f0, 0, f0 + (f1 - f0) * 0.3f, 0.8f, f1, 0);
    }

    /// <summary>A stone that breaks off and drops to the foot of the wall.</summary>
    private static void Stone(SkeletonAnimation a, string stBone, float fDur, float fFrom, float fDrop)
    {
        float fFall = 0.6f;
        // fDrop has to equal the bone's height above the root, which leaves the stone 0.1 above
        // the foot. fFrom plus the fall must not pass fDur, or the keys run out of order.
        a.Translate(stBone).Key(0, 0, 0, Curve.Stepped).Key(fFrom, 0, 0, Ease.InQuad).Key(fFrom + fFall, 0.15f, -fDrop + 0.1f).Key(fDur, 0.15f, -fDrop + 0.1f);
        a.Rotate(stBone).Key(fFrom, 0).Key(fFrom + fFall, -160).Key(fDur, -160);
        // The stepped key keeps the stone hidden until it breaks off, then shows it at once. It
        // fades within 0.2 seconds of landing, or sooner if the animation ends.
        a.Tint(stBone).Alpha(0, 0, Curve.Stepped).Alpha(fFrom, 1).Alpha(fFrom + fFall, 1).Alpha(Math.Min(fDur, fFrom + fFall + 0.2f), 0);
    }

    private static void Twinkle(SkeletonAnimation a, string stBone, float fDur, float fAt)
    {
        // Grows for 0.2 seconds from fAt and shrinks for another 0.2, cut short at fDur. The peak
        // itself is not capped, so fAt + 0.2 has to lie within fDur.
        a.Scale(stBone).Key(0, 0.2f).Key(fAt, 0.2f, Ease.OutQuad).Key(fAt + 0.2f, 1.1f, Ease.InQuad).Key(Math.Min(fDur, fAt + 0.4f), 0.2f).Key(fDur, 0.2f);
        a.Tint(stBone).Alpha(0, 0).Alpha(fAt, 0).Alpha(fAt + 0.2f, 1).Alpha(Math.Min(fDur, fAt + 0.4f), 0).Alpha(fDur, 0);
    }
}
