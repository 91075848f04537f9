/*
 * Turns a unit's look into a finished rig in one pass: a mirrored root and shadow, one body frame
 * chosen by the look's body kind, the hit point, then the animations. The frame methods share a
 * single AUnitRig, writing its measures first, then its bones with parents ahead of children, then
 * its pictures. Attach hands out a rising draw order, so the sequence of Attach calls is the
 * back-to-front layering, and moving one changes what covers what. Frames reuse bone names such as
 * "hip", "body", "head", "arm_front" and "hand" even where the body has no such limb, so that
 * poses keyed by name find something to move.
 */
using System.Numerics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game.Art;

/// <summary>
/// Builds the skeleton of a unit model from its look: bones "root", "hip", "body", "head", arms, legs, "hand",
/// "weapon" (the point of the weapon, where shots leave), "hit" (where its blows land), "EffectPoint" for flyers
/// (the middle of the flying body), and the animations the fighting unit plays.
/// </summary>
public static class AUnitSkeletons
{
    public const string ANI_IDLE = "idle";
    public const string ANI_WALK = "walk";
    public const string ANI_ATTACK = "attack";
    public const string ANI_SKILL = "skill";
    public const string ANI_DIE = "die";
    public const string ANI_WIN = "win";
    public const string ANI_LOSE = "lose";
    /// <summary>
    /// The AUnitRig constructor registers this event on the skeleton data, so it exists before any
    /// animation is added.
    /// </summary>
    public const string EVENT_ATTACK = "Attpoint";
    /// <summary>
    /// Names the attachment, not its picture, which is "fx_shadow".
    /// </summary>
    public const string SHADOW = "shadow";

    /// <summary>
    /// Holds the same strings as the constants above, so a new animation name has to be entered
    /// here as well. Only the reference is readonly: callers share this one array and its elements
    /// can still be overwritten.
    /// </summary>
    public static readonly string[] AnimationNames = { ANI_IDLE, ANI_WALK, ANI_ATTACK, ANI_SKILL, ANI_DIE, ANI_WIN, ANI_LOSE };

    /// <summary>
    /// Keeps only the skeleton data. A caller that also needs the measures, the Fading list or the
    /// Sprites set has to use BuildRig, and each call builds a new rig.
    /// </summary>
    public static SkeletonData Build(AUnitLook kLook) => BuildRig(kLook).Data;

    public static AUnitRig BuildRig(AUnitLook kLook)
    {
        AModelArt.Register();
        var r = new AUnitRig(kLook);
        // The x scale of -1 flips everything below the root, so the frames can be written with +x
        // as forward while the unit faces its own -x. A bone at x = 0.45 under the root ends up at
        // -0.45.
        r.Bone("root", null, 0, 0, 0, -1, 1);
        // Attached first, so it gets order 0 and lies behind the parts. Its width factor is 1.6,
        // or 1.6 * 1.4 = 2.24 under a four-legged body. It leaves bFades at its default, so it
        // joins the Fading list with the other parts.
        r.Attach(SHADOW, "root", "fx_shadow", 0.22f * r.S, 0, null, new Vector2(0, 0.02f), 1.6f * (kLook.Body == eModelBody.eQUADRUPED ? 1.4f : 1f));
        switch (kLook.Body)
        {
            case eModelBody.eQUADRUPED: Quadruped(r); break;
            case eModelBody.eBIRD:
            case eModelBody.eDRAGON: Bird(r); break;
            case eModelBody.eRIDER: Rider(r); break;
            case eModelBody.eCOPTER: Copter(r); break;
            case eModelBody.eCATAPULT: Catapult(r); break;
            case eModelBody.eGHOST: Ghost(r); break;
            // Any body kind without a case of its own becomes a humanoid. Only the fairy gets a
            // flight height, 0.75 of the rig's size; the rest stand on the ground with 0.
            default: Humanoid(r, kLook.Body == eModelBody.eFAIRY ? 0.75f : 0f); break;
        }
        // where a blow lands: at the front of whatever stands before the unit, at chest height
        float fReach = kLook.IsRanged ? 0.45f * r.S : Math.Clamp(kLook.AttackRange * 0.9f / (0.7f * kLook.Scale), 0.45f, 1.4f);
        // Needs the measures the frame has just set, so it must follow the switch. At size 1 a
        // bird flagged as a flyer gives 0.85 * 0.75 + 0.2 = 0.8375, while a ground humanoid with
        // LegScale 1 gives 0.3168 + 0.16 = 0.4768.
        float fHitY = kLook.Flyer ? r.FlyHeight * 0.75f + 0.2f * r.S : r.HipY + r.TorsoTop * 0.5f;
        // For melee the reach is divided by Scale and then clamped: at Scale 1 a range of 0.7
        // gives 0.9, and a range of 2 gives about 2.57, cut to 1.4. The height never drops below
        // 0.2.
        r.Bone("hit", "root", fReach, Math.Max(0.2f, fHitY));
        // Comes last because the keying helpers on AUnitRig skip a bone or attachment they cannot
        // find: one added after this call would silently get no keys from them.
        AUnitAnimations.AddAll(r);
        return r;
    }

