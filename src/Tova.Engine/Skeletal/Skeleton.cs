using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.Skeletal;

/// <summary>A bone of a pose: its local transform, relative to its parent, and the world transform made from it.</summary>
public sealed class Bone
{
    internal Bone(BoneSetup setup, Bone? parent)
    {
        Setup = setup;
        Parent = parent;
        ToSetup();
    }

    public BoneSetup Setup { get; }

    public Bone? Parent { get; }

    public string Name => Setup.Name;

    public float X, Y;

    /// <summary>Degrees, counter-clockwise (y points up).</summary>
    public float Rotation;

    public float ScaleX, ScaleY;

    /// <summary>
    /// Skeleton space from this bone's space (row vectors, as <see cref="Vector2.Transform(Vector2, Matrix3x2)"/>):
    /// the local scale, then the rotation, then the offset, then the parent's world transform.
    /// Valid after <see cref="Skeleton.UpdateWorldTransforms"/>.
    /// </summary>
    public Matrix3x2 World;

    public Vector2 WorldPosition => World.Translation;

    internal void ToSetup()
    {
        X = Setup.X;
        Y = Setup.Y;
        Rotation = Setup.Rotation;
        ScaleX = Setup.ScaleX;
        ScaleY = Setup.ScaleY;
    }

    /// <summary>The local transform: scale, rotate, translate.</summary>
    public Matrix3x2 Local
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
            return new Matrix3x2(cos * ScaleX, sin * ScaleX, -sin * ScaleY, cos * ScaleY, X, Y);
        }
    }

    public override string ToString() => $"{Name} ({X}, {Y}) {Rotation}° x{ScaleX},{ScaleY}";
}

/// <summary>A slot of a pose: the attachment it shows on its bone and its colour.</summary>
public sealed class Slot
{
    private readonly SkeletonModel _model;

    internal Slot(SlotSetup setup, Bone bone, SkeletonModel model)
    {
        Setup = setup;
        Bone = bone;
        _model = model;
        ToSetup();
    }

    public SlotSetup Setup { get; }

    public Bone Bone { get; }

    public string Name => Setup.Name;

    /// <summary>The index of the attachment shown (into <see cref="SkeletonModel.AttachmentNames"/>), or -1 for none.</summary>
    public int Attachment;

    /// <summary>The tint of the attachment, multiplied by the view's colour when drawn.</summary>
    public Color Color;

    /// <summary>The sprite name of the attachment shown, or null.</summary>
    public string? AttachmentName
    {
        get => Attachment < 0 ? null : _model.AttachmentNames[Attachment];
        set
        {
            if (value is null)
            {
                Attachment = -1;
                return;
            }
            var names = _model.AttachmentNames;
            for (var i = 0; i < names.Count; i++)
                if (names[i] == value)
                {
                    Attachment = i;
                    return;
                }
            throw new ArgumentException($"skeleton '{_model.Name}' names no attachment '{value}'", nameof(value));
        }
    }

    internal void ToSetup()
    {
        Attachment = Setup.Attachment;
        Color = Setup.Color;
    }

    public override string ToString() => $"{Name} on {Bone.Name}: {AttachmentName ?? "(none)"}";
}

/// <summary>
/// A pose of a skeleton model: bones with local and world transforms, slots with their attachments
/// and colours, and the order the slots draw in. Animations write the local values
/// (<see cref="SkeletonPlayer.Apply"/>); <see cref="UpdateWorldTransforms"/> then composes them once, in bone order.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    internal readonly int[] Order;

    public Skeleton(SkeletonModel model)
    {
        Model = model;
        _bones = new Bone[model.Bones.Count];
        for (var i = 0; i < _bones.Length; i++)
        {
            var setup = model.Bones[i];
            _bones[i] = new Bone(setup, setup.Parent < 0 ? null : _bones[setup.Parent]);
        }
        _slots = new Slot[model.Slots.Count];
        for (var i = 0; i < _slots.Length; i++)
            _slots[i] = new Slot(model.Slots[i], _bones[model.Slots[i].Bone], model);
        Order = new int[_slots.Length];
        SetToSetupPose();
    }

    public SkeletonModel Model { get; }

    public IReadOnlyList<Bone> Bones => _bones;

    public IReadOnlyList<Slot> Slots => _slots;

    internal Bone[] BoneArray => _bones;

    internal Slot[] SlotArray => _slots;

    /// <summary>The slots in the order they draw, first drawn first.</summary>
    public IEnumerable<Slot> DrawOrder => Order.Select(i => _slots[i]);

    public Bone? FindBone(string name)
    {
        var i = Model.BoneIndex(name);
        return i < 0 ? null : _bones[i];
    }

    public Slot? FindSlot(string name)
    {
        var i = Model.SlotIndex(name);
        return i < 0 ? null : _slots[i];
    }

    /// <summary>Every bone, slot and the draw order back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        foreach (var b in _bones)
            b.ToSetup();
        foreach (var s in _slots)
            s.ToSetup();
        SetupDrawOrder();
    }

    internal void SetupDrawOrder()
    {
        for (var i = 0; i < Order.Length; i++)
            Order[i] = i;
    }

    /// <summary>Composes every bone's world transform from its local one and its parent's (parents come first).</summary>
    public void UpdateWorldTransforms()
    {
        var bones = _bones;
        for (var i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            var local = b.Local;
            b.World = b.Parent is { } p ? local * p.World : local;
        }
    }
}
