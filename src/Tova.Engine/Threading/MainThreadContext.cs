using System.Collections.Concurrent;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.Threading;

/// <summary>
/// The synchronisation context of the main thread: what is posted to it, from any thread, runs on
/// the main thread in the frame's "continuations" phase, in posting order. With it installed as the
/// main thread's <see cref="SynchronizationContext.Current"/>, an <c>await</c> in game logic (compiled
/// or interpreted) resumes there, in a later frame, whichever thread completed what it awaited.
/// Made by <see cref="WorldMainThread.MainThreadContext"/>; <see cref="Install"/> makes it current.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done)> _posted = new();
    private readonly World _world;
    private Thread _main;

    internal MainThreadContext(World world)
    {
        _world = world;
        _main = Thread.CurrentThread;
        world.Phases.Register(FramePhases.Continuations, Run);
    }

    /// <summary>Posted callbacks waiting for the next "continuations" phase.</summary>
    public int Pending => _posted.Count;

    /// <summary>How many callbacks the "continuations" phase has run so far.</summary>
    public long Ran { get; private set; }

    /// <summary>Makes this the calling thread's context, and that thread the main thread. Returns the context it replaced.</summary>
    public SynchronizationContext? Install()
    {
        var previous = Current;
        _main = Thread.CurrentThread;
        SetSynchronizationContext(this);
        return previous;
    }

    /// <summary>Queues <paramref name="d"/> for the next "continuations" phase; safe from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _posted.Enqueue((d, state, null));
    }

    /// <summary>
    /// Runs <paramref name="d"/> now on the main thread; from another thread, queues it and waits until
    /// the main thread has run it in its "continuations" phase.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Thread.CurrentThread == _main)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        _posted.Enqueue((d, state, done));
        done.Wait(_world.ShutdownToken);
    }

    /// <summary>One context per world: a copy is the context itself, so awaits compare it as the same.</summary>
    public override SynchronizationContext CreateCopy() => this;

    private void Run()
    {
        // What runs here may post again (a loop of yields): that waits for the next frame, so a
        // continuation that posts itself cannot hold the frame.
        var count = _posted.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (var i = 0; i < count && _posted.TryDequeue(out var p); i++)
            {
                try
                {
                    p.Callback(p.State);
                }
                catch (Exception e)
                {
                    // An async void method's exception, or a callback's own fault: logged, and the
                    // others still run.
                    Log.Error($"a continuation on the main thread failed: {e}");
                }
                finally
                {
                    p.Done?.Set();
                    Ran++;
                }
            }
        }
        finally
        {
            if (!ReferenceEquals(Current, previous))
                SetSynchronizationContext(previous);
        }
    }
}

public static class WorldMainThread
{
    extension(World world)
    {
        /// <summary>The world's main-thread synchronisation context, made with its "continuations" phase on first use.</summary>
        public MainThreadContext MainThreadContext => world.Services.GetOrAdd(world, static w => new MainThreadContext(w));
    }
}
