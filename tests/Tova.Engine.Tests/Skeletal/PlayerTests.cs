/*
 * Checks how the skeleton player advances animations on its tracks, what it reports and which pose
 * it yields. A test sets or queues an animation, which returns an entry, then moves time on with
 * Update and compares the entry, the log or the pose that Apply writes into a skeleton. The
 * constructor's handlers log the reports in the order they arrive, and that order is what many
 * tests assert. Reports come out during Update and not at the call that caused them.
 */
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Tests.Skeletal;

public sealed class PlayerTests
{
    private readonly SkeletonModel _model = SkeletonFixtures.Model();
    private readonly SkeletonPlayer _player;
    private readonly List<string> _log = new();

    public PlayerTests()
    {
        // The handlers are attached before any animation is set, so the log has the very first
        // start as well. Completed is logged as "loop" even for an entry that plays only once.
        _player = new SkeletonPlayer(_model);
        _player.Started += e => _log.Add("start " + e.Animation.Name);
        _player.Ended += e => _log.Add("end " + e.Animation.Name);
        _player.Completed += e => _log.Add("loop " + e.Animation.Name);
        _player.EventRaised += e => _log.Add($"event {e.Animation.Name} {e.Event!.Text}");
    }

    /// <summary>
    /// Steps in whole frames and may overshoot: 3.05 s at 0.07 takes 44 updates, 3.08 s in all. The
    /// small margin keeps rounding in the running sum from adding a frame; 1.5 s at 0.25 gives 6.
    /// </summary>
    private void Run(float seconds, float frame)
    {
        for (var t = 0f; t < seconds - 1e-5f; t += frame)
            _player.Update(frame);
    }

    /// <summary>
    /// "walk" lasts 1 s, so each frame size passes three ends and stops early in the fourth loop,
    /// after its event at the start but before "mid". The log must be the same for all three, even
    /// where one update covers everything.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]   // frames that land on the loop's end
    [InlineData(0.07f)]  // frames that straddle it
    [InlineData(3.05f)]  // one step over three loops
    public void Each_completed_loop_is_reported_once_with_its_events(float frame)
    {
        _player.SetAnimation(0, "walk", loop: true);
        Run(3.05f, frame);

        Assert.Equal(
            ["start walk", "event walk start", "event walk mid", "loop walk", "event walk start", "event walk mid", "loop walk",
             "event walk start", "event walk mid", "loop walk", "event walk start"],
            _log);
        Assert.Equal(3, _player.Current(0)!.CompletedLoops);
    }

    [Theory]
    [InlineData(1.05f, 19)]
    [InlineData(1.2f, 17)]
    [InlineData(4f / 3, 15)]
    [InlineData(1.7f, 12)]
    public void Loops_of_a_length_that_rounds_badly_complete_once_each_at_sixty_frames_a_second(float duration, int loops)
    {
        // At 1/60 s a frame, the end of a loop of these lengths, divided by the length, rounds to
        // just below a whole number of loops.
        var json = System.Text.RegularExpressions.Regex.Replace(SkeletonFixtures.Json, "(\"walk\": \\{\\s*\"duration\": )1,", "${1}" + duration.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",");
        var player = new SkeletonPlayer(SkeletonReader.Read(json, "fixture"));
        // Makes sure the replacement found its place in the fixture; otherwise the duration would
        // still be 1 and the test would prove nothing.
        Assert.Equal(duration, player.Model.Animation("walk").Duration);
        var completions = 0;
        player.Completed += _ => completions++;
        var entry = player.SetAnimation(0, "walk", loop: true);
        // 1230 frames make 20.5 s. Divided by the length and rounded down, that gives the expected
        // counts: 20.5 / 1.05 is 19.5, so 19, and 20.5 / 1.7 is 12.06, so 12.
        for (var frame = 0; frame < 60 * 20.5; frame++)
        {
            // Even the shortest loop lasts 63 frames, so two completions in one update would mean
            // that one end was counted twice. The totals below catch a missed one.
            var before = completions;
            player.Update(1f / 60);
            Assert.True(completions - before <= 1, $"frame {frame}: {completions - before} loops completed");
        }
        Assert.Equal(loops, completions);
        Assert.Equal(loops, entry.CompletedLoops);
    }

    /// <summary>
    /// The time played is 1.5 s × entry speed × player speed. At entry speed 2 that is 3 s: three
    /// loops and position 0. At player speed 0.5 it is 0.75 s, short of the first end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1, 0.5f)]
    [InlineData(2f, 1f, 3, 0f)]     // the entry's own speed
    [InlineData(1f, 0.5f, 0, 0.75f)] // the player's speed slows every track
    [InlineData(0f, 1f, 0, 0f)]     // a stopped entry holds its place
    public void Speeds_scale_the_time_an_entry_plays(float entrySpeed, float playerSpeed, int loops, float at)
    {
        _player.Speed = playerSpeed;
        var entry = _player.SetAnimation(0, "walk", loop: true);
        entry.Speed = entrySpeed;
        Run(1.5f, 0.25f);
        Assert.Equal(loops, entry.CompletedLoops);
        Assert.Equal(at, entry.AnimationTime, 4);
    }

