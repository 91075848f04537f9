using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>What the desktop's keyboard adds to the picture: the ring round the button that holds the focus.</summary>
public static class DesktopArt
{
    public const string FOCUS_RING = "ui/focus_ring";

    public static void Register(ArtCatalog k)
    {
        // a bright rounded frame with a dark edge outside, so it shows on light and dark buttons alike
        k.Add(FOCUS_RING, ArtCatalog.ATLAS_LOBBY, 64, 64, c =>
        {
            var r = new SKRect(5, 5, 59, 59);
            using (var p = ArtPaint.Stroke(new SKColor(10, 12, 24, 200), 8)) c.DrawRoundRect(r, 16, 16, p);
            using (var p = ArtPaint.Stroke(new SKColor(0xFF, 0xE8, 0x5A), 4.5f)) c.DrawRoundRect(r, 16, 16, p);
        }, kBorder: new ArtBorder(24, 24, 24, 24));
    }
}
