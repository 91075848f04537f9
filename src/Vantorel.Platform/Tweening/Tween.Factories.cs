using System.Numerics;

namespace Vantorel.Platform.Tweening;

public sealed partial class Tween
{
    // Tweens handed back by Recycle; one free list per thread, as engines are driven from one thread each.
    [ThreadStatic] private static Stack<Tween>? _pool;

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform target, Vector3 to, float seconds) => Create(Kind.Move, target, to, seconds);

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float seconds) => Create(Kind.LocalMove, target, to, seconds);

    /// <summary>Moves one axis of the local position, leaving the other two free for other code.</summary>
    public static Tween MoveLocalAxis(Transform target, Axis axis, float to, float seconds)
    {
        var t = Create(Kind.LocalAxis, target, new Vector3(to, 0, 0), seconds);
        t._axis = axis;
        return t;
    }

    public static Tween MoveLocalX(Transform target, float to, float seconds) => MoveLocalAxis(target, Axis.X, to, seconds);
    public static Tween MoveLocalY(Transform target, float to, float seconds) => MoveLocalAxis(target, Axis.Y, to, seconds);
    public static Tween MoveLocalZ(Transform target, float to, float seconds) => MoveLocalAxis(target, Axis.Z, to, seconds);

    public static Tween Scale(Transform target, Vector3 to, float seconds) => Create(Kind.Scale, target, to, seconds);

    /// <summary>Scales one axis of the local scale.</summary>
    public static Tween ScaleAxis(Transform target, Axis axis, float to, float seconds)
    {
        var t = Create(Kind.ScaleAxis, target, new Vector3(to, 0, 0), seconds);
        t._axis = axis;
        return t;
    }

    /// <summary>Turns the local rotation (degrees about the screen axis) to <paramref name="toDegrees"/>.</summary>
    public static Tween Rotate(Transform target, float toDegrees, float seconds) => Create(Kind.Rotate, target, new Vector3(toDegrees, 0, 0), seconds);

    /// <summary>A single number from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onUpdate"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float>? onUpdate = null, object? owner = null)
    {
        var t = Create(Kind.Value, null, new Vector3(to, 0, 0), seconds);
        t._from = new Vector3(from, 0, 0);
        t._value = from;
        t._hasFrom = true;
        t._onValue = onUpdate;
        t._owner = owner;
        return t;
    }

    /// <summary>A vector from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onUpdate"/> (UI rectangles, colours).</summary>
    public static Tween Vector(Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate, object? owner = null)
    {
        var t = Create(Kind.Vector, null, to, seconds);
        t._from = from;
        t._hasFrom = true;
        t._onVector = onUpdate;
        t._owner = owner;
        return t;
    }

    /// <summary>
    /// Moves the local position along the cubic curve p0, c1, c2, p3. With <paramref name="faceAlongPath"/> the local
    /// rotation follows the curve's tangent.
    /// </summary>
    public static Tween Bezier(Transform target, Vector3 p0, Vector3 c1, Vector3 c2, Vector3 p3, float seconds, bool faceAlongPath = false)
    {
        var t = Create(Kind.Bezier, target, p3, seconds);
        t._from = p0;
        t._hasFrom = true;
        t._c1 = c1;
        t._c2 = c2;
        t._faceAlongPath = faceAlongPath;
        return t;
    }

    /// <summary>The same, with the four points in an array the caller keeps (read once, now).</summary>
    public static Tween Bezier(Transform target, Vector3[] points, float seconds, bool faceAlongPath = false)
    {
        if (points.Length < 4) throw new ArgumentException("a cubic path needs four points", nameof(points));
        return Bezier(target, points[0], points[1], points[2], points[3], seconds, faceAlongPath);
    }

    /// <summary>Stops every tween on the current engine's runner (owner-stepped tweens are their owners' business).</summary>
    public static void KillAll(bool complete = false)
    {
        if (Engine.HasCurrent) Engine.Current.GetService<TweenRunner>()?.KillAll(complete);
    }

    /// <summary>Stops the runner's tweens of one object (target transform, its GameObject, or the owner given).</summary>
    public static int KillAll(object owner, bool complete = false)
    {
        if (!Engine.HasCurrent) return 0;
        return Engine.Current.GetService<TweenRunner>()?.KillAll(owner, complete) ?? 0;
    }

    public static bool IsTweening(object owner) =>
        Engine.HasCurrent && (Engine.Current.GetService<TweenRunner>()?.IsTweening(owner) ?? false);

    /// <summary>
    /// Puts idle tweens on this thread's free list until it holds <paramref name="count"/>, so the first busy
    /// seconds of a scene reuse tweens instead of making them. Answers how many it made.
    /// </summary>
    public static int Prewarm(int count)
    {
        var pool = _pool ??= new Stack<Tween>(count);
        int made = 0;
        while (pool.Count < count)
        {
            pool.Push(new Tween { _phase = Phase.Killed, _pooled = true });
            made++;
        }
        return made;
    }

    /// <summary>Idle tweens on this thread's free list.</summary>
    public static int PooledCount => _pool?.Count ?? 0;

    private static Tween Create(Kind kind, Transform? target, Vector3 to, float seconds)
    {
        if (kind is not (Kind.Value or Kind.Vector)) ArgumentNullException.ThrowIfNull(target);
        Tween t;
        if (_pool is { Count: > 0 } pool)
        {
            t = pool.Pop();
            t.Reset();
        }
        else
        {
            t = new Tween();
        }
        t._kind = kind;
        t._target = target;
        t._to = to;
        t._duration = Math.Max(0, seconds);
        if (Engine.HasCurrent) TweenRunner.Of(Engine.Current).Add(t);
        return t;
    }

    private void Reset()
    {
        _phase = Phase.Playing;
        _pooled = _hasFrom = _started = _faceAlongPath = _ignoreTimeScale = _ownerStepped = false;
        _from = _to = _c1 = _c2 = default;
        _axis = Axis.X;
        _duration = _delay = _delayLeft = _elapsed = _value = 0;
        _ease = Ease.Linear;
        _loops = 1;
        _played = 0;
        _loopType = LoopType.Restart;
    }
}
