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
    /// <summary>A side relayed what its gauge, its skills or its own record could not make: it loses.</summary>
    Forged,
    /// <summary>The reports differ and only one side's record proves its claim: that side's claim holds.</summary>
    VerifiedRecord,
}

/// <summary>What the server found of a side's relays and record in an online battle.</summary>
public enum RecordStanding
{
    /// <summary>No record, or one that proves nothing either way (old client, crash, transient): a bare claim.</summary>
    None,
    /// <summary>The record replays, fits the room, and makes exactly the relays the side sent.</summary>
    Verified,
    /// <summary>The side sent relays its gauge, its skills or its own record cannot make.</summary>
    Forged,
}

/// <summary>Settles a two-player battle from its reports, who left, and whether the wait for reports has ended.</summary>
public static class ResultRules
{
    /// <summary>
    /// Null while the result is still open (a report is missing and the wait is not over). A forger loses (both:
    /// a draw) once the other side reported or the wait is over; a give-up loses; when both reports are in they
    /// settle if they agree, else a side whose record proves its claim against one whose does not wins, else the
    /// side that left loses, else both claiming the win is a draw (logged) as is any other disagreement; one
    /// report settles alone after the wait.
    /// </summary>
    public static Settlement? Settle(PlayReport? report0, PlayReport? report1, bool dropped0, bool dropped1, bool waitOver,
        RecordStanding standing0 = RecordStanding.None, RecordStanding standing1 = RecordStanding.None)
    {
        bool forged0 = standing0 == RecordStanding.Forged, forged1 = standing1 == RecordStanding.Forged;
        if (forged0 || forged1)
        {
            bool heard = forged0 && forged1 ? report0 != null && report1 != null : (forged0 ? report1 : report0) != null;
            if (!heard && !waitOver)
                return null;
            return new Settlement(forged0 && forged1 ? Settlement.Draw : forged0 ? 1 : 0, SettleReason.Forged);
        }

        bool gaveUp0 = report0?.GaveUp ?? false, gaveUp1 = report1?.GaveUp ?? false;
        if (gaveUp0 || gaveUp1)
            return new Settlement(gaveUp0 && gaveUp1 ? Settlement.Draw : gaveUp0 ? 1 : 0, SettleReason.GaveUp);

        if (report0 != null && report1 != null)
        {
            int claim0 = report0.ClaimedWinner, claim1 = report1.ClaimedWinner;
            if (claim0 == claim1)
                return new Settlement(claim0, SettleReason.Agreed);
            bool verified0 = standing0 == RecordStanding.Verified, verified1 = standing1 == RecordStanding.Verified;
            if (verified0 != verified1)
                return new Settlement(verified0 ? claim0 : claim1, SettleReason.VerifiedRecord);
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
