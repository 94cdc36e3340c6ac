using Tova.Engine.Logging;

namespace Tova.Engine.Skeletal;

/// <summary>
/// Plays the animations of one skeleton model in layers. Tracks are numbered from 0; a higher track
/// lies over the lower ones by its entry's weight. Each track plays one entry at a time and keeps a
/// queue of entries that follow. <see cref="Update"/> moves time on and reports through the
/// entries' callbacks; <see cref="Apply"/> poses a skeleton.
/// </summary>
public sealed partial class SkeletonPlayer
{
    private readonly List<Track> _tracks = new();
    private readonly Dictionary<(string From, string To), float> _mixes = new();
    private readonly List<(TrackEntry Entry, EntryReport Kind, SkeletonEvent? Event)> _reports = new();
    private float _speed = 1f;
    private float _defaultMix;
    private bool _reporting;

    private sealed class Track
    {
        public TrackEntry? Current;

        // The first entry queued on a track with nothing current, and the seconds until it starts.
        public TrackEntry? Waiting;
        public float WaitLeft;
    }

    public SkeletonPlayer(SkeletonModel model) => Model = model;

    public SkeletonModel Model { get; }

    /// <summary>Multiplies the speed of every track; not negative.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a speed is a finite number, not negative");
    }

    /// <summary>The crossfade, in seconds, between two animations with no mix of their own.</summary>
    public float DefaultMix
    {
        get => _defaultMix;
        set => _defaultMix = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a mix is a finite number of seconds, not negative");
    }

    /// <summary>Every track's entry, start, end, loop and event reports, after the entry's own.</summary>
    public event TrackEntryCallback? Started, Ended, Completed, EventRaised;

    /// <summary>Sets the crossfade used when <paramref name="to"/> replaces or follows <paramref name="from"/>.</summary>
    public void SetMix(string from, string to, float seconds)
    {
        Model.Animation(from);
        Model.Animation(to);
        if (!(seconds >= 0) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "a mix is a finite number of seconds, not negative");
        _mixes[(from, to)] = seconds;
    }

    /// <summary>The crossfade from one animation to another: their own mix, else <see cref="DefaultMix"/>.</summary>
    public float MixFor(SkeletonAnimation from, SkeletonAnimation to) =>
        _mixes.TryGetValue((from.Name, to.Name), out var m) ? m : _defaultMix;

    /// <summary>The number of tracks ever used (the highest track number plus one).</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>Whether any track has an entry playing or waiting to start.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var t in _tracks)
                if (t.Current is not null || t.Waiting is not null)
                    return true;
            return _reports.Count > 0;
        }
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? Current(int track) => track >= 0 && track < _tracks.Count ? _tracks[track].Current : null;

    /// <summary>
    /// Plays <paramref name="animation"/> on <paramref name="track"/> now, replacing what plays there
    /// (which fades out over the new entry's <see cref="TrackEntry.MixDuration"/>) and dropping the queue.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int track, string animation, bool loop)
    {
        var anim = Model.Animation(animation);
        var t = TrackAt(track);
        var entry = new TrackEntry(this, track, anim, loop);
        t.Waiting = null;
        if (t.Current is { } current)
        {
            current.Next = null;
            entry.MixDuration = MixFor(current.Animation, anim);
        }
        Begin(t, entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animation"/> on <paramref name="track"/> after the last entry there. With a
    /// positive <paramref name="delay"/> it starts that many seconds (of the previous entry's track time)
    /// after the previous entry starts; otherwise when the previous entry reaches the end of its
    /// animation (of the loop then playing, for a looping one), moved earlier by the delay. On an empty
    /// track it starts after the delay, counted from now.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry AddAnimation(int track, string animation, bool loop, float delay = 0)
    {
        if (!float.IsFinite(delay))
            throw new ArgumentOutOfRangeException(nameof(delay), "a delay is a finite number of seconds");
        var anim = Model.Animation(animation);
        var t = TrackAt(track);
        var entry = new TrackEntry(this, track, anim, loop);
        var last = t.Current ?? t.Waiting;
        if (last is null)
        {
            if (delay > 0)
            {
                t.Waiting = entry;
                t.WaitLeft = delay;
            }
            else
            {
                Begin(t, entry);
            }
            return entry;
        }
        while (last.Next is not null)
            last = last.Next;
        float startAt;
        if (delay > 0)
        {
            startAt = delay;
        }
        else
        {
            var d = last.Animation.Duration;
            var end = d;
            if (last.Loop && d > 0)
                end = MathF.Max(1, MathF.Ceiling(last.TrackTime / d)) * d;
            startAt = MathF.Max(0, end + delay);
        }
        entry.StartAt = startAt;
        entry.MixDuration = MixFor(last.Animation, anim);
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops a track at once: its entry ends and its queue is dropped.</summary>
    public void ClearTrack(int track)
    {
        if (track < 0 || track >= _tracks.Count)
            return;
        var t = _tracks[track];
        t.Waiting = null;
        if (t.Current is { } current)
        {
            current.Next = null;
            current.MixingFrom = null;
            t.Current = null;
            End(current);
        }
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
            ClearTrack(i);
    }

    private Track TrackAt(int track)
    {
        if (track < 0)
            throw new ArgumentOutOfRangeException(nameof(track), "tracks are numbered from 0");
        while (_tracks.Count <= track)
            _tracks.Add(new Track());
        return _tracks[track];
    }

    /// <summary>Makes <paramref name="entry"/> current on its track; what played there ends and fades out under it.</summary>
    private void Begin(Track t, TrackEntry entry)
    {
        if (t.Current is { } previous)
        {
            previous.Next = null;
            entry.MixingFrom = previous;
            End(previous);
        }
        t.Current = entry;
        entry.HasStarted = true;
        _reports.Add((entry, EntryReport.Started, null));
    }

    private void End(TrackEntry entry)
    {
        entry.HasEnded = true;
        _reports.Add((entry, EntryReport.Ended, null));
    }

    /// <summary>
    /// Moves every track on by <paramref name="seconds"/> (times <see cref="Speed"/>): starts queued
    /// entries that are due, advances crossfades, then reports in order what happened, and what
    /// <see cref="SetAnimation"/> and the others did since the last update.
    /// </summary>
    public void Update(float seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        var dt = seconds * _speed;
        for (var i = 0; i < _tracks.Count; i++)
            UpdateTrack(_tracks[i], dt);
        Report();
    }

    private void UpdateTrack(Track t, float dt)
    {
        if (t.Current is null)
        {
            if (t.Waiting is not { } waiting)
                return;
            t.WaitLeft -= dt;
            if (t.WaitLeft > 0)
                return;
            dt = -t.WaitLeft;
            t.Waiting = null;
            Begin(t, waiting);
        }
        var entry = t.Current!;
        // A queued entry that falls due inside this step takes the rest of the step.
        for (var guard = 0; ; guard++)
        {
            var next = entry.Next;
            var advance = dt * entry.Speed;
            if (next is null || guard > 1000 || entry.TrackTime + advance < next.StartAt || (entry.Speed == 0 && entry.TrackTime < next.StartAt))
            {
                Advance(entry, advance, dt);
                return;
            }
            var part = MathF.Max(0, next.StartAt - entry.TrackTime);
            var used = entry.Speed > 0 ? part / entry.Speed : 0;
            Advance(entry, part, used);
            dt = MathF.Max(0, dt - used);
            Begin(t, next);
            entry = next;
        }
    }

    /// <summary>Moves one entry on: <paramref name="advance"/> of track time, <paramref name="seconds"/> of crossfade.</summary>
    private void Advance(TrackEntry entry, float advance, float seconds)
    {
        var from = entry.TrackTime;
        var to = from + advance;
        entry.TrackTime = to;
        ReportKeys(entry, from, to);
        if (entry.MixingFrom is not null)
        {
            entry.MixTime += seconds;
            if (entry.MixTime >= entry.MixDuration)
            {
                entry.MixingFrom = null;
            }
            else
            {
                for (var f = entry.MixingFrom; f is not null; f = f.MixingFrom)
                    f.TrackTime += seconds * f.Speed;
            }
        }
    }

    /// <summary>Queues the events and loop ends that an entry passed moving from track time <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void ReportKeys(TrackEntry entry, float from, float to)
    {
        var anim = entry.Animation;
        var d = anim.Duration;
        if (!entry.Loop || d <= 0)
        {
            if (from >= d && !entry.AtLoopStart)
                return;
            Events(entry, MathF.Min(from, d), MathF.Min(to, d));
            if (to >= d && entry.CompletedLoops == 0)
            {
                entry.CompletedLoops = 1;
                _reports.Add((entry, EntryReport.Completed, null));
            }
            return;
        }
        // The loop the entry is in: found once, then stepped by whole loops. Found again from each
        // loop's end, the rounding of from / d can land on the loop just ended, which would then be
        // completed over and over.
        var start = MathF.Floor(from / d) * d;
        if (start + d <= from)
            start += d;
        var loops = 0;
        while (loops++ < 1000)
        {
            var end = start + d;
            if (to < end)
            {
                Events(entry, from - start, to - start);
                return;
            }
            Events(entry, from - start, d);
            entry.CompletedLoops++;
            _reports.Add((entry, EntryReport.Completed, null));
            entry.AtLoopStart = true;
            from = end;
            start = end;
            if (to == end)
                return;
        }
    }

    /// <summary>Event keys with a time in (<paramref name="from"/>, <paramref name="to"/>], or [from, to] at the start of a loop.</summary>
    private void Events(TrackEntry entry, float from, float to)
    {
        var atStart = entry.AtLoopStart;
        entry.AtLoopStart = false;
        if (entry.Animation.Events is not { } timeline)
            return;
        var times = timeline.Times;
        for (var i = 0; i < times.Length; i++)
        {
            var t = times[i];
            if ((t > from || (atStart && t >= from)) && t <= to)
                _reports.Add((entry, EntryReport.Event, timeline.Events[i]));
        }
    }

    /// <summary>Runs the queued reports in order; reports made by the callbacks themselves run after them.</summary>
    private void Report()
    {
        if (_reporting)
            return;
        _reporting = true;
        try
        {
            for (var i = 0; i < _reports.Count; i++)
            {
                var (entry, kind, ev) = _reports[i];
                if (ev is not null)
                    entry.Event = ev;
                try
                {
                    entry.Raise(kind);
                    var handler = kind switch
                    {
                        EntryReport.Started => Started,
                        EntryReport.Ended => Ended,
                        EntryReport.Completed => Completed,
                        _ => EventRaised,
                    };
                    handler?.Invoke(entry);
                }
                catch (Exception e)
                {
                    // One failing callback must not leave the others unreported or the player half-updated.
                    Log.Error($"skeleton '{Model.Name}': a {kind} callback of {entry} threw: {e}");
                }
            }
        }
        finally
        {
            _reports.Clear();
            _reporting = false;
        }
    }
}
