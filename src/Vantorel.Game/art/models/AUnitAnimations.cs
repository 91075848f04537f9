/*
 * Builds the keyed motion of one unit rig and decides when its blow lands. AddAll runs one builder
 * per animation; each adds a named animation to the rig's skeleton data and fills it with keys for
 * the bones of that body and attack style. Distances are multiplied by the rig's S, or by its hip
 * or fly height, so one set of numbers serves small and large units. These rig values are read
 * while the keys are made, so they must be final before AddAll is called. Attack also places the
 * hit event, at the moment AttackTiming gives.
 */
using Vantorel.Platform.Skeletal;
using Vantorel.Platform.Tweening;
using static Vantorel.Game.Art.AUnitRig;

namespace Vantorel.Game.Art;

/// <summary>
/// The seven animations of a unit. Keys are offsets from the setup pose, given as fractions of each animation's length.
/// "idle" lasts exactly one second: between attacks the unit plays it once at a time scale of 1 / wait, so one play
/// of it is the whole wait and the unit's attack period stays the table's.
/// </summary>
public static class AUnitAnimations
{
    /// <summary>
    /// These lengths are in seconds. The builders multiply them into the key times, so changing one
    /// stretches or squeezes the whole animation without moving its keys against each other.
    /// </summary>
    public const float IDLE = 1f;
    public const float SKILL = 1f;
    public const float DIE = 1f;
    public const float WIN = 0.8f;
    public const float LOSE = 1.4f;

    /// <summary>Length of "attack" and the fraction of it at which the blow lands or the shot leaves.</summary>
    public static (float Duration, float HitFraction) AttackTiming(AUnitLook k)
    {
        // The last case serves the catapult style and any style not named above it.
        var (d, f) = k.Attack switch
        {
            eAttackStyle.eSWING => (0.62f, 0.5f),
            eAttackStyle.eTHRUST => (0.6f, 0.55f),
            eAttackStyle.eBOW => (0.72f, 0.62f),
            eAttackStyle.eGUN => (0.55f, 0.42f),
            eAttackStyle.eTHROW => (0.68f, 0.55f),
            eAttackStyle.eCAST => (0.8f, 0.6f),
            eAttackStyle.eBITE => (0.5f, 0.5f),
            eAttackStyle.eCHARGE => (0.75f, 0.55f),
            eAttackStyle.eBREATH => (0.85f, 0.6f),
            _ => (1.3f, 0.58f),
        };
        // never longer than the attack period, so the unit keeps its table speed with a short wait in between
        return (MathF.Min(d, k.AttackSpeed * 0.8f), f);
    }

    /// <summary>
    /// The default covers the flying bodies. A humanoid rig that flies still gets 0.7 here,
    /// although Walk gives it the flying keys.
    /// </summary>
    public static float WalkDuration(AUnitLook k) => k.Body switch
    {
        eModelBody.eQUADRUPED => 0.56f,
        eModelBody.eCATAPULT => 0.9f,
        eModelBody.eHUMANOID => 0.7f,
        _ => 0.6f,
    };

    public static void AddAll(AUnitRig r)
    {
        Idle(r);
        Walk(r);
        Attack(r);
        Skill(r);
        Die(r);
        Win(r);
        Lose(r);
    }

    /// <summary>
    /// Goes by the height the rig was built with, not by the look's Flyer flag, because the fall in
    /// Die and the sinking in Lose are measured from that same height.
    /// </summary>
    private static bool Flies(AUnitRig r) => r.FlyHeight > 0;
    private static bool Legged(AUnitRig r) => r.Look.Body == eModelBody.eHUMANOID && !Flies(r);

