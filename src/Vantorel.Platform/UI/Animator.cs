using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

/// <summary>What an animation track drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Both x and y scale.</summary>
    Scale,
    ScaleX,
    ScaleY,
    PositionX,
    PositionY,
    Rotation,
    /// <summary>A canvas group's alpha if the target has one, else its graphic's or sprite's colour alpha.</summary>
    Alpha,
    /// <summary>Shows the target while the value is at least 0.5.</summary>
    Active,
}

/// <summary>One property of one object (a path below the animator's object, "" for itself) over time; keys are linear in between.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimatedProperty property, string path = "", params (float time, float value)[] keys)
    {
        Property = property;
        Path = path;
        Keys = keys.OrderBy(k => k.time).ToArray();
    }

    public AnimatedProperty Property { get; }
    public string Path { get; }
    public (float time, float value)[] Keys { get; }

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float u = span <= 0 ? 1 : (t - k[i - 1].time) / span;
            return k[i - 1].value + (k[i].value - k[i - 1].value) * u;
        }
        return k[^1].value;
    }

    public float Length => Keys.Length == 0 ? 0 : Keys[^1].time;
}

/// <summary>A named animation: tracks, whether it loops, and the state to go to when it ends.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, bool loop, params AnimationTrack[] tracks)
    {
        Name = name;
        Loop = loop;
        Tracks = tracks;
        Length = tracks.Length == 0 ? 0 : tracks.Max(t => t.Length);
    }

    public string Name { get; }
    public bool Loop { get; }
    public AnimationTrack[] Tracks { get; }
    public float Length { get; }
    /// <summary>State played when a non-looping clip ends; null to hold the last frame.</summary>
    public string? Next { get; init; }

    /// <summary>A looping scale pulse from <paramref name="from"/> to <paramref name="to"/> and back.</summary>
    public static AnimationClip Pulse(string name, float from, float to, float period, string path = "") =>
        new(name, true, new AnimationTrack(AnimatedProperty.Scale, path, (0, from), (period * 0.5f, to), (period, from)));

    public static AnimationClip Fade(string name, float from, float to, float duration, string path = "") =>
        new(name, false, new AnimationTrack(AnimatedProperty.Alpha, path, (0, from), (duration, to)));
}

/// <summary>
/// The animation controller: named states, each playing a clip; triggers move between states along transitions.
/// A disabled animator holds whatever its last frame set.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly List<(string? from, string trigger, string to)> _transitions = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    private Transform?[] _targets = Array.Empty<Transform?>();

    public string? DefaultState { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Runs on real time, so paused games still animate their menus.</summary>
    public bool UnscaledTime { get; set; }
    public string? CurrentState => _current?.Name;
    public float StateTime => _time;
    public bool IsFinished => _current != null && !_current.Loop && _time >= _current.Length;
    public event Action<string>? StateFinished;

    public void AddState(AnimationClip clip) => _states[clip.Name] = clip;
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>A transition taken when <paramref name="trigger"/> is set while in <paramref name="from"/> (null: any state).</summary>
    public void AddTransition(string? from, string trigger, string to) => _transitions.Add((from, trigger, to));

    public void SetTrigger(string trigger) => _pending.Add(trigger);
    public void ResetTrigger(string trigger) => _pending.Remove(trigger);

    public bool IsInState(string name) => _current?.Name == name;

    /// <summary>Starts a state from its beginning and applies its first frame now.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var clip)) return;
        _current = clip;
        _time = clip.Length * normalizedTime;
        ResolveTargets();
        Apply();
    }

    protected internal override void OnEnable()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    protected internal override void Update()
    {
        if (_pending.Count > 0) TakeTransitions();
        if (_current == null) return;
        float dt = UnscaledTime ? Vantorel.Platform.Time.UnscaledDeltaTime : Vantorel.Platform.Time.DeltaTime;
        _time += dt * Speed;
        var clip = _current;
        if (clip.Loop)
        {
            if (clip.Length > 0) _time %= clip.Length;
        }
        else if (_time >= clip.Length)
        {
            _time = clip.Length;
            Apply();
            if (_current == clip)
            {
                StateFinished?.Invoke(clip.Name);
                if (clip.Next != null && _current == clip) Play(clip.Next);
                return;
            }
        }
        Apply();
    }

    private void TakeTransitions()
    {
        foreach (var (from, trigger, to) in _transitions)
        {
            if (!_pending.Contains(trigger)) continue;
            if (from != null && from != _current?.Name) continue;
            _pending.Remove(trigger);
            Play(to);
            return;
        }
    }

    private void ResolveTargets()
    {
        var clip = _current!;
        if (_targets.Length < clip.Tracks.Length) _targets = new Transform?[clip.Tracks.Length];
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            _targets[i] = string.IsNullOrEmpty(path) ? Transform : Transform.Find(path);
        }
    }

    private void Apply()
    {
        var clip = _current!;
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            var t = _targets[i];
            if (t == null || t.GameObject.IsDestroyed) continue;
            var track = clip.Tracks[i];
            float v = track.Evaluate(_time);
            switch (track.Property)
            {
                case AnimatedProperty.Scale:
                    t.LocalScale = new Vector3(v, v, t.LocalScale.Z);
                    break;
                case AnimatedProperty.ScaleX:
                    t.LocalScale = t.LocalScale with { X = v };
                    break;
                case AnimatedProperty.ScaleY:
                    t.LocalScale = t.LocalScale with { Y = v };
                    break;
                case AnimatedProperty.PositionX:
                    t.LocalPosition = t.LocalPosition with { X = v };
                    break;
                case AnimatedProperty.PositionY:
                    t.LocalPosition = t.LocalPosition with { Y = v };
                    break;
                case AnimatedProperty.Rotation:
                    t.LocalRotation = v;
                    break;
                case AnimatedProperty.Alpha:
                    SetAlpha(t.GameObject, v);
                    break;
                case AnimatedProperty.Active:
                    if (t != Transform) t.GameObject.SetActive(v >= 0.5f);
                    break;
            }
        }
    }

    private static void SetAlpha(GameObject go, float a)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = a;
            return;
        }
        var g = go.GetComponent<Graphic>();
        if (g != null)
        {
            g.Color = g.Color.WithAlpha(a);
            return;
        }
        var s = go.GetComponent<SpriteRenderer>();
        if (s != null) s.Color = s.Color.WithAlpha(a);
    }
}
