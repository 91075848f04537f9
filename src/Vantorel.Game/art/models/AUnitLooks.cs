using System.Numerics;

namespace Vantorel.Game.Art;

/// <summary>
/// The look of every unit model the unit table names, and a look made up from a table row for a model this list
/// does not know yet (so a new unit still walks on the field in its tribe's colours).
/// </summary>
public static class AUnitLooks
{
    /// <summary>
    /// These numbers are positions in ArtPalette.Tribes, which AUnitLook.TribeName uses as an
    /// index, so their order has to follow that array. A wrong number raises no error: the unit
    /// just appears in another tribe's colours.
    /// </summary>
    private const int HUMAN = 0, GNOME = 1, GOBLIN = 2, BEAST = 3, SKELETON = 4, ELF = 5, DWARF = 6, ORC = 7, LEGEND = 8, UNDEAD = 9;

    /// <summary>
    /// The tints must stand above All. Static fields are set in the order they are written, so an
    /// entry in All that used a tint declared below it would get a zero vector. The ghost tint's
    /// last value, 0.78, makes the parts partly see-through.
    /// </summary>
    private static readonly Vector4 ms_v4Metal = new(0.78f, 0.82f, 0.9f, 1f);
    private static readonly Vector4 ms_v4Wood = new(0.72f, 0.6f, 0.42f, 1f);
    private static readonly Vector4 ms_v4Ghost = new(0.85f, 0.8f, 1f, 0.78f);

    /// <summary>
    /// After the weapon come attack period, range, scale and the flyer flag. The period also limits
    /// the attack animation to 0.8 of itself, and a range of 1.5 or more counts as ranged.
    /// Properties not set in the braces keep the defaults of AUnitLook, such as 1 for the size and
    /// for the leg and head scales.
    /// </summary>
    public static readonly AUnitLook[] All =
    {
        new("unit_knight", HUMAN, eModelBody.eHUMANOID, eAttackStyle.eSWING, "sword", 1.2f, 0.9f, 1.0f, false) { Shield = true },
        new("unit_musketeer", HUMAN, eModelBody.eHUMANOID, eAttackStyle.eGUN, "gun", 1.6f, 3.4f, 1.0f, false),
        new("unit_paladin", HUMAN, eModelBody.eHUMANOID, eAttackStyle.eSWING, "hammer", 1.4f, 1.0f, 1.15f, false) { Shield = true, Size = 1.08f },
        new("unit_bomber", GNOME, eModelBody.eHUMANOID, eAttackStyle.eTHROW, null, 1.8f, 2.6f, 0.9f, false) { LegScale = 0.72f, HeadScale = 1.1f, HeldSprite = "bullet_bomb" },
        new("unit_gyrocopter", GNOME, eModelBody.eCOPTER, eAttackStyle.eGUN, "gun", 1.0f, 2.2f, 1.0f, true),
        new("unit_steam_golem", GNOME, eModelBody.eHUMANOID, eAttackStyle.eSWING, "hammer", 1.8f, 1.0f, 1.3f, false) { Size = 1.3f, PartTint = ms_v4Metal, LegScale = 0.9f, HeadScale = 0.85f },
        new("unit_goblin_raider", GOBLIN, eModelBody.eHUMANOID, eAttackStyle.eSWING, "dagger", 0.8f, 0.8f, 0.9f, false) { Size = 0.88f, HeadScale = 1.15f, LegScale = 0.85f },
        new("unit_goblin_shaman", GOBLIN, eModelBody.eHUMANOID, eAttackStyle.eCAST, "staff", 1.5f, 2.8f, 0.95f, false) { HeadScale = 1.15f, LegScale = 0.85f, Hunch = 8 },
        new("unit_goblin_catapult", GOBLIN, eModelBody.eCATAPULT, eAttackStyle.eCATAPULT, null, 2.6f, 4.2f, 1.25f, false),
        new("unit_wolf", BEAST, eModelBody.eQUADRUPED, eAttackStyle.eBITE, "claws", 0.9f, 0.8f, 0.95f, false),
        new("unit_giant_eagle", BEAST, eModelBody.eBIRD, eAttackStyle.eBITE, "claws", 1.1f, 0.9f, 1.1f, true) { Wings = "feather" },
        new("unit_mammoth", BEAST, eModelBody.eQUADRUPED, eAttackStyle.eCHARGE, null, 2.0f, 1.0f, 1.4f, false) { Size = 1.45f, PartTint = new Vector4(0.78f, 0.62f, 0.5f, 1f) },
        new("unit_skeleton_warrior", SKELETON, eModelBody.eHUMANOID, eAttackStyle.eSWING, "sword", 1.1f, 0.9f, 1.0f, false) { Shield = true },
        new("unit_skeleton_archer", SKELETON, eModelBody.eHUMANOID, eAttackStyle.eBOW, "bow", 1.3f, 3.2f, 1.0f, false),
        new("unit_bone_dragon", SKELETON, eModelBody.eDRAGON, eAttackStyle.eBREATH, null, 1.8f, 2.4f, 1.35f, true) { Wings = "bat", Size = 1.0f },
        new("unit_elf_archer", ELF, eModelBody.eHUMANOID, eAttackStyle.eBOW, "bow", 1.1f, 3.2f, 1.0f, false) { LegScale = 1.08f },
        new("unit_elf_ranger", ELF, eModelBody.eHUMANOID, eAttackStyle.eBOW, "bow", 1.4f, 4.0f, 1.0f, false) { LegScale = 1.08f, Size = 1.05f, Shield = false, HeadScale = 1.02f },
        new("unit_treant", ELF, eModelBody.eHUMANOID, eAttackStyle.eSWING, "staff", 1.6f, 1.0f, 1.4f, false) { Size = 1.4f, PartTint = ms_v4Wood, Hunch = 6 },
        new("unit_dwarf_axeman", DWARF, eModelBody.eHUMANOID, eAttackStyle.eSWING, "axe", 1.3f, 0.9f, 0.95f, false) { LegScale = 0.68f },
        new("unit_dwarf_cannoneer", DWARF, eModelBody.eHUMANOID, eAttackStyle.eGUN, "gun", 2.2f, 3.6f, 1.05f, false) { LegScale = 0.68f, Size = 1.05f },
        new("unit_rune_guardian", DWARF, eModelBody.eHUMANOID, eAttackStyle.eSWING, "hammer", 1.5f, 1.0f, 1.25f, false) { LegScale = 0.72f, Size = 1.25f, Shield = true },
        new("unit_orc_grunt", ORC, eModelBody.eHUMANOID, eAttackStyle.eSWING, "axe", 1.3f, 0.9f, 1.05f, false) { Size = 1.05f },
        new("unit_orc_spearman", ORC, eModelBody.eHUMANOID, eAttackStyle.eTHROW, "spear", 1.2f, 2.0f, 1.05f, false) { Size = 1.02f },
        new("unit_wyvern_rider", ORC, eModelBody.eRIDER, eAttackStyle.eTHRUST, "spear", 1.3f, 1.0f, 1.3f, true) { Wings = "bat", Size = 1.1f },
        new("unit_pixie", LEGEND, eModelBody.eFAIRY, eAttackStyle.eCAST, "staff", 0.9f, 2.2f, 0.8f, true) { Wings = "fairy", Size = 0.95f, HeadScale = 1.15f },
        new("unit_unicorn", LEGEND, eModelBody.eQUADRUPED, eAttackStyle.eCHARGE, "spear", 1.1f, 0.9f, 1.15f, false) { Size = 1.12f, PartTint = new Vector4(1f, 0.97f, 1f, 1f) },
        new("unit_phoenix", LEGEND, eModelBody.eBIRD, eAttackStyle.eBREATH, "claws", 1.5f, 2.6f, 1.25f, true) { Wings = "feather", PartTint = new Vector4(1f, 0.72f, 0.45f, 1f) },
        new("unit_zombie", UNDEAD, eModelBody.eHUMANOID, eAttackStyle.eSWING, "claws", 1.4f, 0.8f, 1.0f, false) { Hunch = 14 },
        new("unit_banshee", UNDEAD, eModelBody.eGHOST, eAttackStyle.eCAST, null, 1.3f, 2.4f, 1.0f, true) { PartTint = ms_v4Ghost },
        new("unit_lich", UNDEAD, eModelBody.eHUMANOID, eAttackStyle.eCAST, "staff", 2.2f, 3.8f, 1.1f, false) { Hunch = 6, Size = 1.05f },
    };

