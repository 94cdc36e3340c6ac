using Tova.Engine.Core;

namespace Tova.Engine.Skeletal;

public sealed partial class SkeletonPlayer
{
    // The pose under the track being applied, five numbers per bone and four per slot colour.
    private float[] _baseBones = [];
    private float[] _baseColors = [];

    /// <summary>
    /// Poses <paramref name="skeleton"/>: the setup pose, then every track from 0 up. On a track each
    /// entry adds its weight times the difference between its pose and the pose under the track, so
    /// a crossfade at share a gives (1 - a) of the old pose and a of the new one, and a track of
    /// weight w over the tracks below moves them w of the way to its own. Attachment and draw-order
    /// keys are not blended: the entry with the larger share of a crossfade sets them.
    /// World transforms are left to <see cref="Skeleton.UpdateWorldTransforms"/>.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        if (!ReferenceEquals(skeleton.Model, Model))
            throw new ArgumentException($"the skeleton is of '{skeleton.Model.Name}', the player of '{Model.Name}'", nameof(skeleton));
        skeleton.SetToSetupPose();
        var bones = skeleton.BoneArray;
        var slots = skeleton.SlotArray;
        if (_baseBones.Length != bones.Length * 5)
            _baseBones = new float[bones.Length * 5];
        if (_baseColors.Length != slots.Length * 4)
            _baseColors = new float[slots.Length * 4];
        var first = true;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i].Current is not { } entry || entry.Weight <= 0)
                continue;
            if (!first)
                TakeBase(bones, slots);
            else
                SetupBase(bones, slots);
            first = false;
            ApplyEntry(skeleton, entry, entry.Weight, discrete: true);
        }
    }

    private void SetupBase(Bone[] bones, Slot[] slots)
    {
        var b = _baseBones;
        for (var i = 0; i < bones.Length; i++)
        {
            var s = bones[i].Setup;
            var at = i * 5;
            b[at] = s.X;
            b[at + 1] = s.Y;
            b[at + 2] = s.Rotation;
            b[at + 3] = s.ScaleX;
            b[at + 4] = s.ScaleY;
        }
        TakeColors(slots);
    }

    private void TakeBase(Bone[] bones, Slot[] slots)
    {
        var b = _baseBones;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var at = i * 5;
            b[at] = bone.X;
            b[at + 1] = bone.Y;
            b[at + 2] = bone.Rotation;
            b[at + 3] = bone.ScaleX;
            b[at + 4] = bone.ScaleY;
        }
        TakeColors(slots);
    }

    private void TakeColors(Slot[] slots)
    {
        var c = _baseColors;
        for (var i = 0; i < slots.Length; i++)
        {
            var color = slots[i].Color;
            var at = i * 4;
            c[at] = color.R;
            c[at + 1] = color.G;
            c[at + 2] = color.B;
            c[at + 3] = color.A;
        }
    }

    private void ApplyEntry(Skeleton skeleton, TrackEntry entry, float weight, bool discrete)
    {
        var from = entry.MixingFrom;
        var share = from is null || entry.MixDuration <= 0 ? 1f : MathF.Min(1f, entry.MixTime / entry.MixDuration);
        var w = weight * share;
        var anim = entry.Animation;
        var time = entry.AnimationTime;
        var bones = skeleton.BoneArray;
        var b = _baseBones;
        Span<float> v = stackalloc float[4];

        foreach (var tl in anim.BoneTimelines)
        {
            tl.Sample(time, v);
            var bone = bones[tl.Bone];
            var setup = bone.Setup;
            var at = tl.Bone * 5;
            switch (tl.Property)
            {
                case BoneProperty.Rotate:
                    bone.Rotation += w * (setup.Rotation + v[0] - b[at + 2]);
                    break;
                case BoneProperty.Translate:
                    bone.X += w * (setup.X + v[0] - b[at]);
                    bone.Y += w * (setup.Y + v[1] - b[at + 1]);
                    break;
                default:
                    bone.ScaleX += w * (setup.ScaleX * v[0] - b[at + 3]);
                    bone.ScaleY += w * (setup.ScaleY * v[1] - b[at + 4]);
                    break;
            }
        }

        if (anim.ColorTimelines.Length > 0)
        {
            var slots = skeleton.SlotArray;
            var c = _baseColors;
            foreach (var tl in anim.ColorTimelines)
            {
                tl.Sample(time, v);
                var slot = slots[tl.Slot];
                var at = tl.Slot * 4;
                var k = slot.Color;
                slot.Color = new Color(k.R + w * (v[0] - c[at]), k.G + w * (v[1] - c[at + 1]), k.B + w * (v[2] - c[at + 2]), k.A + w * (v[3] - c[at + 3]));
            }
        }

        var ownDiscrete = discrete && share >= 0.5f;
        if (ownDiscrete)
        {
            var slots = skeleton.SlotArray;
            foreach (var tl in anim.AttachmentTimelines)
                slots[tl.Slot].Attachment = tl.At(time);
            if (anim.DrawOrder is { } order)
            {
                if (order.At(time) is { } o)
                    o.CopyTo(skeleton.Order, 0);
                else
                    skeleton.SetupDrawOrder();
            }
        }

        if (from is not null && share < 1f)
            ApplyEntry(skeleton, from, weight * (1 - share), discrete && !ownDiscrete);
    }
}
