namespace Vantorel.Platform.Tweening;

/// <summary>One component of a position or scale, for tweens that move a single axis.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}
