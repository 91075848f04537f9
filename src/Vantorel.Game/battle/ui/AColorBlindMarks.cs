using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>
/// Puts the colour-blind marks on the battle and takes them off as the setting changes mid-battle: the team rings
/// under the units, the castles' health bars and the gem key of each portrait.
/// </summary>
public sealed class AColorBlindMarks : Component
{
    public const string PLAIN_TEAM_RING = "fx_team_ring";
    public static readonly string[] PLAIN_CASTLE_FILLS = ["ui/castle_fill_team0", "ui/castle_fill_team1"];

    public static Sprite TeamRingSprite(int iTeamNum) => AResManager.GetSprite(!ADesktopConfig.ColorBlind ? PLAIN_TEAM_RING
        : iTeamNum == 1 ? ColorBlindArt.TEAM_RING_ENEMY : ColorBlindArt.TEAM_RING_OWN);

    public static Sprite? GemKeySprite(int iGemType) =>
        ADesktopConfig.ColorBlind ? AResManager.GetSprite(ColorBlindArt.GEM_MARK + iGemType) : AResManager.GetGemSprite(iGemType);

    public static Sprite CastleFillSprite(int iTeamNum) => AResManager.GetSprite(!ADesktopConfig.ColorBlind ? PLAIN_CASTLE_FILLS[iTeamNum & 1]
        : iTeamNum == 1 ? ColorBlindArt.CASTLE_FILL_ENEMY : ColorBlindArt.CASTLE_FILL_OWN);

    protected override void OnEnable()
    {
        ADesktopConfig.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => ADesktopConfig.Changed -= Apply;

    private void Apply()
    {
        if (ABattleUI.I is { } kScreen)
            for (var i = 0; i < kScreen.m_kScrHP.Length; i++)
                if (kScreen.m_kScrHP[i]?.m_kBarImage is { } kFill) kFill.Sprite = CastleFillSprite(i);
        if (AUIGauges.I is { } kGauges)
            foreach (var kGauge in kGauges.m_kGemGainGauge) kGauge?.RefreshGemKey();
        if (ABattleManager.I is { } kManager)
            foreach (var kUnit in kManager.m_kSpawnUnits)
                if (kUnit is ACharacter kCharacter) kCharacter.RefreshTeamRing();
    }
}
