namespace Vantorel.Server.Battles;

/// <summary>One battle, keyed by a number the matchmaker draws: its seats, the start, the relay and the result.</summary>
public interface IBattleRoomGrain : IGrainWithIntegerKey
{
    /// <summary>Seats the players (one seat: against the computer) and tells each whom it plays.</summary>
    Task OpenAsync(int modeNum, SeatSetup[] seats, int tryCount);

    /// <summary>Seats two friends for a battle that charges and pays nothing.</summary>
    Task OpenFriendlyAsync(SeatSetup[] seats);

    Task ReadyAsync(long accountId);

    /// <summary>A leave on purpose, or a dropped connection.</summary>
    Task LeaveAsync(long accountId, bool dropped);

    /// <summary>Forwards one relay or skill message to the other seat, if the room is playing and the rate allows.</summary>
    Task RelayAsync(long accountId, int packetId, byte[] body);

    Task ReportAsync(long accountId, int winTeamNum, int[] values);

    /// <summary>Shows one emote to the other seat, if the slot is the sender's own, the number is one the game has
    /// and the sender's last emote is old enough.</summary>
    Task EmoteAsync(long accountId, int slot, int emotion);
}
