/*
 * Checks which checkpoint counts BattleRecordCodec.Check accepts for a given number of frames,
 * using a minimal record with a checkpoint due every 50 frames.
 */
using Packet;
using Vantorel.Core.Battles;

namespace Vantorel.Core.Tests.Battles;

public sealed class BattleRecordCheckTests
{
    private static tagBattleRecord Record(int iFrames, int iCheckpoints)
    {
        var k = new tagBattleRecord
        {
            MIVersion = BattleRecordCodec.Version,
            MKFrames = Google.Protobuf.ByteString.CopyFrom(new byte[iFrames]),
            MIHashEvery = 50,
            MKOutcome = new tagBattleOutcome { MIFrames = iFrames },
            MKOwn = new tagBattleSide(),
            MKEnemy = new tagBattleSide(),
        };
        k.MFFrameTimes.Add(0.02f);
        for (var i = 0; i < iCheckpoints; i++) k.MIHashes.Add((uint)i);
        return k;
    }

    /// <summary>
    /// The fitting count is the frames divided by 50, rounded up: 2451 gives 50 and 2449 gives 49.
    /// At 2450 the count one higher passes as well, so 49 and 50 fit while 48 and 51 do not.
    /// </summary>
    [Theory]
    // frames, checkpoints, fits
    [InlineData(2451, 50, true)]
    [InlineData(2449, 49, true)]
    // a battle that ends in frame 2450 never reached that frame's checkpoint; older records counted it
    [InlineData(2450, 49, true)]
    [InlineData(2450, 50, true)]
    [InlineData(2450, 48, false)]
    [InlineData(2450, 51, false)]
    [InlineData(2451, 49, false)]
    [InlineData(50, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    public void Checkpoints_must_fit_the_frames(int iFrames, int iCheckpoints, bool bFits)
    {
        var stWhy = BattleRecordCodec.Check(Record(iFrames, iCheckpoints));
        // Null means accepted. A refusal has to mention the checkpoints, so a record refused for
        // some other reason fails the row.
        if (bFits) Assert.Null(stWhy);
        else Assert.Contains("checkpoints", stWhy);
    }
}
