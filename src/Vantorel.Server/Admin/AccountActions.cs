/*
 * Carries out operators' grants, takes, bans, unbans and renames. Each public method checks its
 * input first, then does its reads and writes in one store transaction whose callback returns the
 * ActionResult, so change and audit entry are committed together. Refusals come back as results
 * with a message for the operator rather than as exceptions. Only after a successful write is the
 * account's grain called, because it has to find the new data already stored.
 */
using Vantorel.Core.Tables;
using Vantorel.Server.Economy;
using Vantorel.Server.Grains;
using Vantorel.Server.Handlers;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Admin;

/// <summary>What an operator grants or takes.</summary>
public enum GrantItem
{
    Coins,
    BonusRubies,
    RealRubies,
    Cards,
}

/// <summary>An action's outcome for the page: done, or why not (nothing changed then).</summary>
public sealed record ActionResult(bool Done, string Message);

/// <summary>
/// The changes operators make to players' accounts, each in one store transaction with its ledger rows (the
/// ledger reason names the operator and the why, so the ledger audit stays clean) and its audit entry; the
/// account's grain is told, so its next request reads the change.
/// </summary>
public sealed class AccountActions(ServerContext context, IGrainFactory grains)
{
    public const int MaxReasonLength = 200;
    /// <summary>
    /// Also well inside the range of int, which the card count is cast to.
    /// </summary>
    public const int MaxAmount = 1_000_000_000;

