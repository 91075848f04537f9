namespace Vantorel.Game;

/// <summary>Numbers the battle, the board and the shell agree on. Partial: other folders add their own members.</summary>
public static partial class Const
{
    /// <summary>Team t lives on physics layer 8 + t.</summary>
    public const int __LAYER_TEAM0 = 8;
    public const int eMAX_TEAMS = 2;
    public const int eMAX_PLAYERS = 2;
    public const int eMAX_CHAR_PER_TEAMS = 6;
    public const int I_MAX_UNIT_LEVEL = 20;
    public const int I_UNIT_PER_DECK = 5;
    public const int I_AI_TEAM_NO = 1;
}