    /// <summary>
    /// Must name an entry of All, because RegisterAll looks it up and uses the result without a
    /// null check.
    /// </summary>
    public const string FALLBACK_MODEL = "unit_knight";

    public static AUnitLook? Find(string stModel)
    {
        // Compares without regard to case and returns the first match, so a second entry with the
        // same name would never be found.
        foreach (var k in All) if (string.Equals(k.Model, stModel, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    /// <summary>A look for a model only the table knows: its tribe's soldier, archer or flyer.</summary>
    public static AUnitLook FromRow(string stModel, string stTribe, bool bFlyer, float fAttackSpeed, float fRange, float fScale)
    {
        // A negative index for an unknown tribe becomes 0, the human tribe, so the look still has
        // valid colours.
        int iTribe = Math.Max(0, ArtPalette.TribeIndex(stTribe));
        // The same limit as AUnitLook.IsRanged; the two should change together. On the ground, a
        // range of 1.5 gives a bow and 1.4 a sword. In the air, the same ranges give a bird that
        // breathes or one that bites.
        bool bRanged = fRange >= 1.5f;
        if (bFlyer)
            return new AUnitLook(stModel, iTribe, eModelBody.eBIRD, bRanged ? eAttackStyle.eBREATH : eAttackStyle.eBITE, "claws",
                fAttackSpeed, fRange, fScale, true) { Wings = "feather" };
        // Period, range and scale are passed on as they are. AttackTiming later fits the animation
        // to the period: with 0.5 seconds between attacks, the bow's 0.72 is cut to 0.4.
        return new AUnitLook(stModel, iTribe, eModelBody.eHUMANOID, bRanged ? eAttackStyle.eBOW : eAttackStyle.eSWING,
            bRanged ? "bow" : "sword", fAttackSpeed, fRange, fScale, false);
    }
}
