using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>The battle viewer's control symbols (play, pause, restart) in the icons' look, and the dot its drag trail
/// is drawn with. Symbols are drawn in a 100 × 100 box and scaled.</summary>
public static class ReplayArt
{
    public const string PLAY = "icon_replay_play";
    public const string PAUSE = "icon_replay_pause";
    public const string RESTART = "icon_replay_restart";
    public const string TRAIL = "fx_replay_trail";

    private static readonly SKColor ms_kWhite = new(0xF4, 0xF6, 0xFF);

    internal static void Register(ArtCatalog k)
    {
        const string G = ArtCatalog.ATLAS_GAMESCENE;
        k.Add(PLAY, G, 64, 64, c => IconArt.Scaled(c, 64, Play));
        k.Add(PAUSE, G, 64, 64, c => IconArt.Scaled(c, 64, Pause));
        k.Add(RESTART, G, 64, 64, c => IconArt.Scaled(c, 64, Restart));
        k.Add(TRAIL, G, 32, 32, Dot);
    }

    private static void Play(SKCanvas c)
    {
        using var path = ArtPaint.Polygon(new SKPoint(28, 16), new SKPoint(84, 50), new SKPoint(28, 84));
        ArtPaint.Shape(c, path, ms_kWhite, 4);
    }

    private static void Pause(SKCanvas c)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(24, 18, 44, 82), 5, 5);
        path.AddRoundRect(new SKRect(56, 18, 76, 82), 5, 5);
        ArtPaint.Shape(c, path, ms_kWhite, 4);
    }

    // an arrow bent back on itself: round to the start
    private static void Restart(SKCanvas c)
    {
        using var arc = new SKPath();
        arc.AddArc(new SKRect(20, 20, 80, 80), -60, 290);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
        using var ring = stroke.GetFillPath(arc);
        ArtPaint.Shape(c, ring, ms_kWhite, 4);
        using var head = ArtPaint.Polygon(new SKPoint(60, 6), new SKPoint(90, 30), new SKPoint(56, 42));
        ArtPaint.Shape(c, head, ms_kWhite, 4, shadow: false);
    }

    // a soft round dot, white so the viewer tints it
    private static void Dot(SKCanvas c)
    {
        using var p = ArtPaint.Radial(16, 16, 15, [SKColors.White, SKColors.White.WithAlpha(235), SKColors.White.WithAlpha(0)], [0f, 0.5f, 1f]);
        c.DrawCircle(16, 16, 15, p);
    }
}
