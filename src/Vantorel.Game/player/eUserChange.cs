namespace Vantorel.Game;

/// <summary>What part of the account changed; screens redraw only the parts they show.</summary>
[Flags]
public enum eUserChange
{
    None = 0,
    Coins = 1 << 0,
    Rubies = 1 << 1,
    Exp = 1 << 2,
    Grade = 1 << 3,
    Units = 1 << 4,
    Deck = 1 << 5,
    Achieve = 1 << 6,
    Skill = 1 << 7,
    Profile = 1 << 8,
    Stage = 1 << 9,
    All = Coins | Rubies | Exp | Grade | Units | Deck | Achieve | Skill | Profile | Stage,
}