    private static void Idle(AUnitRig r)
    {
        const float D = IDLE;
        var a = r.Data.AddAnimation(AUnitSkeletons.ANI_IDLE, D);
        float s = r.S;
        // A flyer drifts up by 0.05 of its size at mid-play, while a unit on the ground sinks by
        // 0.012, as if breathing out. Both return to zero, so the next play or the attack starts
        // from the setup pose.
        if (Flies(r)) Move(a, "hip", D, 0, 0, 0, 0.5f, 0, 0.05f * s, 1, 0, 0);
        else Move(a, "hip", D, 0, 0, 0, 0.5f, 0, -0.012f * s, 1, 0, 0);
        // The body swells by 1.2 percent across and 3 percent upwards as a breath. Catapult and
        // copter are left out because a machine's frame should stay rigid.
        if (r.Look.Body != eModelBody.eCATAPULT && r.Look.Body != eModelBody.eCOPTER)
            Scale(a, "body", D, 0, 1, 1, 0.5f, 1.012f, 1.03f, 1, 1, 1);
        Rot(a, "head", D, 0, 0, 0.5f, 3, 1, 0);
        Rot(a, "arm_front", D, 0, 0, 0.5f, 4, 1, 0);
        Rot(a, "arm_back", D, 0, 0, 0.5f, -4, 1, 0);
        Rot(a, "tail", D, 0, 0, 0.5f, 10, 1, 0);
        Rot(a, "mount_head", D, 0, 0, 0.5f, 5, 1, 0);
        if (Flies(r) && r.Look.Body != eModelBody.eGHOST) { Rot(a, "leg_front", D, 0, 0, 0.5f, 8, 1, 0); Rot(a, "leg_back", D, 0, 0, 0.5f, -6, 1, 0); }
        r.Flap(a, D, 2, 26);
        r.Spin(a, D, 10);
    }

    private static void Walk(AUnitRig r)
    {
        var k = r.Look;
        float D = WalkDuration(k), s = r.S;
        var a = r.Data.AddAnimation(AUnitSkeletons.ANI_WALK, D);
        switch (k.Body)
        {
            case eModelBody.eQUADRUPED:
                // Legs move in diagonal pairs: the near front leg swings with the far back one,
                // and the other two run half a cycle behind. The last key of each bone repeats its
                // first, so the loop has no jump.
                Rot(a, "leg_front", D, 0, 28, 0.5f, -28, 1, 28);
                Rot(a, "leg_back_far", D, 0, 28, 0.5f, -28, 1, 28);
                Rot(a, "leg_back", D, 0, -28, 0.5f, 28, 1, -28);
                Rot(a, "leg_front_far", D, 0, -28, 0.5f, 28, 1, -28);
                // The hip rises and falls twice per cycle, once for each step: lowest at 0 and
                // 0.5, when the legs are spread widest, and highest at 0.25 and 0.75, when they
                // pass each other.
                Move(a, "hip", D, 0, 0, -0.03f * s, 0.25f, 0, 0.01f * s, 0.5f, 0, -0.03f * s, 0.75f, 0, 0.01f * s, 1, 0, -0.03f * s);
                Rot(a, "body", D, 0, 2, 0.25f, -2, 0.5f, 2, 0.75f, -2, 1, 2);
                Rot(a, "head", D, 0, -3, 0.25f, 4, 0.5f, -3, 0.75f, 4, 1, -3);
                Rot(a, "tail", D, 0, -12, 0.5f, 12, 1, -12);
                Rot(a, "arm_front", D, 0, -10, 0.5f, 10, 1, -10);
                break;
            case eModelBody.eCATAPULT:
                // A full turn ends on the picture it began with, so the jump from -360 back to 0
                // is not seen. The linear ease keeps the speed even; an eased turn would slow down
                // at the seam of each loop.
                Rot(a, "wheel_front", D, Ease.Linear, 0, 0, 1, -360);
                Rot(a, "wheel_back", D, Ease.Linear, 0, 0, 1, -360);
                Rot(a, "leg_front", D, 0, 25, 0.5f, -25, 1, 25);
                Rot(a, "leg_back", D, 0, -25, 0.5f, 25, 1, -25);
                Move(a, "crew", D, 0, 0, 0, 0.25f, 0, 0.02f * s, 0.5f, 0, 0, 0.75f, 0, 0.02f * s, 1, 0, 0);
                Move(a, "body", D, 0, 0, 0, 0.5f, 0, 0.01f * s, 1, 0, 0);
                Rot(a, "arm_front", D, 0, 0, 0.5f, -3, 1, 0);
                break;
            case eModelBody.eHUMANOID when !Flies(r):
            {
                // Gun and bow carriers swing their arms by only 5 degrees instead of 20, which
                // keeps the weapon near its aim. Each arm swings against the leg of the same side.
                bool bSteady = k.Attack is eAttackStyle.eGUN or eAttackStyle.eBOW;
                float fSwing = bSteady ? 5 : 20;
                Rot(a, "leg_front", D, 0, 28, 0.5f, -28, 1, 28);
                Rot(a, "leg_back", D, 0, -28, 0.5f, 28, 1, -28);
                Move(a, "hip", D, 0, 0, -0.035f * s, 0.25f, 0, 0.005f * s, 0.5f, 0, -0.035f * s, 0.75f, 0, 0.005f * s, 1, 0, -0.035f * s);
                Rot(a, "arm_front", D, 0, -fSwing, 0.5f, fSwing, 1, -fSwing);
                Rot(a, "arm_back", D, 0, fSwing, 0.5f, -fSwing, 1, fSwing);
                Rot(a, "body", D, 0, -4, 0.25f, -7, 0.5f, -4, 0.75f, -7, 1, -4);
                Rot(a, "head", D, 0, 2, 0.25f, 0, 0.5f, 2, 0.75f, 0, 1, 2);
                break;
            }
            default:
                // flying: bob along with the beats, leaning into the flight
                Move(a, "hip", D, 0, 0, 0, 0.25f, 0, 0.05f * s, 0.5f, 0, 0, 0.75f, 0, 0.05f * s, 1, 0, 0);
                Rot(a, "body", D, 0, -8, 0.5f, -11, 1, -8);
                Rot(a, "leg_front", D, 0, 12, 0.5f, -4, 1, 12);
                Rot(a, "leg_back", D, 0, -4, 0.5f, 12, 1, -4);
                Rot(a, "tail", D, 0, -10, 0.5f, 10, 1, -10);
                Rot(a, "arm_front", D, 0, -6, 0.5f, 6, 1, -6);
                Rot(a, "arm_back", D, 0, 6, 0.5f, -6, 1, 6);
                Rot(a, "mount_head", D, 0, -4, 0.5f, 6, 1, -4);
                r.Flap(a, D, 2, 36);
                r.Spin(a, D, 12);
                break;
        }
    }

