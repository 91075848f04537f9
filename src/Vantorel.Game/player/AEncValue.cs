using Vantorel.Core.Randomness;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>An amount kept masked in memory, so a memory scanner cannot find coins or rubies by their value.
/// The key is drawn anew at every write.</summary>
public sealed class AEncValue
{
    private static readonly ARandom ms_kRandom = new(0);
    private static readonly object ms_kLock = new();

    public long m_EncValue;
    public long m_XorKey;

    public AEncValue() => SetRaw(0);

    public AEncValue(long lValue) => SetRaw(lValue);

    public int iValue
    {
        get => (int)lValue;
        set => SetRaw(value);
    }

    public long lValue
    {
        get => m_EncValue ^ m_XorKey;
        set => SetRaw(value);
    }

    public void SetRaw(long rawValue)
    {
        lock (ms_kLock)
        {
            ms_kRandom.m_iBcSeed = DateTime.Now.Ticks;
            m_XorKey = NextKey();
        }
        m_EncValue = rawValue ^ m_XorKey;
    }

    /// <summary>Adds and re-masks; answers the new amount.</summary>
    public long add(long value)
    {
        var lCurrent = m_EncValue ^ m_XorKey;
        var lNew = unchecked(lCurrent + value);
        lock (ms_kLock) m_XorKey = NextKey();
        m_EncValue = lNew ^ m_XorKey;
        return lNew;
    }

    // low 32 bits from one BC draw, high 32 bits from the next
    private static long NextKey()
    {
        var lLow = (long)ms_kRandom.R_BC();
        var lHigh = (long)ms_kRandom.R_BC();
        return (lHigh << 32) | lLow;
    }

    public override string ToString() => lValue.ToString(CultureInfo.InvariantCulture);
}
