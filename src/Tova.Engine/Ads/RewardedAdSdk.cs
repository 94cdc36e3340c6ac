using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;

namespace Tova.Engine.Ads;

/// <summary>
/// A stand-in for a rewarded-video ad SDK that behaves like one without leaving the machine:
/// loads finish after <see cref="RewardedAdOptions.LoadSeconds"/> on the frame clock (or fail when
/// <see cref="RewardedAdOptions.FailLoads"/> is on), a shown video plays as a full-screen
/// <see cref="RewardedAdOverlay"/> for <see cref="RewardedAdOptions.VideoSeconds"/>, and listener
/// calls are either queued to the main thread (when the caller asks for that) or made from a
/// worker thread, as an SDK with threads of its own would.
/// </summary>
public sealed class RewardedAdSdk
{
    private readonly Action<Action> _postToMain;
    private readonly Action<Action> _offMain;
    private int _nextAdId;

    public RewardedAdSdk(World world, RewardedAdOptions options, Action<Action>? offMainThread = null)
        : this(world.Scheduler, world.Post, options, offMainThread)
    {
    }

    /// <param name="scheduler">runs the SDK's delays; the world's runs them in its "messages" phase</param>
    /// <param name="postToMainThread">queues a call to the main thread</param>
    /// <param name="options">load and video timing</param>
    /// <param name="offMainThread">runs a call off the main thread; by default one worker at a time, in call order</param>
    public RewardedAdSdk(FrameScheduler scheduler, Action<Action> postToMainThread, RewardedAdOptions options, Action<Action>? offMainThread = null)
    {
        Scheduler = scheduler;
        _postToMain = postToMainThread;
        Options = options;
        _offMain = offMainThread ?? new SerialWorker().Run;
    }

    public RewardedAdOptions Options { get; }

    public FrameScheduler Scheduler { get; }

    public bool IsStarted { get; private set; }

    /// <summary>The privacy configuration given to <see cref="Start"/>.</summary>
    public AdPrivacyConfig? Privacy { get; private set; }

    /// <summary>The video now on screen, or null.</summary>
    public RewardedAdOverlay? Overlay { get; internal set; }

    /// <summary>Draws the overlay; null draws nothing (the overlay still runs and can be driven by hand).</summary>
    public IRewardedAdView? View { get; set; }

    /// <summary>
    /// Starts the SDK. <paramref name="onStarted"/> gets (success, message) and is called off the
    /// main thread; a second start changes nothing and reports success again.
    /// </summary>
    public void Start(Action<bool, string> onStarted, AdPrivacyConfig privacy)
    {
        ArgumentNullException.ThrowIfNull(onStarted);
        ArgumentNullException.ThrowIfNull(privacy);
        string message;
        if (IsStarted)
        {
            message = "already started";
            Log.Warning("rewarded video sdk: start called again; already started");
        }
        else
        {
            IsStarted = true;
            Privacy = privacy;
            message = "started";
            Log.Info("rewarded video sdk: started with privacy " + privacy);
        }
        Deliver(false, () => onStarted(true, message));
    }

    /// <summary>A new ad-loading object.</summary>
    public AdLoader CreateLoader() => new(this);

    internal int NextAdId() => Interlocked.Increment(ref _nextAdId);

    /// <summary>Makes a listener call: queued to the main thread, or from a worker thread.</summary>
    internal void Deliver(bool onMainThread, Action call)
    {
        void Guarded()
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Log.Error($"rewarded video sdk: a listener threw: {e}");
            }
        }
        if (onMainThread)
            _postToMain(Guarded);
        else
            _offMain(Guarded);
    }
}

/// <summary>Runs calls on pool threads one at a time, in the order they were handed over, as an SDK's own callback thread would.</summary>
internal sealed class SerialWorker
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();
    private int _draining;

    public void Run(Action call)
    {
        _queue.Enqueue(call);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
            ThreadPool.QueueUserWorkItem(static w => ((SerialWorker)w!).Drain(), this);
    }

    private void Drain()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var call))
                call();
            Volatile.Write(ref _draining, 0);
            // A call queued after the last dequeue but before the flag dropped would wait forever.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
                return;
        }
    }
}

/// <summary>Requests rewarded videos.</summary>
public sealed class AdLoader
{
    private readonly RewardedAdSdk _sdk;

    internal AdLoader(RewardedAdSdk sdk) => _sdk = sdk;

    /// <summary>Number of permission requests made; nothing needs asking for on the desktop.</summary>
    public int PermissionRequests { get; private set; }

