using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game.Tests;

public sealed class HPBarCrowdsTests
{
    [Fact]
    public void Bars_standing_on_one_another_show_the_most_hurt_with_the_crowd_count()
    {
        using var kEnv = new GameTestHost();
        // out of lane order, so the merge has to sort them; the full-health one shows no bar at all
        (float fX, int iHP)[] kPlaces = [(5.2f, 900), (0.3f, 400), (3f, 800), (0f, 700), (5f, 600), (0.5f, 950), (9f, 1000)];
        var kUnits = new List<IUnit>();
        var kBars = new List<AHPBar>();
        foreach (var (fX, iHP) in kPlaces)
        {
            var kUnit = new GameObject("unit").AddComponent<ACharacter>();
            kUnit.Transform.LocalPosition = new Vector3(fX, 0, 0);
            var kBack = new GameObject("back", kUnit.Transform);
            kBack.Transform.LocalPosition = new Vector3(0, 1, 0);
            var kBar = new GameObject("bar", kBack.Transform).AddComponent<AHPBar>();
            kUnit.m_kScrHP = kBar;
            kBar.SetHP(iHP, 1000);
            kUnits.Add(kUnit);
            kBars.Add(kBar);
        }

        new AHPBarCrowds().Merge(kUnits);

        // 0, 0.3 and 0.5 are one crowd shown by the unit at 0.3; 5 and 5.2 one shown by 5; 3 stands alone
        Assert.Equal([0, 3, 1, 0, 2, 0, 1], kBars.Select(b => b.Crowd));
        Assert.False(kBars[6].IsUp);
    }
}
