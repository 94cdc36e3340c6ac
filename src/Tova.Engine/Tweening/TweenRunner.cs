using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.Tweening;

/// <summary>
/// Runs the tweens of one world in its "tweens" frame phase, which comes right after "tasks". Made on
/// first use of <see cref="World.Tweens"/> (every tween and sequence reaches it), so any world can
/// tween without setting up. Each phase advances every playing tween that runs by itself by the clock
/// time since the previous phase; tweens made during a frame wait for the next one.
/// </summary>
public sealed class TweenRunner
{
    public const string PhaseName = FramePhases.Tweens;

    /// <summary>Seed of the random numbers of shakes made without a seed of their own, for a new world.</summary>
    public const int DefaultSeed = 20240;

    private readonly List<Tween> _tweens = new();
    private double _lastTime;
    private bool _dirty;
    private Random _random = new(DefaultSeed);

    internal TweenRunner(World world)
    {
        World = world;
        _lastTime = world.Time;
        world.Phases.Register(PhaseName, Run);
    }

    public World World { get; }

    /// <summary>Tweens alive that run by themselves (not in a sequence), in the order they were made.</summary>
    public IReadOnlyList<Tween> Running
    {
        get => _tweens.Where(static t => !t.IsKilled && t.Parent is null).ToArray();
    }

    /// <summary>Restarts the random numbers that shakes without a seed of their own draw from.</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    internal int NextSeed() => _random.Next();

    /// <summary>
    /// Kills every tween that runs by itself and is linked to <paramref name="target"/>; returns how many.
    /// Transform tweens are linked to the scene object, so a transform stands for its scene object here.
    /// </summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Transform { IsDestroyed: false } transform)
            target = transform.GameObject;
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsKilled || t.Parent is not null || !ReferenceEquals(t.Target, target))
                continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween that runs by itself; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsKilled || t.Parent is not null)
                continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void Add(Tween tween)
    {
        tween.BornFrame = World.FrameCount;
        _tweens.Add(tween);
    }

    internal void NoteKilled() => _dirty = true;

    internal void NoteAdopted() => _dirty = true;

    private void Run()
    {
        var now = World.Time;
        var dt = now - _lastTime;
        _lastTime = now;
        Update(dt);
    }

    /// <summary>One phase: advances the playing tweens by <paramref name="seconds"/>.</summary>
    internal void Update(double seconds)
    {
        var frame = World.FrameCount;
        // Tweens made by callbacks during this pass are appended and start next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.Parent is not null || t.BornFrame == frame || !t.IsPlaying)
                continue;
            try
            {
                t.Advance(seconds);
            }
            catch (Exception e)
            {
                Fail(t, e);
            }
        }
        Sweep();
    }

    private void Sweep()
    {
        if (!_dirty)
            return;
        _dirty = false;
        _tweens.RemoveAll(static t => t.IsKilled || t.Parent is not null);
    }

    /// <summary>Runs a step of a tween; what it throws is logged and kills that tween.</summary>
    internal void Guarded(Tween tween, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Fail(tween, e);
        }
    }

    /// <summary>Rewinds <paramref name="tween"/>, killing it if that throws: the loop's case, without a delegate made per call.</summary>
    internal static void GuardedRewind(Tween tween)
    {
        try
        {
            tween.Rewind();
        }
        catch (Exception e)
        {
            Fail(tween, e);
        }
    }

    internal static void Fail(Tween tween, Exception e)
    {
        Log.Error($"{tween.Describe()} threw and was killed: {e}", tween.Target);
        tween.MarkKilled();
    }

    /// <summary>Runs a callback; what it throws is logged and the tween goes on.</summary>
    internal static void Call(TweenCallback callback, string what, Tween tween)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"{what} of {tween.Describe()} threw: {e}", tween.Target);
        }
    }
}
