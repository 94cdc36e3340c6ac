/*
 * Plays the scale pulse and the tween animation controls frame by frame and compares scales,
 * positions and elapsed times with values worked out from their durations. `Pulsing` and
 * `Animated` build an object and step one frame, after which the component has started but nothing
 * has moved yet, so later frames count from zero. Frames have a fixed length, which turns a time
 * into an index: in a list from `Run`, entry i is the state (i + 1) frames later.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.ui;

/// <summary>The scale pulse, the animation controls and the adapter, as templates carry them.</summary>
public sealed class UiBehaviourTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Twenty frames make a second. The pulse times used here (0.1, 0.2, 0.3 and 0.5 s) are whole
    /// numbers of frames, so peaks and rests fall exactly on a frame.
    /// </summary>
    private const double Frame = 0.05;

    private (GameObject Go, UGUIDoScale Pulse) Pulsing()
    {
        var go = new GameObject(_w.World, "Badge");
        go.ReplaceTransform<RectTransform>();
        var pulse = go.AddComponent<UGUIDoScale>();
        _w.World.Step(Frame); // first run: the pulse is built, and moves from the next frame on
        return (go, pulse);
    }

    /// <summary>The local scale at each of <paramref name="frames"/> further frames of <see cref="Frame"/> seconds.</summary>
    private List<Vector3> Run(GameObject go, int frames)
    {
        var scales = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            _w.World.Step(Frame);
            scales.Add(UiWorld.Rounded(go.Transform.LocalScale));
        }
        return scales;
    }

    [Fact]
    public void A_fresh_pulse_goes_between_one_and_its_peak_and_repeats_every_second()
    {
        var (go, _) = Pulsing();
        var scales = Run(go, 60); // scales[i] is the pulse at (i + 1) * 0.05 s
        // Rounds before the cast because a quotient such as 0.3 / 0.05 may come out just below 6,
        // which the cast alone would cut to 5. For 0.3 s the result is 6 - 1 = entry 5.
        Vector3 At(double seconds) => scales[(int)Math.Round(seconds / Frame) - 1];
        var peak = new Vector3(1.2f, 1.2f, 1f);

        Assert.Equal(peak, At(0.3));    // up in 0.3 s
        Assert.Equal(peak, At(0.4));    // held 0.1 s
        Assert.Equal(Vector3.One, At(0.7)); // down in 0.3 s
        Assert.Equal(Vector3.One, At(1.0)); // waited 0.3 s
        // Halfway up and halfway down only a range is checked, so the test doesn't depend on the
        // shape of the easing curve.
        Assert.InRange(At(0.15).X, 1.01f, 1.19f);
        Assert.InRange(At(0.55).X, 1.01f, 1.19f);
        // One round takes 0.3 + 0.1 + 0.3 + 0.3 = 1 s, which is 20 frames, so each entry must
        // recur 20 places later.
        for (var i = 0; i < 40; i++)
            Assert.Equal(scales[i], scales[i + 20]);
        Assert.All(scales, s => Assert.Equal(1f, s.Z));
    }

    [Fact]
    public void ShowAnim_false_stops_at_scale_one_even_when_the_rest_is_elsewhere_and_true_resumes_where_it_stopped()
    {
        var (go, pulse) = Pulsing();
        // The rest is 0.5 here, so stopping at scale one can't be mistaken for a return to the
        // rest.
        pulse.updateInfo(new Vector3(0.5f, 0.5f, 1), new Vector3(0.8f, 0.8f, 1), 0.3f, 0.1f, 0.3f);
        Run(go, 3);
        var played = pulse.Pulse!.Elapsed;

        pulse.ShowAnim(false);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Run(go, 10);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // Ten frames passed without adding to the elapsed time: the pulse is paused and kept,
        // which lets it resume from the same point.
        Assert.Equal(played, pulse.Pulse.Elapsed);

        pulse.ShowAnim(true);
        Run(go, 1);
        Assert.Equal(played + Frame, pulse.Pulse.Elapsed, 9);
    }

    [Fact]
    public void updateInfo_puts_the_element_at_its_rest_and_replaces_the_pulse_with_one_of_the_new_values()
    {
        var (go, pulse) = Pulsing();
        Run(go, 4);
        var old = pulse.Pulse!;

        pulse.updateInfo(new Vector3(2, 2, 1), new Vector3(3, 3, 1), 0.5f, 0.2f, 0.3f);
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        Assert.NotSame(old, pulse.Pulse);
        Assert.False(old.IsPlaying);

        // The round is 0.5 + 0.2 + 0.5 + 0.3 = 1.5 s, or 30 frames. The peak is reached at entry 9
        // and held to 13, the rest is reached at 23, and 52 frames reach past entry 39, where the
        // peak returns.
        var scales = Run(go, 52); // scales[i] is the new pulse at (i + 1) * 0.05 s; it lasts 1.5 s
        Assert.InRange(scales[0].X, 2.01f, 2.99f);         // it begins from there
        Assert.Equal(new Vector3(3, 3, 1), scales[9]);     // up in 0.5 s
        Assert.Equal(new Vector3(3, 3, 1), scales[13]);    // held 0.2 s
        Assert.Equal(new Vector3(2, 2, 1), scales[23]);    // down in 0.5 s
        Assert.Equal(new Vector3(2, 2, 1), scales[25]);    // waited 0.3 s
        Assert.Equal(scales[9], scales[9 + 30]);           // again 1.5 s later
    }

    [Fact]
    public void A_pulse_dies_with_its_component()
    {
        var (go, pulse) = Pulsing();
        var sequence = pulse.Pulse!;
        EngineObject.DestroyImmediate(pulse);
        Assert.True(sequence.IsKilled);
        // Passes if stepping on raises nothing once the component is gone.
        Run(go, 3);
    }

    [Fact]
    public void Template_values_of_the_pulse_are_read_from_scene_data()
    {
        var doc = SceneDocument.Parse("""
            { "format": "tova-template", "version": 1, "objects": [ { "name": "Badge", "components": [
              { "type": "RectTransform" },
              { "type": "UGUIDoScale", "fields": { "m_to": [2, 2, 1], "m_scaleTime": 0.5, "m_duration": 0, "m_waitTime": 0, "m_myEase": "Linear" } }
            ] } ] }
            """, "badge");
        // The data gives no rest scale, so it stays at one. With no hold and no wait, ten frames
        // go up and ten come down, which puts the peak at entry 9 and the rest at 19.
        var go = doc.Build(_w.World)[0];
        _w.World.Step(Frame);
        var scales = Run(go, 20);
        Assert.Equal(new Vector3(2, 2, 1), scales[9]);
        Assert.Equal(Vector3.One, scales[19]);
    }

    /// <summary>
    /// A linear move from 0 to 100 in 1 s advances 5 units a frame, so expected positions can be
    /// worked out directly from the frame count.
    /// </summary>
    private (GameObject, TweenAnimation, TweenAnimationUtil) Animated()
    {
        var go = new GameObject(_w.World, "Anim");
        var anim = go.AddComponent<TweenAnimation>();
        anim.Kind = "local-position";
        anim.EndValue = new Vector3(100, 0, 0);
        anim.Ease = Ease.Linear;
        var util = go.AddComponent<TweenAnimationUtil>();
        _w.World.Step(Frame);
        return (go, anim, util);
    }

    [Fact]
    public void putTempDuration_sets_the_length_and_restarts_from_where_the_object_is()
    {
        var (go, _, util) = Animated();
        _w.World.StepFrames(10, Frame); // half of the 1 s animation: at x 50
        Assert.Equal(1f, util.loadTempDuration());

        // The new run covers the remaining 50 units in 2 s, so one second later x is 50 + 25 = 75.
        util.putTempDuration(2);
        Assert.Equal(2f, util.loadTempDuration());
        _w.World.StepFrames(20, Frame); // 1 s of 2 s from x 50 on
        Assert.Equal(75f, go.Transform.LocalPosition.X, 2);
        _w.World.StepFrames(20, Frame);
        Assert.Equal(100f, go.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void The_animation_controls_pause_play_and_restart_it()
    {
        var (go, anim, util) = Animated();
        util.DOPause();
        _w.World.StepFrames(4, Frame);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Assert.False(anim.IsPlaying);

        util.DOPlay();
        _w.World.StepFrames(4, Frame);
        Assert.Equal(20f, go.Transform.LocalPosition.X, 2);

        util.DORest(false); // back to the first start values at once
        Assert.Equal(0f, go.Transform.LocalPosition.X, 2);
        _w.World.StepFrames(4, Frame);
        Assert.Equal(20f, go.Transform.LocalPosition.X, 2);

        // From 20, half a second covers half of the remaining 80 and ends at 60. A restart from
        // the first start value would give 50.
        util.DORest(true); // from where it is now: 20 → 100 in 1 s
        _w.World.StepFrames(10, Frame);
        Assert.Equal(60f, go.Transform.LocalPosition.X, 2);
    }

    /// <summary>
    /// A missing animation must not throw: the controls log an error, and the duration reads as 0.
    /// </summary>
    [Fact]
    public void The_animation_controls_without_an_animation_log_and_do_nothing()
    {
        var util = new GameObject(_w.World, "Bare").AddComponent<TweenAnimationUtil>();
        util.DOPlay();
        Assert.Equal(0f, util.loadTempDuration());
        Assert.True(_w.Log.Contains("has no TweenAnimation", LogLevel.Error));
    }
}