    // ---- frames -------------------------------------------------------------------------

    /// <summary>Weapon picture, its height, its turn in the hand, and the point of the weapon in the hand's space.</summary>
    private static (string Sprite, float Height, float Rotation, Vector2 Tip) WeaponIn(string stWeapon, float s)
    {
        // Heights are for a rig of size 1, and the factor s at the end scales whichever arm was
        // chosen. An unlisted weapon gets 0.34.
        float h = stWeapon switch
        {
            "sword" => 0.5f, "spear" => 0.85f, "bow" => 0.5f, "staff" => 0.66f, "axe" => 0.44f, "hammer" => 0.5f,
            "claws" => 0.14f, "gun" => 0.16f, "dagger" => 0.26f, _ => 0.34f,
        } * s;
        // Degrees. Sword, axe and hammer have no entry here and share the -35 fallback with
        // unlisted weapons.
        float fRot = stWeapon switch { "spear" => -80, "bow" => 0, "staff" => -8, "claws" => -70, "gun" => -80, "dagger" => -95, _ => -35 };
        var sprite = "parts/weapon_" + stWeapon;
        var (iW, iH, px, py) = AModelKit.SpriteBox(sprite);
        // Width follows from the picture's proportions: 50 by 100 at height 0.5 gives 0.25.
        // Multiplying by the float h first keeps the division from being a whole-number one.
        float w = h * iW / iH;
        // the point: the far end along the picture's length (up for blades and staffs, along x for guns and claws)
        var v2Tip = iW > iH ? new Vector2((1 - px) * w, 0) : new Vector2(0, (1 - py) * h);
        // Replaces the far end with a point just ahead of the grip, because a bow's shots do not
        // leave from the tip of its limb.
        if (stWeapon == "bow") v2Tip = new Vector2(0.03f * s, 0);
        // The picture is turned by fRot when it is attached, so its point must be turned by the
        // same angle to stay on it. For a spear at s = 1 with py = 0, (0, 0.85) turned by -80
        // degrees becomes about (0.84, 0.15), which is forward of the hand.
        float r = fRot * MathF.PI / 180f, c = MathF.Cos(r), sn = MathF.Sin(r);
        return (sprite, h, fRot, new Vector2(v2Tip.X * c - v2Tip.Y * sn, v2Tip.X * sn + v2Tip.Y * c));
    }

