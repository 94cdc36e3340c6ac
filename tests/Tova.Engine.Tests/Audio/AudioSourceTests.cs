/*
 * Tests AudioSource against world time that moves only through Step, so each clip's end falls on a
 * known frame. Most tests use the world's default silent backend and read IsPlaying and Time.
 * Where the calls made to a voice matter, a RecordingBackend is set as World.Audio before the Play
 * under test, and its call list is compared in full. Warnings and errors are read through
 * Log.Capture.
 */
using Tova.Engine.Assets;
using Tova.Engine.Audio;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.TestShared;

namespace Tova.Engine.Tests.Audio;

/// <summary>A backend that records what its voices are told, over a silent backend that keeps their state.</summary>
internal sealed class RecordingBackend(World world) : IAudioBackend
{
    /// <summary>
    /// Does the real timekeeping, so that IsPlaying and Time behave as on the silent backend while
    /// the calls are recorded.
    /// </summary>
    private readonly SilentAudioBackend _inner = new(world);

    /// <summary>
    /// One list for all voices, in call order; entries do not say which voice they came from.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Raised by CreateVoice and lowered by the first Dispose of each voice, so 0 means that every
    /// voice made has been freed.
    /// </summary>
    public int LiveVoices { get; private set; }

    public int Updates { get; private set; }

    public string Name => "recording";

    public IAudioVoice CreateVoice()
    {
        LiveVoices++;
        return new Voice(this, _inner.CreateVoice());
    }

    public void Update() => Updates++;

    public void Dispose() { }

    private sealed class Voice(RecordingBackend owner, IAudioVoice inner) : IAudioVoice
    {
        /// <summary>
        /// Keeps a second Dispose from lowering LiveVoices again.
        /// </summary>
        private bool _disposed;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            // The volume and loop flag arrive with the call itself, so a play at volume 0.25
            // without looping reads "play half 0.25 once".
            owner.Calls.Add($"play {clip.Name} {volume} {(loop ? "loop" : "once")}");
            inner.Play(clip, volume, loop);
        }

        public void Stop()
        {
            owner.Calls.Add("stop");
            inner.Stop();
        }

        public bool IsPlaying => inner.IsPlaying;

        public double Time => inner.Time;

        public float Volume
        {
            // Recorded only: the inner voice is not told, as no test reads a volume back from it.
            set => owner.Calls.Add($"volume {value}");
        }

        public bool Loop
        {
            set
            {
                owner.Calls.Add($"loop {value}");
                inner.Loop = value;
            }
        }

        public void Dispose()
        {
            if (!_disposed)
                owner.LiveVoices--;
            _disposed = true;
            inner.Dispose();
        }
    }
}