    private static void Attack(AUnitRig r)
    {
        var k = r.Look;
        // D is the length in seconds after the cap by the attack period, while f stays a fraction.
        // For the pixie, 0.8 is cut to 0.9 * 0.8 = 0.72 seconds, and its cast then lands at 0.6 *
        // 0.72 = 0.432 seconds.
        var (D, f) = AttackTiming(k);
        float s = r.S;
        var a = r.Data.AddAnimation(AUnitSkeletons.ANI_ATTACK, D);
        // The wind-up peaks 0.22 of the length before the hit, but no earlier than 0.1, which
        // keeps it after the key at 0. A swing with f = 0.5 is drawn back fully at 0.28. Later
        // keys are written as f plus an offset, so a new hit fraction must leave room for them
        // before 1.
        float w = Math.Max(0.1f, f - 0.22f);
        switch (k.Attack)
        {
            case eAttackStyle.eSWING:
                Rot(a, "arm_front", D, 0, 0, w, 125, f, -65, f + 0.15f, -75, 1, 0);
                Rot(a, "hand", D, 0, 0, w, 25, f, -20, 1, 0);
                Rot(a, "arm_back", D, 0, 0, w, -20, f, 25, 1, 0);
                Rot(a, "body", D, 0, 0, w, 10, f, -14, f + 0.15f, -16, 1, 0);
                Rot(a, "head", D, 0, 0, w, 6, f, -6, 1, 0);
                Move(a, "hip", D, 0, 0, 0, w, -0.03f * s, 0, f, 0.07f * s, 0, 1, 0, 0);
                break;
            case eAttackStyle.eTHRUST:
                Rot(a, "arm_front", D, 0, 0, w, 20, f, -18, 1, 0);
                // On a mounted model the rider is the one who leans into the thrust; without a
                // rider bone the body makes the same move. The hip lunges as well, so the whole
                // model goes forward with the weapon.
                Move(a, r.Has("rider") ? "rider" : "body", D, 0, 0, 0, w, -0.08f * s, 0.03f * s, f, 0.12f * s, -0.02f * s, f + 0.15f, 0.1f * s, 0, 1, 0, 0);
                Move(a, "hip", D, 0, 0, 0, w, -0.08f * s, 0.04f * s, f, 0.16f * s, -0.03f * s, 1, 0, 0);
                Rot(a, "mount_head", D, 0, 0, w, 14, f, -12, 1, 0);
                break;
            case eAttackStyle.eBOW:
                // The string is fully drawn at f - 0.1 and held until f, then let go within a few
                // hundredths. The release has to start at f, since that is when the hit event
                // fires. For the elf archer this is 0.62 * 0.72, about 0.446 seconds.
                Rot(a, "arm_back", D, 0, 0, f - 0.1f, 22, f, 24, f + 0.08f, -25, 1, 0);
                Move(a, "hand_back", D, 0, 0, 0, f - 0.1f, 0, 0.08f * s, f, 0, 0.08f * s, f + 0.05f, 0, 0, 1, 0, 0);
                Rot(a, "arm_front", D, 0, 0, f, 2, f + 0.06f, 8, 1, 0);
                Rot(a, "body", D, 0, 0, f, 6, f + 0.1f, -3, 1, 0);
                break;
            case eAttackStyle.eGUN:
                // Nearly everything rests until f and the recoil follows the shot: the arm kicks
                // up 22 degrees by f + 0.06 while the hip is pushed back. The weapon's short
                // growth to 1.2 marks the moment of firing.
                Rot(a, "arm_front", D, 0, 0, f - 0.08f, -3, f, -3, f + 0.06f, 22, f + 0.35f, 4, 1, 0);
                Rot(a, "body", D, 0, 0, f, 0, f + 0.06f, 7, 1, 0);
                Move(a, "hip", D, 0, 0, 0, f, 0, 0, f + 0.06f, -0.05f * s, 0, 1, 0, 0);
                Scale(a, "weapon", D, 0, 1, 1, f, 1, 1, f + 0.05f, 1.2f, 1.2f, 1, 1, 1);
                break;
            case eAttackStyle.eTHROW:
                Rot(a, "arm_front", D, 0, 0, w, 150, f, -60, f + 0.15f, -70, 1, 0);
                Rot(a, "arm_back", D, 0, 0, w, -25, f, 30, 1, 0);
                Rot(a, "body", D, 0, 0, w, 14, f, -18, 1, 0);
                Move(a, "hip", D, 0, 0, 0, w, -0.04f * s, 0, f, 0.05f * s, 0, 1, 0, 0);
                // the thrown thing leaves the hand and a fresh one is picked up
                Alpha(a, "weapon", D, Curve.Stepped, 0, 1, f, 0, 0.9f, 1);
                break;
            case eAttackStyle.eCAST:
                Rot(a, "arm_front", D, 0, 0, w, 70, f, -30, f + 0.2f, -20, 1, 0);
                Rot(a, "arm_back", D, 0, 0, w, 60, f, 0, 1, 0);
                Rot(a, "body", D, 0, 0, w, 10, f, -10, 1, 0);
                Rot(a, "head", D, 0, 0, w, 8, f, -6, 1, 0);
                // The pulse of the hand peaks exactly at f. The key of 1 at f - 0.1 holds it back;
                // without it the hand would grow slowly from the very start.
                Scale(a, "hand", D, 0, 1, 1, f - 0.1f, 1, 1, f, 1.18f, 1.18f, f + 0.2f, 1, 1, 1, 1, 1);
                if (Flies(r)) Move(a, "hip", D, 0, 0, 0, w, -0.04f * s, 0.06f * s, f, 0.05f * s, 0, 1, 0, 0);
                break;
            case eAttackStyle.eBITE:
            case eAttackStyle.eCHARGE:
            {
                // Both styles share one course: crouch back until f - 0.18, lunge until f, keep
                // part of the lunge until f + 0.2, then return. The charge only uses larger
                // numbers. With S = 1 it moves 0.14 back, 0.26 forward and still stands 0.156
                // forward at the third step.
                bool bBig = k.Attack == eAttackStyle.eCHARGE;
                float fBack = bBig ? 0.14f : 0.1f, fLunge = bBig ? 0.26f : 0.18f;
                Move(a, "hip", D, 0, 0, 0, f - 0.18f, -fBack * s, 0.02f * s, f, fLunge * s, -0.02f * s, f + 0.2f, fLunge * 0.6f * s, 0, 1, 0, 0);
                Rot(a, "head", D, 0, 0, f - 0.18f, bBig ? 24 : 18, f, bBig ? -30 : -22, f + 0.2f, -10, 1, 0);
                Rot(a, "body", D, 0, 0, f - 0.18f, bBig ? 10 : 6, f, -8, 1, 0);
                // A bird strikes with its feet, so the leg is pulled back and then thrown forward
                // by 60 degrees, where the other bodies push off from the ground.
                if (k.Body == eModelBody.eBIRD) Rot(a, "leg_front", D, 0, 0, f - 0.18f, -30, f, 60, f + 0.2f, 40, 1, 0);
                else
                {
                    Rot(a, "leg_front", D, 0, 0, f - 0.18f, 30, f, -20, 1, 0);
                    Rot(a, "leg_front_far", D, 0, 0, f - 0.18f, 24, f, -16, 1, 0);
                }
                break;
            }
            case eAttackStyle.eBREATH:
                Rot(a, "head", D, 0, 0, w, 26, f, -18, f + 0.25f, -12, 1, 0);
                Rot(a, "body", D, 0, 0, w, 8, f, -6, 1, 0);
                Move(a, "hip", D, 0, 0, 0, w, -0.06f * s, 0.05f * s, f, 0.05f * s, 0, 1, 0, 0);
                break;
            default:
                // the catapult: pull back, swing over the post, let the arm settle, load the next rock
                Rot(a, "arm_front", D, 0, 0, w, 12, f, -115, f + 0.08f, -105, 0.85f, -20, 1, 0);
                Rot(a, "arm_back", D, 0, 0, w, -20, f, 40, 1, 0);
                Move(a, "body", D, 0, 0, 0, f, 0, 0, f + 0.05f, 0.02f * s, 0.015f * s, f + 0.12f, 0, 0, 1, 0, 0);
                // The rock vanishes at f and comes back at 0.85, when the arm has returned to -20
                // degrees and is nearly down again.
                Alpha(a, "weapon", D, Curve.Stepped, 0, 1, f, 0, 0.85f, 1);
                break;
        }
        if (k.Body != eModelBody.eCATAPULT) r.Flap(a, D, 2, 30);
        r.Spin(a, D, 8);
        // Events take seconds, not a fraction, hence the product. It must use the same f as the
        // keys above, or the blow would be seen and felt at different times. A knight's swing
        // gives 0.5 * 0.62 = 0.31 seconds.
        a.AddEvent(f * D, AUnitSkeletons.EVENT_ATTACK);
    }

