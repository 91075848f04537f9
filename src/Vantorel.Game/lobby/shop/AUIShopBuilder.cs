/*
 * Creates the objects of the shop page and its buy dialog in code and binds them to their screen
 * classes through tagView records. Build makes the scroller and the dialog at once, but no section
 * or card: it hands NewSection to AUIShop, and NewSection hands NewItem to AUIShopPage, so each
 * level can create its children on demand. Texts and icons start empty or with a neutral value,
 * and cards and dialog fill theirs from a shop row later. Sections, cards and the dialog are
 * returned inactive.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the shop page into a lobby page (sections of goods cards in a vertical scroller) and its buy
/// dialog over the lobby.</summary>
public static class AUIShopBuilder
{
    /// <summary>
    /// The card, its lock overlay and the grid cell all use this size, so they stay equal. Three
    /// cards and two gaps of 14 take 3 × 212 + 28 = 664 of the 680 wide grid; cards wider than 217
    /// would no longer fit.
    /// </summary>
    private const float CARD_W = 212f;
    private const float CARD_H = 290f;

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, which is why offsets from TOP
    /// are negative.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);

    /// <summary>The three section colours: boxes, coins, and a third for a later goods type.</summary>
    public static readonly Color[] PageColors =
    [
        Color.FromBytes(0xC8, 0x5A, 0x2E), Color.FromBytes(0xD8, 0xA8, 0x20), Color.FromBytes(0xC0, 0x2E, 0x5A),
    ];

    /// <summary>
    /// The page goes under kPage, but the dialog goes under kPopupRoot, so it can cover the lobby
    /// and not just the page area. The returned screen holds both, which is how a card reaches the
    /// dialog.
    /// </summary>
    public static AUIShop Build(Transform kPage, Transform kPopupRoot)
    {
        var kRoot = AScreenBuild.FullRect("Shop", kPage);
        var (kScroll, kContent, kList) = UiBuild.VerticalList(UiBuild.Inset("Scroll", kRoot.Transform, 10, 6, 10, 10), 700, 18);
        kList.Padding = new Padding(0, 0, 8, 24);
        // sections take the height their grids need (four coin packs make two rows)
        kList.ChildControlHeight = true;

        var kDialog = BuildBuyDialog(kPopupRoot);
        return AScreen<AUIShop.tagView>.Attach<AUIShop>(kRoot.GameObject,
            new AUIShop.tagView(kScroll, kContent.Transform, NewSection, kDialog, PageColors));
    }

    /// <summary>
    /// Serves as the section factory in AUIShop's view. A vertical layout stacks the title bar over
    /// the grid of cards, and NewItem is passed on as the card factory in the same way.
    /// </summary>
    private static AUIShopPage NewSection(Transform kList)
    {
        var kSection = UiBuild.Rect("Section", kList, TOP, Vector2.Zero, new Vector2(690, 400));
        var kLayout = kSection.GameObject.AddComponent<VerticalLayoutGroup>();
        kLayout.Spacing = 10;
        kLayout.ChildAlignment = TextAnchor.UpperCenter;
        // Lets the items area grow with its rows: four cards need two rows, 2 × 290 + 14 = 594,
        // while the rect below starts with the 290 of a single row.
        kLayout.ChildControlHeight = true;
        var kTitleBar = UiBuild.Image("TitleBar", kSection.Transform, TOP, Vector2.Zero, new Vector2(680, 60), "ui/panel");
        kTitleBar.RaycastTarget = false;
        var kTitle = UiBuild.Label("Title", kTitleBar.Transform, C, new Vector2(0, 2), new Vector2(640, 56), string.Empty, 34, Color.White);
        var kItems = UiBuild.Rect("Items", kSection.Transform, TOP, Vector2.Zero, new Vector2(680, CARD_H));
        var kGrid = kItems.GameObject.AddComponent<GridLayoutGroup>();
        kGrid.CellSize = new Vector2(CARD_W, CARD_H);
        kGrid.Spacing = new Vector2(14, 14);
        kGrid.Constraint = GridConstraint.FixedColumnCount;
        kGrid.ConstraintCount = 3;
        kGrid.ChildAlignment = TextAnchor.UpperCenter;
        // The section is handed over inactive, so the user of the factory has to activate it.
        kSection.GameObject.SetActive(false);
        var kPage = AScreen<AUIShopPage.tagView>.Attach<AUIShopPage>(kSection.GameObject,
            new AUIShopPage.tagView(kTitleBar, kTitle, kItems.Transform, NewItem));
        // The title component needs the page that Attach returns, so it can only be connected
        // after that call.
        kTitle.GameObject.AddComponent<AUIShopTitle>().m_kPage = kPage;
        return kPage;
    }

    private static AUIShopPageItem NewItem(Transform kParent)
    {
        var kCard = UiBuild.Image("Item", kParent, C, Vector2.Zero, new Vector2(CARD_W, CARD_H), "ui/panel_light",
            new Color(0.2f, 0.24f, 0.38f, 0.95f));
        // The button sits on the card's own image and so covers the whole card. The images placed
        // on top have RaycastTarget off, so a tap on them still lands here.
        var kButton = kCard.GameObject.AddComponent<Button>();
        var t = kCard.Transform;
        var kTitle = UiBuild.Label("Title", t, TOP, new Vector2(0, -28), new Vector2(200, 44), string.Empty, 24, Color.White);
        // There is no sprite until SetItem loads the row's picture; PreserveAspect keeps pictures
        // that are not square undistorted.
        var kIcon = UiBuild.Image("Icon", t, C, new Vector2(0, 28), new Vector2(150, 150), null);
        kIcon.PreserveAspect = true;
        kIcon.RaycastTarget = false;

        var kGoods = UiBuild.Rect("Goods", t, C, new Vector2(0, -68), new Vector2(200, 40));
        // The icon spans -95 to -61 from the middle and the left-aligned amount starts at -58, so
        // the number stays next to the icon whatever its length.
        var kGoodsIcon = UiBuild.Image("Icon", kGoods.Transform, C, new Vector2(-78, 0), new Vector2(34, 34), "icon_gold");
        kGoodsIcon.RaycastTarget = false;
        var kGoodsText = UiBuild.Label("Amount", kGoods.Transform, C, new Vector2(12, 0), new Vector2(140, 40), "0", 28, GOLD,
            TextAnchor.MiddleLeft);

        var kBonus = UiBuild.Image("Bonus", t, new Vector2(1, 1), new Vector2(-74, -72), new Vector2(136, 30), "ui/white",
            Color.FromBytes(0xE0, 0x34, 0x40));
        kBonus.CornerRadius = 8;
        kBonus.RaycastTarget = false;
        var kBonusText = UiBuild.Label("Text", kBonus.Transform, C, new Vector2(0, 1), new Vector2(132, 28), string.Empty, 18, Color.White);

        var kPrice = UiBuild.Image("Price", t, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(180, 52), "ui/button_green");
        kPrice.RaycastTarget = false;
        var kPriceIcon = UiBuild.Image("Ruby", kPrice.Transform, C, new Vector2(-50, 2), new Vector2(32, 32), "icon_Ruby");
        kPriceIcon.RaycastTarget = false;
        var kPriceText = UiBuild.Label("Text", kPrice.Transform, C, new Vector2(14, 2), new Vector2(110, 44), "0", 28, Color.White);

        // Has the card's full size and is created after the other children, so it darkens them
        // all. It takes no hits: a locked card can still be tapped and opens the dialog, where the
        // buy button stays disabled.
        var kLocked = UiBuild.Image("Locked", t, C, Vector2.Zero, new Vector2(CARD_W, CARD_H), "ui/panel", new Color(0, 0, 0, 0.55f));
        kLocked.RaycastTarget = false;
        UiBuild.Image("Lock", kLocked.Transform, C, new Vector2(0, 20), new Vector2(72, 72), "ui/lock").RaycastTarget = false;

        kCard.GameObject.SetActive(false);
        // The record is filled by position. Swapping neighbours of one type, such as kBonusText
        // and kPriceText, would still compile but put each text in the other's place.
        return AScreen<AUIShopPageItem.tagView>.Attach<AUIShopPageItem>(kCard.GameObject, new AUIShopPageItem.tagView(
            kButton, kIcon, kGoods.GameObject, kGoodsText, kGoodsIcon, kTitle, kBonus.GameObject, kBonusText, kPriceText, kPriceIcon,
            kLocked.GameObject));
    }

    /// <summary>
    /// One dialog serves all cards, because AUIShopBuyDlg.Show refills it for each row.
    /// </summary>
    private static AUIShopBuyDlg BuildBuyDialog(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("ShopBuyDlg", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 20), new Vector2(600, 760), "ui/popup_frame");
        var p = kPanel.Transform;
        // the bar over the ribbon takes the item's colour; the title stands on it, in the ribbon
        var kTitleBar = UiBuild.Image("TitleBar", p, TOP, new Vector2(0, -AScreenBuild.RIBBON_CENTER), new Vector2(560, AScreenBuild.RIBBON_HEIGHT), "ui/panel");
        kTitleBar.RaycastTarget = false;
        var kTitle = AScreenBuild.PopupTitle(p, string.Empty, 460, 34, Color.White);
        var kIcon = UiBuild.Image("Icon", p, TOP, new Vector2(0, -230), new Vector2(230, 230), null);
        kIcon.PreserveAspect = true;
        var kBonus = UiBuild.Image("Bonus", p, TOP, new Vector2(170, -150), new Vector2(120, 44), "ui/white", Color.FromBytes(0xE0, 0x34, 0x40));
        kBonus.CornerRadius = 10;
        var kBonusText = UiBuild.Label("Text", kBonus.Transform, C, new Vector2(0, 1), new Vector2(118, 40), string.Empty, 26, Color.White);

        // This row and the description below overlap on purpose: Show turns on just one of them,
        // the description for a box and the row for coins or rubies.
        var kGoods = UiBuild.Rect("Goods", p, TOP, new Vector2(0, -390), new Vector2(400, 60));
        var kGoodsIcon = UiBuild.Image("Icon", kGoods.Transform, C, new Vector2(-90, 0), new Vector2(48, 48), "icon_gold");
        var kGoodsText = UiBuild.Label("Amount", kGoods.Transform, C, new Vector2(30, 0), new Vector2(220, 56), "0", 40, INK,
            TextAnchor.MiddleLeft);
        var kDesc = UiBuild.Label("Desc", p, TOP, new Vector2(0, -420), new Vector2(520, 110), string.Empty, 28, INK);
        kDesc.Wrap = true;

        var kPriceRow = UiBuild.Rect("Price", p, TOP, new Vector2(0, -520), new Vector2(400, 60));
        var kPay = UiBuild.Image("Ruby", kPriceRow.Transform, C, new Vector2(-60, 0), new Vector2(46, 46), "icon_Ruby");
        var kPrice = UiBuild.Label("Text", kPriceRow.Transform, C, new Vector2(40, 0), new Vector2(180, 56), "0", 40, INK,
            TextAnchor.MiddleLeft);

        // Both buttons are 230 wide and sit 130 to either side of the middle, which leaves a gap
        // of 30. Their captions are looked up here, when the dialog is built.
        var kBuy = UiBuild.Button("Buy", p, new Vector2(0.5f, 0), new Vector2(-130, 80), new Vector2(230, 90), "ui/button_green",
            AResManager.GetLocalText("ui_buy"), 34);
        // a buy the rubies do not cover has to look unavailable at a glance
        kBuy.DisabledColor = new Color(0.42f, 0.42f, 0.42f, 0.85f);
        var kCancel = UiBuild.Button("Cancel", p, new Vector2(0.5f, 0), new Vector2(130, 80), new Vector2(230, 90), "ui/button_gray",
            AResManager.GetLocalText("ui_close"), 34);
        var kDialog = AScreen<AUIShopBuyDlg.tagView>.Attach<AUIShopBuyDlg>(kRoot.GameObject, new AUIShopBuyDlg.tagView(
            kIcon, kGoods.GameObject, kGoodsText, kGoodsIcon, kPay, kPrice, kTitleBar, kTitle, kBonus.GameObject, kBonusText, kDesc,
            kBuy, kCancel));
        kRoot.GameObject.SetActive(false);
        return kDialog;
    }
}

/// <summary>Hooks a shop section's title into the language switch.</summary>
public sealed class AUIShopTitle : ALocalization
{
    /// <summary>
    /// Null until NewSection assigns it just after adding the component; a translation call before
    /// that does nothing.
    /// </summary>
    public AUIShopPage? m_kPage;

    public override void TranslateText() => m_kPage?.TranslateText();
}
