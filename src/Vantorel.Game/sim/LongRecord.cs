using Vantorel.Core.Battles;

namespace Vantorel.Game;

/// <summary>
/// A battle that runs its whole time, recorded: what the longest seek in the viewer costs and what a full record
/// weighs. Few bot battles last the full three minutes (one castle usually falls first), so a short list of
/// match-ups known to hold out is tried in turn, and the longest is kept if none does.
/// </summary>
public static class LongRecord
{
    private static readonly BattleSimulator.tagSetup[] ms_kCandidates =
    [
        new(60, 7004, 4, m_bExpert: true), new(84, 7004, 4, m_bExpert: true), new(68, 7002, 2, m_bExpert: true),
        new(100, 7001, 1, m_bExpert: true), new(40, 7002, 2, m_bExpert: true), new(100, 7004, 4, m_bExpert: true),
    ];

    /// <summary>The first candidate that reaches <paramref name="fSeconds"/> (or the longest), encoded, and how long it
    /// lasted in recorded seconds.</summary>
    public static (byte[] Record, double Seconds) Find(double fSeconds = 180)
    {
        byte[]? pbyBest = null;
        double fBest = 0;
        foreach (var kSetup in ms_kCandidates)
        {
            ABattleRecorder.ClearLast();
            BattleSimulator.RunOne(kSetup);
            if (ABattleRecorder.LastRecord is not { } pby) continue;
            var fPlayed = BattleRecordCodec.PlayedSeconds(ABattleRecorder.LastRecordMessage!);
            if (fPlayed > fBest) (pbyBest, fBest) = (pby, fPlayed);
            if (fBest >= fSeconds) break;
        }
        return pbyBest == null ? throw new InvalidOperationException("no battle was recorded") : (pbyBest, fBest);
    }
}