    private static void Skill(AUnitRig r)
    {
        const float D = SKILL;
        float s = r.S;
        var a = r.Data.AddAnimation(AUnitSkeletons.ANI_SKILL, D);
        // Jump, swelling and raised arms share the peak at 0.3 and are over by 0.6, which reads as
        // one burst. No event is added here, unlike in Attack.
        Move(a, "hip", D, 0, 0, 0, 0.3f, 0, 0.08f * s, 0.6f, 0, 0, 1, 0, 0);
        Scale(a, "body", D, 0, 1, 1, 0.3f, 1.12f, 1.12f, 0.6f, 1, 1, 1, 1, 1);
        Rot(a, "arm_front", D, 0, 0, 0.3f, 90, 0.6f, 0, 1, 0);
        Rot(a, "arm_back", D, 0, 0, 0.3f, 80, 0.6f, 0, 1, 0);
        Rot(a, "head", D, 0, 0, 0.3f, 10, 1, 0);
        r.Flap(a, D, 3, 34);
        r.Spin(a, D, 10);
    }

    private static void Die(AUnitRig r)
    {
        const float D = DIE;
        var k = r.Look;
        float s = r.S;
        var a = r.Data.AddAnimation(AUnitSkeletons.ANI_DIE, D);
        if (Flies(r))
        {
            // Keys are chained by hand because each stretch needs its own ease, so times are
            // multiplied by D here. The hip drops by the fly height less 0.12 of the size, which
            // leaves the body lying just above the ground line, then bounces up by 0.04 and falls
            // back.
            a.Translate("hip").Key(0, 0, 0, Ease.InQuad).Key(0.5f * D, -0.05f * s, -r.FlyHeight + 0.12f * s, Ease.OutQuad).Key(0.6f * D, -0.06f * s, -r.FlyHeight + 0.16f * s, Ease.InQuad).Key(0.7f * D, -0.07f * s, -r.FlyHeight + 0.12f * s);
            Rot(a, "hip", D, 0, 0, 0.5f, 70, 1, 75);
            Rot(a, "wing_front", D, 0, 0, 0.5f, -40, 1, -45);
            Rot(a, "wing_back", D, 0, 0, 0.5f, -30, 1, -35);
        }
        else if (k.Body == eModelBody.eQUADRUPED)
        {
            // The drop is a share of the hip height, so short and tall animals both end near the
            // ground. The legs fold apart at the same time, front ones forward and back ones
            // backward.
            a.Translate("hip").Key(0, 0, 0, Ease.InQuad).Key(0.45f * D, 0, -r.HipY * 0.6f, Ease.OutQuad).Key(D, 0, -r.HipY * 0.62f);
            Rot(a, "body", D, 0, 0, 0.45f, -8, 1, -10);
            Rot(a, "head", D, 0, 0, 0.45f, -25, 1, -28);
            foreach (var st in new[] { "leg_front", "leg_front_far" }) Rot(a, st, D, 0, 0, 0.45f, 70, 1, 72);
            foreach (var st in new[] { "leg_back", "leg_back_far" }) Rot(a, st, D, 0, 0, 0.45f, -70, 1, -72);
        }
        else if (k.Body == eModelBody.eCATAPULT)
        {
            Rot(a, "body", D, Ease.OutBounce, 0, 0, 0.5f, 10, 1, 10);
            Rot(a, "arm_front", D, Ease.OutBounce, 0, 0, 0.5f, 25, 1, 25);
            Rot(a, "wheel_front", D, 0, 0, 0.5f, 30, 1, 30);
            Move(a, "crew", D, 0, 0, 0, 0.5f, -0.15f * s, -0.1f * s, 1, -0.15f * s, -0.1f * s);
            Rot(a, "crew", D, 0, 0, 0.5f, 80, 1, 80);
        }
        else
        {
            // falls on its back with a small bounce
            a.Rotate("hip").Key(0, 0, Ease.InQuad).Key(0.4f * D, 84, Ease.OutQuad).Key(0.5f * D, 76, Ease.InQuad).Key(0.6f * D, 84);
            a.Translate("hip").Key(0, 0, 0, Ease.InQuad).Key(0.4f * D, -0.06f * s, -r.HipY * 0.72f, Ease.OutQuad).Key(0.5f * D, -0.06f * s, -r.HipY * 0.66f, Ease.InQuad).Key(0.6f * D, -0.06f * s, -r.HipY * 0.72f);
            Rot(a, "arm_front", D, 0, 0, 0.4f, 40, 1, 45);
            Rot(a, "arm_back", D, 0, 0, 0.4f, 30, 1, 35);
            Rot(a, "head", D, 0, 0, 0.4f, 18, 1, 20);
            Rot(a, "leg_front", D, 0, 0, 0.4f, 20, 1, 12);
        }
        // The fade starts at 0.5, when each kind of body has already reached the ground, and ends
        // fully clear at the end of the animation.
        foreach (var st in r.Fading) Alpha(a, st, D, Curve.Linear, 0, 1, 0.5f, 1, 1, 0);
    }

