using System.Numerics;

namespace Vantorel.Platform;

/// <summary>An axis-aligned box in its object's local plane, on the object's layer.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public int Layer => GameObject.Layer;

    // Where physics lists it: whose lists, the layer list it is in (-1: not listed) and its place in the whole order.
    internal Physics2D? ListedIn;
    internal int PhysicsLayer = -1;
    internal long PhysicsOrder;

    protected internal override void OnEnable() => Engine.Current.Physics.Add(this);
    protected internal override void OnDisable() => Engine.Current.Physics.Remove(this);

    /// <summary>World-space point test.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (!Transform.TryGetWorldToLocal(out var inv)) return false;
        var p = Vector2.Transform(world, inv) - Offset;
        return MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }

    /// <summary>Distance along a world ray (unit direction) to this box, or -1; 0 when the ray starts inside.</summary>
    public float Intersect(Vector2 origin, Vector2 direction, float maxDistance)
    {
        if (!Transform.TryGetWorldToLocal(out var inv)) return -1;
        var o = Vector2.Transform(origin, inv) - Offset;
        // Not renormalised, so distances stay in world units: at scale 2, direction (1,0) becomes
        // (0.5,0), and a 2-unit local gap gives 4.
        var d = Vector2.TransformNormal(direction, inv);
        var half = Size * 0.5f;
        // Starting at 0 yields 0 for an origin inside and rejects boxes behind it.
        float tMin = 0, tMax = maxDistance;
        if (!Slab(o.X, d.X, half.X, ref tMin, ref tMax)) return -1;
        if (!Slab(o.Y, d.Y, half.Y, ref tMin, ref tMax)) return -1;
        return tMin;
    }

    private static bool Slab(float o, float d, float half, ref float tMin, ref float tMax)
    {
        // A ray parallel to this slab never crosses its edges, so it passes only if it starts
        // between them.
        if (MathF.Abs(d) < 1e-9f) return o >= -half && o <= half;
        float t1 = (-half - o) / d, t2 = (half - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
