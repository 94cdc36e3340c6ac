using System.Collections.Concurrent;
using System.Reflection;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.Host;

/// <summary>
/// The host bridge of a world: the host's activity, messages sent to scene objects by name, calls
/// posted from other threads and delayed calls on the frame clock, all handed over on the main thread
/// in the "messages" phase. Made on the main thread (by its first use there), after which its queue
/// takes messages from any thread.
/// </summary>
public sealed class HostBridge
{
    private readonly World _world;
    private readonly ConcurrentQueue<QueuedMessage> _messages = new();

    internal HostBridge(World world)
    {
        _world = world;
        Scheduler = new FrameScheduler(world.Time);
        world.Phases.Register(FramePhases.Messages, Run);
    }

    /// <summary>Delayed calls on the frame clock, from the frame it was made in; due ones run first in the "messages" phase.</summary>
    public FrameScheduler Scheduler { get; }

    /// <summary>The host application's current activity; null when the process has no host.</summary>
    public IHostActivity? HostActivity { get; set; }

    /// <summary>
    /// Sends one text to the method <paramref name="method"/> of the components of the active scene
    /// object named <paramref name="objectName"/>. Safe from any thread: the message is queued and
    /// delivered on the main thread in the next "messages" phase, in sending order. Only methods
    /// marked <see cref="MessageReceiverAttribute"/> are reached; an unknown object or method is logged.
    /// </summary>
    public void SendMessage(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        _messages.Enqueue(new QueuedMessage(objectName, method, text ?? "", null));
    }

    /// <summary>Runs <paramref name="call"/> on the main thread in the next "messages" phase; safe from any thread.</summary>
    public void Post(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _messages.Enqueue(new QueuedMessage("", "", "", call));
    }

    /// <summary>Messages and posted calls waiting for the next "messages" phase.</summary>
    public int QueuedMessages => _messages.Count;

    private void Run()
    {
        Scheduler.RunDue(_world.Time);
        // What is queued while the queue drains (by a receiver, or by another thread) waits for the
        // next frame, so a receiver that answers itself cannot hold the frame.
        for (var n = _messages.Count; n > 0 && _messages.TryDequeue(out var m); n--)
        {
            if (m.Call is not null)
            {
                try
                {
                    m.Call();
                }
                catch (Exception e)
                {
                    Log.Error($"posted call threw: {e}");
                }
            }
            else
            {
                Deliver(m);
            }
        }
    }

    private void Deliver(QueuedMessage m)
    {
        var go = _world.Find(m.ObjectName);
        if (go is null)
        {
            Log.Error($"SendMessage {m.Method}: no active scene object named '{m.ObjectName}'");
            return;
        }
        var received = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed)
                continue;
            var method = MessageReceivers.Find(c.GetType(), m.Method);
            if (method is null)
                continue;
            received = true;
            try
            {
                method.Invoke(c, BindingFlags.DoNotWrapExceptions, null, [m.Text], null);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{m.Method} on '{go.Name}' threw: {e}", c);
            }
        }
        if (!received)
            Log.Error($"SendMessage {m.Method}: scene object '{m.ObjectName}' has no component that receives it");
    }

    private readonly record struct QueuedMessage(string ObjectName, string Method, string Text, Action? Call);
}

public static class WorldHost
{
    extension(World world)
    {
        /// <summary>The world's host bridge, made with its "messages" phase on first use.</summary>
        public HostBridge Host => world.Services.GetOrAdd(world, static w => new HostBridge(w));

        /// <summary>Delayed calls on the frame clock (<see cref="HostBridge.Scheduler"/>).</summary>
        public FrameScheduler Scheduler => world.Host.Scheduler;

        /// <summary>The host application's current activity; null when the process has no host.</summary>
        public IHostActivity? HostActivity
        {
            get => world.Host.HostActivity;
            set => world.Host.HostActivity = value;
        }

        /// <summary>Sends one text to a method of the named scene object's components (<see cref="HostBridge.SendMessage"/>).</summary>
        public void SendMessage(string objectName, string method, string? text) => world.Host.SendMessage(objectName, method, text);

        /// <summary>Runs <paramref name="call"/> on the main thread in the next "messages" phase (<see cref="HostBridge.Post"/>).</summary>
        public void Post(Action call) => world.Host.Post(call);

        /// <summary>Messages and posted calls waiting for the next "messages" phase.</summary>
        public int QueuedMessages => world.Host.QueuedMessages;
    }
}
