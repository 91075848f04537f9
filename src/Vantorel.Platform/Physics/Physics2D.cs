using System.Numerics;

namespace Vantorel.Platform;

public struct RaycastHit2D
{
    public BoxCollider2D Collider;
    public float Distance;
    public Vector2 Point;

    public readonly Transform Transform => Collider.Transform;
}

/// <summary>Ray casts and point tests against the enabled box colliders, filtered by a layer mask.</summary>
public sealed class Physics2D
{
    public const int AllLayers = ~0;

    private readonly List<BoxCollider2D> _colliders = new();
    // The same colliders by layer, each list in the order of the whole: a unit's ray asks for one or two layers
    // among dozens of boxes (the board's gems, the field), and visiting only those keeps equal distances in order.
    private readonly List<BoxCollider2D>[] _byLayer = new List<BoxCollider2D>[32];
    private long _added;

    internal Physics2D(Engine engine)
    {
        for (int i = 0; i < _byLayer.Length; i++) _byLayer[i] = new List<BoxCollider2D>();
    }

    public int ColliderCount => _colliders.Count;

    internal void Add(BoxCollider2D c)
    {
        _colliders.Add(c);
        c.PhysicsOrder = ++_added;
        c.PhysicsLayer = c.Layer & 31;
        c.ListedIn = this;
        _byLayer[c.PhysicsLayer].Add(c);
    }

    internal void Reserve(int colliders) => _colliders.EnsureCapacity(colliders);

    internal void Remove(BoxCollider2D c)
    {
        if (!_colliders.Remove(c)) return;
        _byLayer[c.PhysicsLayer].Remove(c);
        c.PhysicsLayer = -1;
        c.ListedIn = null;
    }

    /// <summary>A listed collider's object changed layer: it moves to that layer's list, keeping its place in the order.</summary>
    internal void Relayer(BoxCollider2D c)
    {
        int layer = c.Layer & 31;
        if (c.ListedIn != this || c.PhysicsLayer == layer) return;
        _byLayer[c.PhysicsLayer].Remove(c);
        c.PhysicsLayer = layer;
        var list = _byLayer[layer];
        int at = list.Count;
        while (at > 0 && list[at - 1].PhysicsOrder > c.PhysicsOrder) at--;
        list.Insert(at, c);
    }

    public static int LayerBit(int layer) => 1 << layer;

    /// <summary>Fills <paramref name="results"/> with the hits nearest first; answers how many were written.</summary>
    public int Raycast(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() < 1e-12f || results.Length == 0) return 0;
        direction = Vector2.Normalize(direction);
        // the layers asked for that hold colliders, walked together in the order of the whole list
        Span<int> layers = stackalloc int[32];
        Span<int> next = stackalloc int[32];
        int lists = 0;
        for (int l = 0; l < 32; l++)
            if ((layerMask & (1 << l)) != 0 && _byLayer[l].Count > 0) { layers[lists] = l; next[lists++] = 0; }
        int n = 0;
        while (true)
        {
            int pick = -1;
            BoxCollider2D? c = null;
            for (int k = 0; k < lists; k++)
            {
                var list = _byLayer[layers[k]];
                if (next[k] >= list.Count) continue;
                var candidate = list[next[k]];
                if (c == null || candidate.PhysicsOrder < c.PhysicsOrder) { c = candidate; pick = k; }
            }
            if (c == null) break;
            next[pick]++;
            float t = c.Intersect(origin, direction, distance);
            if (t < 0) continue;
            var hit = new RaycastHit2D { Collider = c, Distance = t, Point = origin + direction * t };
            // Insertion into the caller's buffer keeps it sorted; the farthest falls off when it is full.
            int at = n;
            while (at > 0 && results[at - 1].Distance > t) at--;
            if (at >= results.Length) continue;
            int last = Math.Min(n, results.Length - 1);
            for (int k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = hit;
            if (n < results.Length) n++;
        }
        return n;
    }

    /// <summary>Every hit along the ray, nearest first, in a new list.</summary>
    public List<RaycastHit2D> RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit2D>();
        if (direction.LengthSquared() < 1e-12f) return list;
        direction = Vector2.Normalize(direction);
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.Layer)) == 0) continue;
            float t = c.Intersect(origin, direction, distance);
            if (t >= 0) list.Add(new RaycastHit2D { Collider = c, Distance = t, Point = origin + direction * t });
        }
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list;
    }

    /// <summary>The first collider containing the point, or null.</summary>
    public BoxCollider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        foreach (var c in _colliders)
            if ((layerMask & (1 << c.Layer)) != 0 && c.OverlapPoint(point)) return c;
        return null;
    }

    /// <summary>Every collider containing the point, appended to <paramref name="results"/>.</summary>
    public int OverlapPointAll(Vector2 point, List<BoxCollider2D> results, int layerMask = AllLayers)
    {
        int before = results.Count;
        foreach (var c in _colliders)
            if ((layerMask & (1 << c.Layer)) != 0 && c.OverlapPoint(point)) results.Add(c);
        return results.Count - before;
    }
}
