namespace Tova.Engine.Skeletal;

/// <summary>What a track entry reports: its start, its end, a completed loop, or an event (see <see cref="TrackEntry.Event"/>).</summary>
public delegate void TrackEntryCallback(TrackEntry entry);

/// <summary>
/// One animation playing, or queued to play, on a track of a <see cref="SkeletonPlayer"/>: the
/// handle game code gets back. Its own speed, its weight over the tracks below, and the crossfade
/// from the entry it replaces are set here; its callbacks run inside <see cref="SkeletonPlayer.Update"/>.
/// </summary>
public sealed class TrackEntry
{
    private float _speed = 1f;
    private float _weight = 1f;
    private float _mixDuration;

    internal TrackEntry(SkeletonPlayer player, int track, SkeletonAnimation animation, bool loop)
    {
        Player = player;
        Track = track;
        Animation = animation;
        Loop = loop;
    }

    public SkeletonPlayer Player { get; }

    public int Track { get; }

    public SkeletonAnimation Animation { get; }

    /// <summary>Whether the animation starts again after its duration; otherwise it holds its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>How fast the animation plays, 1 for its own pace (times the player's speed); not negative.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a speed is a finite number, not negative");
    }

    /// <summary>How much of this entry's pose lies over the tracks below, 0 to 1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Seconds over which this entry fades in over the one it replaced (which fades out); set from
    /// the player's mix for the pair when the entry is made, and may be changed before it starts.
    /// </summary>
    public float MixDuration
    {
        get => _mixDuration;
        set => _mixDuration = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a mix duration is a finite number, not negative");
    }

    /// <summary>Seconds since this entry started fading in; may be set to seek within the crossfade.</summary>
    public float MixTime { get; set; }

    /// <summary>The entry fading out under this one, until the crossfade is over.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>Seconds of the animation played since the entry started (its speed applied); may be set to seek.</summary>
    public float TrackTime { get; set; }

    /// <summary>Where in the animation the entry is: the track time wrapped into the duration when looping, else held at its end.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0)
                return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    /// <summary>For a queued entry: the track time of the entry before it at which it starts.</summary>
    public float StartAt { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Loops completed (for an entry that does not loop, 1 once it reached its end).</summary>
    public int CompletedLoops { get; internal set; }

    public bool HasStarted { get; internal set; }

    public bool HasEnded { get; internal set; }

    /// <summary>The event being reported to <see cref="EventRaised"/> (then the last one reported).</summary>
    public SkeletonEvent? Event { get; internal set; }

    /// <summary>The entry became its track's current one.</summary>
    public event TrackEntryCallback? Started;

    /// <summary>The entry stopped being current: replaced, or its track cleared. It may still be fading out.</summary>
    public event TrackEntryCallback? Ended;

    /// <summary>A loop finished (or, without looping, the animation reached its end).</summary>
    public event TrackEntryCallback? Completed;

    /// <summary>The animation passed an event key; its values are in <see cref="Event"/>.</summary>
    public event TrackEntryCallback? EventRaised;

    // Set while the entry plays from the start of a loop: an event key at time 0 is then still due.
    internal bool AtLoopStart = true;

    internal void Raise(EntryReport kind)
    {
        var handler = kind switch
        {
            EntryReport.Started => Started,
            EntryReport.Ended => Ended,
            EntryReport.Completed => Completed,
            _ => EventRaised,
        };
        handler?.Invoke(this);
    }

    public override string ToString() => $"track {Track}: {Animation.Name}{(Loop ? " (loop)" : "")} at {TrackTime:0.###}s";
}

internal enum EntryReport : byte
{
    Started,
    Ended,
    Completed,
    Event,
}