    private static void Win(AUnitRig r)
    {
        const float D = WIN;
        var k = r.Look;
        float s = r.S;
        var a = r.Data.AddAnimation(AUnitSkeletons.ANI_WIN, D);
        float fJump = (k.Body == eModelBody.eQUADRUPED || k.Body == eModelBody.eCATAPULT ? 0.1f : Flies(r) ? 0.15f : 0.2f) * s;
        // The unit lands at 0.8 and stands still for the rest, a short pause between jumps when
        // the animation repeats. With a length of 0.8 seconds the top is at 0.32 and the landing
        // at 0.64.
        a.Translate("hip").Key(0, 0, 0, Ease.OutQuad).Key(0.4f * D, 0, fJump, Ease.InQuad).Key(0.8f * D, 0, 0).Key(D, 0, 0);
        if (k.Body == eModelBody.eQUADRUPED)
        {
            Rot(a, "body", D, 0, 0, 0.4f, 22, 0.8f, 0, 1, 0);
            Rot(a, "head", D, 0, 0, 0.4f, 15, 0.8f, 0, 1, 0);
            Rot(a, "leg_front", D, 0, 0, 0.4f, 40, 0.8f, 0, 1, 0);
            Rot(a, "leg_front_far", D, 0, 0, 0.4f, 30, 0.8f, 0, 1, 0);
            Rot(a, "tail", D, 0, -20, 0.4f, 25, 1, -20);
        }
        else
        {
            // Keys are offsets from the setup pose, so the rest angle is taken off to reach the
            // same raised arm on every rig. A front arm resting at 30 degrees gets 120 at the top
            // and 72 between jumps. The catapult uses fixed offsets instead.
            float fUpF = 150 - r.ArmFrontRest, fUpB = 140 - r.ArmBackRest;
            if (k.Body == eModelBody.eCATAPULT) { fUpF = -60; fUpB = 90; }
            Rot(a, "arm_front", D, 0, fUpF * 0.6f, 0.4f, fUpF, 0.8f, fUpF * 0.6f, 1, fUpF * 0.6f);
            Rot(a, "arm_back", D, 0, fUpB * 0.6f, 0.4f, fUpB, 0.8f, fUpB * 0.6f, 1, fUpB * 0.6f);
            Rot(a, "head", D, 0, 4, 0.4f, 12, 1, 4);
            if (!Flies(r))
            {
                Rot(a, "leg_front", D, 0, 0, 0.4f, 28, 0.8f, 0, 1, 0);
                Rot(a, "leg_back", D, 0, 0, 0.4f, -18, 0.8f, 0, 1, 0);
            }
            Rot(a, "body", D, 0, 4, 0.4f, 8, 1, 4);
        }
        r.Flap(a, D, 2, 40);
        r.Spin(a, D, 10);
    }