    private static void Humanoid(AUnitRig r, float fFly)
    {
        var k = r.Look;
        float s = r.S;
        float fLeg = 0.36f * s * k.LegScale;
        float fTorso = 0.5f * s;
        r.FlyHeight = fFly * s;
        // The hip sits at 88% of the leg picture's height, plus any flight height. At size 1 and
        // LegScale 1 that is 0.3168 on the ground and 1.0668 for a fairy.
        r.HipY = fLeg * 0.88f + r.FlyHeight;
        r.TorsoTop = fTorso * 0.64f;
        r.ArmLen = 0.25f * s;
        r.BodyRest = -k.Hunch;
        (r.ArmFrontRest, r.ArmBackRest) = k.Attack switch
        {
            eAttackStyle.eGUN => (80f, 55f),
            eAttackStyle.eBOW => (82f, 70f),
            eAttackStyle.eCAST => (35f, -10f),
            eAttackStyle.eTHROW => (25f, -15f),
            _ => (28f, -12f),
        };
        // Must follow the switch, since claws override the rest angles of whichever attack style
        // was picked.
        if (k.Weapon == "claws") (r.ArmFrontRest, r.ArmBackRest) = (70f, 60f);

        r.Bone("hip", "root", 0, r.HipY);
        r.Bone("leg_back", "hip", -0.04f * s, 0.01f);
        r.Bone("leg_front", "hip", 0.04f * s, 0);
        r.Bone("body", "hip", 0, 0, r.BodyRest);
        // The head turns back 60% of the hunch it inherits from the body. With Hunch 20 the body
        // leans -20, the head adds 12, and the head ends at -8.
        r.Bone("head", "body", 0.02f * s, r.TorsoTop - 0.03f * s, k.Hunch * 0.6f);
        r.Bone("arm_back", "body", -0.02f * s, r.TorsoTop * 0.84f, r.ArmBackRest);
        r.Bone("hand_back", "arm_back", 0, -r.ArmLen);
        r.Bone("arm_front", "body", 0.03f * s, r.TorsoTop * 0.84f, r.ArmFrontRest);
        // An arm hangs along -y at angle 0, so its rest angle swings the hand forward: 80 degrees
        // with length 0.25 puts the hand at about (0.25, -0.04) from the shoulder.
        r.Bone("hand", "arm_front", 0, -r.ArmLen);
        // Only a flying frame has wing bones, so a look that names Wings relies on fFly being
        // above 0 here. Flap checks for these bones and leaves wingless frames alone.
        if (fFly > 0)
        {
            r.Bone("wing_back", "body", -0.05f * s, r.TorsoTop * 0.7f, 10);
            r.Bone("wing_front", "body", -0.03f * s, r.TorsoTop * 0.75f, -5);
            r.Bone("EffectPoint", "body", 0, r.TorsoTop * 0.45f);
        }

        // The far limbs are darkened and attached before the torso, which sets them back behind
        // it. Tint scales colour only and leaves alpha as it was.
        var v4Far = r.Tint(0.78f);
        if (k.Wings != null) r.Attach("wing_back", "wing_back", "parts/wings_" + k.Wings, 0.5f * s, 115, r.Tint(0.85f));
        r.Attach("arm_back", "arm_back", r.Part("arm"), 0.3f * s, 0, v4Far);
        r.Attach("leg_back", "leg_back", r.Part("leg"), fLeg, 0, v4Far);
        r.Attach("leg_front", "leg_front", r.Part("leg"), fLeg, 0, r.Tint());
        r.Attach("body", "body", r.Part("torso"), fTorso, 0, r.Tint());
        // the shield rides on the far arm but reads best over the chest
        if (k.Shield) r.Attach("shield", "hand_back", "parts/weapon_shield", 0.36f * s, 0, null, new Vector2(0.04f * s, 0.02f * s));
        r.Attach("head", "head", r.Part("head"), 0.46f * s * k.HeadScale, 0, r.Tint());
        // Placed between the head and the front arm, so the weapon covers the face but the arm
        // covers the grip.
        AddHeld(r, s);
        r.Attach("arm_front", "arm_front", r.Part("arm"), 0.3f * s, 0, r.Tint());
        if (k.Wings != null) r.Attach("wing_front", "wing_front", "parts/wings_" + k.Wings, 0.5f * s, 100, r.Tint());
    }

    /// <summary>The weapon (or thrown object) in the front hand, with the "weapon" bone at its point.</summary>
    private static void AddHeld(AUnitRig r, float s)
    {
        var k = r.Look;
        // A held sprite wins over a weapon. Each of the three paths adds a "weapon" bone, so shots
        // have a starting point even from an empty hand. Size comes in as s rather than from the
        // rig, which lets the rider pass a smaller one.
        if (k.HeldSprite != null)
        {
            r.Attach("weapon", "hand", k.HeldSprite, 0.2f * s, 0);
            r.Bone("weapon", "hand", 0, 0);
            return;
        }
        if (k.Weapon == null)
        {
            r.Bone("weapon", "hand", 0.05f * s, 0);
            return;
        }
        var (stSprite, h, fRot, v2Tip) = WeaponIn(k.Weapon, s);
        r.Attach("weapon", "hand", stSprite, h, fRot, null, default, 1f);
        r.Bone("weapon", "hand", v2Tip.X, v2Tip.Y);
    }

