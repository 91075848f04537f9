namespace Vantorel.Platform.Skeletal;

/// <summary>
/// Puts a skeleton on a scene object: steps its animation state by scaled frame time in Update (or, with
/// <see cref="StepsItself"/> off, whenever the owner calls <see cref="Step"/>) and poses the skeleton from it.
/// </summary>
public sealed class SkeletonAnimator : Component
{
    private Skeleton? _skeleton;
    private AnimationState? _state;

    public SkeletonData? SkeletonData { get; private set; }
    public bool IsInitialized => _skeleton != null;

    public Skeleton Skeleton => _skeleton ?? throw new InvalidOperationException($"skeleton of '{Name}' is not set up");
    public AnimationState AnimationState => _state ?? throw new InvalidOperationException($"skeleton of '{Name}' is not set up");

    /// <summary>Multiplies the state's and the tracks' time scales.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>When false the owner steps the animation itself.</summary>
    public bool StepsItself { get; set; } = true;

    /// <summary>Builds the skeleton in its setup pose, optionally starting an animation on track 0.</summary>
    public SkeletonAnimator Initialize(SkeletonData data, string? animation = null, bool loop = true)
    {
        SkeletonData = data;
        _skeleton = new Skeleton(data) { Transform = Transform };
        _state = new AnimationState(data);
        if (animation != null)
        {
            _state.SetAnimation(0, animation, loop);
            _state.Apply(_skeleton);
        }
        return this;
    }

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds (times <see cref="TimeScale"/>) and poses the skeleton.</summary>
    public void Step(float deltaTime)
    {
        if (_skeleton == null || _state == null) return;
        _state.Update(deltaTime * TimeScale);
        // A handler may have cleared or rebuilt the skeleton; pose what is there now. The pose is applied when the
        // skeleton is next looked at (drawing, a bone read), so a run that never draws never pays for it.
        if (_skeleton != null && _state != null) _state.ApplyDeferred(_skeleton);
    }

    protected internal override void Update()
    {
        if (StepsItself) Step(Time.DeltaTime);
    }
}
