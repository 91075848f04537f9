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

    /// <summary>Stage reward answers besides the stars: not verifiable yet (the server was busy), not verified.</summary>
    public const int RESULT_BUSY = -2;
    public const int RESULT_UNVERIFIED = -3;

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

    public bool Send_cli_ROOM_COMMAND_STAGE(eRoomCmd eCmd, int iSubCmd, int iValue1)
    {
        var kCommand = new cli_ROOM_COMMAND { MECmd = eCmd };
        kCommand.MIValues.Add(iSubCmd);
        kCommand.MIValues.Add(iValue1);
        return SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
    }

    /// <summary>Records the stage about to be played; nothing goes out while no stage row is chosen.</summary>
    public void Send_cli_ROOM_COMMAND_STAGE_START()
    {
        if (AppMain.I is not { StageData: { } kStage } kApp) return;
        kApp.StageSeed = null;
        kApp.StageStartRefused = false;
        // the battle waits a moment for the seed the server deals in its answer
        kApp.AwaitStageSeed = Send_cli_ROOM_COMMAND_STAGE(eRoomCmd.EStagePlay, STAGE_SUB_START, kStage.GetInt(TblStage.i_Stage));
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
            case eRoomCmd.EStagePlay when v.Count == 1 && v[0] == STAGE_SUB_START:
                StageStartRefused();
                break;
            case eRoomCmd.EStagePlay when v.Count >= 2 && v[0] == STAGE_SUB_START:
                if (AppMain.I is { } kApp)
                {
                    kApp.StageSeed = v[1];
                    kApp.AwaitStageSeed = false;
                }
                ABattleRecorder.StageSeed(v[1]);
                break;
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

    /// <summary>The stage of the last win claimed, until its answer.</summary>
    private static int ms_iClaimedStage;

    private static void RecvStageReward(srv_ROOM_COMMAND kCommand)
    {
        var v = kCommand.MIValues;
        var iClaimed = ms_iClaimedStage;
        ms_iClaimedStage = 0;
        if (v[0] < 0 && iClaimed > 0 || v[0] == RESULT_UNVERIFIED || v[0] == RESULT_BUSY)
        {
            // the server did not pay the win (it could not bear it out from its replay, or refused the claim): the
            // account is on the stage the answer names (older servers name none: then the won one is still to win),
            // wherever the lobby (or the next battle) is by now
            var iHeld = v.Count > 5 && v[5] >= 1 ? v[5] : iClaimed > 0 && AUserData.HasInstance && AUserData.I.StageNum == iClaimed + 1 ? iClaimed : 0;
            if (AUserData.HasInstance && iHeld > 0)
            {
                AUserData.I.StageNum = iHeld;
                ALobbyUI.I?.SetStageNum(iHeld);
            }
            AppMain.I?.ShowMessageBox_RESULT_NOT_VERIFIED();
            return;
        }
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

    /// <summary>The server holds another stage than the one started (a win it could not bear out came back after
    /// the next stage began): nothing of this battle could be paid, so it goes back to the lobby, on the stage the
    /// account is really on.</summary>
    private static void StageStartRefused()
    {
        if (AppMain.I is not { } kApp) return;
        kApp.AwaitStageSeed = false;
        // the battle scene may still be loading: it looks before its count-down begins
        kApp.StageStartRefused = true;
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