    private static void Quadruped(AUnitRig r)
    {
        var k = r.Look;
        float s = r.S;
        float fLeg = 0.3f * s;
        float L = 0.62f * s;
        r.HipY = fLeg * 0.9f;
        r.TorsoTop = 0.2f * s;
        r.ArmLen = 0;
        r.Bone("hip", "root", 0, r.HipY);
        r.Bone("body", "hip", 0, 0.02f * s);
        r.Bone("leg_back_far", "body", -0.2f * s, -0.02f * s);
        r.Bone("leg_front_far", "body", 0.2f * s, -0.02f * s);
        r.Bone("tail", "body", -0.32f * s, 0.1f * s, 125);
        r.Bone("leg_back", "body", -0.24f * s, -0.04f * s);
        r.Bone("leg_front", "body", 0.16f * s, -0.04f * s);
        r.Bone("head", "body", 0.32f * s, 0.1f * s, -8);
        // The beast has no arms, so these bones sit on the head with no length between them. Keys
        // for an arm swing then move the mammoth's trunk, which hangs on "arm_front".
        r.Bone("arm_front", "head", 0.16f * s, 0.02f * s);
        r.Bone("hand", "arm_front", 0, 0);
        r.Bone("weapon", "head", 0.22f * s, 0.05f * s);

        var v4Far = r.Tint(0.72f);
        r.Attach("tail", "tail", r.Part("arm"), 0.3f * s, 0, r.Tint(0.9f));
        r.Attach("leg_back_far", "leg_back_far", r.Part("leg"), fLeg, 0, v4Far);
        r.Attach("leg_front_far", "leg_front_far", r.Part("leg"), fLeg, 0, v4Far);
        // the torso laid on its side makes the barrel of the beast
        r.Attach("body", "body", r.Part("torso"), L, -90, r.Tint(), new Vector2(-0.36f * L, 0.02f * s), 0.78f);
        r.Attach("leg_back", "leg_back", r.Part("leg"), fLeg, 0, r.Tint());
        r.Attach("leg_front", "leg_front", r.Part("leg"), fLeg, 0, r.Tint());
        if (k.Model == "unit_mammoth")
        {
            // Attached before the head, which hides the root of the trunk; the unicorn's horn
            // comes after the head and shows in front of it.
            r.Attach("trunk", "arm_front", r.Part("arm"), 0.34f * s, 20, r.Tint(0.95f));
            r.Attach("tusk", "head", "parts/weapon_dagger", 0.26f * s, -115, AModelKit.Rgba(255, 250, 235), new Vector2(0.1f * s, -0.05f * s));
        }
        r.Attach("head", "head", r.Part("head"), 0.42f * s, 0, r.Tint());
        if (k.Model == "unit_unicorn")
            r.Attach("horn", "head", "parts/weapon_spear", 0.32f * s, -55, AModelKit.Rgba(255, 215, 90), new Vector2(0.08f * s, 0.2f * s));
    }

