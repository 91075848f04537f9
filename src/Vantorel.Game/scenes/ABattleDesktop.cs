using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>What the battle screen has for a desktop: key labels on the portraits (the skill buttons label themselves), the pause
/// panel, the battle's keys and the screensaver held off.</summary>
public static class ABattleDesktop
{
    public static void Build(ABattleUI kScreen)
    {
        if (AUIGauges.I is { } kGauges)
            for (var i = 0; i < kGauges.m_kGemGainGauge.Length; i++)
                if (kGauges.m_kGemGainGauge[i] is { } kGauge)
                    AKeyLabel.Add(kGauge.Transform, new Vector2(GameSceneScreen.GAUGE_SIZE * 0.4f, -GameSceneScreen.GAUGE_SIZE * 0.22f),
                        ABattleKeys.SpawnKeyName(i));
        if (kScreen.m_kTopCanvas is { } kTop) AUIPausePanelBuilder.Build(kTop.Transform);
        kScreen.GameObject.AddComponent<ABattleKeys>();
        kScreen.GameObject.AddComponent<ABattleScreenAwake>();
        kScreen.GameObject.AddComponent<AColorBlindMarks>();
    }
}
