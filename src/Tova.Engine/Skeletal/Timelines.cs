using Tova.Engine.Core;

namespace Tova.Engine.Skeletal;

public enum BoneProperty : byte
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,

    /// <summary>An offset added to the setup position.</summary>
    Translate,

    /// <summary>Factors multiplying the setup scale.</summary>
    Scale,
}

/// <summary>The keys of one timeline: times strictly increasing (events may share a time).</summary>
public abstract class Timeline
{
    private protected Timeline(float[] times) => Times = times;

    internal readonly float[] Times;

    public int KeyCount => Times.Length;

    /// <summary>The last key at or before <paramref name="time"/>; -1 before the first key.</summary>
    internal int KeyAt(float time)
    {
        var times = Times;
        if (time < times[0])
            return -1;
        int lo = 0, hi = times.Length - 1;
        if (time >= times[hi])
            return hi;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }
}

/// <summary>A timeline of numbers, <see cref="Width"/> per key, that move along the keys' curves.</summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] _values;
    private readonly Curves _curves;

    private protected CurveTimeline(float[] times, float[] values, Curves curves, int width) : base(times)
    {
        _values = values;
        _curves = curves;
        Width = width;
    }

    internal int Width { get; }

    public CurveKind CurveOf(int key) => _curves.Kind(key);

    /// <summary>
    /// Writes the values at <paramref name="time"/> into <paramref name="into"/>: the first key's
    /// before it, the last key's after it, and between two keys the earlier key's curve.
    /// </summary>
    internal void Sample(float time, Span<float> into)
    {
        var w = Width;
        var key = KeyAt(time);
        if (key < 0)
            key = 0;
        var at = key * w;
        if (key == Times.Length - 1 || _curves.Kind(key) == CurveKind.Stepped)
        {
            for (var i = 0; i < w; i++)
                into[i] = _values[at + i];
            return;
        }
        var t0 = Times[key];
        var share = _curves.Share(key, Math.Clamp((time - t0) / (Times[key + 1] - t0), 0f, 1f));
        for (var i = 0; i < w; i++)
        {
            var a = _values[at + i];
            into[i] = a + (_values[at + w + i] - a) * share;
        }
    }
}

/// <summary>Rotation, translation or scale keys of one bone.</summary>
public sealed class BoneTimeline : CurveTimeline
{
    internal BoneTimeline(int bone, BoneProperty property, float[] times, float[] values, Curves curves)
        : base(times, values, curves, property == BoneProperty.Rotate ? 1 : 2)
    {
        Bone = bone;
        Property = property;
    }

    public int Bone { get; }

    public BoneProperty Property { get; }
}

/// <summary>Colour keys of one slot: red, green, blue and alpha, each 0..1, replacing the setup colour.</summary>
public sealed class SlotColorTimeline : CurveTimeline
{
    internal SlotColorTimeline(int slot, float[] times, float[] values, Curves curves) : base(times, values, curves, 4) => Slot = slot;

    public int Slot { get; }
}

/// <summary>Attachment keys of one slot: from each key on, the slot shows that attachment (-1 for none).</summary>
public sealed class SlotAttachmentTimeline : Timeline
{
    private readonly int[] _attachments;

    internal SlotAttachmentTimeline(int slot, float[] times, int[] attachments) : base(times)
    {
        Slot = slot;
        _attachments = attachments;
    }

    public int Slot { get; }

    /// <summary>The attachment at <paramref name="time"/>; before the first key, the first key's.</summary>
    internal int At(float time) => _attachments[Math.Max(0, KeyAt(time))];
}

/// <summary>Draw-order keys: from each key on, the slots draw in that order (null: the setup order).</summary>
public sealed class DrawOrderTimeline : Timeline
{
    private readonly int[]?[] _orders;

    internal DrawOrderTimeline(float[] times, int[]?[] orders) : base(times) => _orders = orders;

    internal int[]? At(float time) => _orders[Math.Max(0, KeyAt(time))];
}

/// <summary>An event an animation raises at a time, with its values.</summary>
public sealed record SkeletonEvent(string Name, float Time, int Int, float Float, string Text);

/// <summary>The events of an animation in time order.</summary>
public sealed class EventTimeline : Timeline
{
    internal EventTimeline(float[] times, SkeletonEvent[] events) : base(times) => Events = events;

    public IReadOnlyList<SkeletonEvent> Events { get; }
}

/// <summary>A named animation: its duration and its timelines.</summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, float duration, BoneTimeline[] bones, SlotColorTimeline[] colors,
        SlotAttachmentTimeline[] attachments, DrawOrderTimeline? drawOrder, EventTimeline? events)
    {
        Name = name;
        Duration = duration;
        BoneTimelines = bones;
        ColorTimelines = colors;
        AttachmentTimelines = attachments;
        DrawOrder = drawOrder;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds; a looping animation starts again after this long.</summary>
    public float Duration { get; }

    internal readonly BoneTimeline[] BoneTimelines;
    internal readonly SlotColorTimeline[] ColorTimelines;
    internal readonly SlotAttachmentTimeline[] AttachmentTimelines;

    public IReadOnlyList<BoneTimeline> Bones => BoneTimelines;

    public IReadOnlyList<SlotColorTimeline> Colors => ColorTimelines;

    public IReadOnlyList<SlotAttachmentTimeline> Attachments => AttachmentTimelines;

    public DrawOrderTimeline? DrawOrder { get; }

    public EventTimeline? Events { get; }

    public override string ToString() => $"{Name} ({Duration}s)";
}
