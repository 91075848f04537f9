/*
 * Holds the random generators to exact sequences, since two sides with the same seed must draw the
 * same numbers. One ARandom carries four generators, VC, BC, AC and MY, which Init seeds together
 * and which then advance separately. The tests check first draws against known values, then
 * independence, the choice made by SetType, and the ranges built on the draws.
 */
using Vantorel.Core.Randomness;

namespace Vantorel.Core.Tests.Randomness;

public class ARandomTests
{
    /// <summary>
    /// The values can be checked by hand. VC from 1 is 214013 + 2531011 = 2745024, and AC is
    /// 1103515245 + 12345. MY is that AC value divided by 65536, which is 16838.
    /// </summary>
    public static TheoryData<long, string, uint[]> FirstDraws => new()
    {
        { 1, "VC", [2745024u] },
        { 1, "BC", [2056u] },
        { 1, "AC", [1103527590u] },
        { 1, "MY", [16838u] },
        { 0, "VC", [2531011u] },
        { 0, "AC", [12345u] },
        { 0, "MY", [0u] },
        { 0, "BC", [0u, 2056u] },
        // The board seed -1 zero-extended keeps all 64 bits; sign-extended it gives a different first draw.
        { 4294967295L, "MY", [1315749433u] },
        { -1, "MY", [4294950458u] },
    };

    /// <summary>
    /// A name that matches no case draws from MY, so a mistyped one in the data would not be
    /// reported.
    /// </summary>
    private static uint Draw(ARandom kRandom, string stGen) => stGen switch
    {
        "VC" => kRandom.R_VC(),
        "BC" => kRandom.R_BC(),
        "AC" => kRandom.R_AC(),
        _ => kRandom.R_MY(),
    };

    [Theory]
    [MemberData(nameof(FirstDraws))]
    public void FirstValuesAfterSeeding(long lSeed, string stGen, uint[] kExpected)
    {
        // Built with another seed on purpose, so the expected values come out only if Init
        // replaces the state.
        var kRandom = new ARandom(12345);
        kRandom.Init(lSeed);
        Assert.Equal(kExpected, kExpected.Select(_ => Draw(kRandom, stGen)).ToArray());
    }

    [Fact]
    public void SequencesAreIndependentAndRepeatable()
    {
        var kA = new ARandom(77);
        var kB = new ARandom(77);
        // This instance draws MY alone while the other mixes in the three remaining generators;
        // equal results show that those draws do not disturb MY.
        var kExpectedMy = Enumerable.Range(0, 20).Select(_ => kB.R_MY()).ToArray();
        var kActualMy = new uint[20];
        for (var i = 0; i < 20; i++)
        {
            kA.R_VC();
            kA.R_BC();
            kA.R_AC();
            kActualMy[i] = kA.R_MY();
        }
        Assert.Equal(kExpectedMy, kActualMy);
        Assert.Equal((20u, 20u, 20u, 20u), kA.CallCounts);
    }

    [Fact]
    public void GetFollowsTheChosenType()
    {
        var kRandom = new ARandom(1);
        // Without SetType the draw comes from BC; 6 selects MY and 3 selects VC. Init between the
        // steps returns to seed 1, so each result is a first draw.
        Assert.Equal(2056u, kRandom.Get());
        kRandom.Init(1);
        kRandom.SetType(6);
        Assert.Equal(16838u, kRandom.Get());
        kRandom.Init(1);
        kRandom.SetType(3);
        Assert.Equal(2745024u, kRandom.Get());
    }

    [Fact]
    public void RangeMyStaysInsideItsRange()
    {
        var kRandom = new ARandom(99);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(kRandom.Range_MY(0, 5), 0, 4);
            // With the bounds reversed, an offset of 0 to 4 is added to the first argument, giving
            // 5 to 9.
            Assert.InRange(kRandom.Range_MY(5, 0), 5, 9);
        }
        // An empty range returns its start and must not divide by zero.
        Assert.Equal(3, kRandom.Range_MY(3, 3));
    }

    [Fact]
    public void RangeVcScalesTheDrawInSinglePrecision()
    {
        var kRandom = new ARandom(1);
        // The draw is scaled to about 0.00128, so the result is near 5.013. The comparison is
        // exact, so the order of the float operations matters.
        Assert.Equal(2745024f * 4.656613e-10f * 10f + 5f, kRandom.Range_VC(5f, 15f));
        // The largest draw rounds up to 1.0 in single precision, so HI itself comes out.
        Assert.Equal(1f, (float)0x7FFFFFFFu * 4.656613e-10f);
    }

    [Fact]
    public void BcStateCanBeReseededDirectly()
    {
        var kRandom = new ARandom(0);
        // Writing the field has the effect of seeding BC with 1, whatever the constructor was
        // given.
        kRandom.m_iBcSeed = 1;
        Assert.Equal(2056u, kRandom.R_BC());
        // -1 has all 64 bits set, so each mask shows precisely the bits it keeps.
        Assert.Equal(0x7FFFFFFFL, ARandom._AND_2EXP31(-1));
        Assert.Equal(0xFFFFFFFFL, ARandom._AND_2EXP32(-1));
    }
}
