namespace Vantorel.Server.Battles;

/// <summary>The state of one battle: one or two human seats (a single seat plays the computer), ready, start, the
/// reports and the settlement.</summary>
internal sealed class BattleRoom(BattleMode mode, RoomPlayer[] players)
{
    public BattleMode Mode { get; } = mode;
    public RoomPlayer[] Players { get; } = players;
    public bool VersusComputer => Players.Length == 1;

    /// <summary>When the players were matched: the ready time-out counts from here.</summary>
    public long OpenedMs { get; init; }

    /// <summary>Two friends by code: no fee, no rewards, no trophies, nothing kept for a rebuild.</summary>
    public bool Friendly { get; init; }

    /// <summary>The computer's name as its player was told it ("" for a battle between players).</summary>
    public string ComputerName { get; set; } = "";
    public bool Started { get; set; }
    public long StartedMs { get; set; }

    /// <summary>The seed the play start dealt; a record of this battle must be played on it.</summary>
    public int Seed { get; set; }
    public long? FirstReportMs { get; set; }
    public bool Cancelled { get; set; }
    public Settlement? Settled { get; set; }
    public long SettledMs { get; set; }

    public bool IsOver => Cancelled || Settled != null;

    public RoomPlayer? Seat(long accountId) => Array.Find(Players, p => p.AccountId == accountId);

    public RoomPlayer? Other(RoomPlayer player) => Array.Find(Players, p => p != player);

    public bool AllReady => Players.All(p => p.Ready);

    private static RecordStanding Standing(RoomPlayer p) => p.Forged != null ? RecordStanding.Forged : p.Standing;

    /// <summary>The settlement from the reports so far; against the computer the one report decides at once.</summary>
    public Settlement? TrySettle(bool waitOver)
    {
        if (VersusComputer)
        {
            var report = Players[0].Report;
            if (report == null)
                return waitOver ? new Settlement(1, SettleReason.Dropped) : null;
            return new Settlement(report.ClaimedWinner, report.GaveUp ? SettleReason.GaveUp : SettleReason.Agreed);
        }
        var p0 = Array.Find(Players, p => p.Slot == 0)!;
        var p1 = Array.Find(Players, p => p.Slot == 1)!;
        return ResultRules.Settle(p0.Report, p1.Report, p0.Dropped, p1.Dropped, waitOver, Standing(p0), Standing(p1));
    }
}