    [Fact]
    public void A_non_looping_entry_completes_once_and_holds_its_last_pose()
    {
        var entry = _player.SetAnimation(0, "walk", loop: false);
        Run(2.5f, 0.25f);
        Assert.Equal(1, _log.Count(l => l == "loop walk"));
        // After 2.5 s the position is held at the duration of 1, and the entry stays current
        // although nothing follows it.
        Assert.Equal(1f, entry.AnimationTime);
        Assert.Same(entry, _player.Current(0));
    }

    [Fact]
    public void Replacing_a_playing_animation_reports_its_end_then_the_new_start()
    {
        var walk = _player.SetAnimation(0, "walk", loop: true);
        var seen = new List<string>();
        // A handler on the entry hears only that entry, unlike those on the player.
        walk.Ended += e => seen.Add("walk entry ended");
        _player.Update(0.2f);
        // Drops the reports of walk's own start, so that only those of the switch remain.
        _log.Clear();

        var wave = _player.SetAnimation(0, "wave", loop: true);
        wave.Started += e => seen.Add("wave entry started");
        Assert.Empty(_log); // reported by the next update, after the caller could subscribe
        _player.Update(0.1f);

        Assert.Equal(["end walk", "start wave"], _log);
        Assert.Equal(["walk entry ended", "wave entry started"], seen);
        Assert.True(walk.HasEnded);
        Assert.Same(wave, _player.Current(0));
    }

    [Fact]
    public void A_crossfade_at_its_midpoint_is_the_blend_of_both_poses()
    {
        // The arm is keyed by both, the hand only by the old animation, the root only by the new one.
        _player.SetMix("kinds", "wave", 1f);
        _player.SetAnimation(0, "kinds", loop: true);
        _player.Update(0.25f);
        var wave = _player.SetAnimation(0, "wave", loop: true);
        // The mix time was stored for this pair of names, from "kinds" to "wave", and is picked up
        // when the second replaces the first.
        Assert.Equal(1f, wave.MixDuration);
        _player.Update(0.5f); // kinds at 0.75, wave at 0.5, half-way through the mix
        var mixed = new Skeleton(_model);
        _player.Apply(mixed);

        // The expected pose is the mean of both animations, each played alone at the time it has
        // reached. Bones keyed by only one of them blend with what the other leaves in place, so
        // the same formula holds for all bones.
        var a = Alone("kinds", 0.75f);
        var b = Alone("wave", 0.5f);
        for (var i = 0; i < mixed.Bones.Count; i++)
        {
            var (m, x, y) = (mixed.Bones[i], a.Bones[i], b.Bones[i]);
            Assert.Equal((x.X + y.X) / 2, m.X, 4);
            Assert.Equal((x.Y + y.Y) / 2, m.Y, 4);
            Assert.Equal((x.Rotation + y.Rotation) / 2, m.Rotation, 4);
            Assert.Equal((x.ScaleX + y.ScaleX) / 2, m.ScaleX, 4);
            Assert.Equal((x.ScaleY + y.ScaleY) / 2, m.ScaleY, 4);
        }
        Assert.Equal((a.Slots[1].Color.R + b.Slots[1].Color.R) / 2, mixed.Slots[1].Color.R, 4);
        // Past the mix only the new pose is left.
        _player.Update(0.6f);
        // The mix has now run 0.5 + 0.6 = 1.1 s, past its length of 1, so the old entry is
        // released. "wave" has wrapped round to 0.1.
        var after = new Skeleton(_model);
        _player.Apply(after);
        Assert.Null(wave.MixingFrom);
        Assert.Equal(Alone("wave", 0.1f).Bones[1].Rotation, after.Bones[1].Rotation, 3);
    }

    /// <summary>
    /// Gives the pose of one animation at one time. A fresh player has nothing to mix from, and
    /// setting TrackTime directly needs no Update.
    /// </summary>
    private Skeleton Alone(string animation, float time)
    {
        var player = new SkeletonPlayer(_model);
        player.SetAnimation(0, animation, loop: true).TrackTime = time;
        var s = new Skeleton(_model);
        player.Apply(s);
        return s;
    }

