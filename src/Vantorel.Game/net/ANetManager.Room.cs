using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using System.Globalization;

namespace Vantorel.Game;

// The battle-mode room: join, leave and ready, the relay of the own team's unit events and skills to the
// opponent, what arrives from the opponent, and the play-result pair. The battle reaches these through its
// relay link (IBattleRelay), which is this manager.
public sealed partial class ANetManager : IBattleRelay
{
    /// <summary>Combo counters sent with a result: elements 4 to 10 of the board's eleven.</summary>
    public const int PLAYED_COMBO_FIRST = 4;
    /// <summary>
    /// Inclusive, so 4 to 10 puts seven counters into a message.
    /// </summary>
    public const int PLAYED_COMBO_LAST = 10;

    /// <summary>The "perfect" value of a result given up in battle (−999 before the start); such a result needs no record.</summary>
    public const int PLAY_RESULT_GIVE_UP = -888;

    /// <summary>A result that could not go out (the link was down); sent again after the next login.</summary>
    private cli_PLAY_RESULT_REQ? m_kPendingPlayResult;

    /// <summary>
    /// True from a failed send until a later send succeeds or a result reply arrives.
    /// </summary>
    public bool HasPendingPlayResult => m_kPendingPlayResult != null;

    /// <summary>
    /// Also false while there is no AppMain, in which case leave and ready send nothing.
    /// </summary>
    private static bool isBattlePlayMode() => AppMain.I?.IsBattleMode() ?? false;

    // ---- room commands ----------------------------------------------------------------

