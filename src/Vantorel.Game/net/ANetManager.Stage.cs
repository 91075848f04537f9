using Packet;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

// The stage room commands (start, change of enemies, give up; the reward claim is sent with the room traffic)
// and the rank-up pair. Their answers change the account and refresh whichever screen is up.
public sealed partial class ANetManager
{
    public const int STAGE_SUB_START = 0;
    public const int STAGE_SUB_CHANGE = 1;
    public const int STAGE_SUB_GIVEUP = 2;

    /// <summary>The player gave the battle up (−1: the room never started): a stage tells its give-up, a room
    /// battle reports the loss and leaves.</summary>
    private void sendGiveUp(int iRespons)
    {
        var kApp = AppMain.I;
        if (kApp?.IsBattleMode() ?? false)
        {
            Send_cli_PLAY_RESULT_REQ(1, iRespons < 0 ? -999 : -888);
            Send_cli_ROOM_COMMAND_LEFT();
        }
        else if (kApp?.IsStageMode() ?? false)
        {
            Send_cli_ROOM_COMMAND_STAGE_GIVEUP();
        }
    }

    public void Send_cli_ROOM_COMMAND_STAGE(eRoomCmd eCmd, int iSubCmd, int iValue1)
    {
        var kCommand = new cli_ROOM_COMMAND { MECmd = eCmd };
        kCommand.MIValues.Add(iSubCmd);
        kCommand.MIValues.Add(iValue1);
        SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
    }

    /// <summary>Records the stage about to be played; nothing goes out while no stage row is chosen.</summary>
    public void Send_cli_ROOM_COMMAND_STAGE_START()
    {
        if (AppMain.I?.StageData is not { } kStage) return;
        Send_cli_ROOM_COMMAND_STAGE(eRoomCmd.EStagePlay, STAGE_SUB_START, kStage.GetInt(TblStage.i_Stage));
    }

    public void Send_cli_ROOM_COMMAND_STAGE_CHANGE(int iNeedCash) =>
        Send_cli_ROOM_COMMAND_STAGE(eRoomCmd.EStagePlay, STAGE_SUB_CHANGE, iNeedCash);

    public void Send_cli_ROOM_COMMAND_STAGE_GIVEUP() =>
        Send_cli_ROOM_COMMAND_STAGE(eRoomCmd.EStagePlay, STAGE_SUB_GIVEUP, 0);

    /// <summary>The stage answers: the price of new enemies, and the stage's result with what it paid.</summary>
    public static void Apply_srv_ROOM_COMMAND_STAGE(srv_ROOM_COMMAND kCommand)
    {
        var v = kCommand.MIValues;
        switch (kCommand.MECmd)
        {
            case eRoomCmd.EStagePlay when v.Count >= 2 && v[0] == STAGE_SUB_CHANGE:
                var n = v[1];
                if (n > 0 && AUserData.HasInstance) AUserData.I.SubGameCash(n);
                AUIStageWating.I?.ChangeStageEnemies(n >= 0);
                break;
            case eRoomCmd.EStageReward when v.Count >= 1:
                RecvStageReward(kCommand);
                break;
        }
    }

    private static void RecvStageReward(srv_ROOM_COMMAND kCommand)
    {
        var v = kCommand.MIValues;
        if (v[0] <= 0)
        {
            // a loss the panel already showed on its own (the answer came late) is not shown again
            if (ABattleManager.I is { m_iShownResult: null } kBattle) kBattle.RecvPlayResult(v[0], 0, 0, 0, string.Empty, 0);
            return;
        }
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        int Value(int i) => i < v.Count ? v[i] : 0;
        if (Value(1) > 0) kUser.AddBonusCash(Value(1), true);
        if (Value(2) > 0) kUser.AddGameMoney(Value(2), true);
        if (Value(3) > 0) kUser.AddExp(Value(3), true);
        // the result screen added the first card already
        if (kCommand.MStValue.Length > 0 && Value(4) > 1) kUser.AddUnit(kCommand.MStValue, Value(4) - 1, true);
    }

    // ---- rank-up ----------------------------------------------------------------------------

    public void Send_cli_USER_COMMAND_RANK_UP_REWARD()
    {
        var kCommand = new cli_USER_COMMAND { MECmd = eUserCmd.ERankUpReward };
        kCommand.MIValues.Add(AUserData.HasInstance ? AUserData.I.UserGrade : 0);
        SendPacketToWebSocket(PacketType.CliUserCommand, kCommand);
    }

    /// <summary>[bonus-ruby total, new grade, new experience]; fewer values are ignored.</summary>
    public static void Apply_srv_USER_COMMAND_RANK_UP_REWARD(srv_USER_COMMAND kReply)
    {
        var v = kReply.MIValues;
        if (v.Count < 3 || !AUserData.HasInstance) return;
        var kUser = AUserData.I;
        kUser.UserGrade = v[1];
        kUser.UserExp = v[2];
        var iReward = v[0] - kUser.GetBonusCash();
        if (iReward >= 1)
        {
            // the rubies are the server's already; the account shows them at once rather than at the next login
            kUser.SetBonusCash(v[0]);
            ALobbyUI.ShowRankupReward(iReward);
        }
    }

    // the account asks for its rank-up as soon as its experience reaches the grade's need
    private void onRankUpReady() => Send_cli_USER_COMMAND_RANK_UP_REWARD();
}