    private static void Bird(AUnitRig r)
    {
        var k = r.Look;
        float s = r.S;
        bool bDragon = k.Body == eModelBody.eDRAGON;
        r.FlyHeight = (bDragon ? 0.72f : 0.85f) * s;
        r.HipY = r.FlyHeight;
        r.TorsoTop = 0.25f * s;
        r.Bone("hip", "root", 0, r.HipY);
        r.Bone("body", "hip", 0, 0);
        r.Bone("wing_back", "body", 0.02f * s, 0.12f * s, 8);
        r.Bone("tail", "body", -0.2f * s, -0.02f * s, 110);
        r.Bone("leg_back", "body", -0.04f * s, -0.1f * s, 20);
        r.Bone("leg_front", "body", 0.04f * s, -0.1f * s, 30);
        r.Bone("head", "body", 0.24f * s, 0.12f * s, -5);
        r.Bone("wing_front", "body", 0.0f, 0.12f * s, -4);
        // Hangs the arm and hand below the front leg, so a strike keyed on the arm swings the
        // talons attached to the hand.
        r.Bone("arm_front", "leg_front", 0, -0.2f * s);
        r.Bone("hand", "arm_front", 0, 0);
        r.Bone("EffectPoint", "body", 0, 0.02f * s);
        // Breath leaves from the head; other attack styles strike from the talons.
        r.Bone("weapon", k.Attack == eAttackStyle.eBREATH ? "head" : "hand", k.Attack == eAttackStyle.eBREATH ? 0.22f * s : 0.06f * s, 0.04f * s);

        var stWing = "parts/wings_" + (k.Wings ?? "feather");
        float fWing = (bDragon ? 0.56f : 0.62f) * s;
        r.Attach("wing_back", "wing_back", stWing, fWing, 100, r.Tint(0.75f));
        r.Attach("tail", "tail", bDragon ? r.Part("arm") : "parts/wings_" + (k.Wings ?? "feather"), bDragon ? 0.42f * s : 0.3f * s, bDragon ? 0 : 95, r.Tint(0.9f));
        r.Attach("leg_back", "leg_back", r.Part("leg"), 0.22f * s, 0, r.Tint(0.75f));
        r.Attach("leg_front", "leg_front", r.Part("leg"), 0.22f * s, 0, r.Tint());
        r.Attach("talons", "hand", "parts/weapon_claws", 0.1f * s, -60, r.Tint());
        r.Attach("body", "body", r.Part("torso"), 0.5f * s, -75, r.Tint(), new Vector2(-0.12f * s, -0.02f * s), 0.9f);
        r.Attach("head", "head", r.Part("head"), 0.42f * s, 0, r.Tint());
        r.Attach("wing_front", "wing_front", stWing, fWing, 85, r.Tint());
    }

    private static void Rider(AUnitRig r)
    {
        var k = r.Look;
        float s = r.S;
        var v4Mount = new Vector4(0.55f, 0.8f, 0.5f, 1f);
        r.FlyHeight = 0.8f * s;
        r.HipY = r.FlyHeight;
        r.TorsoTop = 0.26f * s;
        r.ArmLen = 0.2f * s;
        r.ArmFrontRest = 70;
        r.ArmBackRest = 20;
        r.Bone("hip", "root", 0, r.HipY);
        r.Bone("body", "hip", 0, 0);
        r.Bone("wing_back", "body", 0.02f * s, 0.1f * s, 8);
        r.Bone("tail", "body", -0.28f * s, 0, 105);
        r.Bone("mount_head", "body", 0.3f * s, 0.1f * s, -10);
        // "body" is the mount in this frame. The rider has a bone of its own carrying head and
        // arms, so it follows the mount yet can also be posed alone.
        r.Bone("rider", "body", -0.04f * s, 0.1f * s);
        r.Bone("head", "rider", 0.01f * s, r.TorsoTop * 0.9f);
        r.Bone("arm_back", "rider", -0.02f * s, r.TorsoTop * 0.8f, r.ArmBackRest);
        r.Bone("arm_front", "rider", 0.03f * s, r.TorsoTop * 0.8f, r.ArmFrontRest);
        r.Bone("hand", "arm_front", 0, -r.ArmLen);
        r.Bone("leg_front", "body", 0.12f * s, -0.12f * s, 25);
        r.Bone("leg_back", "body", -0.14f * s, -0.12f * s, 35);
        r.Bone("wing_front", "body", 0, 0.1f * s, -4);
        r.Bone("EffectPoint", "body", 0, 0.05f * s);

        r.Attach("wing_back", "wing_back", "parts/wings_bat", 0.52f * s, 100, r.Tint(0.75f) * v4Mount);
        r.Attach("tail", "tail", "parts/beast_arm", 0.4f * s, 0, v4Mount);
        // Multiplying by 0.85 darkens the colour but also takes alpha from 1 to 0.85; the added
        // 0.15 brings it back to 1.
        r.Attach("leg_back", "leg_back", "parts/beast_leg", 0.22f * s, 0, v4Mount * 0.85f + new Vector4(0, 0, 0, 0.15f));
        r.Attach("arm_back", "arm_back", r.Part("arm"), 0.25f * s, 0, r.Tint(0.78f));
        r.Attach("rider_body", "rider", r.Part("torso"), 0.36f * s, 0, r.Tint());
        r.Attach("body", "body", "parts/beast_torso", 0.52f * s, -90, v4Mount, new Vector2(-0.2f * s, 0), 0.8f);
        r.Attach("leg_front", "leg_front", "parts/beast_leg", 0.22f * s, 0, v4Mount);
        r.Attach("mount_head", "mount_head", "parts/beast_head", 0.36f * s, 0, v4Mount);
        r.Attach("head", "head", r.Part("head"), 0.36f * s, 0, r.Tint());
        AddHeld(r, s * 0.85f);
        r.Attach("arm_front", "arm_front", r.Part("arm"), 0.25f * s, 0, r.Tint());
        r.Attach("wing_front", "wing_front", "parts/wings_bat", 0.52f * s, 85, v4Mount);
    }

