namespace Vantorel.Server.Battles;

/// <summary>What one client said about the end of its battle, in room slots.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayReport([property: Id(0)] int Slot, [property: Id(1)] int WinTeamNum, [property: Id(2)] int Perfect,
    [property: Id(3)] IReadOnlyList<int> Combos)
{
    public const int GiveUpByChoice = -888;
    public const int GiveUpBeforeStart = -999;

    public bool GaveUp => Perfect <= GiveUpByChoice;

    /// <summary>The slot this report says won, or <see cref="Settlement.Draw"/>: the client counts itself team 0.</summary>
    public int ClaimedWinner => GaveUp ? 1 - Slot : WinTeamNum switch
    {
        0 => Slot,
        1 => 1 - Slot,
        _ => Settlement.Draw,
    };
}

/// <summary>How a battle ended: the winning slot or a draw, and why.</summary>
public sealed record Settlement(int WinnerSlot, SettleReason Reason)
{
    public const int Draw = -1;

    public bool IsDraw => WinnerSlot == Draw;
}

public enum SettleReason
{
    Agreed,
    GaveUp,
    Dropped,
    /// <summary>Both claimed the win: a draw, and logged.</summary>
    BothClaimedWin,
    /// <summary>The reports differ in another way; neither side left, so neither is favoured.</summary>
    Disagreed,
    /// <summary>One report and a silent opponent past the time-out: the report decides.</summary>
    SilentOpponent,
    NoReports,
    /// <summary>Settled before the room's node died, read back from the store by the rebuilt room.</summary>
    Restored,
}

/// <summary>Settles a two-player battle from its reports, who left, and whether the wait for reports has ended.</summary>
public static class ResultRules
{
    /// <summary>
    /// Null while the result is still open (a report is missing and the wait is not over). A give-up loses; when
    /// both reports are in they settle if they agree, else the side that left loses, else both claiming the win
    /// is a draw (logged) as is any other disagreement; one report settles alone after the wait.
    /// </summary>
    public static Settlement? Settle(PlayReport? report0, PlayReport? report1, bool dropped0, bool dropped1, bool waitOver)
    {
        bool gaveUp0 = report0?.GaveUp ?? false, gaveUp1 = report1?.GaveUp ?? false;
        if (gaveUp0 || gaveUp1)
            return new Settlement(gaveUp0 && gaveUp1 ? Settlement.Draw : gaveUp0 ? 1 : 0, SettleReason.GaveUp);

        if (report0 != null && report1 != null)
        {
            int claim0 = report0.ClaimedWinner, claim1 = report1.ClaimedWinner;
            if (claim0 == claim1)
                return new Settlement(claim0, SettleReason.Agreed);
            if (dropped0 != dropped1)
                return new Settlement(dropped0 ? 1 : 0, SettleReason.Dropped);
            return new Settlement(Settlement.Draw, claim0 == 0 && claim1 == 1 ? SettleReason.BothClaimedWin : SettleReason.Disagreed);
        }

        if (!waitOver)
            return null;
        if (report0 != null || report1 != null)
            return new Settlement((report0 ?? report1)!.ClaimedWinner, SettleReason.SilentOpponent);
        if (dropped0 != dropped1)
            return new Settlement(dropped0 ? 1 : 0, SettleReason.Dropped);
        return new Settlement(Settlement.Draw, SettleReason.NoReports);
    }
}
