/*
 * Checks how AudioManager answers requests for background music, single-shot sounds and effects,
 * from the loading of a clip's bundle to its play. The constructor writes sounds and scene
 * objects, and Build turns them into bundles with a loaded manifest. A test normally calls Start,
 * which stores the switches and gives the manager its first tick, then makes requests and calls
 * FinishLoads, which moves the clock by 0.1 s. Results are read from the manager's own lists and
 * names, and from the backend's journal, which counts plays per clip file.
 */
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioWorld _w = new();

    public AudioManagerTests()
    {
        // The volume of 0.5 differs from the full volume of 1, so a test can tell whether the
        // manager set the volume or left the value of the settings file.
        _w.PutSound("bgm_a", 2.0, loop: true, volume: 0.5);
        _w.PutOggSound("bgm_b", loop: true);
        _w.PutSound("click", 0.5);
        _w.PutSound("hit", 0.5);
        // A scene object whose source plays the clip of another bundle, which becomes its dependency.
        _w.PutContent("objects/fanfare.json", """
            { "format": "tova-template", "version": 1, "objects": [ { "name": "fanfare-template",
              "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ { "type": "AudioSource", "fields": { "Clip": { "bundle": "hit", "asset": "hit.wav" } } } ] } ] }
            """);
        _w.PutContent("objects/silent.json", """
            { "format": "tova-template", "version": 1, "objects": [ { "name": "silent-template" } ] }
            """);
        _w.PutContent("texts/textonly.json", """{ "not": "a scene object" }""");
        // Must follow all content writes, because the builder packs what the folder holds at this
        // moment.
        _w.Build();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A missing value or 0 leaves a switch on; the other stored values used here, 1, 2 and -1,
    /// turn it off.
    /// </summary>
    public static TheoryData<int?, int?, bool, bool> Switches => new()
    {
        // stored "voice", stored "sound", music on, effects on
        { null, null, true, true },
        { 0, 0, true, true },
        { 1, null, false, true },
        { null, 1, true, false },
        { -1, 2, false, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_switches_are_read_at_the_first_tick(int? voice, int? sound, bool music, bool effects)
    {
        var audio = _w.Audio;
        // Both switches are off until the first tick reads the preferences.
        Assert.False(audio.enableAudio || audio.enableSound);
        _w.Start(voice, sound);
        Assert.Equal((music, effects), (audio.enableAudio, audio.enableSound));
        // Read once: a later change of the stored value changes nothing.
        _w.World.Preferences!.SetInt(AudioManager.VoiceKey, music ? 1 : 0);
        // The stored value now says the opposite of what was read: 1 where music is on, 0 where it
        // is off. Reading it again in these frames would flip enableAudio.
        _w.World.StepFrames(2, 0);
        Assert.Equal(music, audio.enableAudio);
    }

    /// <summary>
    /// With the switches still off, only the background name is kept. The first tick then starts
    /// its load, while the single-shot name stays empty and the effect never reaches the loading
    /// list.
    /// </summary>
    [Fact]
    public void Before_the_first_tick_a_background_request_is_remembered_and_the_others_are_dropped()
    {
        var audio = _w.Audio;
        audio.PlayBackAudio("bgm_a");
        audio.PlaySingleAudio("click");
        audio.PlayAudio("hit");
        Assert.Empty(audio.mLoadingAudio);
        _w.Start();
        Assert.Equal(["bgm_a"], audio.mLoadingAudio);
        _w.FinishLoads();
        Assert.True(_w.Loaded("bgm_a")!.IsPlaying);
        Assert.Equal(["bgm_a"], audio.mAudioList.Keys);
        Assert.Equal("", audio.mSingleAudioName);
    }

    [Fact]
    public void With_voice_stored_as_1_music_only_remembers_the_name_until_it_is_switched_on()
    {
        var audio = _w.Start(voice: 1);
        audio.PlayBackAudio("bgm_a");
        Assert.Equal("bgm_a", audio.mBackAudioName);
        Assert.Empty(audio.mLoadingAudio);
        // Switching music on starts the load of the remembered name without a new request.
        audio.enableAudio = true;
        _w.FinishLoads();
        var bgm = _w.Loaded("bgm_a")!;
        Assert.Same(bgm, audio.mBackAudioSource);
        Assert.True(bgm.IsPlaying);
    }

    [Fact]
    public void A_loaded_clip_is_a_copy_of_its_template_named_after_the_request_under_the_manager()
    {
        var audio = _w.Start();
        // The capital F appears neither in the content file's name nor in the template's name, so
        // an object called "Fanfare" can have its name only from the request.
        audio.PlayAudio("Fanfare");
        _w.FinishLoads();
        var fanfare = _w.Loaded("Fanfare")!;
        Assert.Equal("Fanfare", fanfare.GameObject.Name);
        Assert.Same(audio.Transform, fanfare.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), fanfare.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), fanfare.Transform.LocalScale);
        Assert.Equal(90, fanfare.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal("hit.wav", fanfare.Clip!.Name); // from the dependency bundle
        Assert.True(fanfare.IsPlaying);
        Assert.Null(_w.Loaded("hit")); // a dependency is no clip of the manager
        Assert.True(audio.GameObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Background_with_the_playing_name_does_nothing_and_with_the_stopped_one_plays_it_at_full_volume()
    {
        var audio = _w.Start();
        audio.PlayBackAudio("bgm_a");
        _w.FinishLoads();
        var bgm = _w.Loaded("bgm_a")!;
        Assert.Equal(0.5f, bgm.Volume); // a finished load sets no volume
        // The clip starts in the step that ends FinishLoads, so 0.5 s later its time is 0.5. A
        // restart by the second request would put it back to 0 and add a second play.
        _w.World.Step(0.5);
        audio.PlayBackAudio("bgm_a");
        Assert.Equal(0.5, bgm.Time, 6); // not restarted
        Assert.Equal(1, _w.Backend.Plays("bgm_a.wav"));

        // Once stopped, the same name is played again: from 0, and at volume 1 in place of the 0.5
        // from the settings file.
        bgm.Stop();
        audio.PlayBackAudio("bgm_a");
        Assert.True(bgm.IsPlaying);
        Assert.Equal(1f, bgm.Volume);
        Assert.Equal(0, bgm.Time);
    }

    [Fact]
    public void Background_with_another_name_stops_the_current_clip_and_plays_the_new_one_loading_it_when_needed()
    {
        var audio = _w.Start();
        audio.PlayBackAudio("bgm_a");
        _w.FinishLoads();
        var a = _w.Loaded("bgm_a")!;

        audio.PlayBackAudio("bgm_b");
        Assert.False(a.IsPlaying);
        // The old source is let go at the request, not at the arrival of the new clip, so the
        // channel has no source while bgm_b loads.
        Assert.Null(audio.mBackAudioSource);
        _w.FinishLoads();
        var b = _w.Loaded("bgm_b")!;
        Assert.Same(b, audio.mBackAudioSource);
        Assert.True(b.IsPlaying);

        // Lowered so that the check for full volume below can pass only if the manager sets it.
        a.Volume = 0.2f;
        audio.PlayBackAudio("bgm_a"); // loaded already: at once, at full volume
        Assert.False(b.IsPlaying);
        Assert.True(a.IsPlaying);
        Assert.Equal(1f, a.Volume);
        Assert.Same(a, audio.mBackAudioSource);
    }

    [Fact]
    public void Only_the_latest_request_of_a_channel_takes_a_clip_that_arrives_late()
    {
        var audio = _w.Start();
        audio.PlayBackAudio("bgm_a");
        audio.PlayBackAudio("bgm_b");
        // Both loads end here and both clips join the list, but the channel's name is bgm_b by
        // now, so bgm_a stays silent.
        _w.FinishLoads();
        Assert.False(_w.Loaded("bgm_a")!.IsPlaying);
        Assert.True(_w.Loaded("bgm_b")!.IsPlaying);
        Assert.Same(_w.Loaded("bgm_b"), audio.mBackAudioSource);
    }

    [Fact]
    public void Single_shot_restarts_its_playing_clip_and_while_music_is_off_does_nothing()
    {
        var audio = _w.Start();
        audio.PlaySingleAudio("click");
        _w.FinishLoads();
        var click = _w.Loaded("click")!;
        Assert.Same(click, audio.mSingleAudioSource);
        // Half of the 0.5 s clip, so it is still playing when it is requested again. Unlike
        // background music, a single shot then starts over: time 0 and a second play.
        _w.World.Step(0.25);
        Assert.True(click.IsPlaying);
        audio.PlaySingleAudio("click");
        Assert.Equal(0, click.Time);
        Assert.Equal(2, _w.Backend.Plays("click.wav"));
        Assert.True(click.IsPlaying);

        audio.enableAudio = false;
        audio.PlaySingleAudio("hit");
        // The refused request leaves no trace: the name is still the earlier one, nothing loads,
        // and the play count stays at 2.
        Assert.Equal("click", audio.mSingleAudioName);
        Assert.Empty(audio.mLoadingAudio);
        Assert.Equal(2, _w.Backend.Plays("click.wav"));
    }

    [Fact]
    public void Two_effect_requests_before_the_load_ends_make_one_load_and_one_play()
    {
        var audio = _w.Start();
        audio.PlayAudio("hit");
        audio.PlayAudio("hit");
        // The second request adds no entry to either list, which is why one copy is made and one
        // play follows.
        Assert.Equal(["hit"], audio.mLoadingAudio);
        Assert.Equal(["hit"], audio.mWaitPlayAudio);
        _w.FinishLoads();
        Assert.Equal(1, _w.Backend.Plays("hit.wav"));
        Assert.Single(audio.Transform.Children);
        Assert.Empty(audio.mWaitPlayAudio);
        Assert.Empty(audio.mLoadingAudio);

        audio.PlayAudio("hit"); // loaded: plays at once, from the beginning
        Assert.Equal(2, _w.Backend.Plays("hit.wav"));
    }

    [Fact]
    public void Effects_off_play_nothing_and_queue_nothing()
    {
        var audio = _w.Start(sound: 1);
        audio.PlayAudio("hit");
        // An empty name is tried as well and must queue nothing either.
        audio.PlayAudio("");
        Assert.Empty(audio.mWaitPlayAudio);
        Assert.Empty(audio.mLoadingAudio);
        _w.FinishLoads();
        // No load was started, so finishing loads brings no clip into the list.
        Assert.Empty(audio.mAudioList);
    }

    [Fact]
    public void Music_off_stops_background_and_single_shot_but_not_effects_and_the_same_value_again_does_nothing()
    {
        var audio = _w.Start();
        audio.PlayBackAudio("bgm_a");
        audio.PlaySingleAudio("click");
        audio.PlayAudio("hit");
        _w.FinishLoads();
        var (bgm, click, hit) = (_w.Loaded("bgm_a")!, _w.Loaded("click")!, _w.Loaded("hit")!);
        Assert.True(bgm.IsPlaying && click.IsPlaying && hit.IsPlaying);

        audio.enableAudio = false;
        Assert.False(bgm.IsPlaying || click.IsPlaying);
        Assert.True(hit.IsPlaying);
        // Both channels keep their stopped sources, which lets the background clip resume below
        // without a load.
        Assert.Same(bgm, audio.mBackAudioSource);
        Assert.Same(click, audio.mSingleAudioSource);

        // The journal gets an entry for each play and stop, so an unchanged count shows that
        // setting the same value touched no voice.
        var journal = _w.Backend.Journal.Count;
        audio.enableAudio = false;
        Assert.Equal(journal, _w.Backend.Journal.Count);

        audio.enableAudio = true; // the background clip resumes, the single-shot one does not
        Assert.True(bgm.IsPlaying);
        Assert.False(click.IsPlaying);
        journal = _w.Backend.Journal.Count;
        audio.enableAudio = true;
        Assert.Equal(journal, _w.Backend.Journal.Count);
    }

    [Theory]
    [InlineData("silent")]   // a scene object without an audio source
    [InlineData("textonly")] // a first asset that is no scene object
    public void A_bundle_without_a_playable_scene_object_adds_nothing_and_the_next_request_loads_again(string name)
    {
        var audio = _w.Start();
        audio.PlayAudio(name);
        _w.FinishLoads();
        _w.World.Step(0);
        Assert.Empty(audio.mAudioList);
        Assert.Empty(audio.mLoadingAudio);
        Assert.Empty(audio.Transform.Children);
        Assert.Null(_w.World.Find("silent-template"));

        // The name returns to the loading list, so the failed attempt is not remembered as a
        // result.
        audio.PlayAudio(name);
        Assert.Equal([name], audio.mLoadingAudio);
    }

    [Fact]
    public void A_clip_whose_bundle_failed_is_loaded_again_by_a_later_request()
    {
        using var log = Log.Capture();
        var audio = _w.Start();
        // The bundle file is named by the hash of the logical name, and Single demands exactly one
        // match. Renaming it makes the fetch fail although the manifest still lists it.
        var bundle = Directory.GetFiles(_w.Packaged, AudioWorld.Hashed("click") + "*", SearchOption.AllDirectories).Single();
        File.Move(bundle, bundle + ".away");
        audio.PlayAudio("click");
        _w.FinishLoads();
        Assert.True(log.Contains("audio load: clip 'click' not loaded", LogLevel.Error));
        Assert.Empty(audio.mLoadingAudio);
        // The effect asked for while the bundle was missing does not wait for a later load.
        Assert.Empty(audio.mWaitPlayAudio);

        File.Move(bundle + ".away", bundle);
        audio.PlayAudio("click");
        _w.FinishLoads();
        Assert.True(_w.Loaded("click")!.IsPlaying);
        // One play in all: it belongs to the second request, since the first was dropped with its
        // failed load.
        Assert.Equal(1, _w.Backend.Plays("click.wav"));
    }

    [Fact]
    public void After_Clear_a_request_for_the_background_clip_loads_it_again()
    {
        var audio = _w.Start();
        audio.PlayBackAudio("bgm_a");
        audio.PlayAudio("hit");
        _w.FinishLoads();
        // Taken before Clear, because the list is empty afterwards and these references are needed
        // to ask whether the objects still exist.
        var (old, hit) = (_w.Loaded("bgm_a")!, _w.Loaded("hit")!);

        audio.Clear();
        Assert.Empty(audio.mAudioList);
        Assert.False(EngineObject.IsPresent(old) || EngineObject.IsPresent(hit));
        Assert.Empty(audio.Transform.Children);
        // The name outlives its clip. The next request for the same name must therefore load it,
        // and not take it for music already playing.
        Assert.Equal("bgm_a", audio.mBackAudioName);

        audio.PlayBackAudio("bgm_a");
        Assert.Equal(["bgm_a"], audio.mLoadingAudio);
        _w.FinishLoads();
        var again = _w.Loaded("bgm_a")!;
        Assert.NotSame(old, again);
        Assert.Same(again, audio.mBackAudioSource);
        Assert.True(again.IsPlaying);
    }

    /// <summary>
    /// Clear removes loaded clips but does not cancel a load or drop the waiting effect, so "hit"
    /// joins the list afterwards and plays.
    /// </summary>
    [Fact]
    public void A_load_running_during_Clear_still_adds_its_clip()
    {
        var audio = _w.Start();
        audio.PlayAudio("hit");
        audio.Clear();
        _w.FinishLoads();
        Assert.True(_w.Loaded("hit")!.IsPlaying);
    }

    [Fact]
    public void The_manager_is_made_once_on_its_own_object()
    {
        var audio = AudioManager.instance;
        Assert.Same(audio, AudioManager.instance);
        Assert.Equal("AudioManager", audio.GameObject.Name);
        // The manager's object survives the scene change, so the same instance is returned. Only
        // after its object is destroyed does the next access make a new manager.
        _w.World.LoadScene();
        Assert.Same(audio, AudioManager.instance);
        EngineObject.DestroyImmediate(audio.GameObject);
        var again = AudioManager.instance;
        Assert.NotSame(audio, again);
        Assert.True(EngineObject.IsPresent(again));
    }
}