    private static void Copter(AUnitRig r)
    {
        float s = r.S;
        r.FlyHeight = 0.8f * s;
        r.HipY = r.FlyHeight;
        r.TorsoTop = 0.3f * s;
        r.ArmLen = 0.18f * s;
        r.ArmFrontRest = 80;
        r.Bone("hip", "root", 0, r.HipY);
        r.Bone("body", "hip", 0, 0);
        r.Bone("pilot", "body", -0.02f * s, 0.02f * s);
        r.Bone("head", "pilot", 0.02f * s, 0.22f * s);
        r.Bone("mast", "body", 0, 0.2f * s);
        // The blade has its own bone because Spin squeezes that bone's x scale down to 0.12. The
        // hub is attached to the mast at the same height instead, so it keeps its shape.
        r.Bone("rotor", "mast", 0, 0.3f * s);
        r.Bone("tail", "body", -0.2f * s, 0.02f * s, 95);
        r.Bone("arm_front", "body", 0.14f * s, 0.0f, r.ArmFrontRest);
        r.Bone("hand", "arm_front", 0, -r.ArmLen);
        r.Bone("EffectPoint", "body", 0, 0.05f * s);

        r.Attach("tail", "tail", AModelArt.BEAM, 0.08f * s, 90, null, default, 1f);
        r.Attach("mast", "mast", AModelArt.BEAM, 0.06f * s, 90, null, new Vector2(0, 0.15f * s));
        r.Attach("pilot", "pilot", r.Part("torso"), 0.34f * s, 0, r.Tint());
        r.Attach("head", "head", r.Part("head"), 0.36f * s, 0, r.Tint());
        // the cockpit: a round shield as the hull, the pilot peeking over it
        r.Attach("body", "body", "parts/weapon_shield", 0.4f * s, -90, AModelKit.Rgba(255, 190, 120));
        AddHeld(r, s);
        r.Attach("rotor", "rotor", AModelArt.ROTOR, 0.05f * s, 0, null, default, 1f);
        r.Attach("hub", "mast", "parts/model_wheel", 0.1f * s, 0, null, new Vector2(0, 0.3f * s));
    }