    private static void Lose(AUnitRig r)
    {
        const float D = LOSE;
        var k = r.Look;
        float s = r.S;
        var a = r.Data.AddAnimation(AUnitSkeletons.ANI_LOSE, D);
        // A beaten flyer stays in the air, hovering between 35 and 42 percent below its usual
        // height.
        if (Flies(r)) Move(a, "hip", D, 0, 0, -r.FlyHeight * 0.35f, 0.5f, 0, -r.FlyHeight * 0.42f, 1, 0, -r.FlyHeight * 0.35f);
        else Move(a, "hip", D, 0, 0, -0.04f * s, 0.5f, 0, -0.05f * s, 1, 0, -0.04f * s);
        if (k.Body == eModelBody.eQUADRUPED)
        {
            Rot(a, "head", D, 0, -24, 0.5f, -28, 1, -24);
            Rot(a, "tail", D, 0, -50, 0.5f, -45, 1, -50);
            Rot(a, "body", D, 0, -4, 0.5f, -5, 1, -4);
        }
        else
        {
            Rot(a, "body", D, 0, -20, 0.5f, -24, 1, -20);
            Rot(a, "head", D, 0, -18, 0.5f, -24, 1, -18);
            if (k.Body != eModelBody.eCATAPULT)
            {
                // Taking off the rest angle leaves the arms hanging almost straight down, at 4 to
                // 8 degrees, whatever pose the rig holds its weapon in. The catapult is excluded
                // because its front arm is the throwing beam, which only sags a little.
                Rot(a, "arm_front", D, 0, 8 - r.ArmFrontRest, 0.5f, 4 - r.ArmFrontRest, 1, 8 - r.ArmFrontRest);
                Rot(a, "arm_back", D, 0, 4 - r.ArmBackRest, 0.5f, -r.ArmBackRest, 1, 4 - r.ArmBackRest);
                Rot(a, "hand", D, 0, -25, 1, -25);
            }
            else Rot(a, "arm_front", D, 0, 6, 1, 6);
        }
        r.Flap(a, D, 1, 14);
        r.Spin(a, D, 3);
    }
}
