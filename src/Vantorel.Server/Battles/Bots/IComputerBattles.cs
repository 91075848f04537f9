using Packet;

namespace Vantorel.Server.Battles.Bots;

/// <summary>
/// Plays a bot's battle against the computer on the game's own battle code, headless, so that a bot without a
/// board has a true record to show: the server replays it and pays what it shows, as for any player.
/// </summary>
public interface IComputerBattles
{
    /// <summary>The battle of battle mode <paramref name="modeNum"/> on the dealt <paramref name="seed"/> with the
    /// account's deck <paramref name="deck"/>; null when it could not be played.</summary>
    Task<PlayedBattle?> PlayAsync(int seed, int modeNum, int playSeconds, tagUserData account, int deck, CancellationToken ct);
}

/// <summary>A battle's encoded record, its winner (0 the own side, 1 the computer, 2 a draw), its combo counters as a
/// play result sends them, and the game seconds it took after the play start.</summary>
public sealed record PlayedBattle(byte[] Record, int WinTeam, int[] Combos, double PlayedSeconds);
