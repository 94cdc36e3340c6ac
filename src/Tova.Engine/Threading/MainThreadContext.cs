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
public sealed class MainThreadContext : SynchronizationContext, IDisposable
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done)> _posted = new();
    private readonly World _world;
    private Thread _main;
    private SynchronizationContext? _replaced;
    private volatile bool _ended;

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
        if (!ReferenceEquals(previous, this))
            _replaced = previous;
        SetSynchronizationContext(this);
        return previous;
    }

    /// <summary>
    /// The world has ended: no frame will drain this context again. It stops being the calling
    /// thread's context (the one it replaced comes back), and what is posted from now on runs on the
    /// thread pool, as with no context: code that blocks on a task after the world is gone (a server
    /// stopped at shutdown) must not wait for a frame that never comes.
    /// </summary>
    public void Dispose()
    {
        _ended = true;
        if (ReferenceEquals(Current, this))
            SetSynchronizationContext(_replaced);
        while (_posted.TryDequeue(out var p))
            Hand(p.Callback, p.State, p.Done);
    }

    private static void Hand(SendOrPostCallback d, object? state, ManualResetEventSlim? done) =>
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                d(state);
            }
            finally
            {
                done?.Set();
            }
        });

    /// <summary>Queues <paramref name="d"/> for the next "continuations" phase; safe from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_ended)
        {
            Hand(d, state, null);
            return;
        }
        _posted.Enqueue((d, state, null));
        // The world may have ended between the check and the queueing.
        if (_ended)
            while (_posted.TryDequeue(out var p))
                Hand(p.Callback, p.State, p.Done);
    }

    /// <summary>
    /// Runs <paramref name="d"/> now on the main thread; from another thread, queues it and waits until
    /// the main thread has run it in its "continuations" phase.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Thread.CurrentThread == _main || _ended)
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