    /// <summary>Asks for a room in the battle mode keyed <paramref name="stBattleMode"/>. False, with nothing sent,
    /// when the mode is unknown or the coins are below its admission fee.</summary>
    public bool Send_cli_ROOM_COMMAND_JOIN(int iTryCount, string stBattleMode)
    {
        var kMode = AResManager.GetTableValues(eTables.eBATTLE_MODE, stBattleMode);
        if (kMode == null)
        {
            netWarning("Send_cli_ROOM_COMMAND_JOIN: unknown battle mode " + stBattleMode);
            return false;
        }
        // the fee by the server's own rule (the grade lock is the matching page's to show, the server's to enforce)
        var iCoins = AUserData.HasInstance ? AUserData.I.GameMoney : 0;
        if (!BattleFormulas.CanPayAdmission(iCoins, kMode.GetInt(TblBattleMode.i_Admission))) return false;

        int.TryParse(kMode.GetStr(TblBattleMode.s_Num), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var iModeNum);
        var kCommand = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EJoinRoom };
        kCommand.MIValues.Add(iTryCount);
        kCommand.MIValues.Add(iModeNum);
        if (iTryCount == 0)
        {
            kCommand.MIValues.Add(m_iSecretKey);
            kCommand.MIValues.Add(AUserData.HasInstance ? AUserData.I.DeckNum : 0);
        }
        SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
        return true;
    }

    /// <summary>
    /// When the player gives up, sendGiveUp calls this after the result request, so the loss is
    /// reported before the room is left.
    /// </summary>
    public void Send_cli_ROOM_COMMAND_LEFT()
    {
        if (!isBattlePlayMode()) return;
        SendPacketToWebSocket(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.ELeftRoom });
    }

    public void Send_cli_ROOM_COMMAND_GAME_READY(int iReadyCount)
    {
        if (!isBattlePlayMode()) return;
        netLog(string.Format(CultureInfo.InvariantCulture, "Send_cli_ROOM_COMMAND_GAME_READY.. {0}", iReadyCount));
        var kCommand = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EGameReady };
        kCommand.MIValues.Add(iReadyCount);
        SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
    }

    /// <summary>Bytes of a battle record per packet (a packet holds at most 16 KB).</summary>
    public const int RECORD_PART_BYTES = 12 * 1024;

    /// <summary>A record that went out with a result the link could not take; sent again with it.</summary>
    private byte[]? m_pbyPendingRecord;

    /// <summary>Uploads the record of the battle just ended, in parts, ahead of the claim it proves; the server
    /// plays it again before it pays. Nothing goes out when no battle was recorded.</summary>
    public bool Send_cli_BATTLE_RECORD(byte[]? pbyRecord)
    {
        if (pbyRecord == null) return true;
        var iParts = (pbyRecord.Length + RECORD_PART_BYTES - 1) / RECORD_PART_BYTES;
        for (var i = 0; i < iParts; i++)
        {
            var iAt = i * RECORD_PART_BYTES;
            var kPart = new cli_BATTLE_RECORD
            {
                MISecretKey = m_iSecretKey,
                MIPart = i,
                MIParts = iParts,
                MKBytes = Google.Protobuf.ByteString.CopyFrom(pbyRecord, iAt, Math.Min(RECORD_PART_BYTES, pbyRecord.Length - iAt)),
            };
            if (!SendPacketToWebSocket(PacketType.CliBattleRecord, kPart)) return false;
        }
        return true;
    }

    /// <summary>The record of the battle just ended, taken once: a later claim (a doubled reward) needs none.</summary>
    private static byte[]? TakeRecord()
    {
        var pbyRecord = ABattleRecorder.LastRecord;
        ABattleRecorder.ClearLast();
        return pbyRecord;
    }

    /// <summary>The stage's claim or loss report: [stars, stage key, remaining seconds, reward kind, combo counts].</summary>
    public void Send_cli_ROOM_COMMAND_STAGE_REWARD(int iStarCount, int iRemainSec, int iReward2x) =>
        Send_cli_ROOM_COMMAND_STAGE_REWARD(iStarCount, iRemainSec, iReward2x, CurrentStageKey());

    /// <summary>The row key of the stage being played, 0 when none is.</summary>
    public static int CurrentStageKey() => AppMain.I?.StageData?.GetInt(TblStage.i_Key) ?? 0;

    /// <summary>A claim for the stage keyed <paramref name="iStageKey"/>: the ad's doubled claim names the stage that
    /// was won, which is no longer the current one once the lobby has moved on to the next.</summary>
    public void Send_cli_ROOM_COMMAND_STAGE_REWARD(int iStarCount, int iRemainSec, int iReward2x, int iStageKey)
    {
        // the won stage, for when the server cannot bear the win out: the lobby may have moved on by then
        if (iStarCount > 0 && iStageKey == CurrentStageKey() && AppMain.I?.StageData is { } kStage)
            ms_iClaimedStage = kStage.GetInt(TblStage.i_Stage);
        Send_cli_BATTLE_RECORD(TakeRecord());
        var kCommand = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EStageReward };
        kCommand.MIValues.Add(iStarCount);
        kCommand.MIValues.Add(iStageKey);
        kCommand.MIValues.Add(iRemainSec);
        kCommand.MIValues.Add(iReward2x);
        AddPlayedComboCounts(kCommand.MIValues);
        SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
    }

    // ---- relay (own team only, only against a real player) ------------------------------

    private static bool canRelay(int iTeamNum) =>
        iTeamNum == 0 && ABattleManager.I is { } kBattle && kBattle.RealUser;

    /// <summary>
    /// Sends [unit number, slot], the order in which Apply_tag_ROOM_RELAY hands v[0] and v[1] to
    /// SpawnEnemyUnit.
    /// </summary>
    public void Send_tag_ROOM_RELAY_SPAWN(int iTeamNum, int iObjctSeq, int iSlotNum) =>
        sendRelay(iTeamNum, eRoomCmd.EUnitSpawn, iObjctSeq, iSlotNum);

    /// <summary>
    /// Sends [source unit, target unit]; swapping them would make the wrong unit change its target.
    /// </summary>
    public void Send_tag_ROOM_RELAY_TARGET(int iTeamNum, int iSourObjSeq, int iDestObjSeq) =>
        sendRelay(iTeamNum, eRoomCmd.EUnitTarget, iSourObjSeq, iDestObjSeq);

    public void Send_tag_ROOM_RELAY_DEAD(int iTeamNum, int iObjectSeq) =>
        sendRelay(iTeamNum, eRoomCmd.EUnitDead, iObjectSeq);

    /// <summary>
    /// The event is recorded before the send and whether or not the link takes it, but only once
    /// canRelay has let it through.
    /// </summary>
    private void sendRelay(int iTeamNum, eRoomCmd eCmd, params int[] iValues)
    {
        if (!canRelay(iTeamNum)) return;
        ABattleRecord.Event("own", eCmd.ToString(), iValues);
        var kRelay = new tag_ROOM_RELAY { MECmd = eCmd };
        kRelay.MIValues.Add(iValues);
        SendPacketToWebSocket(PacketType.CliRoomRelay, kRelay);
    }

    /// <summary>
    /// An empty message for the caller to fill and hand to Send_tag_ROOM_SKILL.
    /// </summary>
    public tag_ROOM_SKILL Get_tag_ROOM_SKILL() => new();

    public void Send_tag_ROOM_SKILL(tag_ROOM_SKILL kSendBody, int iTeamNum)
    {
        if (!canRelay(iTeamNum)) return;
        // IsOn is tested first so that the values are not copied into an array while recording is
        // off.
        if (ABattleRecord.IsOn) ABattleRecord.Event("own", "skill", kSendBody.MIValues.ToArray());
        SendPacketToWebSocket(PacketType.CliRoomSkill, kSendBody);
    }

    public void Apply_tag_ROOM_RELAY(tag_ROOM_RELAY kRelay)
    {
        var kBattle = ABattleManager.I;
        if (kBattle == null) return;
        var v = kRelay.MIValues;
        ABattleRecorder.Relay((int)kRelay.MECmd, v);
        switch (kRelay.MECmd)
        {
            case eRoomCmd.EUnitSpawn when v.Count >= 2:
                kBattle.SpawnEnemyUnit(v[0], v[1]);
                // what took effect here: the unit stands under that number, or the event was skipped
                if (ABattleRecord.IsOn && kBattle.GetSpawnUnit(1, v[0]) != null) ABattleRecord.Event("enemy", eRoomCmd.EUnitSpawn.ToString(), v[0], v[1]);
                break;
            case eRoomCmd.EUnitTarget when v.Count >= 2:
                kBattle.SetEnemyUnitTarget(v[0], v[1]);
                if (ABattleRecord.IsOn && kBattle.GetSpawnUnit(1, v[0]) != null) ABattleRecord.Event("enemy", eRoomCmd.EUnitTarget.ToString(), v[0], v[1]);
                break;
            case eRoomCmd.EUnitDead when v.Count >= 1:
                var bKnown = kBattle.GetSpawnUnit(1, v[0]) != null;
                kBattle.KillEnemyUnit(v[0]);
                if (ABattleRecord.IsOn && bKnown) ABattleRecord.Event("enemy", eRoomCmd.EUnitDead.ToString(), v[0]);
                break;
        }
    }

    public void Apply_tag_ROOM_SKILL(tag_ROOM_SKILL kSkill)
    {
        if (ABattleManager.I is not { } kBattle) return;
        if (ABattleRecord.IsOn) ABattleRecord.Event("enemy", "skill", kSkill.MIValues.ToArray());
        ABattleRecorder.Skill(kSkill.MIValues, kSkill.MFValues);
        kBattle.RecvSkill(kSkill);
    }

    // ---- room commands from the server ---------------------------------------------------

    public void Apply_srv_ROOM_COMMAND(srv_ROOM_COMMAND kCommand)
    {
        netLog("Recv_srv_ROOM_COMMAND ...." + kCommand.MECmd);
        var v = kCommand.MIValues;
        switch (kCommand.MECmd)
        {
            case eRoomCmd.ELeftRoom:
                if (ABattleManager.I is not { } kBattle) break;
                netWarning(string.Format(CultureInfo.InvariantCulture, "Player Left: {0} : {1}", v.Count > 0 ? v[0] : 0, v.Count > 1 ? v[1] : 0));
                kBattle.ChangeToAI();
                break;
            case eRoomCmd.EStartWithAi when v.Count >= 2:
                RecvStartWithAI(v[0], v[1], kCommand.MStValue);
                break;
            case eRoomCmd.EStartWithUser when v.Count >= 2:
                RecvStartWithUser(kCommand);
                break;
            case eRoomCmd.EPlayStart when v.Count >= 3:
                RecvPlayStart(v[0], v[1], v[2], v.Count > 3 && v[3] == 1);
                break;
            case eRoomCmd.EPlayCancel:
                AMatchFlow.CancelBattle();
                break;
        }
    }

    private void RecvStartWithAI(int iTryCount, int iMySlot, string stNickname)
    {
        var kAI = ABattleStage.GetUserAI();
        kAI.NickName = stNickname;
        kAI.ProfileIcon = 0;
        m_iMyNetSlot = iMySlot;
        AMatchOpponent.SetComputer(kAI, AMatchFlow.ModePoint(), AMatchOpponent.UserGrade(), AConfig.GetRecentBattleWinRate(),
            AConfig.GetDeveloperAI());
        kAI.NickName = stNickname;
        kAI.InitSkill(AMatchOpponent.UserGrade() / 5);
        AMatchFlow.OnMatched(kAI);
        AMatchFlow.GotoBattleScene(3f);
    }

    /// <summary>
    /// The values are [own slot, profile icon, skill levels…]. [1, 7, 3, 0, 5] means slot 1, icon 7
    /// and levels 3, 0 and 5 for skills 0, 1 and 2.
    /// </summary>
    private void RecvStartWithUser(srv_ROOM_COMMAND kCommand)
    {
        var v = kCommand.MIValues;
        var kAI = ABattleStage.GetUserAI();
        kAI.NickName = kCommand.MStValue;
        kAI.ProfileIcon = v[1];
        m_iMyNetSlot = v[0];
        AMatchOpponent.SetUserStart(kAI, AMatchOpponent.UserGrade());
        // Name and icon are set again so that the server's values stand after SetUserStart.
        kAI.NickName = kCommand.MStValue;
        kAI.ProfileIcon = v[1];
        foreach (var kUnit in kCommand.MKUnits) AMatchOpponent.SetUserUnit(kAI, kUnit.MIHaveCount, kUnit.MStUnitKey, kUnit.MILevel);
        // Every level is cleared first, so a skill the command does not list ends at 0 instead of
        // keeping an earlier level.
        for (var i = 0; i < kAI.m_iSkillLevels.Length; i++) kAI.SetSkillLevel(i, 0);
        for (var i = 2; i < v.Count; i++) kAI.SetSkillLevel(i - 2, v[i]);
        AMatchFlow.OnMatched(kAI);
        AMatchFlow.GotoBattleScene(3f);
    }

    private static void RecvPlayStart(int iSeed, int iPlaySec, int iAIFlag, bool bFriendly)
    {
        var kApp = AppMain.I;
        // a friendly battle costs nothing
        AFriendlyMatch.OnPlayStart(bFriendly);
        if (!bFriendly && kApp != null && AUserData.HasInstance &&
            AResManager.GetTableValues(eTables.eBATTLE_MODE, kApp.PlayingGrade) is { } kMode)
            AUserData.I.AddGameMoney(-kMode.GetInt(TblBattleMode.i_Admission), true);
        ABattleRecord.Begin(iSeed, ms_kInstance?.m_iMyNetSlot ?? 0, iAIFlag <= 0);
        ABattleRecorder.PlayStart(iSeed, iPlaySec, iAIFlag);
        ABattleManager.I?.StartGame(iSeed, iPlaySec, iAIFlag);
    }

    // ---- the play result -------------------------------------------------------------

    public void Send_cli_PLAY_RESULT_REQ(int iWinTeamNum, int iPerfectGame)
    {
        netLog("Send_cli_PLAY_RESULT_REQ....");
        var kRequest = new cli_PLAY_RESULT_REQ
        {
            MISecretKey = m_iSecretKey,
            MIUserSlot = m_iMyNetSlot,
            MIWinTeamNum = iWinTeamNum,
        };
        kRequest.MIValues.Add(iPerfectGame);
        if (iPerfectGame >= -998) AddPlayedComboCounts(kRequest.MIValues);
        if (ABattleRecord.IsOn && ABattleManager.I is { } kBattle)
            ABattleRecord.Write("end", iWinTeamNum, kBattle.m_kLeftBuilding?.GetCurHP() ?? 0, kBattle.m_kRightBuilding?.GetCurHP() ?? 0,
                kBattle.GetSpawnUnitCount(0), kBattle.GetSpawnUnitCount(1));
        // a result the link could not take waits for the next login; the server settles the room by it
        var pbyRecord = iPerfectGame > PLAY_RESULT_GIVE_UP ? TakeRecord() : null;
        var bSent = Send_cli_BATTLE_RECORD(pbyRecord) && SendPacketToWebSocket(PacketType.CliPlayResultReq, kRequest);
        m_kPendingPlayResult = bSent ? null : kRequest;
        m_pbyPendingRecord = bSent ? null : pbyRecord;
    }

    /// <summary>Elements 4 to 10 of the board's played-combo counters (zeros without a board).</summary>
    public static void AddPlayedComboCounts(Google.Protobuf.Collections.RepeatedField<int> kValues)
    {
        // Seven values are added whatever the board holds, which keeps the positions fixed. With
        // an array of eight counters, elements 4 to 7 are sent as they are and 8 to 10 as 0.
        var iCounts = AGemBoard.I?.GetPlayedComboCounts();
        for (var i = PLAYED_COMBO_FIRST; i <= PLAYED_COMBO_LAST; i++)
            kValues.Add(iCounts != null && i < iCounts.Length ? iCounts[i] : 0);
    }

    public void Apply_srv_PLAY_RESULT_REPLY(srv_PLAY_RESULT_REPLY kReply)
    {
        netLog("Recv_srv_PLAY_RESULT_REPLY....");
        m_kPendingPlayResult = null;
        if (kReply.MBUnverified)
        {
            // the server's replay did not bear the result out: nothing was paid, and the player is told why
            AUserData.Profile.BattleCount++;
            AppMain.I?.ShowMessageBox_RESULT_NOT_VERIFIED();
            ABattleRecord.Write("server", kReply.MIWinUserSlot, m_iMyNetSlot, 2);
            ABattleManager.I?.RecvPlayResult(2, 0, 0, 0, string.Empty, 0);
            return;
        }
        if (AFriendlyMatch.IsFriendlyBattle)
        {
            // a friendly battle counts in no statistics and no recent results
            var iFriendly = kReply.MIWinUserSlot == m_iMyNetSlot ? 0 : kReply.MIWinUserSlot == 1 - m_iMyNetSlot ? 1 : 2;
            ABattleManager.I?.RecvPlayResult(iFriendly, 0, 0, 0, string.Empty, 0);
            return;
        }
        var kProfile = AUserData.Profile;
        kProfile.BattleCount++;
        int iOutcome, iCoins = 0, iExp = 0, iPerfect = 0, iTrophy = 0;
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        if (kReply.MIWinUserSlot == m_iMyNetSlot)
        {
            var v = kReply.MIValues;
            iCoins = v.Count > 0 ? v[0] : 0;
            iExp = v.Count > 1 ? v[1] : 0;
            iPerfect = v.Count > 2 ? v[2] : 0;
            iTrophy = kReply.MIIncTrophy;
            kProfile.WinCount++;
            if (iPerfect > 0) kProfile.PerfectWin++;
            kProfile.TotalWinMoney += iCoins;
            kUser?.AddExp(iExp, true);
            if (kUser != null) kUser.Trophy += iTrophy;
            AConfig.AddBattleResult(true);
            iOutcome = 0;
        }
        else if (kReply.MIWinUserSlot == 1 - m_iMyNetSlot)
        {
            iTrophy = kReply.MIDecTrophy;
            if (kUser != null) kUser.Trophy = Math.Max(0, kUser.Trophy - iTrophy);
            kProfile.LoseCount++;
            AConfig.AddBattleResult(false);
            iOutcome = 1;
        }
        else
        {
            iOutcome = 2;
        }
        // the profile's battle lines count these online battles (stages are not matches against a player)
        kUser?.NotifyChanged(eUserChange.Profile);
        ABattleRecord.Write("server", kReply.MIWinUserSlot, m_iMyNetSlot, iOutcome);
        ABattleManager.I?.RecvPlayResult(iOutcome, iCoins, iExp, iTrophy, kReply.MStRewardBox, iPerfect);
    }

    /// <summary>After a login on a new connection: a result that never left goes out now, and a battle against a
    /// player goes on against the computer (the opponent's relays of the lost time are gone).</summary>
    private void onRoomRelogin()
    {
        if (m_kPendingPlayResult is { } kPending)
        {
            kPending.MISecretKey = m_iSecretKey;
            if (Send_cli_BATTLE_RECORD(m_pbyPendingRecord) && SendPacketToWebSocket(PacketType.CliPlayResultReq, kPending))
            {
                m_kPendingPlayResult = null;
                m_pbyPendingRecord = null;
            }
        }
        if (m_iRecvLoginReplyCount > 1 && isBattlePlayMode() && ABattleManager.I is { RealUser: true } kBattle) kBattle.ChangeToAI();
    }
}
