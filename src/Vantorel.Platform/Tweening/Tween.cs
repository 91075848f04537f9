using System.Numerics;

namespace Vantorel.Platform.Tweening;

/// <summary>
/// One timed change of a transform or a value. Made by the static factories (<see cref="Move"/>, <see cref="Value"/>,
/// <see cref="Bezier(Transform, Vector3, Vector3, Vector3, Vector3, float, bool)"/> ...), configured fluently, and
/// stepped either by the engine's <see cref="TweenRunner"/> once per frame (the default) or by its owner through
/// <see cref="Step"/>. Stepping allocates nothing. A tween whose target or owner object is destroyed ends quietly,
/// without its completion action.
/// </summary>
public sealed partial class Tween
{
    // Frame deltas are floats: fifty steps of 0.02 fall a hair short of one second. Within this margin the tween is done.
    private const float EndMargin = 1e-5f;

    private enum Kind : byte { Move, LocalMove, LocalAxis, Scale, ScaleAxis, Rotate, Value, Vector, Bezier }
    private enum Phase : byte { Playing, Completed, Killed }

    private Kind _kind;
    private Phase _phase;
    private Transform? _target;
    private object? _owner;
    private Vector3 _from, _to, _c1, _c2;
    private Axis _axis;
    private bool _hasFrom, _started, _faceAlongPath, _ignoreTimeScale, _ownerStepped, _pooled;
    private float _duration, _delay, _delayLeft, _elapsed, _value;
    private Ease _ease;
    private Func<float, float>? _customEase;
    private Action<float>? _onValue;
    private Action<Vector3>? _onVector;
    private Action? _onUpdate;
    private Action? _onComplete;
    private int _loops = 1, _played;
    private LoopType _loopType;

    /// <summary>Bumped on every reuse so the runner can tell a stale registration from a live one.</summary>
    internal int Generation;

    private Tween() { }

    public bool IsPlaying => _phase == Phase.Playing;
    public bool IsCompleted => _phase == Phase.Completed;
    public bool IsKilled => _phase == Phase.Killed;
    public bool IsOwnerStepped => _ownerStepped;
    public float Duration => _duration;
    public float Delay => _delay;
    /// <summary>Seconds of motion so far, not counting the delay.</summary>
    public float Elapsed => _elapsed;
    /// <summary>Linear progress 0..1 of the motion.</summary>
    public float Progress => _duration <= 0 ? (_started ? 1 : 0) : Math.Clamp(_elapsed / _duration, 0, 1);
    /// <summary>The current number of a value tween.</summary>
    public float CurrentValue => _value;
    public Transform? Target => _target;
    public object? Owner => _owner;

