/*
 * Checks AEncValue, which keeps a number in a changed form and gives it back as long or int.
 * Values go in through the constructor, SetRaw, iValue or add, and the tests compare what is read
 * with what was written and with the stored m_EncValue.
 */
namespace Vantorel.Game.Tests;

public sealed class AEncValueTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1234L)]
    [InlineData(-50L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void ReadsBackWhatWasWritten(long lValue)
    {
        var kValue = new AEncValue();
        kValue.SetRaw(lValue);
        Assert.Equal(lValue, kValue.lValue);
        // The int view keeps the low 32 bits: long.MaxValue reads as -1 and long.MinValue as 0.
        Assert.Equal(unchecked((int)lValue), kValue.iValue);
    }

    [Fact]
    public void ANegativeIntIsWidenedWithItsSign()
    {
        var kValue = new AEncValue { iValue = -7 };
        Assert.Equal(-7L, kValue.lValue);
    }

    [Fact]
    public void TheStoredPatternChangesWithEveryWrite()
    {
        var kValue = new AEncValue(500);
        var kSeen = new HashSet<long> { kValue.m_EncValue };
        for (var i = 0; i < 20; i++)
        {
            kValue.add(1);
            kSeen.Add(kValue.m_EncValue);
            Assert.NotEqual(kValue.lValue, kValue.m_EncValue);
        }
        Assert.Equal(520L, kValue.lValue);
        // At most 21 patterns can be seen, the first plus 20 writes. The limit leaves room for a
        // few chance repeats.
        Assert.True(kSeen.Count > 15, "keys repeat too often");
    }

    [Fact]
    public void AddAnswersTheNewAmount()
    {
        var kValue = new AEncValue(100);
        Assert.Equal(70L, kValue.add(-30));
        Assert.Equal(70, kValue.iValue);
        Assert.Equal(70L, kValue.add(0));
    }
}
