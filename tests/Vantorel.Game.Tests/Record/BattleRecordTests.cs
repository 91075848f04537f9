using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>A bot's stage battle is recorded as it plays; the record played again on a fresh engine is the same
/// battle at every checkpoint and ends the same way.</summary>
public sealed class BattleRecordTests
{
    private static byte[] Recorded(int iStage, int iSeed, out BattleSimulator.tagResult kResult, double dClockAtStart = 0)
    {
        ABattleRecorder.ClearLast();
        kResult = BattleSimulator.RunOne(new BattleSimulator.tagSetup(iStage, iSeed, 1, m_dClockAtStart: dClockAtStart));
        Assert.NotNull(ABattleRecorder.LastRecord);
        return ABattleRecorder.LastRecord!;
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(25, 7)]
    // ends in the last frame of a checkpoint's block (1,800 frames), before that frame's end
    [InlineData(1, 17)]
    public void A_recorded_stage_plays_again_to_the_same_end(int iStage, int iSeed)
    {
        using var kEnv = new GameTestHost();
        AResManager.UseTables(GameTables.LoadDefault());
        var pbyRecord = Recorded(iStage, iSeed, out var kLive);
        var kRecord = BattleRecordCodec.Decode(pbyRecord, out var stWhy)!;
        Assert.Null(stWhy);
        Assert.True(pbyRecord.Length <= 32 * 1024, $"{pbyRecord.Length} bytes");

        var kReplay = ABattleReplay.Play(pbyRecord);
        Assert.Null(kReplay.m_stRefused);
        Assert.True(kReplay.m_bEnded);
        Assert.Equal(-1, kReplay.m_iFirstMismatch);
        Assert.Equal(kRecord.MKOutcome, kReplay.m_kOutcome);
        Assert.Equal(kLive.m_iWinner, kReplay.m_kOutcome!.MIWinTeam);
        Assert.Equal(kLive.m_iCastleHP[1], Math.Max(0, kReplay.m_kOutcome.MICastleHP[1]));
    }

    /// <summary>Battles that end in the first work of a frame (a shot's tween landing the last hit, stepped by a
    /// runner older than the battle, as the lobby's is) still hold that frame, so they play again to their end.</summary>
    [Fact]
    public void Battles_ending_early_in_a_frame_keep_their_last_frame()
    {
        using var kEnv = new GameTestHost();
        AResManager.UseTables(GameTables.LoadDefault());
        var kFailed = new List<string>();
        for (var iSeed = 1; iSeed <= 12; iSeed++)
        {
            var pbyRecord = Recorded(1, iSeed, out _);
            var kReplay = ABattleReplay.Play(pbyRecord);
            var kOutcome = BattleRecordCodec.Decode(pbyRecord, out _)!.MKOutcome;
            if (!kReplay.m_bEnded || kReplay.m_iFirstMismatch >= 0 || !kOutcome.Equals(kReplay.m_kOutcome))
                kFailed.Add($"seed {iSeed}: ended {kReplay.m_bEnded}, first mismatch {kReplay.m_iFirstMismatch}");
        }
        Assert.Empty(kFailed);
    }

    /// <summary>A battle begun after a long while in the lobby (the game clock far from zero, where a float of it
    /// rounds coarsely and the computer's arrow storms take their seed from it) plays again the same.</summary>
    [Theory]
    [InlineData(25, 7, 1234.567)]
    [InlineData(40, 3, 86_400.25)]
    public void A_battle_begun_late_on_the_game_clock_plays_again_the_same(int iStage, int iSeed, double dClock)
    {
        using var kEnv = new GameTestHost();
        AResManager.UseTables(GameTables.LoadDefault());
        var pbyRecord = Recorded(iStage, iSeed, out _, dClock);
        var kReplay = ABattleReplay.Play(pbyRecord);
        Assert.True(kReplay.m_bEnded);
        Assert.Equal(-1, kReplay.m_iFirstMismatch);
        Assert.Equal(BattleRecordCodec.Decode(pbyRecord, out _)!.MKOutcome, kReplay.m_kOutcome);
    }
}
