namespace Vantorel.Core.Randomness;

/// <summary>Seeded generator with four independent linear congruential sequences, so a seed gives the same
/// numbers on every device: gem colours (MY), arrow volleys (VC) and currency masks (BC).</summary>
public sealed class ARandom
{
    public const int MAX_RANDOM_FUNC = 4;
    public const int _2EXP16 = 65536;

    private uint m_dwVcCallCnt;
    private uint m_dwBcCallCnt;
    private uint m_dwAcCallCnt;
    private uint m_dwMyCallCnt;

    private long m_iVcSeed;
    public long m_iBcSeed;
    private long m_iAcSeed;
    private long m_iMySeed;

    private byte m_byType;

    public ARandom(long lSeed) => Init(lSeed);

    public void Init(long lSeed)
    {
        m_dwVcCallCnt = m_dwBcCallCnt = m_dwAcCallCnt = m_dwMyCallCnt = 0;
        m_iVcSeed = m_iBcSeed = m_iAcSeed = m_iMySeed = lSeed;
    }

    public void SetType(byte byRandTYPE) => m_byType = (byte)(byRandTYPE & 3);

    /// <summary>Draws made on each sequence since seeding (VC, BC, AC, MY).</summary>
    public (uint Vc, uint Bc, uint Ac, uint My) CallCounts => (m_dwVcCallCnt, m_dwBcCallCnt, m_dwAcCallCnt, m_dwMyCallCnt);

    public uint Get() => m_byType switch
    {
        0 => R_BC(),
        1 => R_AC(),
        2 => R_MY(),
        _ => R_VC(),
    };

    /// <summary>Microsoft C multiplier and increment with the state cut to 31 bits; answers 0 … 2^31 − 1.</summary>
    public uint R_VC()
    {
        unchecked
        {
            m_dwVcCallCnt++;
            var s = (uint)m_iVcSeed;
            s = (s * 214013u + 2531011u) & 0x7FFFFFFFu;
            m_iVcSeed = s;
            return s;
        }
    }

    /// <summary>Borland Pascal's generator; answers the high 16 bits, 0 … 65535.</summary>
    public uint R_BC()
    {
        unchecked
        {
            m_dwBcCallCnt++;
            var s = (uint)m_iBcSeed * 134775813u + 1u;
            m_iBcSeed = s;
            return s >> 16;
        }
    }

    /// <summary>ANSI C reference generator; the 31-bit value is both the new state and the answer.</summary>
    public uint R_AC()
    {
        unchecked
        {
            m_dwAcCallCnt++;
            var s = ((uint)m_iAcSeed * 1103515245u + 12345u) & 0x7FFFFFFFu;
            m_iAcSeed = s;
            return s;
        }
    }

    /// <summary>The same constants on the full 64-bit state; answers the low 32 bits of state / 65536
    /// (signed division, toward zero).</summary>
    public uint R_MY()
    {
        unchecked
        {
            m_dwMyCallCnt++;
            var s = m_iMySeed * 1103515245L + 12345L;
            m_iMySeed = s;
            return (uint)(s / _2EXP16);
        }
    }

    /// <summary>A VC draw scaled into [LO, HI]; HI itself can come out for the largest draws.</summary>
    public float Range_VC(float LO, float HI)
    {
        var u = (float)R_VC() * 4.656613e-10f;
        return (HI - LO) * u + LO;
    }

    /// <summary>LO plus a MY draw modulo (HI − LO); never below LO, even when HI &lt; LO.
    /// An empty range (HI = LO) answers LO after drawing, rather than dividing by zero.</summary>
    public int Range_MY(int LO, int HI)
    {
        unchecked
        {
            long r = R_MY();
            long lSpan = HI - LO;
            if (lSpan == 0) return LO;
            return (int)(LO + r % lSpan);
        }
    }

    public static long _AND_2EXP31(long V) => V & 0x7FFFFFFFL;

    public static long _AND_2EXP32(long V) => V & 0xFFFFFFFFL;
}
