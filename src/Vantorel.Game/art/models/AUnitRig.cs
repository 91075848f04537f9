using System.Numerics;
using Vantorel.Platform.Skeletal;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game.Art;

/// <summary>
/// A unit skeleton under construction: the definition, the measures its animations key against, and which bones
/// its frame has. Models are drawn facing right (the parts' own facing) under a mirrored root, because a unit walks
/// along its own −x: team 1 as it stands, team 0 turned about the vertical axis.
/// </summary>
public sealed class AUnitRig
{
    public AUnitRig(AUnitLook kLook)
    {
        Look = kLook;
        Data = new SkeletonData(kLook.Model);
        S = kLook.Size;
        Data.AddEvent(AUnitSkeletons.EVENT_ATTACK);
    }

    public AUnitLook Look { get; }
    public SkeletonData Data { get; }
    /// <summary>The rig's size against a standard soldier.</summary>
    public float S { get; }

    /// <summary>Height of the hip above the feet (above the ground shadow for flyers).</summary>
    public float HipY;
    public float TorsoTop;
    public float ArmLen;
    /// <summary>Rest angles of the arms, the ones the poses add to.</summary>
    public float ArmFrontRest, ArmBackRest;
    /// <summary>The body's forward lean at rest (negative leans forward).</summary>
    public float BodyRest;
    public float FlyHeight;
    /// <summary>Attachments that fade out when the unit dies.</summary>
    public readonly List<string> Fading = new();
    /// <summary>Every sprite the model shows, so they can be made ready before it is drawn.</summary>
    public readonly HashSet<string> Sprites = new(StringComparer.Ordinal);
    private int m_iNextOrder;

    public bool Has(string stBone) => Data.FindBone(stBone) != null;

    public string Part(string stPart) => "parts/" + Look.TribeName + "_" + stPart;

    public Vector4 Tint(float fShade = 1f)
    {
        var v = Look.PartTint ?? Vector4.One;
        return new Vector4(v.X * fShade, v.Y * fShade, v.Z * fShade, v.W);
    }

    public void Bone(string stName, string? stParent, float x = 0, float y = 0, float fRotation = 0, float fScaleX = 1, float fScaleY = 1) =>
        Data.AddBone(stName, stParent, x, y, fRotation, fScaleX, fScaleY);

    /// <summary>A part drawn in front of everything added before it.</summary>
    public Attachment Attach(string stName, string stBone, string stSprite, float fHeight, float fRotation = 0, Vector4? v4Tint = null,
        Vector2 v2Shift = default, float fWidthScale = 1, bool bFades = true)
    {
        var a = AModelKit.Part(Data, stName, stBone, stSprite, fHeight, m_iNextOrder++, fRotation, v4Tint, v2Shift, fWidthScale);
        Sprites.Add(stSprite);
        if (bFades) Fading.Add(stName);
        return a;
    }

    // ---- keying --------------------------------------------------------------------------

    /// <summary>Rotation keys as (fraction of the duration, degrees) pairs, eased in and out.</summary>
    public static void Rot(SkeletonAnimation a, string stBone, float fDur, params float[] pfKeys) => Rot(a, stBone, fDur, Ease.InOutSine, pfKeys);

    public static void Rot(SkeletonAnimation a, string stBone, float fDur, Curve eEase, params float[] pfKeys)
    {
        if (a.Skeleton.FindBone(stBone) == null) return;
        var t = a.Rotate(stBone);
        for (int i = 0; i + 1 < pfKeys.Length; i += 2) t.Key(pfKeys[i] * fDur, pfKeys[i + 1], eEase);
    }

    /// <summary>Translation keys as (fraction, x, y) triples.</summary>
    public static void Move(SkeletonAnimation a, string stBone, float fDur, params float[] pfKeys) => Move(a, stBone, fDur, Ease.InOutSine, pfKeys);

    public static void Move(SkeletonAnimation a, string stBone, float fDur, Curve eEase, params float[] pfKeys)
    {
        if (a.Skeleton.FindBone(stBone) == null) return;
        var t = a.Translate(stBone);
        for (int i = 0; i + 2 < pfKeys.Length; i += 3) t.Key(pfKeys[i] * fDur, pfKeys[i + 1], pfKeys[i + 2], eEase);
    }

    /// <summary>Scale keys as (fraction, x, y) triples.</summary>
    public static void Scale(SkeletonAnimation a, string stBone, float fDur, params float[] pfKeys)
    {
        if (a.Skeleton.FindBone(stBone) == null) return;
        var t = a.Scale(stBone);
        for (int i = 0; i + 2 < pfKeys.Length; i += 3) t.Key(pfKeys[i] * fDur, pfKeys[i + 1], pfKeys[i + 2], Ease.InOutSine);
    }

    /// <summary>Opacity keys as (fraction, alpha) pairs on one attachment.</summary>
    public static void Alpha(SkeletonAnimation a, string stAttachment, float fDur, Curve kCurve, params float[] pfKeys)
    {
        if (a.Skeleton.FindAttachment(stAttachment) == null) return;
        var t = a.Tint(stAttachment);
        for (int i = 0; i + 1 < pfKeys.Length; i += 2) t.Alpha(pfKeys[i] * fDur, pfKeys[i + 1], kCurve);
    }

    /// <summary>A wing beat: <paramref name="iBeats"/> flaps over the loop, the far wing a touch behind.</summary>
    public void Flap(SkeletonAnimation a, float fDur, int iBeats, float fAmp)
    {
        foreach (var (stBone, fLag) in new[] { ("wing_front", 0f), ("wing_back", 0.04f) })
        {
            if (!Has(stBone)) continue;
            var t = a.Rotate(stBone);
            for (int i = 0; i <= iBeats * 2; i++)
            {
                float f = Math.Min(1f, i / (iBeats * 2f) + (i == 0 || i == iBeats * 2 ? 0 : fLag));
                t.Key(f * fDur, i % 2 == 0 ? fAmp : -fAmp * 0.8f, Ease.InOutSine);
            }
        }
    }

    /// <summary>A spinning rotor seen from the side: its blade shortens and grows back.</summary>
    public void Spin(SkeletonAnimation a, float fDur, int iTurns)
    {
        if (!Has("rotor")) return;
        var t = a.Scale("rotor");
        for (int i = 0; i <= iTurns * 2; i++) t.Key(i / (iTurns * 2f) * fDur, i % 2 == 0 ? 1f : 0.12f, 1f);
    }
}
