using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Helpers builders share: the full-screen object a screen or popup is made on.</summary>
public static class AScreenBuild
{
    /// <summary>A rect filling <paramref name="kParent"/> (or the top of the scene), the object a screen lives on.</summary>
    public static RectTransform FullRect(string stName, Transform? kParent = null)
    {
        var kObject = new GameObject(stName, kParent);
        var kRect = kObject.AddComponent<RectTransform>();
        kRect.Stretch();
        return kRect;
    }

    /// <summary>Height of the popup frame's title ribbon, the box a title must stay inside.</summary>
    public const float RIBBON_HEIGHT = Art.UiArt.POPUP_RIBBON_BOTTOM - Art.UiArt.POPUP_RIBBON_TOP;

    /// <summary>The centre of the ribbon below the frame's top edge.</summary>
    public const float RIBBON_CENTER = (Art.UiArt.POPUP_RIBBON_TOP + Art.UiArt.POPUP_RIBBON_BOTTOM) * 0.5f;

    /// <summary>
    /// The title of a popup built on "ui/popup_frame", centred in the frame's ribbon and kept inside it: every popup
    /// puts its title here, so none sits half below its bar. The ribbon's ends hold the close button, so the title
    /// keeps clear of them.
    /// </summary>
    public static Text PopupTitle(Transform kFrame, string stText, float fWidth = 460, float fSize = 38, Color? kColor = null)
    {
        var kTitle = UiBuild.Label("Title", kFrame, new Vector2(0.5f, 1f), new Vector2(0, -RIBBON_CENTER - 1),
            new Vector2(fWidth, RIBBON_HEIGHT - 4), stText, fSize, kColor ?? TITLE_GOLD);
        return kTitle;
    }

    /// <summary><see cref="PopupTitle"/> with a table key, shown in the player's language and again when it changes.</summary>
    public static Text PopupTitleKey(Transform kFrame, string stKey, float fWidth = 460, float fSize = 38, Color? kColor = null)
    {
        var kTitle = PopupTitle(kFrame, AResManager.GetLocalText(stKey), fWidth, fSize, kColor);
        kTitle.GameObject.AddComponent<ALocalization>().STRING_ID = stKey;
        return kTitle;
    }

    /// <summary>The gold titles stand on the blue ribbon.</summary>
    public static readonly Color TITLE_GOLD = Color.FromBytes(0xFF, 0xD8, 0x6A);

    /// <summary>A dark layer over everything behind, catching the pointer so nothing under it reacts.</summary>
    public static Image Dim(Transform kParent, float fAlpha = 0.6f)
    {
        var kRect = FullRect("Dim", kParent);
        var kImage = kRect.GameObject.AddComponent<Image>();
        kImage.Sprite = AResManager.GetSprite("ui/white");
        kImage.Color = new Color(0.02f, 0.03f, 0.07f, fAlpha);
        kImage.RaycastTarget = true;
        return kImage;
    }
}
