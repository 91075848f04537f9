/*
 * Collects the bones, attachments, events and animations of one skeleton in four lists, and finds
 * their entries by name. Each add method first refuses a name already used in its own list, so a
 * bone and an attachment may share one. Names that refer to other entries are resolved during the
 * call, which fixes the build order: a parent before its children, a bone before its attachments,
 * and both before the timelines that key them.
 */
using System.Numerics;

namespace Vantorel.Platform.Skeletal;

/// <summary>
/// A skeleton definition shared by every instance: bones (parents before children), attachments bound to bones,
/// event names and named animations. Built in code by the game's art.
/// </summary>
public sealed class SkeletonData
{
    private readonly List<BoneData> _bones = new();
    private readonly List<Attachment> _attachments = new();
    private readonly List<EventData> _events = new();
    private readonly List<SkeletonAnimation> _animations = new();

    public SkeletonData(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => _bones;
    public IReadOnlyList<Attachment> Attachments => _attachments;
    public IReadOnlyList<EventData> Events => _events;
    public IReadOnlyList<SkeletonAnimation> Animations => _animations;

    /// <summary>Adds a bone under <paramref name="parent"/> (a bone added earlier), or a root bone when null.</summary>
    public BoneData AddBone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        if (FindBone(name) != null) throw new ArgumentException($"bone '{name}' already exists", nameof(name));
        // The lookup runs before the new bone is listed, so a bone can't name itself as parent and
        // no cycle can form.
        var p = parent == null ? null : RequireBone(parent);
        // The first argument is the bone's position in the list: 0 for the first bone, 1 for the
        // next.
        var bone = new BoneData(_bones.Count, name, p) { X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY };
        _bones.Add(bone);
        return bone;
    }

    /// <summary>Binds a sprite to a bone. Without a draw order, attachments draw in the order they were added.</summary>
    public Attachment AddAttachment(string name, string bone, string? sprite, Vector2 size, Vector2 offset = default,
        float rotation = 0, Vector4? tint = null, int? drawOrder = null)
    {
        if (FindAttachment(name) != null) throw new ArgumentException($"attachment '{name}' already exists", nameof(name));
        // An unknown bone throws here, before the list changes. The default draw order is the
        // current count, so a third attachment gets 2 whatever explicit orders came before it.
        var a = new Attachment(_attachments.Count, name, RequireBone(bone))
        {
            Sprite = sprite,
            Size = size,
            Offset = offset,
            Rotation = rotation,
            Tint = tint ?? Vector4.One,
            DrawOrder = drawOrder ?? _attachments.Count,
        };
        _attachments.Add(a);
        return a;
    }

    public EventData AddEvent(string name, string? text = null, int intValue = 0, float floatValue = 0)
    {
        if (FindEvent(name) != null) throw new ArgumentException($"event '{name}' already exists", nameof(name));
        // These values are defaults: each keyed SkeletonEvent copies them when it is made.
        var e = new EventData(name) { String = text, Int = intValue, Float = floatValue };
        _events.Add(e);
        return e;
    }

    public SkeletonAnimation AddAnimation(string name, float duration = 0)
    {
        if (FindAnimation(name) != null) throw new ArgumentException($"animation '{name}' already exists", nameof(name));
        // The duration is a starting length: a negative one becomes 0, and a key or event at 1.5
        // seconds raises anything shorter to 1.5.
        var a = new SkeletonAnimation(this, name, duration);
        _animations.Add(a);
        return a;
    }

    /// <summary>
    /// Scans in the order added with an exact, case-sensitive match, and returns null for an
    /// unknown name.
    /// </summary>
    public BoneData? FindBone(string name)
    {
        foreach (var b in _bones) if (b.Name == name) return b;
        return null;
    }

    public Attachment? FindAttachment(string name)
    {
        foreach (var a in _attachments) if (a.Name == name) return a;
        return null;
    }

    public EventData? FindEvent(string name)
    {
        foreach (var e in _events) if (e.Name == name) return e;
        return null;
    }

    public SkeletonAnimation? FindAnimation(string name)
    {
        foreach (var a in _animations) if (a.Name == name) return a;
        return null;
    }

    /// <summary>
    /// For callers that can't go on without the bone: turns the null of FindBone into an exception
    /// naming the skeleton.
    /// </summary>
    internal BoneData RequireBone(string name) =>
        FindBone(name) ?? throw new ArgumentException($"no bone '{name}' in skeleton '{Name}'", nameof(name));

    internal Attachment RequireAttachment(string name) =>
        FindAttachment(name) ?? throw new ArgumentException($"no attachment '{name}' in skeleton '{Name}'", nameof(name));

    public override string ToString() => Name;
}
