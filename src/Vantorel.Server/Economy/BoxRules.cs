using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>The answer to a box request: the contents, or the refusal (which the client sees as an empty key).</summary>
public sealed record BoxOpening(BoxContents? Contents, Refusal? Refused = null)
{
    public static BoxOpening Refuse(string reason) => new(null, new Refusal(reason));
}

/// <summary>
/// Which boxes an account may open and when. The lobby's timed boxes open only when their timer has run out
/// and restart it; the ad box at most <see cref="AdBoxesPerWindow"/> times per window; a reward box only once
/// per win that granted it; the developer box only on a server started with the developer switch.
/// </summary>
public static class BoxRules
{
    /// <summary>A lobby box: its slot of the account's box times, its wait and the one key it opens.</summary>
    public sealed record TimedBox(int Slot, TimeSpan Wait, string Key);

    public const int AdBoxesPerWindow = 6;
    public static readonly TimeSpan AdWindow = TimeSpan.FromHours(12);

    /// <summary>The same slots, waits and keys as the lobby's boxes.</summary>
    public static TimedBox? Timed(eBoxType type) => type switch
    {
        eBoxType.EDailyBox => new TimedBox(1, BoxFormulas.DailyWait, "box_daily2"),
        eBoxType.ESpecialBox => new TimedBox(2, BoxFormulas.SpecialWait, "box_daily1"),
        eBoxType.EAdBox => new TimedBox(0, BoxFormulas.AdWait, "box_ad1"),
        _ => null,
    };

    public static string Reason(string boxKey) => "box:" + boxKey;

    public static BoxOpening Open(StoreTransaction tx, GameTables tables, long accountId, eBoxType type, string boxKey, bool developer,
        DrawSource? draws = null)
    {
        if (tables.GetTableValues(eTables.eREWARD, boxKey) == null)
            return BoxOpening.Refuse($"no box '{boxKey}'");

        switch (type)
        {
            case eBoxType.EDailyBox or eBoxType.ESpecialBox or eBoxType.EAdBox:
                var timed = Timed(type)!;
                if (boxKey != timed.Key)
                    return BoxOpening.Refuse($"box type {type} opens '{timed.Key}', not '{boxKey}'");
                long openedMs = Convert.ToInt64(tx.Scalar("SELECT opened_ms FROM box_times WHERE account_id = @a AND slot = @s",
                    ("@a", accountId), ("@s", timed.Slot)) ?? 0L);
                long readyMs = openedMs + (long)timed.Wait.TotalMilliseconds;
                if (tx.NowMs < readyMs)
                    return BoxOpening.Refuse($"{type} ready in {(readyMs - tx.NowMs) / 1000} s");
                if (type == eBoxType.EAdBox && AdBoxesOpened(tx, accountId) >= AdBoxesPerWindow)
                    return BoxOpening.Refuse($"{AdBoxesPerWindow} ad boxes already in the last {AdWindow.TotalHours} hours");
                tx.Execute(
                    """
                    INSERT INTO box_times (account_id, slot, opened_ms) VALUES (@a, @s, @t)
                    ON CONFLICT (account_id, slot) DO UPDATE SET opened_ms = excluded.opened_ms
                    """,
                    ("@a", accountId), ("@s", timed.Slot), ("@t", tx.NowMs));
                break;

            case eBoxType.ERewardBox:
                int claimed = tx.Execute(
                    """
                    UPDATE reward_grants SET opened_ms = @t
                    WHERE id = (SELECT id FROM reward_grants WHERE account_id = @a AND box_key = @k AND opened_ms IS NULL ORDER BY id LIMIT 1)
                    """,
                    ("@t", tx.NowMs), ("@a", accountId), ("@k", boxKey));
                if (claimed == 0)
                    return BoxOpening.Refuse($"no unopened '{boxKey}' won");
                break;

            case eBoxType.ECheatBox:
                if (!developer)
                    return BoxOpening.Refuse("developer boxes need the developer switch");
                break;

            default:
                return BoxOpening.Refuse($"box type {(int)type} is unknown");
        }

        var contents = BoxDraw.Draw(tables, boxKey, draws)!;
        Credit(tx, tables, accountId, Reason(boxKey), contents);
        if (type is eBoxType.EDailyBox or eBoxType.ESpecialBox)
            AchievementRules.Count(tx, tables, accountId, eAchieveType.eDAILY_BOX, 1);
        else if (type == eBoxType.EAdBox)
            AchievementRules.Count(tx, tables, accountId, eAchieveType.eAD_BOX, 1);
        tx.Execute("INSERT INTO box_opens (account_id, box_type, box_key, opened_ms) VALUES (@a, @y, @k, @t)",
            ("@a", accountId), ("@y", (int)type), ("@k", boxKey), ("@t", tx.NowMs));
        return new BoxOpening(contents);
    }

    /// <summary>Pays a drawn box into the account: coins, bonus rubies and cards, each with its ledger row.</summary>
    public static void Credit(StoreTransaction tx, GameTables tables, long accountId, string reason, BoxContents contents)
    {
        if (contents.Coins > 0)
            Wallet.Add(tx, accountId, reason, Balance.Coins, contents.Coins);
        if (contents.Rubies > 0)
            Wallet.Add(tx, accountId, reason, Balance.BonusRubies, contents.Rubies);
        foreach (var card in contents.Cards)
            Cards.Add(tx, tables, accountId, reason, card.Unit, card.Count);
    }

    /// <summary>A won battle's box: the account may open it once with <see cref="eBoxType.ERewardBox"/>.</summary>
    public static void GrantRewardBox(StoreTransaction tx, long accountId, string boxKey) =>
        tx.Execute("INSERT INTO reward_grants (account_id, box_key, granted_ms) VALUES (@a, @k, @t)",
            ("@a", accountId), ("@k", boxKey), ("@t", tx.NowMs));

    private static long AdBoxesOpened(StoreTransaction tx, long accountId) =>
        Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM box_opens WHERE account_id = @a AND box_type = @y AND opened_ms > @since",
            ("@a", accountId), ("@y", (int)eBoxType.EAdBox), ("@since", tx.NowMs - (long)AdWindow.TotalMilliseconds)));

    /// <summary>The reply the client reads; an empty key tells it nothing was opened.</summary>
    public static srv_OPEN_BOX_REPLY ToReply(eBoxType type, BoxContents? contents)
    {
        var reply = new srv_OPEN_BOX_REPLY { MEBoxType = type };
        if (contents == null)
            return reply;
        reply.MStBoxKey = contents.BoxKey;
        reply.MICoin = contents.Coins;
        reply.MICash = contents.Rubies;
        foreach (var card in contents.Cards)
            reply.MKResults.Add(new tagBoxResult { MStUnitID = card.Unit, MICount = card.Count });
        return reply;
    }
}