public sealed class AudioSourceTests : IDisposable
{
    private const double Dt = 0.125; // exact in binary, so clip ends fall on frame times
    private readonly World _world = new();
    private readonly AudioClip _halfSecond = new("half", AudioFormat.Wav, WavBuilder.Mono16(0.5));

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes a new object named "speaker" for each source; the name appears in the warning about a
    /// missing clip. PlayOnAwake is left alone, so tests start the source themselves.
    /// </summary>
    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new GameObject(_world, "speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>IsPlaying at the start of each of the next frames.</summary>
    private List<bool> PlayingOverFrames(AudioSource s, int frames)
    {
        var seen = new List<bool>();
        for (var i = 0; i < frames; i++)
        {
            // Steps first and reads afterwards, so entry i is the state i + 1 frames after the
            // call.
            _world.Step(Dt);
            seen.Add(s.IsPlaying);
        }
        return seen;
    }

    [Fact]
    public void A_one_shot_stops_being_playing_at_the_first_frame_at_its_end()
    {
        // Moves the clock off zero first, so that the clip's end must be counted from the moment
        // of Play and not from the world's start.
        _world.Step(Dt);
        var s = Source(_halfSecond);
        s.Play(); // at 0.125: playing through 0.5, stopped from 0.625 on
        Assert.True(s.IsPlaying);
        Assert.Equal(new[] { true, true, true, false, false }, PlayingOverFrames(s, 5));
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void A_loop_plays_on_with_its_time_wrapping_and_ends_with_the_pass_in_which_looping_is_switched_off()
    {
        var s = Source(_halfSecond, loop: true);
        s.Play();
        Assert.All(PlayingOverFrames(s, 9), Assert.True); // 1.125 s: in its third pass
        // 1.125 s less two whole passes of 0.5 s leaves 0.125 s.
        Assert.Equal(0.125, s.Time, 9);
        s.Loop = false;
        Assert.Equal(new[] { true, true, false, false }, PlayingOverFrames(s, 4)); // 1.25, 1.375, then the end at 1.5
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_stop_ends_playing()
    {
        var s = Source(_halfSecond);
        s.Play();
        // At 0.375 s the clip has one frame left. Without a restart the next Play would be
        // followed by an end after one frame, not after the three playing frames expected below.
        _world.StepFrames(3, Dt);
        Assert.Equal(0.375, s.Time, 9);
        s.Play();
        Assert.Equal(0, s.Time);
        Assert.Equal(new[] { true, true, true, false }, PlayingOverFrames(s, 4));
        s.Play();
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Stop(); // stopping a stopped source is harmless
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Giving_another_clip_stops_the_source()
    {
        var s = Source(_halfSecond);
        s.Play();
        // Assigning the clip it already has is no change and must not interrupt playing.
        s.Clip = _halfSecond;
        Assert.True(s.IsPlaying);
        s.Clip = new AudioClip("other", AudioFormat.Wav, WavBuilder.Mono16(0.25));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_source_plays_only_while_enabled_on_an_active_object()
    {
        using var log = Log.Capture();
        var s = Source(_halfSecond);
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Play on a disabled source is refused with a warning; it does not throw.
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.True(log.Contains("cannot play 'half': it is disabled", LogLevel.Warning));
        s.Enabled = true;
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_once_the_source_is_enabled_with_its_clip()
    {
        var go = new GameObject(_world, "jingle");
        // Deactivated before the component is added, so that Clip and PlayOnAwake are both set by
        // the time the source is first enabled.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = _halfSecond;
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Destroying_a_source_stops_it_and_frees_its_voice()
    {
        var backend = new RecordingBackend(_world);
        // Set before Play, so that the source's voice comes from this backend and is counted.
        _world.Audio = backend;
        var s = Source(_halfSecond);
        s.Play();
        Assert.Equal(1, backend.LiveVoices);
        EngineObject.Destroy(s.GameObject);
        // The checks wait for a frame step after Destroy, so they do not depend on the teardown
        // being immediate.
        _world.Step(Dt);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, backend.LiveVoices);
        // Exactly one "stop" is expected, although the source is both stopped and has its voice
        // freed.
        Assert.Equal(new[] { "play half 1 once", "stop" }, backend.Calls);
    }

    [Fact]
    public void Volume_and_loop_reach_the_voice_and_volume_stays_between_0_and_1()
    {
        var backend = new RecordingBackend(_world);
        _world.Audio = backend;
        var s = Source(_halfSecond);
        // Set before there is a voice: it leaves no "volume" entry and arrives as part of the play
        // call.
        s.Volume = 0.25f;
        s.Play();
        // The voice receives the limited value: 2 becomes 1, while -1 and NaN both become 0. The
        // second "volume 0" in the list shows that a set is passed on even when the value has not
        // changed.
        s.Volume = 2f;
        Assert.Equal(1f, s.Volume);
        s.Volume = -1f;
        Assert.Equal(0f, s.Volume);
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        s.Loop = true;
        Assert.Equal(new[] { "play half 0.25 once", "volume 1", "volume 0", "volume 0", "loop True" }, backend.Calls);
    }

    [Fact]
    public void A_backend_set_later_takes_over_at_the_next_play_and_is_updated_every_frame_before_drawing()
    {
        var s = Source(_halfSecond);
        s.Play(); // on the default silent backend
        var backend = new RecordingBackend(_world);
        _world.Audio = backend;
        s.Play();
        // No "stop" is listed, because the voice that was playing belonged to the earlier backend.
        Assert.Equal(new[] { "play half 1 once" }, backend.Calls);
        _world.StepFrames(2, Dt);
        // Two frames give two updates; the source does not have to ask for them.
        Assert.Equal(2, backend.Updates);
        Assert.Contains(FramePhases.Audio, _world.Phases.Names);
    }

    [Fact]
    public void A_clip_that_cannot_be_decoded_is_logged_once_and_not_played()
    {
        using var log = Log.Capture();
        // WAV bytes labelled as Ogg, so decoding fails on the missing Ogg header.
        var broken = new AudioClip("broken", AudioFormat.Ogg, WavBuilder.Mono16(0.1));
        var a = Source(broken);
        var b = Source(broken);
        a.Play();
        b.Play();
        a.Play();
        Assert.False(a.IsPlaying || b.IsPlaying);
        var errors = log.Messages(LogLevel.Error).ToList();
        // Three attempts from two sources share one error, so the report is kept per clip and not
        // per source or per call.
        Assert.Single(errors);
        Assert.Contains("audio clip 'broken': not an Ogg file", errors[0]);
    }

    [Fact]
    public void Play_without_a_clip_warns_and_does_nothing()
    {
        using var log = Log.Capture();
        var s = Source(null);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.True(log.Contains("audio source on 'speaker' has no clip to play", LogLevel.Warning));
    }
}
