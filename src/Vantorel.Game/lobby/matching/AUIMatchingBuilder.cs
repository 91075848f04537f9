/*
 * Assembles the chooser's object tree in code and hands it over hidden. Build makes the backdrop,
 * title, masked scroll strip, buttons and dots, calls Page once per table row, and Page calls
 * Animation for each numbered pair of figures. The references travel in an AUIMatchingView to
 * AUIMatching, whose ResetPages later fills the pages, hides some and lays out the rest. The row
 * count is read only here and fixes how many pages and dots exist, so the battle-mode table has to
 * be loaded before Build runs.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the battle-mode chooser: a snapping strip of mode pages, one per row of the battle-mode table,
/// and the back button. It starts hidden.</summary>
public static class AUIMatchingBuilder
{
    // one page per viewport width, so a snapped page stands in the middle
    private const float PAGE_WIDTH = 720f;
    /// <summary>
    /// Narrower than PAGE_WIDTH on purpose: (720 − 500) / 2 leaves 110 on each side of a centred
    /// frame, and the arrows stand in that gap at 500 / 2 + 54 = 304 from the middle.
    /// </summary>
    private const float FRAME_WIDTH = 500f;
    private const float PAGE_HEIGHT = 760f;
    private static readonly Vector2 TOP = AMatchingStyle.TOP, MID = AMatchingStyle.MID, BOTTOM = AMatchingStyle.BOTTOM;
    private static readonly Color GOLD = AMatchingStyle.GOLD, PALE = AMatchingStyle.PALE, INK = AMatchingStyle.INK;

    public static AUIMatching Build(Transform kCanvas)
    {
        // The root of the screen: everything else hangs under it, so switching off this one object
        // hides the whole chooser.
        var kDim = UiBuild.Image("Matching", kCanvas, MID, Vector2.Zero, new Vector2(720, 1280), "ui/dim");
        // on a ribbon of its own: the lobby's top bar and ticker show through the dim behind it
        var kRibbon = UiBuild.Image("TitleRibbon", kDim.Transform, TOP, new Vector2(0, -186), new Vector2(380, 76), "ui/ready_label",
            Color.FromBytes(0xC8, 0x3A, 0x2E));
        kRibbon.RaycastTarget = false;
        // Sliced stretches the middle of the sprite and keeps its ends in shape at this width.
        kRibbon.Type = ImageType.Sliced;
        ALobbyBuilder.LocalLabel("Title", kRibbon.Transform, MID, new Vector2(0, 2), new Vector2(360, 64), "ui_battle", 46, Color.White);

        // the strip: a viewport as wide as the screen, the pages side by side, the first centred
        var kViewport = UiBuild.Rect("Viewport", kDim.Transform, MID, new Vector2(0, 20), new Vector2(720, PAGE_HEIGHT + 40));
        // Clips the strip, since the pages beyond the current one lie outside the viewport's
        // edges.
        kViewport.GameObject.AddComponent<RectMask>();
        var kContent = UiBuild.Rect("Content", kViewport.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PAGE_WIDTH, PAGE_HEIGHT));
        // Pivoted on its left edge, the content grows only to the right when ResetPages widens it
        // to the shown pages × 720, so page positions measured from that edge stay valid.
        kContent.Pivot = new Vector2(0f, 0.5f);
        kContent.AnchoredPosition = Vector2.Zero;
        var kScroll = kViewport.GameObject.AddComponent<ScrollRect>();
        kScroll.Content = kContent;
        kScroll.Viewport = kViewport;
        kScroll.Vertical = false;
        // No coasting after a release, so only the page snapping moves the strip once the finger
        // is up.
        kScroll.Inertia = false;

        // An empty table still gives one page and one dot; ResetPages finds no row for that page
        // and hides it.
        var iRows = Math.Max(1, AResManager.GetTableRowCount(eTables.eBATTLE_MODE));
        var kPages = new AUIMatchingPage[iRows];
        // The index is both page number and table row: ResetPages reads row i for m_kPages[i], so
        // the order must be kept.
        for (var i = 0; i < iRows; i++) kPages[i] = Page(kContent.Transform, i);

        var kBack = UiBuild.Button("BtnBack", kDim.Transform, BOTTOM, new Vector2(-150, 110), new Vector2(260, 96), "ui/button_gray", AResManager.GetLocalText("ui_back"), 36);
        var kFriend = UiBuild.Button("BtnFriend", kDim.Transform, BOTTOM, new Vector2(150, 110), new Vector2(300, 96), "ui/button_blue", AResManager.GetLocalText("ui_friend_battle"), 32);

        // more leagues than the one in view: arrows either side and a dot per page under the strip
        var kNext = UiBuild.Button("BtnNext", kDim.Transform, MID, new Vector2(FRAME_WIDTH / 2 + 54, 20), new Vector2(64, 96), "ui/arrow_right", "");
        var kPrev = UiBuild.Button("BtnPrev", kDim.Transform, MID, new Vector2(-FRAME_WIDTH / 2 - 54, 20), new Vector2(64, 96), "ui/arrow_right", "");
        // Mirrors the right arrow, so both directions share one sprite.
        kPrev.Transform.LocalScale = new Vector3(-1, 1, 1);
        // The strip's middle is at 20 and a page reaches 380 below it, so 20 − 380 − 24 = −384
        // puts the dots 24 under the pages.
        var kDotRow = UiBuild.Rect("PageDots", kDim.Transform, MID, new Vector2(0, 20 - PAGE_HEIGHT / 2 - 24), new Vector2(400, 28));
        var kDots = new Image[iRows];
        for (var i = 0; i < iRows; i++)
        {
            // All dots start on the same spot; ResetPages spreads the needed ones 30 apart, for
            // three pages at −30, 0 and 30, and hides them when a single page shows.
            kDots[i] = UiBuild.Image("Dot" + i, kDotRow.Transform, MID, Vector2.Zero, new Vector2(20, 20), "ui/page_dot");
            kDots[i].RaycastTarget = false;
        }
        // attached while active, so the controller wakes (and is found) before it is first shown
        var kScreen = AScreen<AUIMatchingView>.Attach<AUIMatching>(kDim.GameObject, new AUIMatchingView
        {
            m_kScrollRect = kScroll, m_kContent = kContent, m_kPages = kPages, m_kBtnBack = kBack, m_kBtnFriend = kFriend, m_fPageWidth = PAGE_WIDTH,
            m_kBtnPrev = kPrev, m_kBtnNext = kNext, m_kDots = kDots,
        });
        kDim.GameObject.SetActive(false);
        return kScreen;
    }

    private static AUIMatchingPage Page(Transform kContent, int iNum)
    {
        var kFrame = UiBuild.Image("Page" + iNum, kContent, new Vector2(0f, 0.5f), new Vector2(iNum * PAGE_WIDTH, 0), new Vector2(FRAME_WIDTH, PAGE_HEIGHT), "ui/popup_frame");
        // A centred pivot makes ScalePages shrink the page about its own middle instead of towards
        // an edge.
        kFrame.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The middle of the page's slot: 360 for page 0, 1080 for page 1. ResetPages uses the same
        // rule but counts only shown pages, closing the gaps hidden ones would leave.
        kFrame.RectTransform.AnchoredPosition = new Vector2(iNum * PAGE_WIDTH + PAGE_WIDTH / 2, 0);
        var f = kFrame.Transform;
        var kName = AScreenBuild.PopupTitle(f, "", 400, 38, Color.White);
        // the page's arena and its nine animations, of which the page shows the one of its own number
        var kArena = UiBuild.Image("Arena", f, TOP, new Vector2(0, -192), new Vector2(440, 196), "ui/panel_light");
        kArena.RaycastTarget = false;
        UiBuild.Image("Ground", kArena.Transform, BOTTOM, new Vector2(0, 20), new Vector2(380, 16), "ui/white", INK.WithAlpha(0.18f)).RaycastTarget = false;
        var kTrophy = UiBuild.Image("Trophy", kArena.Transform, TOP, new Vector2(0, -32), new Vector2(48, 48), "icon_trophy");
        kTrophy.RaycastTarget = false;
        var kAnis = new AUIMatchingAni[AUIMatchingAni.COUNT];
        // Numbers run from 1, as NameOf and m_iNum expect, while the array runs from 0:
        // "Matching_ani1" sits at index 0. Building all of them per page borrows no units, because
        // that happens in Begin.
        for (var n = 1; n <= AUIMatchingAni.COUNT; n++) kAnis[n - 1] = Animation(kArena.Transform, n);

        var kPanel = UiBuild.Image("Rewards", f, TOP, new Vector2(0, -400), new Vector2(440, 170), "ui/panel_light");
        kPanel.RaycastTarget = false;
        var p = kPanel.Transform;
        ALobbyBuilder.LocalLabel("RewardTitle", p, TOP, new Vector2(0, -14), new Vector2(400, 30), "ui_win_reward", 22, INK);
        var kCoinIcon = UiBuild.Image("CoinIcon", p, new Vector2(0f, 0.5f), new Vector2(50, 10), new Vector2(44, 44), "icon_gold");
        kCoinIcon.RaycastTarget = false;
        var kCoin = UiBuild.Label("WinCoin", p, new Vector2(0f, 0.5f), new Vector2(130, 10), new Vector2(110, 40), "", 30, INK);
        var kExpIcon = UiBuild.Image("ExpIcon", p, new Vector2(0f, 0.5f), new Vector2(50, -44), new Vector2(40, 40), "icon_exp");
        kExpIcon.RaycastTarget = false;
        var kExp = UiBuild.Label("WinExp", p, new Vector2(0f, 0.5f), new Vector2(130, -44), new Vector2(110, 40), "", 30, INK);
        var kBox = UiBuild.Image("RewardBox", p, new Vector2(1f, 0.5f), new Vector2(-110, 4), new Vector2(110, 96), null);
        kBox.RaycastTarget = false;
        var kBoxName = UiBuild.Label("BoxName", p, new Vector2(1f, 0.5f), new Vector2(-110, -62), new Vector2(200, 30), "", 22, INK);

        // the fee on a dark strip, so its red or yellow reads on the paper
        UiBuild.Image("FeeStrip", f, BOTTOM, new Vector2(0, 200), new Vector2(400, 56), "ui/white", Color.FromBytes(0x2A, 0x20, 0x30).WithAlpha(0.85f)).RaycastTarget = false;
        // Strip, label, coin and amount are separate children of the frame sharing y = 200, so
        // they have to be moved together.
        ALobbyBuilder.LocalLabel("FeeLabel", f, BOTTOM, new Vector2(-90, 200), new Vector2(180, 40), "ui_entry_fee", 26, PALE);
        var kFeeIcon = UiBuild.Image("FeeIcon", f, BOTTOM, new Vector2(20, 200), new Vector2(40, 40), "icon_gold");
        kFeeIcon.RaycastTarget = false;
        var kFee = UiBuild.Label("Cost", f, BOTTOM, new Vector2(100, 200), new Vector2(120, 40), "", 32, GOLD);
        var kJoin = UiBuild.Button("BtnJoin", f, BOTTOM, new Vector2(0, 90), new Vector2(320, 100), "ui/button_green", AResManager.GetLocalText("ui_join"), 40);

        // below the mode's grade: a veil over the page with the grade it opens at
        var kLock = UiBuild.Image("Lock", f, MID, Vector2.Zero, new Vector2(FRAME_WIDTH, PAGE_HEIGHT), "ui/white", Color.FromBytes(0x10, 0x14, 0x22).WithAlpha(0.72f));
        UiBuild.Image("Padlock", kLock.Transform, MID, new Vector2(0, 50), new Vector2(110, 110), "ui/lock").RaycastTarget = false;
        var kLockText = UiBuild.Label("Text", kLock.Transform, MID, new Vector2(0, -60), new Vector2(400, 60), "", 42, GOLD);
        kLockText.RaycastTarget = false;
        // Made after the page's other parts so that it lies over them, the join button included,
        // whenever it is shown.
        kLock.GameObject.SetActive(false);

        // These fields must be set before Build attaches the controller: its Awake hooks each
        // m_kBtnJoin and silently skips a null one, and EndAnimations walks every m_kAnis.
        var kPage = kFrame.GameObject.AddComponent<AUIMatchingPage>();
        kPage.m_kTxtMode = kName;
        kPage.m_kTxtCost = kFee;
        kPage.m_kTxtWinCoin = kCoin;
        kPage.m_kTxtWinExp = kExp;
        kPage.m_kImageRewardBox = kBox;
        kPage.m_kTxtBox = kBoxName;
        kPage.m_kObjLock = kLock.GameObject;
        kPage.m_kTxtLock = kLockText;
        kPage.m_kBtnJoin = kJoin;
        // The emblem is the arena panel itself, so hiding it would also hide the trophy and the
        // figures parented to it.
        kPage.m_kImgEmblem = kArena;
        kPage.m_kAnis = kAnis;
        return kPage;
    }

    private static AUIMatchingAni Animation(Transform kArena, int iNum)
    {
        var kRoot = UiBuild.Rect(AUIMatchingAni.NameOf(iNum), kArena, MID, new Vector2(0, -4), new Vector2(440, 190));
        var kAni = kRoot.GameObject.AddComponent<AUIMatchingAni>();
        // Begin picks the pair at m_iNum − 1 and clamps it, so a number left at 0 would quietly
        // show the first pair.
        kAni.m_iNum = iNum;
        // Both figures start where Place(0) puts them when Begin resets the time, at −120 and 120
        // from the middle, so opening causes no jump. The graphics stay without a source until
        // Begin lends them a unit.
        kAni.m_kOwn = UiBuild.Rect("Own", kRoot.Transform, MID, new Vector2(-AUIMatchingAni.STAND_X, 0), new Vector2(200, 200)).GameObject.AddComponent<SkeletonGraphic>();
        kAni.m_kFoe = UiBuild.Rect("Foe", kRoot.Transform, MID, new Vector2(AUIMatchingAni.STAND_X, 0), new Vector2(200, 200)).GameObject.AddComponent<SkeletonGraphic>();
        kRoot.GameObject.SetActive(false);
        return kAni;
    }
}
