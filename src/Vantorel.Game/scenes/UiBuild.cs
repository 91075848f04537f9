using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Small builders for screens assembled in code: a rect at a place, a label, an image, a button.</summary>
public static class UiBuild
{
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child rect anchored at <paramref name="anchor"/> of its parent (0..1 each way), centred there.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.Size = size;
        return rt;
    }

    /// <summary>How far a label may shrink to keep its text inside its box, against its own size.</summary>
    public const float FIT_SHRINK = 0.6f;
    /// <summary>No label shrinks below this, whatever its size: smaller is not read on a phone.</summary>
    public const float FIT_FLOOR = 14f;

    /// <summary>A label that keeps its text inside its box: every string may come from the table in any language, so
    /// it shrinks (to <see cref="FIT_SHRINK"/> of its size), then wraps if it wraps, then ends in "...".</summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        t.MinFontSize = MathF.Max(FIT_FLOOR, fontSize * FIT_SHRINK);
        return t;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string? sprite,
        Color? color = null)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        if (sprite != null)
        {
            img.Sprite = AResManager.GetSprite(sprite);
            if (img.Sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
        }
        img.Color = color ?? Color.White;
        return img;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string sprite,
        string caption, float fontSize = 34)
    {
        var img = Image(name, parent, anchor, position, size, sprite);
        var button = img.GameObject.AddComponent<Button>();
        Label("Text", img.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), size, caption, fontSize, Color.White);
        return button;
    }

    /// <summary>A vertical scrolling list inside <paramref name="kView"/>, which masks it: the content hangs from the
    /// view's top, lays its children out top down and grows with them.</summary>
    public static (ScrollRect Scroll, RectTransform Content, VerticalLayoutGroup List) VerticalList(RectTransform kView, float fContentWidth,
        float fSpacing)
    {
        kView.GameObject.AddComponent<RectMask>();
        var kContent = Rect("Content", kView.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(fContentWidth, 100));
        kContent.Pivot = new Vector2(0.5f, 1f);
        var kList = kContent.GameObject.AddComponent<VerticalLayoutGroup>();
        kList.Spacing = fSpacing;
        kList.ChildAlignment = TextAnchor.UpperCenter;
        kContent.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var kScroll = kView.GameObject.AddComponent<ScrollRect>();
        kScroll.Content = kContent;
        kScroll.Viewport = kView;
        kScroll.Horizontal = false;
        return (kScroll, kContent, kList);
    }

    /// <summary>A rect stretched over its parent, inset by the given margins (left, bottom, right, top).</summary>
    public static RectTransform Inset(string name, Transform parent, float fLeft, float fBottom, float fRight, float fTop)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(fLeft, fBottom);
        rt.OffsetMax = new Vector2(-fRight, -fTop);
        return rt;
    }

    /// <summary>A horizontal fill inside a bar's frame, driven by an <see cref="AUIFillBar"/> on the frame.</summary>
    public static AUIFillBar FillBar(Image frame, Vector2 fillSize, string sprite = "ui/exp_fill")
    {
        var fill = Image("Fill", frame.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, fillSize, sprite);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var bar = frame.GameObject.AddComponent<AUIFillBar>();
        bar.m_kBarImage = fill;
        return bar;
    }
}
