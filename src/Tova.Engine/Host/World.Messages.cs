using System.Collections.Concurrent;
using System.Reflection;
using Tova.Engine.Ads;
using Tova.Engine.Analytics;
using Tova.Engine.App;
using Tova.Engine.Host;
using Tova.Engine.Logging;

namespace Tova.Engine.Core;

public sealed partial class World
{
    /// <summary>The frame phase right after "fetches" that delivers messages, posted calls and scheduled calls.</summary>
    public const string MessagesPhase = "messages";

    private readonly ConcurrentQueue<QueuedMessage> _messages = new();
    private RewardedAdSdk? _rewardedAds;
    private IAnalyticsSdk? _analytics;

    /// <summary>Delayed calls on the frame clock; due ones run first in the "messages" phase.</summary>
    public FrameScheduler Scheduler { get; } = new();

    /// <summary>The host application's current activity; null when the process has no host.</summary>
    public IHostActivity? HostActivity { get; set; }

    /// <summary>The rewarded-video SDK; made with default options on first use unless the host set one.</summary>
    public RewardedAdSdk RewardedAds
    {
        get => _rewardedAds ??= new RewardedAdSdk(this, new RewardedAdOptions());
        set => _rewardedAds = value;
    }

    /// <summary>The analytics SDK; on first use one that writes lines into the persistent data directory.</summary>
    public IAnalyticsSdk Analytics
    {
        get => _analytics ??= new FileAnalytics(Application.PersistentDataDirectory);
        set => _analytics = value;
    }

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

    private void RunMessages()
    {
        Scheduler.RunDue(Time);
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
        var go = Find(m.ObjectName);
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
