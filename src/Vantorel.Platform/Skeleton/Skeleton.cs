using System.Numerics;

namespace Vantorel.Platform.Skeletal;

/// <summary>
/// A live instance of a <see cref="SkeletonData"/>: bones in a pose and attachment slots. Skeleton space is the local
/// plane of the owning object; <see cref="Transform"/> maps it into the world.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var bd = data.Bones[i];
            _bones[i] = new Bone(bd, this, bd.Parent == null ? null : _bones[bd.Parent.Index]);
        }
        _slots = new Slot[data.Attachments.Count];
        for (int i = 0; i < _slots.Length; i++)
            _slots[i] = new Slot(data.Attachments[i], _bones[data.Attachments[i].Bone.Index]);
        _drawOrder = (Slot[])_slots.Clone();
        // Stable: equal draw orders keep the order of definition.
        var keyed = _drawOrder.Select((s, i) => (s, i)).OrderBy(p => p.s.DrawOrder).ThenBy(p => p.i).Select(p => p.s).ToArray();
        keyed.CopyTo(_drawOrder, 0);
        UpdateWorldNow();
    }

    // A pose taken by an animation step but not yet applied: the animations and times of each track at that step.
    // It is applied the first time anything reads or writes a bone or a slot, so a skeleton nobody looks at
    // (a headless run) is never posed, and one that is drawn is posed once per draw, exactly as it was at the step.
    // Room for one track from the start: a pooled object's first step comes mid-battle, long after it was made.
    private SkeletonAnimation?[] _deferredAnimations = new SkeletonAnimation?[1];
    private float[] _deferredTimes = new float[1];
    private int _deferredCount;
    private bool _deferred;

    internal Bone BoneAt(int index) => _bones[index];
    internal Slot SlotAt(int index) => _slots[index];

    internal void Defer(TrackEntry?[] tracks)
    {
        if (_deferredAnimations.Length < tracks.Length)
        {
            _deferredAnimations = new SkeletonAnimation?[tracks.Length];
            _deferredTimes = new float[tracks.Length];
        }
        for (int i = 0; i < tracks.Length; i++)
        {
            var e = tracks[i];
            _deferredAnimations[i] = e?.Animation;
            _deferredTimes[i] = e == null ? 0 : e.AnimationTime;
        }
        _deferredCount = tracks.Length;
        _deferred = true;
    }

    /// <summary>A pose applied now replaces a deferred one.</summary>
    internal void CancelDeferred() => _deferred = false;

    /// <summary>Applies a deferred pose, if any.</summary>
    internal void Sync()
    {
        if (!_deferred) return;
        _deferred = false;
        ResetAnimatedValues();
        for (int i = 0; i < _deferredCount; i++)
            _deferredAnimations[i]?.ApplyUnchecked(this, _deferredTimes[i]);
        UpdateWorldNow();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>Slots in drawing order, back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;
    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    /// <summary>The owning object's transform; null leaves world space equal to skeleton space.</summary>
    public Transform? Transform { get; set; }

    /// <summary>A tint over every attachment, RGBA 0..1 (greyed or flashing units).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public Bone? FindBone(string name)
    {
        foreach (var b in _bones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in _slots) if (s.Setup.Name == name) return s;
        return null;
    }

    /// <summary>Removes an attachment from view until the next setup pose; answers whether it existed.</summary>
    public bool RemoveAttachment(string name)
    {
        var slot = FindSlot(name);
        if (slot == null) return false;
        slot.Attachment = null;
        return true;
    }

    public void SetToSetupPose()
    {
        Sync();
        foreach (var b in _bones) b.ResetToSetup();
        foreach (var s in _slots) s.SetToSetupPose();
        UpdateWorldNow();
    }

    public void SetBonesToSetupPose()
    {
        Sync();
        foreach (var b in _bones) b.ResetToSetup();
    }

    internal void ResetAnimatedValues()
    {
        foreach (var b in _bones) b.ResetToSetup();
        foreach (var s in _slots) s.ResetAnimated();
    }

    /// <summary>Recomputes where every bone lies after its local pose changed; parents come before children.</summary>
    public void UpdateWorldTransform()
    {
        Sync();
        UpdateWorldNow();
    }

    internal void UpdateWorldNow()
    {
        if (_flipRoot && _bones.Length > 0) _bones[0].SetSetupScaleX(flipped: true);
        for (int i = 0; i < _bones.Length; i++) _bones[i].UpdateWorld();
    }

    private bool _flipRoot;

    /// <summary>
    /// The root bone's setup x scale turned round in every pose from now on: art its object mirrors, turned back to
    /// face the same way. Taken into the pose as it is made, so the skeleton is not posed a second time.
    /// </summary>
    public bool FlipRootX
    {
        get => _flipRoot;
        set
        {
            if (_flipRoot == value) return;
            _flipRoot = value;
            if (_bones.Length == 0) return;
            if (_deferred) return; // the deferred pose takes it when it is made
            _bones[0].SetSetupScaleX(value);
            UpdateWorldNow();
        }
    }

    /// <summary>A skeleton-space point in world space.</summary>
    public Vector2 ToWorld(Vector2 skeletonPoint) => Transform?.TransformPoint(skeletonPoint) ?? skeletonPoint;

    public override string ToString() => Data.Name;
}
