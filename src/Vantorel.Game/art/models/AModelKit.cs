using System.Numerics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game.Art;

/// <summary>
/// Small helpers for building skeletons out of the catalogue's sprites. The skeleton renderer centres a sprite on its
/// attachment, so a part is offset to bring the sprite's own pivot (a shoulder, a grip, a neck) onto the bone.
/// </summary>
public static class AModelKit
{
    /// <summary>Binds <paramref name="stSprite"/> to a bone, <paramref name="fHeight"/> world units tall at the
    /// sprite's own aspect, with the sprite's pivot on the bone's origin.</summary>
    public static Attachment Part(SkeletonData kData, string stName, string stBone, string stSprite, float fHeight,
        int iDrawOrder, float fRotation = 0, Vector4? v4Tint = null, Vector2 v2Shift = default, float fWidthScale = 1)
    {
        var (iW, iH, fPx, fPy) = SpriteBox(stSprite);
        float fWidth = fHeight * iW / iH * fWidthScale;
        var v2Offset = new Vector2((0.5f - fPx) * fWidth, (0.5f - fPy) * fHeight);
        if (fRotation != 0)
        {
            // the pivot stays on the bone when the picture is turned
            float r = fRotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            v2Offset = new Vector2(v2Offset.X * c - v2Offset.Y * s, v2Offset.X * s + v2Offset.Y * c);
        }
        return kData.AddAttachment(stName, stBone, stSprite, new Vector2(fWidth, fHeight), v2Offset + v2Shift, fRotation, v4Tint, iDrawOrder);
    }

    /// <summary>Pixel size and pivot of a catalogue sprite, known without drawing it.</summary>
    public static (int Width, int Height, float PivotX, float PivotY) SpriteBox(string stSprite)
    {
        var k = ArtCatalog.Default.Find(stSprite);
        return k == null ? (ArtCatalog.MissingSize, ArtCatalog.MissingSize, 0.5f, 0.5f) : (k.Width, k.Height, k.PivotX, k.PivotY);
    }

    public static Vector4 Rgba(byte r, byte g, byte b, float a = 1) => new(r / 255f, g / 255f, b / 255f, a);

    public static Vector4 Fade(Vector4 v4, float fAlpha) => new(v4.X, v4.Y, v4.Z, fAlpha);
}
