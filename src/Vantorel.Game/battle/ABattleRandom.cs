namespace Vantorel.Game;

/// <summary>
/// The unseeded generator of the battle: skill target counts, the computer's decisions and visual scatter. Only
/// the board and the arrows use the shared seed (ARandom); tests and the simulator fix this one to replay a battle.
/// </summary>
public static class ABattleRandom
{
    private static Random ms_kRandom = new();

    /// <summary>This generator as a <see cref="Random"/>, for code that takes one; it follows every re-seed.</summary>
    public static readonly Random Source = new ABattleRandomSource();

    internal static Random Current => ms_kRandom;

    public static void Seed(int iSeed) => ms_kRandom = new Random(iSeed);

    public static void Unseed() => ms_kRandom = new Random();

    /// <summary>An integer in [iMin, iMaxExclusive); iMin when the range is empty.</summary>
    public static int Range(int iMin, int iMaxExclusive) => iMaxExclusive <= iMin ? iMin : ms_kRandom.Next(iMin, iMaxExclusive);

    /// <summary>A number in [fMin, fMax], both ends included.</summary>
    public static float Range(float fMin, float fMax)
    {
        if (fMax <= fMin) return fMin;
        // 2^24 + 1 steps so that fMax itself can come out
        var iStep = ms_kRandom.Next(0, (1 << 24) + 1);
        return fMin + (fMax - fMin) * (iStep / (float)(1 << 24));
    }
}
