using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>The stage room commands: start, change of enemies, give up, and the reward claim.</summary>
public sealed class StageHandler(ServerContext context)
{
    public const int StartSub = 0;
    public const int ChangeEnemiesSub = 1;
    public const int GiveUpSub = 2;

    /// <summary>Elements 4 to 10 of the board's played-combo counts follow the four leading values.</summary>
    public const int ClaimCombos = 7;

    private readonly ILogger _logger = context.Loggers.CreateLogger("Vantorel.Server.Stage");

    public void Register(RoomCommandHandler rooms)
    {
        rooms.On(eRoomCmd.EStagePlay, Play);
        rooms.On(eRoomCmd.EStageReward, Reward);
    }

    private ValueTask Play(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        var values = request.MIValues;
        if (values.Count < 2)
        {
            connection.LogLimited(LogLevel.Warning, "stage command with {Count} values ignored", values.Count);
            return ValueTask.CompletedTask;
        }
        switch (values[0])
        {
            case StartSub:
                var refused = context.Change(connection, (tx, account) => StageRules.Start(tx, context.Tables, account, values[1]));
                if (refused != null)
                    connection.LogLimited(LogLevel.Warning, "stage start refused: {Reason}", refused);
                break;
            case ChangeEnemiesSub:
                Refusal? why = null;
                int taken = context.Change(connection, (tx, account) => StageRules.ChangeEnemies(tx, account, values[1], out why));
                if (why != null)
                    connection.LogLimited(LogLevel.Information, "change of enemies refused: {Reason}", why);
                connection.Send(PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { ChangeEnemiesSub, taken } });
                break;
            case GiveUpSub:
                context.Change(connection, (tx, account) =>
                {
                    StageRules.GiveUp(tx, account);
                    return 0;
                });
                break;
            default:
                connection.LogLimited(LogLevel.Warning, "stage command {Sub} is unknown", values[0]);
                break;
        }
        return ValueTask.CompletedTask;
    }

    private ValueTask Reward(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        var values = request.MIValues;
        StageReward reward;
        if (values.Count < 4 || !Enum.IsDefined((StageRewardKind)values[3]))
        {
            reward = StageReward.Refuse($"claim with {values.Count} values");
        }
        else
        {
            var claim = new StageClaim(values[0], values[1], values[2], (StageRewardKind)values[3], values.Skip(4).Take(ClaimCombos).ToArray());
            reward = context.Change(connection, (tx, account) => StageRules.Claim(tx, context.Tables, account, claim));
        }

        if (reward.Refused is { } refused)
            connection.LogLimited(LogLevel.Warning, "stage claim refused: {Reason}", refused);
        else if (reward.Result > 0)
            _logger.LogInformation("account #{Account} won a stage with {Stars} stars: {Coins} coins, {Exp} experience, {Rubies} rubies{Unit}",
                connection.AccountId, reward.Result, reward.Coins, reward.Exp, reward.Rubies, reward.UnitKey.Length > 0 ? ", a " + reward.UnitKey : "");
        connection.Send(PacketType.SrvRoomCommand, new srv_ROOM_COMMAND
        {
            MECmd = eRoomCmd.EStageReward,
            MIValues = { reward.Result, reward.Rubies, reward.Coins, reward.Exp, reward.UnitCards },
            MStValue = reward.UnitKey,
        });
        return ValueTask.CompletedTask;
    }
}