    /// <summary>
    /// Null means the reason is acceptable. The length is counted before trimming, so surrounding
    /// spaces count toward the limit although they are not stored.
    /// </summary>
    public static string? CheckReason(string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? "a reason is required" : reason.Length > MaxReasonLength ? $"the reason is over {MaxReasonLength} characters" : null;

    private static string LedgerReason(string admin, string reason) => $"admin {admin}: {reason.Trim()}";

    /// <summary>
    /// One method serves both directions: amount is always positive and take decides the sign.
    /// </summary>
    public async Task<ActionResult> GrantAsync(string admin, long accountId, GrantItem item, long amount, string unitKey, string reason, bool take)
    {
        if (CheckReason(reason) is { } problem)
            return new ActionResult(false, problem);
        // Zero and negative amounts are refused, since a negative grant would lower a balance
        // without passing the guard that takes go through.
        if (amount is <= 0 or > MaxAmount)
            return new ActionResult(false, $"the amount must be from 1 to {MaxAmount:N0}");
        // IsUnit compares lower-case keys and the card rows are addressed by this same string, so
        // it is normalised before both. It is trimmed for currencies too, so it must not be null
        // even where it goes unused.
        unitKey = unitKey.Trim().ToLowerInvariant();
        if (item == GrantItem.Cards && !IsUnit(unitKey))
            return new ActionResult(false, $"there is no unit '{unitKey}'");
        string what = item == GrantItem.Cards ? $"{amount:N0} cards of {unitKey}" : $"{amount:N0} {ItemName(item)}";
        var outcome = await context.Store.WriteAsync(context.NowMs, $"admin-{Guid.NewGuid():N}", tx =>
        {
            // Checked up front because a guarded UPDATE matches no row both for a missing account
            // and for too low a balance; this keeps the two messages apart.
            if (!Exists(tx, accountId))
                return new ActionResult(false, $"account #{accountId} does not exist");
            string ledger = LedgerReason(admin, reason);
            long after;
            if (item == GrantItem.Cards)
            {
                // All branches must set after to the holding that results, since the audit entry
                // and the operator's message both quote it.
                if (!take)
                    after = Cards.Add(tx, context.Tables, accountId, ledger, unitKey, checked((int)amount)).Count;
                else if (TakeCards(tx, accountId, unitKey, amount, ledger) is long left)
                    after = left;
                else
                    return new ActionResult(false, $"the account holds fewer than {amount:N0} cards of {unitKey}");
            }
            else
            {
                // The last arm means RealRubies only; Cards was handled above. A new currency
                // needs its own arm, or it would be booked as real rubies.
                var balance = item switch { GrantItem.Coins => Balance.Coins, GrantItem.BonusRubies => Balance.BonusRubies, _ => Balance.RealRubies };
                if (!take)
                    after = Wallet.Add(tx, accountId, ledger, balance, amount);
                else if (TakeBalance(tx, accountId, balance, amount, ledger) is long left)
                    after = left;
                else
                    return new ActionResult(false, $"the account holds fewer than {amount:N0} {ItemName(item)}");
            }
            // Reached only once the change has gone through; every refusal returned before it, so
            // none leaves an audit entry here.
            AdminAudit.Append(tx, admin, take ? "take" : "grant", accountId, $"{what}; now {after:N0}", reason.Trim());
            return new ActionResult(true, $"{(take ? "Took" : "Granted")} {what}; the account now holds {after:N0}.");
        });
        // Waits for the write to finish, or the grain could read the old values again.
        if (outcome.Done)
            await TellGrainAsync(accountId);
        return outcome;
    }

    /// <summary>Takes with a guard in the statement itself, so no writer anywhere can take a balance below zero.</summary>
    private static long? TakeBalance(StoreTransaction tx, long accountId, Balance balance, long amount, string ledger)
    {
        // A column name cannot be an SQL parameter, so it is put into the text; it comes from the
        // enum, while the amount and id stay parameters.
        string column = balance.Column();
        // Check and subtraction are one statement, so no other write can come between them. With
        // 500 held, taking 200 returns 300; taking 600 matches no row and returns nothing.
        object? left = tx.Scalar($"UPDATE accounts SET {column} = {column} - @n WHERE id = @a AND {column} >= @n RETURNING {column}",
            ("@n", amount), ("@a", accountId));
        if (left is null or DBNull)
            return null;
        long after = Convert.ToInt64(left);
        // The ledger gets the signed change and the balance after it: taking 200 from 500 records
        // -200 and 300.
        tx.AppendLedger(accountId, ledger, balance.LedgerItem(), -amount, after);
        return after;
    }

    /// <summary>
    /// Works like TakeBalance on one card row. An account without a row for the unit is refused
    /// just like one with too few cards.
    /// </summary>
    private static long? TakeCards(StoreTransaction tx, long accountId, string unitKey, long amount, string ledger)
    {
        // Taking the exact number held passes the guard and leaves the row with a count of 0.
        object? left = tx.Scalar("UPDATE cards SET count = count - @n WHERE account_id = @a AND unit_key = @u AND count >= @n RETURNING count",
            ("@n", amount), ("@a", accountId), ("@u", unitKey));
        if (left is null or DBNull)
            return null;
        long after = Convert.ToInt64(left);
        tx.AppendLedger(accountId, ledger, LedgerItems.Card(unitKey), -amount, after);
        return after;
    }

    public async Task<ActionResult> BanAsync(string admin, long accountId, DateTimeOffset until, string reason)
    {
        if (CheckReason(reason) is { } problem)
            return new ActionResult(false, problem);
        long untilMs = until.ToUnixTimeMilliseconds();
        // An end equal to the present moment is refused as well, as such a ban would be over at
        // once.
        if (untilMs <= context.NowMs)
            return new ActionResult(false, "the ban must end in the future");
        reason = reason.Trim();
        var outcome = await context.Store.WriteAsync(context.NowMs, "admin-ban", tx =>
        {
            if (!Exists(tx, accountId))
                return new ActionResult(false, $"account #{accountId} does not exist");
            // An account has at most one ban row. Banning again replaces end, reason and operator
            // together, so a second ban can shorten the first; the earlier one remains only in the
            // audit.
            tx.Execute(
                """
                INSERT INTO bans (account_id, until_ms, reason, admin, at_ms) VALUES (@a, @u, @r, @by, @t)
                ON CONFLICT (account_id) DO UPDATE SET until_ms = excluded.until_ms, reason = excluded.reason, admin = excluded.admin, at_ms = excluded.at_ms
                """,
                ("@a", accountId), ("@u", untilMs), ("@r", reason), ("@by", admin), ("@t", tx.NowMs));
            AdminAudit.Append(tx, admin, "ban", accountId, $"until {until.UtcDateTime:yyyy-MM-dd HH:mm} UTC", reason);
            return new ActionResult(true, $"Banned until {until.UtcDateTime:yyyy-MM-dd HH:mm} UTC.");
        });
        // A refused ban must not end anyone's session. Past this point the ban is stored, so if
        // the grain call throws, the caller gets the exception although the ban stands.
        if (!outcome.Done)
            return outcome;
        // the ban is stored first: a login racing this call meets it either way
        bool ended = await grains.GetGrain<IAccountGrain>(accountId).EndSessionAsync(reason, untilMs);
        return outcome with { Message = outcome.Message + (ended ? " The live session was ended." : " Nobody was signed in.") };
    }

    public async Task<ActionResult> UnbanAsync(string admin, long accountId, string reason)
    {
        if (CheckReason(reason) is { } problem)
            return new ActionResult(false, problem);
        var outcome = await context.Store.WriteAsync(context.NowMs, "admin-unban", tx =>
        {
            // The number of deleted rows is the check itself, so an unknown account gets the same
            // answer as one without a ban. A row whose end has passed still counts while it is
            // stored.
            if (tx.Execute("DELETE FROM bans WHERE account_id = @a", ("@a", accountId)) == 0)
                return new ActionResult(false, "the account is not banned");
            AdminAudit.Append(tx, admin, "unban", accountId, "", reason.Trim());
            return new ActionResult(true, "The ban is lifted.");
        });
        if (outcome.Done)
            await TellGrainAsync(accountId);
        return outcome;
    }

    public async Task<ActionResult> RenameAsync(string admin, long accountId, string name, string reason)
    {
        if (CheckReason(reason) is { } problem)
            return new ActionResult(false, problem);
        // the players' own rules: the same characters and lengths, and the same check for a name taken
        if (ProfileRules.CleanNickname(name) is not { } clean)
            return new ActionResult(false, $"a nickname is {ProfileRules.MinNicknameLength} to {ProfileRules.MaxNicknameLength} letters, digits or underscores");
        ActionResult outcome;
        // The write is awaited inside the try, so a key conflict is caught whether it shows at the
        // statement or at the commit.
        try
        {
            outcome = await context.Store.WriteAsync(context.NowMs, "admin-rename", tx =>
            {
                // One read does two jobs: it proves the account exists and keeps the old name,
                // which must be fetched before Rename overwrites it.
                if (tx.Scalar("SELECT nickname FROM accounts WHERE id = @a", ("@a", accountId)) is not string old)
                    return new ActionResult(false, $"account #{accountId} does not exist");
                // Null means the rename was made; anything else is the reason for refusing, passed
                // on to the operator.
                if (ProfileRules.Rename(tx, accountId, clean) is { } refused)
                    return new ActionResult(false, $"not renamed: {refused}");
                AdminAudit.Append(tx, admin, "rename", accountId, $"{old} → {clean}", reason.Trim());
                return new ActionResult(true, $"Renamed {old} to {clean}.");
            });
        }
        catch (System.Data.Common.DbException)
        {
            // the store's unique nickname key: another rename took the name a moment before
            return new ActionResult(false, "not renamed: the name is taken");
        }
        if (outcome.Done)
            await TellGrainAsync(accountId);
        return outcome;
    }

    /// <summary>
    /// To be called after the write has completed. A new action that changes an account's stored
    /// data needs it too; banning uses EndSessionAsync instead. A failure here reaches the caller
    /// with the change already stored.
    /// </summary>
    private async Task TellGrainAsync(long accountId) => await grains.GetGrain<IAccountGrain>(accountId).StoreChangedAsync();

    private static bool Exists(StoreTransaction tx, long accountId) => tx.Scalar("SELECT 1 FROM accounts WHERE id = @a", ("@a", accountId)) != null;

    /// <summary>
    /// Expects a key already trimmed and in lower case. Comparing with true turns a missing unit
    /// table into "no such unit" instead of a null result.
    /// </summary>
    private bool IsUnit(string unitKey) =>
        unitKey.Length > 0 && context.Tables.GetTable(eTables.eUNIT)?.m_pkLinesSeq.Any(u => u.GetStr(TblUnit.s_Key).ToLowerInvariant() == unitKey) == true;

    /// <summary>
    /// These words go into the operator's messages and, through GrantAsync, into the stored audit
    /// text, so changing one makes new entries differ from old ones.
    /// </summary>
    public static string ItemName(GrantItem item) => item switch
    {
        GrantItem.Coins => "coins",
        GrantItem.BonusRubies => "bonus rubies",
        GrantItem.RealRubies => "bought rubies",
        _ => "cards",
    };
}
