namespace Vantorel.Game;

/// <summary>
/// Where the screens, the board, the network manager and the shell plug into the battle. Each registers itself
/// when it is created and clears its slot when it goes; the battle guards every call, so any of them may be absent.
/// </summary>
public static class ABattleLinks
{
    public static IBattleBoard? Board { get; set; }
    public static IBattleScreen? Screen { get; set; }
    public static IBattleGauges? Gauges { get; set; }
    public static IPraticePanel? Pratice { get; set; }
    public static IPlayReward? Reward { get; set; }
    public static IBattleRelay? Relay { get; set; }
    public static IBattleShell? Shell { get; set; }

    public static void Clear()
    {
        Board = null;
        Screen = null;
        Gauges = null;
        Pratice = null;
        Reward = null;
        Relay = null;
        Shell = null;
    }
}
