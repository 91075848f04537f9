/*
 * Handles the stage room commands. PlayAsync takes a sub-command from the first value and passes
 * it to StageRules, replying to a start or a change of enemies but not to giving up. RewardAsync
 * and VerifiedRewardAsync parse the same claim values, settle them without or with a replay
 * verdict, and share AnswerAsync for the logging and the reply. A claim that does not parse
 * becomes a refused reward, so it is answered too.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Battles.Verify;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>The stage room commands: start, change of enemies, give up, and the reward claim.</summary>
public static class StageHandler
{
    public const int StartSub = 0;
    public const int ChangeEnemiesSub = 1;
    public const int GiveUpSub = 2;

    /// <summary>Elements 4 to 10 of the board's played-combo counts follow the four leading values.</summary>
    public const int ClaimCombos = 7;

    public static async ValueTask PlayAsync(AccountCall call, cli_ROOM_COMMAND request)
    {
        var values = request.MIValues;
        // Guards values[0] and values[1] for the whole switch, so even giving up, which reads only
        // the first value, must come with two.
        if (values.Count < 2)
        {
            call.Log(LogLevel.Warning, "stage command with {Count} values ignored", values.Count);
            return;
        }
        switch (values[0])
        {
            case StartSub:
                // The change returns only the refusal, so the seed comes out through this captured
                // variable and means something only after the await, when nothing was refused.
                int seed = 0;
                var refused = await call.ChangeAsync((tx, account) => StageRules.Start(tx, call.Context.Tables, account, values[1], out seed));
                if (refused != null)
                {
                    call.Log(LogLevel.Warning, "stage start refused: {Reason}", refused);
                    // no seed: the client stops waiting for one and plays nothing it could be paid for
                    call.Reply(PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { StartSub } });
                }
                else
                {
                    // Only accepted starts are counted.
                    Hosting.GameMetrics.BattlesStarted.Add(1, new KeyValuePair<string, object?>("mode", "stage"));
                    // the stage is played on the seed dealt here; its claim's record must show it
                    call.Reply(PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { StartSub, seed } });
                }
                break;
            case ChangeEnemiesSub:
                // Here the refusal comes out through the captured variable and the number is the
                // return value. Unlike a refused start, a refused change gets the same two-value
                // reply as an accepted one.
                Refusal? why = null;
                int taken = await call.ChangeAsync((tx, account) => StageRules.ChangeEnemies(tx, account, values[1], out why));
                if (why != null)
                    call.Log(LogLevel.Information, "change of enemies refused: {Reason}", why);
                call.Reply(PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { ChangeEnemiesSub, taken } });
                break;
            case GiveUpSub:
                // The 0 is there only because the change must return a value; nothing reads it.
                await call.ChangeAsync((tx, account) =>
                {
                    StageRules.GiveUp(tx, account);
                    return 0;
                });
                break;
            default:
                call.Log(LogLevel.Warning, "stage command {Sub} is unknown", values[0]);
                break;
        }
    }

    public static async ValueTask RewardAsync(AccountCall call, cli_ROOM_COMMAND request)
    {
        var values = request.MIValues;
        StageReward reward;
        if (ParseClaim(values) is not { } claim)
        {
            reward = StageReward.Refuse($"claim with {values.Count} values");
        }
        else
        {
            reward = await call.ChangeAsync((tx, account) => StageRules.Claim(tx, call.Context.Tables, account, claim));
        }
        await AnswerAsync(call, reward);
    }

    /// <summary>A claim whose record this node's verifier has played again: paid by the replay.</summary>
    public static async ValueTask VerifiedRewardAsync(AccountCall call, tagVerifiedClaim request)
    {
        // A missing claim becomes an empty list, which fails to parse and is refused as a claim
        // with 0 values.
        var values = request.MKClaim?.MIValues ?? [];
        StageReward reward;
        if (ParseClaim(values) is not { } claim)
        {
            reward = StageReward.Refuse($"claim with {values.Count} values");
        }
        else
        {
            // A missing verdict is replaced by a refused one, so its absence cannot pass for a
            // successful replay. The transient flag travels beside the verdict in the request and
            // is copied in here.
            var verdict = BattleVerdict.From(request.MKVerdict ?? new tagBattleVerdict { MStRefused = "no verdict" }) with { Transient = request.MBTransient };
            // Loaded before the change and handed to the rule as a separate argument; the lambda's
            // id is the parameter the other methods here call account.
            var account = await call.AccountAsync();
            reward = await call.ChangeAsync((tx, id) => StageRules.ClaimVerified(tx, call.Context.Tables, id, claim, verdict, account, call.Context.Options));
        }
        await AnswerAsync(call, reward);
    }

    /// <summary>
    /// Needs four values and a defined reward kind, otherwise null. Combo counts may be short or
    /// absent and extras are dropped: 4 values give none, 6 give two, 11 give all seven, and a
    /// twelfth is ignored.
    /// </summary>
    private static StageClaim? ParseClaim(IReadOnlyList<int> values) =>
        values.Count < 4 || !Enum.IsDefined((StageRewardKind)values[3])
            ? null
            : new StageClaim(values[0], values[1], values[2], (StageRewardKind)values[3], values.Skip(4).Take(ClaimCombos).ToArray());

    /// <summary>The answer: [result, rubies, coins, experience, unit cards], and after a claim that paid nothing
    /// the stage the account is on, so a client that moved on by itself comes back to it.</summary>
    private static async ValueTask AnswerAsync(AccountCall call, StageReward reward)
    {
        if (reward.Refused is { } refused)
            call.Log(LogLevel.Warning, "stage claim refused: {Reason}", refused);
        else
            Hosting.GameMetrics.BattlesSettled.Add(1, new KeyValuePair<string, object?>("mode", "stage"));
        // A claim that was not refused but has a result of 0 or less counts as settled above, yet
        // logs no win.
        if (reward.Refused == null && reward.Result > 0)
            call.Log(LogLevel.Information, "won a stage with {Stars} stars: {Coins} coins, {Exp} experience, {Rubies} rubies{Unit}",
                reward.Result, reward.Coins, reward.Exp, reward.Rubies, reward.UnitKey.Length > 0 ? ", a " + reward.UnitKey : "");
        var answer = new srv_ROOM_COMMAND
        {
            MECmd = eRoomCmd.EStageReward,
            MIValues = { reward.Result, reward.Rubies, reward.Coins, reward.Exp, reward.UnitCards },
            MStValue = reward.UnitKey,
        };
        // Only a negative result adds the stage, as a sixth value; a result of 0 or more leaves
        // the answer at five.
        if (reward.Result < 0)
            answer.MIValues.Add((await call.AccountAsync()).Stage);
        call.Reply(PacketType.SrvRoomCommand, answer);
    }
}
