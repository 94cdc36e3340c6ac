/*
 * Drives the TweenAnimation component, which turns its fields into a tween, through building,
 * playback, control and destruction. Animate adds the component and fills its fields; the first
 * world step then builds the tween without moving it, and later steps move the value. That is why
 * many tests make a short step of 0.1 s before the ones they measure. A control call made before
 * that first step builds the tween at once instead.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Tweening;

namespace Tova.Engine.Tests.Tweening;

public sealed class TweenAnimationTests : TweenFixture
{
    /// <summary>Adds the component and sets its fields afterwards, the way a template fills it.</summary>
    private TweenAnimation Animate(GameObject go, string kind, Vector3 end, float duration = 1, int loops = 1, bool autoPlay = true)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Kind = kind;
        a.EndValue = end;
        a.Duration = duration;
        a.Loops = loops;
        // A linear ease makes each expected value a plain fraction of the distance, such as 5 of
        // 10 at half time.
        a.Ease = Ease.Linear;
        a.AutoPlay = autoPlay;
        return a;
    }

    [Fact]
    public void Builds_from_its_fields_on_first_run_and_plays()
    {
        var go = Box();
        var a = Animate(go, "scale", new Vector3(3, 3, 3), duration: 2);
        Assert.Null(a.Tween);
        At(0.5); // first run: built; it moves from the next frame
        Assert.True(a.IsPlaying);
        At(1);
        Near(new Vector3(2, 2, 2), go.Transform.LocalScale);
        At(1);
        Near(new Vector3(3, 3, 3), go.Transform.LocalScale);
        // At its end the tween stops playing but stays active, unlike a plain tween, which goes
        // inactive when it completes.
        Assert.False(a.IsPlaying);
        Assert.True(a.Tween!.IsActive); // kept for a restart
    }

    [Fact]
    public void Pause_play_and_restart_from_first_or_current_values()
    {
        var go = Box();
        var a = Animate(go, "local-position", new Vector3(10, 0, 0));
        // This step only builds the tween. Its 0.1 s does not count, so the 0.5 s that follow lead
        // to exactly 5.
        At(0.1);
        At(0.5);
        a.Pause();
        At(1);
        Near(new Vector3(5, 0, 0), go.Transform.LocalPosition);
        a.Play();
        At(0.25);
        Near(new Vector3(7.5f, 0, 0), go.Transform.LocalPosition);

        // Restart puts the start value back immediately, before any step is made.
        a.Restart();
        Near(Vector3.Zero, go.Transform.LocalPosition);
        At(0.5);
        Near(new Vector3(5, 0, 0), go.Transform.LocalPosition);

        // The start is read again at 5 and the full second runs anew, so half of it covers half of
        // the remaining 5: 5 + 2.5 = 7.5.
        a.Restart(fromCurrentValues: true);
        At(0.5);
        Near(new Vector3(7.5f, 0, 0), go.Transform.LocalPosition); // from 5 towards 10
    }

    [Fact]
    public void Duration_can_be_read_and_set_then_restarted()
    {
        var go = Box();
        var a = Animate(go, "local-position", new Vector3(8, 0, 0));
        At(0.1);
        // Changes a tween that is already built. After the restart, 1 s of the new 2 s takes the
        // value from 0 to 4 of 8.
        a.Duration = 2;
        a.Restart(fromCurrentValues: true);
        Assert.Equal(2f, a.Duration);
        At(1);
        Near(new Vector3(4, 0, 0), go.Transform.LocalPosition);
        // A refused value must leave the earlier duration in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Duration = -1);
        Assert.Equal(2f, a.Duration);
    }

    [Fact]
    public void Controlled_before_its_first_run_it_builds_then()
    {
        var go = Box();
        var a = Animate(go, "local-position", new Vector3(4, 0, 0), autoPlay: false);
        // Pause has to build the tween itself here, as no step has been made. After Play the value
        // moves on the very next step, with no building frame in between.
        a.Pause();
        Assert.NotNull(a.Tween);
        Assert.False(a.IsPlaying);
        At(1);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        a.Play();
        At(0.5);
        Near(new Vector3(2, 0, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void Animates_its_target_and_loops()
    {
        var owner = Box("owner");
        var target = Box("target");
        var a = Animate(owner, "local-rotation", new Vector3(0, 0, 90), loops: -1);
        // Set before the first step, since the tween is built from the fields then. After 1.5 s of
        // endless one-second loops the second loop is halfway, at 45 degrees.
        a.Target = target;
        At(0.1);
        At(1.5);
        Near(new Vector3(0, 0, 45), target.Transform.LocalEulerAngles);
        Assert.Equal(Vector3.Zero, owner.Transform.LocalEulerAngles);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Unknown_kind_is_logged_and_controls_do_nothing()
    {
        using var log = Log.Capture();
        var a = Animate(Box("panel"), "wobble", Vector3.One);
        At(0.1);
        Assert.True(log.Contains("TweenAnimation on 'panel': unknown kind 'wobble'", LogLevel.Error));
        // With no tween to act on, the controls must neither throw nor create one.
        a.Play();
        a.Restart(true);
        Assert.False(a.IsPlaying);
        Assert.Null(a.Tween);
    }

    [Fact]
    public void Other_layers_add_kinds_over_getters_and_setters()
    {
        var alpha = new Cell<float>(1);
        // The function receives the component and reads its fields when the tween is built, so
        // fields set after registration still count. Duration is left at its default here; 0.25 s
        // taking alpha from 1 to 0.75 shows it to be one second.
        TweenAnimation.RegisterKind("test-alpha", a => Tweens.To(alpha.Get, alpha.Set, a.EndScalar, a.Duration).SetEase(a.Ease));
        var anim = Box().AddComponent<TweenAnimation>();
        anim.Kind = "test-alpha";
        anim.EndScalar = 0;
        anim.Ease = Ease.Linear;
        At(0.1);
        At(0.25);
        Assert.Equal(0.75f, alpha.Value);
        Assert.True(TweenAnimation.IsKnownKind("test-alpha"));
    }

    [Fact]
    public void Destroying_it_stops_its_tween()
    {
        var go = Box();
        var a = Animate(go, "local-position", new Vector3(4, 0, 0));
        At(0.1);
        // Fetched before the component is destroyed, so that the tween can still be examined
        // afterwards.
        var tween = a.Tween!;
        EngineObject.DestroyImmediate(a);
        At(0.5);
        Assert.False(tween.IsActive);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }
}
