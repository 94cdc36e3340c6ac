using Tova.Engine.Core;

namespace Tova.Engine.Skeletal;

/// <summary>A bone as the skeleton data sets it up: its place relative to its parent.</summary>
public sealed record BoneSetup(string Name, int Index, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A slot as set up: the bone it hangs on, the attachment it starts with (-1 for none) and its colour.</summary>
public sealed record SlotSetup(string Name, int Index, int Bone, int Attachment, Color Color);

/// <summary>A named event the animations may raise, with the values a key leaves out.</summary>
public sealed record EventSetup(string Name, int Int, float Float, string Text);

/// <summary>
/// Parsed skeleton data: bones in parent-first order, slots in setup drawing order, the attachment
/// names used anywhere (slots and keys refer to them by index), events and animations. Immutable,
/// shared by every skeleton made from it.
/// </summary>
public sealed class SkeletonModel
{
    private readonly Dictionary<string, int> _boneIndex;
    private readonly Dictionary<string, int> _slotIndex;

    internal SkeletonModel(string name, string? atlas, BoneSetup[] bones, SlotSetup[] slots, string[] attachments,
        Dictionary<string, EventSetup> events, Dictionary<string, SkeletonAnimation> animations)
    {
        Name = name;
        Atlas = atlas;
        Bones = bones;
        Slots = slots;
        AttachmentNames = attachments;
        Events = events;
        Animations = animations;
        _boneIndex = bones.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
        _slotIndex = slots.ToDictionary(s => s.Name, s => s.Index, StringComparer.Ordinal);
    }

    /// <summary>The name of the skeleton data asset it was read from (used in messages).</summary>
    public string Name { get; }

    /// <summary>The tag of the sprite atlas the attachments come from, or null.</summary>
    public string? Atlas { get; }

    public IReadOnlyList<BoneSetup> Bones { get; }

    public IReadOnlyList<SlotSetup> Slots { get; }

    /// <summary>Every sprite name a slot or key names, by attachment index.</summary>
    public IReadOnlyList<string> AttachmentNames { get; }

    public IReadOnlyDictionary<string, EventSetup> Events { get; }

    public IReadOnlyDictionary<string, SkeletonAnimation> Animations { get; }

    public int BoneIndex(string name) => _boneIndex.TryGetValue(name, out var i) ? i : -1;

    public int SlotIndex(string name) => _slotIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The animation of that name.</summary>
    /// <exception cref="ArgumentException">The skeleton has no such animation; the message names both.</exception>
    public SkeletonAnimation Animation(string name) =>
        Animations.TryGetValue(name, out var a) ? a
        : throw new ArgumentException($"skeleton '{Name}' has no animation '{name}'" +
            (Animations.Count == 0 ? " (it has none)" : $" (it has {string.Join(", ", Animations.Keys.Order(StringComparer.Ordinal))})"), nameof(name));
}
