/*
 * Draws three pictures, a wheel, a beam and a rotor, by code instead of loading them from image
 * files. Register hands each drawing method to the default catalogue with a name and a pixel size.
 * The methods use fixed coordinates that fit exactly those sizes, so a size and its drawing have
 * to change together: the wheel's centre at 48, 48 is half of its 96 by 96 canvas.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// The few pictures only the machines need (wheels, wooden beams, a rotor blade), added to the art catalogue so the
/// game's sprite loading finds them like any other part.
/// </summary>
public static class AModelArt
{
    public const string WHEEL = "parts/model_wheel";
    public const string BEAM = "parts/model_beam";
    public const string ROTOR = "parts/model_rotor";

    private static int ms_iRegistered;

    public static void Register()
    {
        // Exchange returns the old value, so the first caller gets 0 and goes on, while a later
        // one gets 1 and leaves without adding the names a second time.
        if (Interlocked.Exchange(ref ms_iRegistered, 1) == 1) return;
        var k = ArtCatalog.Default;
        const string U = ArtCatalog.ATLAS_UNITINFO;
        k.Add(WHEEL, U, 96, 96, Wheel);
        k.Add(BEAM, U, 192, 40, Beam);
        k.Add(ROTOR, U, 256, 32, Rotor);
    }

    private static void Wheel(SKCanvas c)
    {
        using var rim = new SKPath();
        rim.AddCircle(48, 48, 42);
        ArtPaint.Shape(c, rim, ArtPalette.Wood, 4);
        using (var hub = ArtPaint.Fill(ArtPalette.Dark(ArtPalette.Wood, 0.35f))) c.DrawCircle(48, 48, 30, hub);
        using (var spoke = ArtPaint.Stroke(ArtPalette.Light(ArtPalette.Wood, 0.2f), 7))
            for (var i = 0; i < 4; i++)
            {
                // Each line runs right through the centre, so four of them at 45 degree steps show
                // as eight spokes. For i = 1 the line goes from about 26.8, 26.8 to 69.2, 69.2.
                var a = i * MathF.PI / 4;
                c.DrawLine(48 - MathF.Cos(a) * 30, 48 - MathF.Sin(a) * 30, 48 + MathF.Cos(a) * 30, 48 + MathF.Sin(a) * 30, spoke);
            }
        using (var cap = ArtPaint.Fill(new SKColor(0x70, 0x78, 0x84))) c.DrawCircle(48, 48, 9, cap);
        using (var ink = ArtPaint.Stroke(ArtPalette.Ink, 3)) c.DrawCircle(48, 48, 9, ink);
    }

    private static void Beam(SKCanvas c)
    {
        ArtPaint.RoundBox(c, new SKRect(4, 6, 188, 34), 8, ArtPalette.Wood, 3, false);
        using var grain = ArtPaint.Stroke(ArtPalette.Dark(ArtPalette.Wood, 0.3f), 2);
        c.DrawLine(20, 16, 90, 16, grain);
        c.DrawLine(110, 24, 176, 24, grain);
        using var bolt = ArtPaint.Fill(new SKColor(0x60, 0x66, 0x70));
        c.DrawCircle(18, 20, 5, bolt);
        c.DrawCircle(174, 20, 5, bolt);
    }

    private static void Rotor(SKCanvas c)
    {
        using var blade = new SKPath();
        blade.AddRoundRect(new SKRect(4, 10, 252, 22), 6, 6);
        ArtPaint.Shape(c, blade, new SKColor(0x88, 0x90, 0x9C), 3, false);
        using (var hub = ArtPaint.Fill(ArtPalette.Gold)) c.DrawCircle(128, 16, 10, hub);
    }
}
