/*
 * Gives player tests a running host with a newly created account, and builds login records that a
 * test can alter before passing them to SetServerData.
 */
using Packet;

namespace Vantorel.Game.Tests;

/// <summary>An engine with the fixture tables and a fresh account.</summary>
public sealed class PlayerFixture : IDisposable
{
    private readonly GameTestHost m_kHost = new();

    /// <summary>
    /// The host is a field initialiser, so the engine and its tables exist before the account is
    /// created here.
    /// </summary>
    public PlayerFixture() => User = AUserData.CreateInstance();

    public AUserData User { get; }
    public GameTestHost Host => m_kHost;

    public void Dispose() => m_kHost.Dispose();

    /// <summary>A login record owning the given (key, level, count) units, with every achievement listed.</summary>
    public static tagUserData Record(params (string Key, int Level, int Count)[] kUnits)
    {
        var kData = new tagUserData
        {
            MStNickName = "Player1234",
            MILevel = 1,
            MBiExp = 10,
            MIGameMoney = 500,
            MIBonusCash = 50,
            MIRealCash = 20,
            MILadderScore = 77,
            MIStageNum = 4,
            MKPlayData = new tagPlayData { MIBattleCount = 10, MIWinCount = 6, MILoseCount = 4, MIUserDifficulty = 3 },
        };
        foreach (var (stKey, iLevel, iCount) in kUnits)
            kData.MKListUnits.Add(new tagUserUnit { MStUnitKey = stKey, MILevel = iLevel, MIHaveCount = iCount });
        // Achievements are found by their position in this list, so there must be one entry per
        // table row, even though they start out blank.
        for (var i = 0; i < TestTables.ACHIEVE_ROWS; i++) kData.MKListAchieves.Add(new tagAchieve());
        return kData;
    }
}
