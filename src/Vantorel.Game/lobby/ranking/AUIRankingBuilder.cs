/*
 * Creates the object tree of the ranking screen and hands its parts to AUIRankingList and
 * AUIRankInfo, which hold the behaviour. Build makes the tabs, pages and own-rank lines under
 * matching indexes, adds the top battles page, then has BuildInfo make the reward popup before
 * attaching the list. NewRow and NewRewardRow also go into the views as factories, so the screens
 * create their lines later in the same look. Both screens are returned switched off.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the ranking list with its world, weekly and stage tabs and the top battles to watch, and the
/// reward-table / weekly-result popup.</summary>
public static class AUIRankingBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    /// <summary>
    /// The position in this array is the tab index, which AUIRankingList also uses as the rank type
    /// in its requests, so the order must match eRankType.
    /// </summary>
    private static readonly (string Key, string Icon)[] ms_kTabs = [("ui_world", "icon_trophy"), ("ui_weekly", "icon_exp"), ("ui_rank_stage", "icon_s")];

    public static AUIRankingList Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("RankingList", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, -10), new Vector2(680, 1080), "ui/popup_frame");
        var p = kPanel.Transform;
        AScreenBuild.PopupTitleKey(p, "ui_ranking");
        var kClose = UiBuild.Button("Close", p, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(72, 72), "ui/button_close", string.Empty);

        // These four arrays are read with one shared index, the rank type: tab, page, list and own
        // line of a ranking must sit at the same position.
        var kTabs = new Button[4];
        var kPanels = new GameObject[4];
        var kLists = new Transform[4];
        var kMine = new AUIRankingList.tagRow[4];
        for (var i = 0; i < 4; i++)
        {
            // the top-three list feeds the lobby's ticker, so its tab is not offered
            var kTab = Tab(p, "Tab" + i, i, i < ms_kTabs.Length ? ms_kTabs[i].Key : null);
            kTabs[i] = kTab.GameObject.AddComponent<Button>();
            // With three entries in ms_kTabs only index 3 is hidden. It still needs its button,
            // page and list, because AUIRankingList loops over all the tabs and can add lines to
            // any of the lists.
            if (i >= ms_kTabs.Length) kTab.GameObject.SetActive(false);

            var kPage = UiBuild.Rect("Panel" + i, p, TOP, new Vector2(0, -620), new Vector2(620, 860));
            kPanels[i] = kPage.GameObject;
            var (_, kContent, _) = UiBuild.VerticalList(
                UiBuild.Rect("Scroll", kPage.Transform, TOP, new Vector2(0, -290), new Vector2(620, 580)), 600, 8);
            // Ranker lines are added to the scroll content, not to the page, so they scroll while
            // the own line stays put.
            kLists[i] = kContent.Transform;
            // the player's own line under the list, in gold
            var kMineRow = NewRow(kPage.Transform, Color.FromBytes(0x8A, 0x62, 0x1C));
            ((RectTransform)kMineRow.Root.GetComponent<RectTransform>()!).SetAnchor(new Vector2(0.5f, 0f));
            kMineRow.Root.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 200);
            // NewRow returns its row switched off, and SetMyRank only fills the texts and icon, so
            // the own line is switched on here.
            kMineRow.Root.SetActive(true);
            kMine[i] = kMineRow;
            // Each page starts hidden; AUIRankingList.SetVisible shows the one whose index is
            // selected.
            kPage.GameObject.SetActive(false);
        }

        // Hangs on the panel and not on a page, because AUIRankingList switches it by itself: on
        // for the weekly ranking, off for the others and for the top battles.
        var kReward = UiBuild.Rect("GetReward", p, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(620, 90));
        var kTimer = UiBuild.Label("ResetTimer", kReward.Transform, C, new Vector2(-120, 0), new Vector2(340, 60), "-- --", 30, INK);
        var kRewardButton = UiBuild.Button("BtnReward", kReward.Transform, C, new Vector2(190, 0), new Vector2(220, 80), "ui/button_yellow",
            AResManager.GetLocalText("ui_rank_reward"), 28);

        // the top battles: the fourth tab in the row, a list of battles rather than of rankers
        var kTopTab = Tab(p, "TabTopBattles", ms_kTabs.Length, "ui_top_battles");
        // Place 3 is the one the hidden fourth ranking tab occupies, so the visible row has no
        // gap. This button stays out of kTabs, since its index there would be taken for a rank
        // type.
        var kTopButton = kTopTab.GameObject.AddComponent<Button>();
        var kTopPage = UiBuild.Rect("PanelTopBattles", p, TOP, new Vector2(0, -610), new Vector2(620, 880));
        var kTopBattles = AUIBattleListBuilder.Build(kTopPage, Packet.eBattleList.Top);
        kTopPage.GameObject.SetActive(false);

        // Parented to the root after the panel, so it is drawn over the list. It must exist before
        // the list's view is made, which holds a reference to it.
        var kInfo = BuildInfo(kRoot.Transform);
        // Arguments go by position, and several neighbours share a type, such as the panels and
        // lists of each ranking or the two buttons after the reward group; the order has to follow
        // the tagView declaration.
        var kList = AScreen<AUIRankingList.tagView>.Attach<AUIRankingList>(kRoot.GameObject, new AUIRankingList.tagView(
            kPanels, kTabs, kLists, t => NewRow(t, new Color(0.13f, 0.16f, 0.27f, 0.92f)), kMine, kTimer, kReward.GameObject, kRewardButton,
            kClose, kInfo, kTopButton, kTopPage.GameObject, kTopBattles));
        kRoot.GameObject.SetActive(false);
        return kList;
    }

    /// <summary>
    /// Used for the tab, both its looks and the spacing, so a change here moves the whole row
    /// consistently.
    /// </summary>
    private const float TAB_WIDTH = 150;

    // the tabs shown, in a row: a tab's on look ("Rank_Select") over its off look ("Rank_Disable")
    private static Image Tab(Transform p, string stName, int iPlace, string? stKey)
    {
        // Places are centred on 1.5, the middle of four tabs, with a step of 154: places 0 to 3
        // land at -231, -77, 77 and 231. A fifth tab would need another centre.
        var kTab = UiBuild.Image(stName, p, TOP, new Vector2((iPlace - 1.5f) * (TAB_WIDTH + 4), -140), new Vector2(TAB_WIDTH, 70), "ui/tab_off");
        // AUIRankingList finds this child and the next by name and skips a missing one silently,
        // so a renamed child would leave the tab stuck in one look.
        var kOn = UiBuild.Image("Rank_Select", kTab.Transform, C, Vector2.Zero, new Vector2(TAB_WIDTH, 70), "ui/tab_on");
        kOn.RaycastTarget = false;
        // An empty rectangle: the off look is the tab's own image, which the "Rank_Select" child
        // covers when it is on.
        UiBuild.Rect("Rank_Disable", kTab.Transform, C, Vector2.Zero, new Vector2(TAB_WIDTH, 70));
        if (stKey != null)
            ALobbyBuilder.LocalLabel("Text", kTab.Transform, C, new Vector2(0, 2), new Vector2(TAB_WIDTH - 8, 60), stKey, 24, INK).RaycastTarget = false;
        return kTab;
    }

    /// <summary>
    /// Makes both the ranker lines and the player's own line, which differ only in the back colour
    /// passed in. The row comes back switched off and the caller switches it on.
    /// </summary>
    private static AUIRankingList.tagRow NewRow(Transform kParent, Color kBack)
    {
        var kRow = UiBuild.Image("Ranker", kParent, TOP, Vector2.Zero, new Vector2(600, 76), "ui/panel", kBack);
        kRow.RaycastTarget = false;
        var t = kRow.Transform;
        var kRank = UiBuild.Label("Rank", t, new Vector2(0, 0.5f), new Vector2(56, 2), new Vector2(90, 60), "-", 32, GOLD);
        // The sprite comes later: AddRanker sets a country flag and SetMyRank a profile icon, and
        // keeping the aspect lets both fit the same box.
        var kIcon = UiBuild.Image("Icon", t, new Vector2(0, 0.5f), new Vector2(146, 0), new Vector2(64, 52), null);
        kIcon.PreserveAspect = true;
        kIcon.RaycastTarget = false;
        var kNick = UiBuild.Label("Nick", t, new Vector2(0, 0.5f), new Vector2(330, 2), new Vector2(280, 56), string.Empty, 28, Color.White,
            TextAnchor.MiddleLeft);
        // Anchored to the right edge and right-aligned, so scores of different length line up at
        // their last digit.
        var kScore = UiBuild.Label("Score", t, new Vector2(1, 0.5f), new Vector2(-80, 2), new Vector2(140, 56), "0", 28, GOLD,
            TextAnchor.MiddleRight);
        kRow.GameObject.SetActive(false);
        return new AUIRankingList.tagRow(kRow.GameObject, kRank, kIcon, kNick, kScore);
    }

    /// <summary>
    /// Both faces are built in the same area of the panel and neither is switched off here.
    /// AUIRankInfo.SetVisible sets the two roots before it opens the popup, so only one of them
    /// shows.
    /// </summary>
    private static AUIRankInfo BuildInfo(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("RankInfo", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.6f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, Vector2.Zero, new Vector2(600, 820), "ui/popup_frame");
        var p = kPanel.Transform;
        var kCaption = AScreenBuild.PopupTitle(p, string.Empty, 440);
        var kClose = UiBuild.Button("Close", p, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(240, 84), "ui/button_gray",
            AResManager.GetLocalText("ui_close"), 30);

        var kInfo = UiBuild.Rect("Info", p, TOP, new Vector2(0, -420), new Vector2(540, 600));
        // Only the scroll content is passed on; AUIRankInfo.Start fills it with rows from
        // NewRewardRow.
        var (_, kContent, _) = UiBuild.VerticalList(UiBuild.Rect("Scroll", kInfo.Transform, C, Vector2.Zero, new Vector2(540, 600)), 520, 4);

        var kResult = UiBuild.Rect("Result", p, TOP, new Vector2(0, -400), new Vector2(540, 500));
        var kRank = UiBuild.Label("MyRanking", kResult.Transform, C, new Vector2(0, 150), new Vector2(520, 70), string.Empty, 40, INK);
        UiBuild.Image("Trophy", kResult.Transform, C, new Vector2(-90, 30), new Vector2(70, 70), "icon_exp").RaycastTarget = false;
        var kPoints = UiBuild.Label("Points", kResult.Transform, C, new Vector2(40, 30), new Vector2(220, 70), "0", 44, INK, TextAnchor.MiddleLeft);
        UiBuild.Image("Ruby", kResult.Transform, C, new Vector2(-90, -90), new Vector2(70, 70), "icon_Ruby_big").RaycastTarget = false;
        var kRubies = UiBuild.Label("Rubies", kResult.Transform, C, new Vector2(40, -90), new Vector2(220, 70), "-", 44, INK, TextAnchor.MiddleLeft);

        // Needs at least two colours, because AUIRankInfo.Start picks one with r % 2.
        Color[] kColors = [new Color(0.13f, 0.16f, 0.27f, 0.95f), new Color(0.2f, 0.24f, 0.38f, 0.95f)];
        // Points, rubies and rank are three Text arguments in a row and must keep this order, or
        // the result would show its numbers under the wrong icons.
        var kPopup = AScreen<AUIRankInfo.tagView>.Attach<AUIRankInfo>(kRoot.GameObject, new AUIRankInfo.tagView(
            kCaption, kInfo.GameObject, kContent.Transform, NewRewardRow, kResult.GameObject, kPoints, kRubies, kRank, kColors, kClose));
        kRoot.GameObject.SetActive(false);
        return kPopup;
    }

    /// <summary>
    /// The Image has to sit on the row's root, since AUIRankInfo.Start looks for it there to set
    /// the alternating colour; the ruby is a child with its own Image and keeps its colours.
    /// </summary>
    private static AUIRankInfo.tagRewardRow NewRewardRow(Transform kList)
    {
        var kRow = UiBuild.Image("RewardRow", kList, TOP, Vector2.Zero, new Vector2(520, 60), "ui/white");
        kRow.RaycastTarget = false;
        var kRange = UiBuild.Label("Range", kRow.Transform, C, new Vector2(-120, 1), new Vector2(240, 54), string.Empty, 28, Color.White);
        UiBuild.Image("Ruby", kRow.Transform, C, new Vector2(90, 0), new Vector2(36, 36), "icon_Ruby").RaycastTarget = false;
        var kGem = UiBuild.Label("Gem", kRow.Transform, C, new Vector2(170, 1), new Vector2(140, 54), "0", 28, GOLD, TextAnchor.MiddleLeft);
        kRow.GameObject.SetActive(false);
        return new AUIRankInfo.tagRewardRow(kRow.GameObject, kRange, kGem);
    }
}