    /// <summary>
    /// With "walk" lasting 1 s and steps of 0.1 s, the starts fall at 0.3, at 1.0 and at 1.0 - 0.2
    /// = 0.8, which are frames 3, 10 and 8.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, 3)]   // a positive delay counts from the previous entry's start
    [InlineData(false, 0f, 10)]   // no delay: when the previous one reaches its end
    [InlineData(false, -0.2f, 8)] // a negative delay starts it that much before the end
    public void A_queued_animation_starts_after_its_delay(bool loop, float delay, int startFrame)
    {
        _player.SetAnimation(0, "walk", loop);
        var wave = _player.AddAnimation(0, "wave", loop: false, delay);
        for (var frame = 1; frame <= 12; frame++)
        {
            _player.Update(0.1f);
            // Checked on every frame, so starting too early fails as well as starting too late.
            Assert.Equal(frame >= startFrame, wave.HasStarted);
            if (frame == startFrame)
            {
                Assert.Same(wave, _player.Current(0));
                Assert.Equal(0.1f * frame - wave.StartAt, wave.TrackTime, 4); // the rest of the step carries over
            }
        }
    }

    [Fact]
    public void A_queue_on_an_empty_track_waits_its_delay_from_now()
    {
        // With no previous entry the delay counts from the call: nothing at 0.4 s, and at 0.6 s
        // the entry is 0.1 s in.
        var entry = _player.AddAnimation(2, "walk", loop: true, delay: 0.5f);
        _player.Update(0.4f);
        Assert.Null(_player.Current(2));
        _player.Update(0.2f);
        Assert.Same(entry, _player.Current(2));
        Assert.Equal(0.1f, entry.TrackTime, 4);
    }

    [Fact]
    public void Events_are_reported_with_their_values_or_the_event_defaults()
    {
        var events = new List<SkeletonEvent>();
        var entry = _player.SetAnimation(0, "kinds", loop: false);
        entry.EventRaised += e => events.Add(e.Event!);
        Run(2f, 0.25f);

        // The first key gives no values and takes the declared defaults 1, 0.5 and "x"; the second
        // brings its own.
        Assert.Equal([new SkeletonEvent("step", 0.5f, 1, 0.5f, "x"), new SkeletonEvent("step", 1.5f, 7, 2.5f, "left")], events);
    }

    [Fact]
    public void An_upper_track_lies_over_the_lower_by_its_weight()
    {
        _player.SetAnimation(0, "walk", loop: true).TrackTime = 0.5f; // arm at 90 + 50
        var wave = _player.SetAnimation(1, "wave", loop: true);      // arm at 90 + 0 at time 0.5
        wave.TrackTime = 0.5f;
        wave.Weight = 0.25f;
        var s = new Skeleton(_model);
        _player.Apply(s);
        // The upper track pulls the arm a quarter of the way from 140 to 90, which gives 127.5.
        Assert.Equal(140 + 0.25f * (90 - 140), s.Bones[1].Rotation, 4);
        // Bones the upper track leaves alone keep the lower track's pose.
        Assert.Equal(5f, s.Bones[2].X, 4);

        // "lift" does not key the arm, so even at full weight the lower track's 140 shows through.
        // Only the hand takes the new value.
        _player.SetAnimation(1, "lift", loop: true).Weight = 1;
        _player.Apply(s);
        Assert.Equal(140f, s.Bones[1].Rotation, 4);
        Assert.Equal(6f, s.Bones[2].Y, 4);
    }

    [Fact]
    public void A_callback_may_switch_animations_and_its_reports_follow()
    {
        // The handler hangs on the walk entry alone, so completions of "wave" do not set it off
        // again. The switch happens in the middle of an update, and its end and start still come
        // out in that same update, after the report that caused them.
        _player.SetAnimation(0, "walk", loop: false).Completed += _ => _player.SetAnimation(0, "wave", loop: true);
        _player.Update(1.5f);
        Assert.Equal(["start walk", "event walk start", "event walk mid", "loop walk", "end walk", "start wave"], _log);
    }

    [Fact]
    public void Clearing_a_track_ends_its_entry_and_drops_the_queue()
    {
        _player.SetAnimation(0, "walk", loop: true);
        var queued = _player.AddAnimation(0, "wave", loop: true);
        _player.ClearTrack(0);
        // Two seconds go past the point where the queued "wave" would have started, so its absence
        // shows that the queue is gone. Walk's start and end were pending and are still reported,
        // without events, as it never advanced.
        _player.Update(2f);
        Assert.Equal(["start walk", "end walk"], _log);
        Assert.False(queued.HasStarted);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Unknown_animation_names_are_errors_naming_the_animation_and_the_skeleton()
    {
        var set = Assert.Throws<ArgumentException>(() => _player.SetAnimation(0, "jump", loop: true));
        Assert.Contains("'jump'", set.Message);
        Assert.Contains("'fixture'", set.Message);
        Assert.Throws<ArgumentException>(() => _player.AddAnimation(0, "jump", loop: true));
        // The first name is valid here, so the error has to come from checking the second.
        Assert.Throws<ArgumentException>(() => _player.SetMix("walk", "jump", 0.2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _player.SetAnimation(-1, "walk", loop: true));
    }
}
