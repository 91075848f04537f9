/*
 * Builds the profile popup in code and hands its parts to AUIAchieve, returned hidden. Build makes
 * the panel, the tabs and three pages lying on the same spot, of which AUIAchieve.SelectTab shows
 * one. BuildProfile fills the profile page and hangs the icon chooser on the popup's root, and
 * Stat makes the statistic rows. NewItem and NewIcon are not called here: they travel in the views
 * as functions, so that the screens can make as many cards and icons as their data needs.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the profile and achievements popup: its three tabs, the profile page with the icon chooser and the
/// statistics, the scrolling list of achievement cards, and the list of the account's last battles.</summary>
public static class AUIAchieveBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color PALE = Color.FromBytes(0xDD, 0xE6, 0xFF);
    private static readonly Color ROW = new(0.13f, 0.16f, 0.27f, 0.92f);
    /// <summary>
    /// The tabs' x positions, -216, -26 and 164, are 190 apart, so this width leaves gaps of 4. A
    /// wider tab needs new positions too.
    /// </summary>
    private const float TAB_WIDTH = 186;

    public static AUIAchieve Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("ProfilePopup", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, -10), new Vector2(680, 1080), "ui/popup_frame");
        var p = kPanel.Transform;
        var kClose = UiBuild.Button("Close", p, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(72, 72), "ui/button_close", string.Empty);
        // the three tabs are the popup's title, on its ribbon, clear of the close button
        var (kTabProfile, kProfileOn, kProfileOff) = Tab(p, "TabProfile", new Vector2(-216, -AScreenBuild.RIBBON_CENTER), "ui_profile");
        var (kTabAchieve, kAchieveOn, kAchieveOff) = Tab(p, "TabAchieve", new Vector2(-26, -AScreenBuild.RIBBON_CENTER), "ui_achievements");
        var (kTabBattles, kBattlesOn, kBattlesOff) = Tab(p, "TabBattles", new Vector2(164, -AScreenBuild.RIBBON_CENTER), "ui_battles");

        var kPageProfile = UiBuild.Rect("PageProfile", p, TOP, new Vector2(0, -580), new Vector2(620, 900));
        // The root is passed along with the page so that the icon chooser can cover the whole
        // popup instead of being confined to the page.
        var kProfile = BuildProfile(kPageProfile.Transform, kRoot.Transform);
        var kPageAchieve = UiBuild.Rect("PageAchieve", p, TOP, new Vector2(0, -580), new Vector2(620, 900));
        // Only the content is kept from the list; it becomes View.List, the parent of the cards,
        // whose child order is the order shown.
        var (_, kContent, _) = UiBuild.VerticalList(UiBuild.Rect("Scroll", kPageAchieve.Transform, C, Vector2.Zero, new Vector2(620, 900)), 600, 10);
        var kPageBattles = UiBuild.Rect("PageBattles", p, TOP, new Vector2(0, -580), new Vector2(620, 900));
        var kBattles = AUIBattleListBuilder.Build(kPageBattles, Packet.eBattleList.Mine);
        kPageBattles.GameObject.SetActive(false);
        // AUIAchieve.SelectedTab reads these On objects, so this start state makes the popup first
        // open on the profile. The Off labels and the achievement page are put in step when
        // SetVisible runs SelectTab.
        kProfileOn.SetActive(true);
        kAchieveOn.SetActive(false);
        kBattlesOn.SetActive(false);

        // Seven of the view's GameObjects are passed in a row of look-alikes with the tabs' on and
        // off parts, so check the order against tagView: a swap compiles and shows the wrong tab.
        var kPopup = AScreen<AUIAchieve.tagView>.Attach<AUIAchieve>(kRoot.GameObject, new AUIAchieve.tagView(
            kPageProfile.GameObject, kPageAchieve.GameObject, kProfileOn, kProfileOff, kAchieveOn, kAchieveOff, kTabProfile, kTabAchieve,
            kContent.Transform, NewItem, kProfile, kClose, kPageBattles.GameObject, kBattlesOn, kBattlesOff, kTabBattles, kBattles));
        // The popup is hidden only after its component has been attached.
        kRoot.GameObject.SetActive(false);
        return kPopup;
    }

    /// <summary>
    /// The button sits on the off image, and the on image is a child of it. The Off part returned
    /// is therefore just the label: hiding the off image itself would take the button and the on
    /// look with it.
    /// </summary>
    private static (Button, GameObject On, GameObject Off) Tab(Transform p, string stName, Vector2 kPos, string stKey)
    {
        var kOff = UiBuild.Image(stName, p, TOP, kPos, new Vector2(TAB_WIDTH, AScreenBuild.RIBBON_HEIGHT), "ui/tab_off");
        var kButton = kOff.GameObject.AddComponent<Button>();
        var kOn = UiBuild.Image("On", kOff.Transform, C, Vector2.Zero, new Vector2(TAB_WIDTH, AScreenBuild.RIBBON_HEIGHT), "ui/tab_on");
        kOn.RaycastTarget = false;
        ALobbyBuilder.LocalLabel("TextOn", kOn.Transform, C, new Vector2(0, 1), new Vector2(TAB_WIDTH - 10, 50), stKey, 22, INK).RaycastTarget = false;
        var kOffLabel = ALobbyBuilder.LocalLabel("TextOff", kOff.Transform, C, new Vector2(0, 1), new Vector2(TAB_WIDTH - 10, 50), stKey, 22, Color.White);
        kOffLabel.RaycastTarget = false;
        // The label is made after the on image and would be drawn over it; moved to first place,
        // it lies underneath.
        kOffLabel.Transform.SetAsFirstSibling();
        // the off look is the tab's own image and label, shown whenever the on look is hidden
        return (kButton, kOn.GameObject, kOffLabel.GameObject);
    }

    /// <summary>
    /// The AUIProfile component goes onto p, the page itself, so the page's GameObject and the
    /// profile's are the same one.
    /// </summary>
    private static AUIProfile BuildProfile(Transform p, Transform kPopupRoot)
    {
        var kFrame = UiBuild.Image("ProfileFrame", p, TOP, new Vector2(-200, -90), new Vector2(150, 150), "ui/profile_frame");
        var kBtnProfile = kFrame.GameObject.AddComponent<Button>();
        var kProfile = UiBuild.Image("Profile", kFrame.Transform, C, Vector2.Zero, new Vector2(120, 120), null);
        // The picture lets the pointer through to the frame, which carries the button.
        kProfile.RaycastTarget = false;

        var kNameBack = UiBuild.Image("NameBack", p, TOP, new Vector2(90, -50), new Vector2(380, 64), "ui/panel", ROW);
        var kName = UiBuild.Label("Nickname", kNameBack.Transform, C, new Vector2(0, 2), new Vector2(360, 56), string.Empty, 32, Color.White);
        var kInput = kNameBack.GameObject.AddComponent<InputField>();
        // The name label doubles as the input's text, so the nickname is shown and edited in the
        // same place.
        kInput.TextComponent = kName;
        kInput.CharacterLimit = 16;

        var kRank = UiBuild.Image("Grade", p, TOP, new Vector2(-60, -130), new Vector2(56, 56), null);
        var kRankNum = UiBuild.Label("GradeNum", p, TOP, new Vector2(-10, -130), new Vector2(60, 50), "1", 30, INK, TextAnchor.MiddleLeft);
        var kExpFrame = UiBuild.Image("ExpFrame", p, TOP, new Vector2(160, -130), new Vector2(280, 34), "ui/mana_bar_frame");
        var kExp = UiBuild.Image("Exp", kExpFrame.Transform, C, Vector2.Zero, new Vector2(270, 24), "ui/exp_fill");
        // As a filled image the bar keeps its 270 width and is cut off horizontally at the
        // fraction reached, instead of being resized.
        kExp.Type = ImageType.Filled;
        kExp.FillMethod = FillMethod.Horizontal;
        var kExpText = UiBuild.Label("ExpText", kExpFrame.Transform, C, new Vector2(0, 1), new Vector2(270, 32), string.Empty, 20, Color.White);

        var kFlag = UiBuild.Image("Flag", p, TOP, new Vector2(-60, -200), new Vector2(54, 36), null);
        var kCountry = UiBuild.Label("Country", p, TOP, new Vector2(120, -200), new Vector2(300, 40), string.Empty, 26, INK, TextAnchor.MiddleLeft);

        // the battle lines count online battles only: a stage against the computer is no match against a player
        ALobbyBuilder.LocalLabel("StatsCaption", p, TOP, new Vector2(0, -238), new Vector2(560, 28), "ui_online_battles", 22, INK).RaycastTarget = false;
        var kStats = new AUIProfileStat[8];
        // The index is cast to eStats, so the enum must have values 0 to 7, and their order is the
        // order on screen. Rows are 60 high in steps of 72, from -280 down to -784, with gaps of
        // 12.
        for (var i = 0; i < kStats.Length; i++) kStats[i] = Stat(p, (AUIProfileStat.eStats)i, -280 - i * 72);

        // the icon chooser over the whole popup
        var kSelect = UiBuild.Image("IconSelect", kPopupRoot, C, Vector2.Zero, new Vector2(620, 720), "ui/popup_frame");
        AScreenBuild.PopupTitleKey(kSelect.Transform, "ui_select_icon", 500);
        var kView = UiBuild.Rect("Scroll", kSelect.Transform, TOP, new Vector2(0, -380), new Vector2(560, 520));
        // Cuts off icons that scroll outside the 560 by 520 view.
        kView.GameObject.AddComponent<RectMask>();
        var kContent = UiBuild.Rect("Content", kView.Transform, TOP, Vector2.Zero, new Vector2(560, 100));
        // With the pivot on its top edge the content grows downward as icons are added, so the
        // first row stays at the top.
        kContent.Pivot = new Vector2(0.5f, 1f);
        var kGrid = kContent.GameObject.AddComponent<GridLayoutGroup>();
        kGrid.CellSize = new Vector2(120, 120);
        kGrid.Spacing = new Vector2(14, 14);
        kGrid.Constraint = GridConstraint.FixedColumnCount;
        // Four cells and three gaps take 4 * 120 + 3 * 14 = 522, which fits the 560 width. Four
        // rows take the same 522 in height, just over the view's 520, so scrolling starts to
        // matter at the 13th icon.
        kGrid.ConstraintCount = 4;
        kGrid.ChildAlignment = TextAnchor.UpperCenter;
        // Takes the height from the grid, so the 100 given to the content above is only a starting
        // value.
        kContent.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var kScroll = kView.GameObject.AddComponent<ScrollRect>();
        kScroll.Content = kContent;
        kScroll.Viewport = kView;
        kScroll.Horizontal = false;
        var kIconClose = UiBuild.Button("Close", kSelect.Transform, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(220, 76), "ui/button_gray",
            AResManager.GetLocalText("ui_close"), 28);
        // Hidden on its own because it is a child of the root, where switching pages does not
        // reach it.
        kSelect.GameObject.SetActive(false);

        return AScreen<AUIProfile.tagView>.Attach<AUIProfile>(p.GameObject, new AUIProfile.tagView(kProfile, kBtnProfile, kInput, kRank, kRankNum,
            kFlag, kCountry, kExp, kExpText, kSelect.GameObject, kContent.Transform, NewIcon, kIconClose, kStats));
    }

    private static AUIProfileStat Stat(Transform p, AUIProfileStat.eStats eType, float fY)
    {
        var kRow = UiBuild.Image("Stat" + (int)eType, p, TOP, new Vector2(0, fY), new Vector2(580, 60), "ui/panel", ROW);
        kRow.RaycastTarget = false;
        var kTitle = UiBuild.Label("Title", kRow.Transform, C, new Vector2(-140, 2), new Vector2(280, 52), string.Empty, 26, PALE, TextAnchor.MiddleLeft);
        var kValue = UiBuild.Label("Value", kRow.Transform, C, new Vector2(160, 2), new Vector2(220, 52), string.Empty, 28, GOLD, TextAnchor.MiddleRight);
        // Rows without marks get an empty array, not null, so code can loop over the marks of any
        // row.
        var kMarks = Array.Empty<(GameObject, GameObject)>();
        if (eType == AUIProfileStat.eStats.eRECENT_BATTLES)
        {
            kMarks = new (GameObject, GameObject)[5];
            for (var k = 0; k < 5; k++)
            {
                // Slots are 44 wide in steps of 52, at x 20, 72, 124, 176 and 228, which leaves
                // gaps of 8.
                var kSlot = UiBuild.Image("Slot" + k, kRow.Transform, C, new Vector2(20 + k * 52, 0), new Vector2(44, 44), "ui/frame_slot");
                kSlot.RaycastTarget = false;
                var kWin = ALobbyBuilder.LocalLabel("Win", kSlot.Transform, C, Vector2.Zero, new Vector2(44, 44), "stat_win_mark", 28, Color.FromBytes(0x60, 0xE0, 0x70));
                var kLoss = ALobbyBuilder.LocalLabel("Loss", kSlot.Transform, C, Vector2.Zero, new Vector2(44, 44), "stat_loss_mark", 28, Color.FromBytes(0xFF, 0x60, 0x58));
                // Both marks fill the same slot and are still active here, so they are handed over
                // as a pair for one of them to be hidden.
                kMarks[k] = (kWin.GameObject, kLoss.GameObject);
            }
        }
        return AScreen<AUIProfileStat.tagView>.Attach<AUIProfileStat>(kRow.GameObject, new AUIProfileStat.tagView(eType, kTitle, kValue, kMarks));
    }

    private static AUIProfile.tagIcon NewIcon(Transform kList)
    {
        var kBack = UiBuild.Image("Icon", kList, C, Vector2.Zero, new Vector2(120, 120), "ui/frame_slot");
        var kButton = kBack.GameObject.AddComponent<Button>();
        var kIcon = UiBuild.Image("Picture", kBack.Transform, C, Vector2.Zero, new Vector2(104, 104), null);
        kIcon.RaycastTarget = false;
        var kSelected = UiBuild.Image("Selected", kBack.Transform, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(36, 36), "ui/check");
        kSelected.RaycastTarget = false;
        // A new icon starts hidden, and its check mark is still active inside it, so the selected
        // state has to be set before the icon is shown.
        kBack.GameObject.SetActive(false);
        return new AUIProfile.tagIcon(kBack.GameObject, kButton, kIcon, kSelected.GameObject);
    }

    /// <summary>
    /// Called through View.NewItem from AUIAchieve.OnceAwake, once for each achievement row found.
    /// Texts and amounts here are placeholders until the card is given its data.
    /// </summary>
    private static AUIAchieveItem NewItem(Transform kList)
    {
        var kCard = UiBuild.Image("Achieve", kList, TOP, Vector2.Zero, new Vector2(600, 130), "ui/panel", ROW);
        var t = kCard.Transform;
        var kIcon = UiBuild.Image("Icon", t, new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(100, 100), null);
        kIcon.RaycastTarget = false;
        // name, description and bar one under another, none reaching into the next
        var kName = UiBuild.Label("Name", t, new Vector2(0, 1), new Vector2(280, -24), new Vector2(300, 36), string.Empty, 28, Color.White,
            TextAnchor.MiddleLeft);
        var kDesc = UiBuild.Label("Desc", t, new Vector2(0, 0.5f), new Vector2(265, -3), new Vector2(270, 40), string.Empty, 18, PALE,
            TextAnchor.MiddleLeft);
        kDesc.Wrap = true;
        var kBarFrame = UiBuild.Image("Bar", t, new Vector2(0, 0), new Vector2(270, 28), new Vector2(280, 28), "ui/mana_bar_frame");
        var kBar = UiBuild.FillBar(kBarFrame, new Vector2(270, 20));
        // Made after the bar and inside the same frame, so the count is drawn over the fill.
        var kCount = UiBuild.Label("Count", kBarFrame.Transform, C, new Vector2(0, 1), new Vector2(270, 26), "0/0", 18, Color.White);
        // the reward, and the claim button over it once the goal is reached
        var kRewardBox = UiBuild.Rect("Reward", t, new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(140, 100));
        UiBuild.Image("Ruby", kRewardBox.Transform, C, new Vector2(-30, 10), new Vector2(40, 40), "icon_Ruby").RaycastTarget = false;
        var kReward1 = UiBuild.Label("Reward", kRewardBox.Transform, C, new Vector2(24, 10), new Vector2(70, 40), "0", 28, GOLD);
        // Has the same anchor and offset as the reward box, so it covers the plain reward. Its own
        // caption stays empty because the localized label, the ruby and the amount are added as
        // separate children.
        var kClaim = UiBuild.Button("Claim", t, new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(140, 90), "ui/button_green", string.Empty, 24);
        ALobbyBuilder.LocalLabel("Label", kClaim.Transform, C, new Vector2(0, 18), new Vector2(130, 36), "ui_claim", 26, Color.White).RaycastTarget = false;
        UiBuild.Image("Ruby", kClaim.Transform, C, new Vector2(-24, -16), new Vector2(30, 30), "icon_Ruby").RaycastTarget = false;
        // The amount exists twice, here and in the reward box, and both Texts go into the view, so
        // a changed reward must be written to both.
        var kReward2 = UiBuild.Label("Reward", kClaim.Transform, C, new Vector2(18, -16), new Vector2(60, 32), "0", 24, Color.White);
        // AUIAchieve.ShownOrder skips inactive cards, so a card does not count as shown until it
        // is activated.
        kCard.GameObject.SetActive(false);
        return AScreen<AUIAchieveItem.tagView>.Attach<AUIAchieveItem>(kCard.GameObject, new AUIAchieveItem.tagView(
            kIcon, kCount, kName, kDesc, kClaim.GameObject, kClaim, kReward1, kReward2, kBar));
    }
}
