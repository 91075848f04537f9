/*
 * Assembles the list of watchable battles from UI objects made in code and attaches it to the page
 * as an AUIBattleList. Build makes the scroll area and the text for an empty list, then passes
 * NewRow to the screen as a delegate, so rows are created by the list and not here. NewRow lays
 * out one row and returns the parts that differ from battle to battle. No state is kept between
 * calls.
 */
using System.Numerics;
using Packet;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds a scrolling list of battles to watch (the profile's, the rankings' top battles) and its lines.</summary>
public static class AUIBattleListBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 LEFT = new(0f, 0.5f);
    private static readonly Vector2 RIGHT = new(1f, 0.5f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color PALE = Color.FromBytes(0xDD, 0xE6, 0xFF);
    private static readonly Color ROW = new(0.13f, 0.16f, 0.27f, 0.92f);

    /// <summary>
    /// Row children hang from the left or the right edge, so a narrower row pushes the two groups
    /// into each other instead of shrinking them.
    /// </summary>
    public const float ROW_WIDTH = 600;
    public const float ROW_HEIGHT = 124;

    /// <summary>The list filling <paramref name="kPage"/>; its lines come when it is shown.</summary>
    public static AUIBattleList Build(RectTransform kPage, eBattleList eList)
    {
        // The size is read once, so the page must be sized before this call. A page 640 wide gives
        // an empty text 600 wide.
        var kSize = kPage.SizeDelta;
        var (_, kContent, _) = UiBuild.VerticalList(UiBuild.Rect("Scroll", kPage.Transform, C, Vector2.Zero, kSize), ROW_WIDTH, 10);
        var kEmpty = UiBuild.Label("Empty", kPage.Transform, C, new Vector2(0, 40), new Vector2(kSize.X - 40, 120), string.Empty, 30, PALE);
        kEmpty.Wrap = true;
        kEmpty.RaycastTarget = false;
        return AScreen<AUIBattleList.tagView>.Attach<AUIBattleList>(kPage.GameObject, new AUIBattleList.tagView(eList, kContent.Transform, NewRow, kEmpty));
    }

    private static AUIBattleList.tagRow NewRow(Transform kList)
    {
        var kRow = UiBuild.Image("Battle", kList, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT), "ui/panel", ROW);
        // Everything in the row except the Watch button gives up pointer hits, so a press on a
        // text or picture is not caught there.
        kRow.RaycastTarget = false;
        var t = kRow.Transform;
        var kFrame = UiBuild.Image("IconFrame", t, LEFT, new Vector2(62, 0), new Vector2(100, 100), "ui/frame_slot");
        kFrame.RaycastTarget = false;
        var kIcon = UiBuild.Image("Icon", kFrame.Transform, C, Vector2.Zero, new Vector2(84, 84), null);
        kIcon.PreserveAspect = true;
        kIcon.RaycastTarget = false;

        // what was played, against whom, when and for how long: three lines beside the icon
        var kTitle = UiBuild.Label("Title", t, LEFT, new Vector2(244, 34), new Vector2(240, 40), string.Empty, 28, Color.White, TextAnchor.MiddleLeft);
        var kPlayers = UiBuild.Label("Players", t, LEFT, new Vector2(244, 0), new Vector2(240, 32), string.Empty, 22, GOLD, TextAnchor.MiddleLeft);
        var kWhen = UiBuild.Label("When", t, LEFT, new Vector2(234, -34), new Vector2(220, 30), string.Empty, 18, PALE, TextAnchor.MiddleLeft);
        foreach (var k in new[] { kTitle, kPlayers, kWhen }) k.RaycastTarget = false;

        // how it ended: the result over its stars or its trophies
        var kResult = UiBuild.Label("Result", t, RIGHT, new Vector2(-190, 22), new Vector2(110, 40), string.Empty, 28, Color.White);
        kResult.RaycastTarget = false;
        var kStars = new Image[3];
        for (var s = 0; s < kStars.Length; s++)
        {
            // Steps of 32 put the stars at -222, -190 and -158, with the middle one under the
            // result at -190. The trophy and score use the same strip, so a row should show one
            // set or the other.
            kStars[s] = UiBuild.Image("Star" + s, t, RIGHT, new Vector2(-222 + s * 32, -20), new Vector2(30, 30), "ui/star_off");
            kStars[s].RaycastTarget = false;
        }
        var kTrophy = UiBuild.Image("Trophy", t, RIGHT, new Vector2(-226, -20), new Vector2(30, 30), "icon_trophy");
        kTrophy.PreserveAspect = true;
        kTrophy.RaycastTarget = false;
        var kScore = UiBuild.Label("Score", t, RIGHT, new Vector2(-174, -20), new Vector2(70, 34), string.Empty, 24, GOLD, TextAnchor.MiddleLeft);
        kScore.RaycastTarget = false;

        // Shares its place and size with the no-replay label, so only one of the two should be
        // visible. The caption stays empty because the child label carries the text.
        var kWatch = UiBuild.Button("Watch", t, RIGHT, new Vector2(-70, 0), new Vector2(116, 84), "ui/button_green", string.Empty, 24);
        var kWatchText = UiBuild.Label("Text", kWatch.Transform, C, new Vector2(0, 2), new Vector2(108, 60), string.Empty, 24, Color.White);
        kWatchText.RaycastTarget = false;
        // a battle that left no record (given up, dropped, or not proven) says so where the button would be
        var kNoReplay = ALobbyBuilder.LocalLabel("NoReplay", t, RIGHT, new Vector2(-70, 0), new Vector2(116, 84), "battle_no_replay", 20, PALE);
        kNoReplay.Wrap = true;
        kNoReplay.RaycastTarget = false;
        // The row is returned switched off; whoever fills it has to activate it.
        kRow.GameObject.SetActive(false);
        return new AUIBattleList.tagRow(kRow.GameObject, kIcon, kTitle, kPlayers, kWhen, kResult, kScore, kStars, kTrophy, kWatch, kWatchText,
            kNoReplay.GameObject);
    }
}