    private static void Ghost(AUnitRig r)
    {
        float s = r.S;
        r.FlyHeight = 0.6f * s;
        r.HipY = r.FlyHeight + 0.1f * s;
        r.TorsoTop = 0.32f * s;
        r.ArmLen = 0.24f * s;
        r.ArmFrontRest = 55;
        r.ArmBackRest = 40;
        r.Bone("hip", "root", 0, r.HipY);
        // Hung from the hip rather than the body, so turning the body does not drag the tail
        // along. The 180 degree turn makes an upside-down torso picture serve as the wisp.
        r.Bone("tail", "hip", -0.04f * s, 0.02f * s, 180);
        r.Bone("body", "hip", 0, 0, -8);
        r.Bone("head", "body", 0.02f * s, r.TorsoTop - 0.02f * s, 4);
        r.Bone("arm_back", "body", -0.02f * s, r.TorsoTop * 0.84f, r.ArmBackRest);
        r.Bone("arm_front", "body", 0.03f * s, r.TorsoTop * 0.84f, r.ArmFrontRest);
        r.Bone("hand", "arm_front", 0, -r.ArmLen);
        r.Bone("weapon", "hand", 0.04f * s, 0);
        r.Bone("EffectPoint", "body", 0, r.TorsoTop * 0.45f);

        var v4Wisp = r.Tint(0.9f);
        // Tint leaves alpha untouched, so the wisp's transparency is set here by hand.
        v4Wisp.W *= 0.6f;
        r.Attach("tail", "tail", r.Part("torso"), 0.5f * s, 0, v4Wisp, default, 0.7f);
        r.Attach("arm_back", "arm_back", r.Part("arm"), 0.3f * s, 0, r.Tint(0.78f));
        r.Attach("body", "body", r.Part("torso"), 0.5f * s, 0, r.Tint());
        r.Attach("head", "head", r.Part("head"), 0.46f * s, 0, r.Tint());
        r.Attach("arm_front", "arm_front", r.Part("arm"), 0.3f * s, 0, r.Tint());
    }

    private static void Catapult(AUnitRig r)
    {
        float s = r.S;
        r.HipY = 0.2f * s;
        r.TorsoTop = 0.4f * s;
        r.ArmLen = 0.55f * s;
        r.ArmFrontRest = 160;
        r.Bone("hip", "root", 0, r.HipY);
        r.Bone("body", "hip", 0, 0);
        // The crew stands on the hip, not on the body, so keys that rock the machine's body leave
        // it still.
        r.Bone("crew", "hip", -0.42f * s, -0.04f * s);
        r.Bone("head", "crew", 0.02f * s, 0.26f * s);
        r.Bone("arm_back", "crew", 0.02f * s, 0.22f * s, 60);
        r.Bone("leg_back", "crew", -0.03f * s, 0);
        r.Bone("leg_front", "crew", 0.03f * s, 0);
        r.Bone("wheel_back", "body", -0.26f * s, -0.06f * s);
        r.Bone("wheel_front", "body", 0.26f * s, -0.06f * s);
        r.Bone("post", "body", 0.08f * s, 0.04f * s);
        // the throwing arm lies back at rest and swings over the post
        r.Bone("arm_front", "post", 0, 0.28f * s, r.ArmFrontRest);
        // Unlike the other frames' arms, this one runs along +x. At 160 degrees a length of 0.55
        // puts the hand at about (-0.52, 0.19) from the pivot: behind the post and slightly
        // raised.
        r.Bone("hand", "arm_front", r.ArmLen, 0);
        r.Bone("weapon", "hand", 0, 0.06f * s);

        r.Attach("leg_back", "leg_back", r.Part("leg"), 0.22f * s, 0, r.Tint(0.78f));
        r.Attach("leg_front", "leg_front", r.Part("leg"), 0.22f * s, 0, r.Tint());
        r.Attach("crew_body", "crew", r.Part("torso"), 0.34f * s, 0, r.Tint(), new Vector2(0, 0.15f * s));
        r.Attach("head", "head", r.Part("head"), 0.36f * s, 0, r.Tint());
        r.Attach("arm_back", "arm_back", r.Part("arm"), 0.22f * s, 0, r.Tint());
        r.Attach("post", "post", AModelArt.BEAM, 0.07f * s, 90, null, new Vector2(0, 0.15f * s), 1.1f);
        // Shifted by half the arm's length to lie between the pivot and the hand.
        r.Attach("arm_beam", "arm_front", AModelArt.BEAM, 0.07f * s, 0, null, new Vector2(r.ArmLen * 0.5f, 0), 1.6f);
        r.Attach("weapon", "hand", "bullet_rock", 0.16f * s);
        r.Attach("body", "body", AModelArt.BEAM, 0.1f * s, 0, null, default, 1.55f);
        r.Attach("wheel_back", "wheel_back", AModelArt.WHEEL, 0.26f * s);
        r.Attach("wheel_front", "wheel_front", AModelArt.WHEEL, 0.26f * s);
    }
}