    // ---- configuration ----------------------------------------------------------------

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _customEase = null;
        return this;
    }

    /// <summary>A curve of the caller's own, mapping 0..1 to eased progress.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        _customEase = curve;
        return this;
    }

    /// <summary>Waits this many seconds before the motion begins; the start value is read when it does.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = Math.Max(0, seconds);
        if (!_started) _delayLeft = _delay;
        return this;
    }

    /// <summary>Starts from this value instead of the one the target has when the motion begins.</summary>
    public Tween SetFrom(Vector3 from)
    {
        _from = from;
        _hasFrom = true;
        return this;
    }

    public Tween SetFrom(float from) => SetFrom(new Vector3(from, 0, 0));

    /// <summary>Binds the tween to an object (GameObject, Component or Transform): it ends quietly when that object is
    /// destroyed, and <see cref="KillAll(object, bool)"/> finds it by that object.</summary>
    public Tween SetOwner(object? owner)
    {
        _owner = owner;
        return this;
    }

    /// <summary>Runs on real time, so it keeps moving while the game is paused by a time scale of 0.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        _ignoreTimeScale = ignore;
        return this;
    }

    /// <summary>Takes the tween off the runner: the owner steps it with <see cref="Step"/>.</summary>
    public Tween SetOwnerStepped()
    {
        _ownerStepped = true;
        return this;
    }

    /// <summary>Called after every step: with the value for value tweens, with eased progress for the others.</summary>
    public Tween OnUpdate(Action<float> onUpdate)
    {
        _onValue = onUpdate;
        return this;
    }

    public Tween OnUpdate(Action onUpdate)
    {
        _onUpdate = onUpdate;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> times in all (-1 for ever); <see cref="LoopType.Yoyo"/> runs every other play
    /// backwards. The completion action runs once, after the last play.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops == 0 ? 1 : loops;
        _loopType = type;
        return this;
    }

    public Tween OnComplete(Action onComplete)
    {
        _onComplete = onComplete;
        return this;
    }

    public bool IgnoresTimeScale => _ignoreTimeScale;

    // ---- running ----------------------------------------------------------------------

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds; answers whether it is still playing afterwards. Owner
    /// stepping takes the tween off the runner, so it never moves twice in a frame.
    /// </summary>
    public bool Step(float deltaTime)
    {
        _ownerStepped = true;
        return Advance(deltaTime);
    }

    internal bool Advance(float dt)
    {
        if (_phase != Phase.Playing) return false;
        if (OwnerGone())
        {
            _phase = Phase.Killed;
            return false;
        }
        if (dt < 0) dt = 0;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return true;
            dt = -_delayLeft; // the part of the step past the delay moves the tween
            _delayLeft = 0;
        }
        if (!_started) Begin();
        _elapsed += dt;
        bool done = _duration <= 0 || _elapsed + EndMargin >= _duration;
        Apply(done ? 1 : Eased(_elapsed / _duration), done);
        if (_phase != Phase.Playing) return false; // killed from its own update action
        if (!done) return true;
        if (_loops < 0 || _played + 1 < _loops)
        {
            _played++;
            if (_loopType == LoopType.Yoyo)
            {
                (_from, _to) = (_to, _from);
                (_c1, _c2) = (_c2, _c1);
            }
            // Time past the end carries into the next play, so loops keep their period at any frame rate.
            _elapsed = _duration > 0 ? Math.Clamp(_elapsed - _duration, 0, _duration) : 0;
            return true;
        }
        _phase = Phase.Completed;
        _onComplete?.Invoke();
        return false;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (_phase != Phase.Playing) return;
        if (!complete || OwnerGone())
        {
            _phase = Phase.Killed;
            return;
        }
        if (!_started) Begin();
        _elapsed = _duration;
        Apply(1, true);
        if (_phase != Phase.Playing) return;
        _phase = Phase.Completed;
        _onComplete?.Invoke();
    }

    /// <summary>
    /// Kills the tween and hands it back for reuse by the next factory call. The caller must drop its reference:
    /// the object will come back as a different tween.
    /// </summary>
    public void Recycle()
    {
        if (_pooled) return;
        _phase = Phase.Killed;
        Generation++;
        _target = null;
        _owner = null;
        _customEase = null;
        _onValue = null;
        _onVector = null;
        _onUpdate = null;
        _onComplete = null;
        _pooled = true;
        (_pool ??= new Stack<Tween>()).Push(this);
    }

    internal bool MatchesOwner(object owner)
    {
        if (ReferenceEquals(_owner, owner)) return true;
        if (owner is Transform t) return ReferenceEquals(_owner, t.GameObject) || ReferenceEquals(_target, t);
        if (owner is GameObject g) return _target != null && ReferenceEquals(_target.GameObject, g)
                                         || _owner is Component c && ReferenceEquals(c.GameObject, g);
        return false;
    }

    private bool OwnerGone()
    {
        if (_target != null && _target.GameObject.IsDestroyed) return true;
        return _owner switch
        {
            GameObject g => g.IsDestroyed,
            Component c => c.IsDestroyed,
            Transform t => t.GameObject.IsDestroyed,
            _ => false,
        };
    }

    private float Eased(float t) => _customEase != null ? _customEase(t) : Easing.Evaluate(_ease, t);

    private void Begin()
    {
        _started = true;
        if (_hasFrom) return;
        var t = _target!;
        _from = _kind switch
        {
            Kind.Move => t.Position,
            Kind.LocalMove => t.LocalPosition,
            Kind.LocalAxis => new Vector3(Get(t.LocalPosition, _axis), 0, 0),
            Kind.Scale => t.LocalScale,
            Kind.ScaleAxis => new Vector3(Get(t.LocalScale, _axis), 0, 0),
            Kind.Rotate => new Vector3(t.LocalRotation, 0, 0),
            _ => _from,
        };
    }

    private void Apply(float e, bool end)
    {
        var t = _target;
        switch (_kind)
        {
            case Kind.Move:
                t!.Position = end ? _to : Vector3.Lerp(_from, _to, e);
                break;
            case Kind.LocalMove:
                t!.LocalPosition = end ? _to : Vector3.Lerp(_from, _to, e);
                break;
            case Kind.LocalAxis:
                t!.LocalPosition = With(t.LocalPosition, _axis, Mix(e, end));
                break;
            case Kind.Scale:
                t!.LocalScale = end ? _to : Vector3.Lerp(_from, _to, e);
                break;
            case Kind.ScaleAxis:
                t!.LocalScale = With(t.LocalScale, _axis, Mix(e, end));
                break;
            case Kind.Rotate:
                t!.LocalRotation = Mix(e, end);
                break;
            case Kind.Value:
                _value = Mix(e, end);
                break;
            case Kind.Vector:
                _onVector?.Invoke(end ? _to : Vector3.Lerp(_from, _to, e));
                break;
            case Kind.Bezier:
                ApplyBezier(t!, end ? 1 : e);
                break;
        }
        if (_onValue != null) _onValue(_kind == Kind.Value ? _value : e);
        _onUpdate?.Invoke();
    }

    private float Mix(float e, bool end) => end ? _to.X : _from.X + (_to.X - _from.X) * e;

    private void ApplyBezier(Transform t, float e)
    {
        float u = 1 - e;
        var p = u * u * u * _from + 3 * u * u * e * _c1 + 3 * u * e * e * _c2 + e * e * e * _to;
        t.LocalPosition = e >= 1 ? _to : p;
        if (!_faceAlongPath) return;
        var d = 3 * u * u * (_c1 - _from) + 6 * u * e * (_c2 - _c1) + 3 * e * e * (_to - _c2);
        // At a cusp the tangent vanishes; keep the last heading rather than snapping to 0.
        if (d.X * d.X + d.Y * d.Y > 1e-12f) t.LocalRotation = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }

    private static float Get(Vector3 v, Axis a) => a switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, Axis a, float value)
    {
        switch (a)
        {
            case Axis.X: v.X = value; break;
            case Axis.Y: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