    public void RequestPermissionIfNecessary()
    {
        if (PermissionRequests++ == 0)
            Log.Info("rewarded video sdk: no permissions to request on this platform");
    }

    /// <summary>
    /// Loads a video for <paramref name="slot"/>. After the load delay the listener gets either
    /// the load error, or the loaded video and then the cached report, once each.
    /// </summary>
    public void LoadRewardedVideo(AdSlot slot, IRewardedLoadListener listener, bool callbackOnMainThread)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        Log.Info($"rewarded video sdk: load requested for code id '{slot.CodeId}' user '{slot.UserId}'");
        if (!_sdk.IsStarted)
        {
            _sdk.Deliver(callbackOnMainThread, () => listener.OnLoadError(AdErrorCodes.NotStarted, "the ad SDK has not been started"));
            return;
        }
        if (slot.CodeId.Length == 0 || !slot.CodeId.All(char.IsAsciiDigit))
        {
            _sdk.Deliver(callbackOnMainThread, () => listener.OnLoadError(AdErrorCodes.BadSlot, $"invalid code id '{slot.CodeId}'"));
            return;
        }
        _sdk.Scheduler.After(_sdk.Options.LoadSeconds, () =>
        {
            if (_sdk.Options.FailLoads)
            {
                _sdk.Deliver(callbackOnMainThread, () => listener.OnLoadError(AdErrorCodes.NoAd, "no ad to show (adFailLoads is on)"));
                return;
            }
            var ad = new RewardedVideo(_sdk, slot, _sdk.NextAdId());
            Log.Info($"rewarded video sdk: ad #{ad.Id} loaded for code id '{slot.CodeId}'");
            _sdk.Deliver(callbackOnMainThread, () => listener.OnLoaded(ad));
            _sdk.Deliver(callbackOnMainThread, () => listener.OnCached(ad));
        });
    }
}

/// <summary>A loaded rewarded video: show it once, release it when done.</summary>
public sealed class RewardedVideo
{
    private readonly RewardedAdSdk _sdk;
    private IRewardedShowListener? _listener;
    private bool _listenerOnMain;

    internal RewardedVideo(RewardedAdSdk sdk, AdSlot slot, int id)
    {
        _sdk = sdk;
        Slot = slot;
        Id = id;
    }

    public int Id { get; }

    public AdSlot Slot { get; }

    public bool IsReleased { get; private set; }

    public bool WasShown { get; private set; }

    public void SetShowListener(IRewardedShowListener listener, bool callbackOnMainThread)
    {
        _listener = listener;
        _listenerOnMain = callbackOnMainThread;
    }

    /// <summary>Opens the full-screen overlay; a released or already shown video, or a second overlay, is refused with a log line.</summary>
    public void Show()
    {
        if (IsReleased)
        {
            Log.Error($"rewarded video sdk: ad #{Id} has been released and cannot be shown");
            return;
        }
        if (WasShown)
        {
            Log.Error($"rewarded video sdk: ad #{Id} has been shown already");
            return;
        }
        if (_sdk.Overlay is not null)
        {
            Log.Error($"rewarded video sdk: ad #{_sdk.Overlay.Ad.Id} is on screen; ad #{Id} is not shown");
            return;
        }
        WasShown = true;
        var overlay = new RewardedAdOverlay(this, _sdk.Scheduler, _sdk.Options.VideoSeconds);
        _sdk.Overlay = overlay;
        Log.Info($"rewarded video sdk: ad #{Id} on screen for {_sdk.Options.VideoSeconds} s");
        // The countdown runs before the view opens, so the view's first frame shows the full length.
        overlay.StartPlaying();
        _sdk.View?.Open(overlay);
        Report(l => l.OnShown());
    }

    /// <summary>Releases the video; one on screen leaves the screen without further reports.</summary>
    public void Dispose()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        Log.Info($"rewarded video sdk: ad #{Id} released");
        if (_sdk.Overlay is { } o && ReferenceEquals(o.Ad, this))
            o.Abort();
    }

    internal void Report(Action<IRewardedShowListener> call)
    {
        if (IsReleased || _listener is not { } l)
            return;
        _sdk.Deliver(_listenerOnMain, () => call(l));
    }

    internal void LeaveScreen(RewardedAdOverlay overlay)
    {
        if (ReferenceEquals(_sdk.Overlay, overlay))
            _sdk.Overlay = null;
        _sdk.View?.Close(overlay);
    }
}
