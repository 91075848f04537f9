using Vantorel.Platform.Tweening;

namespace Vantorel.Platform.Skeletal;

/// <summary>How a key moves on to the next one: straight, held until the next key, or along an easing curve.</summary>
public readonly struct Curve
{
    private enum Kind : byte { Linear, Stepped, Eased }

    private readonly Kind _kind;
    private readonly Ease _ease;

    private Curve(Kind kind, Ease ease)
    {
        _kind = kind;
        _ease = ease;
    }

    public static Curve Linear => default;
    public static Curve Stepped => new(Kind.Stepped, Ease.Linear);
    public static Curve Eased(Ease ease) => new(Kind.Eased, ease);

    public static implicit operator Curve(Ease ease) => Eased(ease);

    public bool IsStepped => _kind == Kind.Stepped;

    /// <summary>Mix factor between this key (0) and the next (1) at linear progress <paramref name="t"/>.</summary>
    public float Mix(float t) => _kind switch
    {
        Kind.Stepped => 0,
        Kind.Eased => Easing.Evaluate(_ease, t),
        _ => t,
    };
}
