using Vantorel.Platform;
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

    /// <summary>A dark layer over everything behind, catching the pointer so nothing under it reacts.</summary>
    public static Image Dim(Transform kParent, float fAlpha = 0.6f)
    {
        var kRect = FullRect("Dim", kParent);
        var kImage = kRect.GameObject.AddComponent<Image>();
        kImage.Sprite = AResManager.GetSprite("ui/white");
        kImage.Color = new Vantorel.Platform.Graphics.Color(0.02f, 0.03f, 0.07f, fAlpha);
        kImage.RaycastTarget = true;
        return kImage;
    }
}
