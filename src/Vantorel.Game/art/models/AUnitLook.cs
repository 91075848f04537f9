namespace Vantorel.Game.Art;

/// <summary>How a model is put together: the frame its bones follow.</summary>
public enum eModelBody
{
    eHUMANOID,
    eQUADRUPED,
    eBIRD,
    eDRAGON,
    eRIDER,
    eCOPTER,
    eFAIRY,
    eGHOST,
    eCATAPULT,
}

/// <summary>How a model attacks, which shapes its "attack" animation and where its hit moment falls.</summary>
public enum eAttackStyle
{
    eSWING,
    eTHRUST,
    eBOW,
    eGUN,
    eTHROW,
    eCAST,
    eBITE,
    eCHARGE,
    eBREATH,
    eCATAPULT,
}

/// <summary>
/// The look of one unit model: tribe (its colours and parts), body frame, weapon and attack style, plus the unit's
/// attack period, range and battle scale, which size its attack timing and its collider.
/// </summary>
public sealed record AUnitLook(string Model, int Tribe, eModelBody Body, eAttackStyle Attack, string? Weapon,
    float AttackSpeed, float AttackRange, float Scale, bool Flyer)
{
    /// <summary>Overall size of the rig against a standard soldier.</summary>
    public float Size { get; init; } = 1f;
    public bool Shield { get; init; }
    public string? Wings { get; init; }
    /// <summary>Multiplies the body parts' colours (metal golems, wooden treants, pale ghosts).</summary>
    public System.Numerics.Vector4? PartTint { get; init; }
    /// <summary>Shorter legs for dwarves and gnomes, a bigger head for goblins.</summary>
    public float LegScale { get; init; } = 1f;
    public float HeadScale { get; init; } = 1f;
    /// <summary>A stooped stance (zombies, liches).</summary>
    public float Hunch { get; init; }
    /// <summary>A held object drawn in the hand instead of a weapon (a bomb).</summary>
    public string? HeldSprite { get; init; }

    public string Key => Model.StartsWith("unit_", StringComparison.Ordinal) ? Model[5..] : Model;
    public string TribeName => ArtPalette.Tribes[Math.Clamp(Tribe, 0, ArtPalette.Tribes.Length - 1)];
    public bool IsRanged => AttackRange >= 1.5f;
}
