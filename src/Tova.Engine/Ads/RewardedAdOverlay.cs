using Tova.Engine.Host;
using Tova.Engine.Logging;

namespace Tova.Engine.Ads;

public enum RewardedAdOverlayState
{
    /// <summary>The video runs: a countdown and a skip button.</summary>
    Playing,

    /// <summary>The video has ended (played out, skipped or failed): a close button.</summary>
    Ended,

    /// <summary>Gone from the screen.</summary>
    Closed,
}

/// <summary>
/// Draws a <see cref="RewardedAdOverlay"/>: opened when a video goes on screen, closed when it
/// leaves. A view reads the overlay's state every frame and calls <see cref="RewardedAdOverlay.Skip"/>,
/// <see cref="RewardedAdOverlay.Close"/> and <see cref="RewardedAdOverlay.ClickDownloadBar"/> from its buttons.
/// </summary>
public interface IRewardedAdView
{
    void Open(RewardedAdOverlay overlay);
    void Close(RewardedAdOverlay overlay);
}

/// <summary>
/// The full-screen video of one shown ad, as a model and controller without drawing: its state,
/// the countdown on the frame clock and the actions of its buttons. Each action reports to the
/// ad's show listener: the end of the countdown reports completed and then the reward
/// verification, <see cref="Skip"/> reports skipped, <see cref="FailPlayback"/> a video error and
/// <see cref="Close"/> closed.
/// </summary>
public sealed class RewardedAdOverlay
{
    private readonly FrameScheduler _clock;
    private ScheduledCall? _end;
    private double _endsAt;

    internal RewardedAdOverlay(RewardedVideo ad, FrameScheduler clock, double seconds)
    {
        Ad = ad;
        _clock = clock;
        Duration = seconds;
    }

    public RewardedVideo Ad { get; }

    /// <summary>Length of the video in seconds.</summary>
    public double Duration { get; }

    public RewardedAdOverlayState State { get; private set; }

    /// <summary>Seconds of video left; 0 once the video has ended.</summary>
    public double Remaining => State == RewardedAdOverlayState.Playing ? Math.Max(0, _endsAt - _clock.Now) : 0;

    /// <summary>The countdown as shown: whole seconds, rounded up.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Remaining - 1e-9);

    public bool CanSkip => State == RewardedAdOverlayState.Playing;

    public bool CanClose => State == RewardedAdOverlayState.Ended;

    public bool Completed { get; private set; }

    public bool Skipped { get; private set; }

    public bool Failed { get; private set; }

    /// <summary>Raised after every change of state.</summary>
    public event Action<RewardedAdOverlay>? Changed;

    internal void StartPlaying()
    {
        _endsAt = _clock.Now + Duration;
        _end = _clock.After(Duration, PlayedOut);
    }

    /// <summary>The skip button: ends the video without the reward. False when the video is not playing.</summary>
    public bool Skip()
    {
        if (!CanSkip)
            return false;
        Skipped = true;
        End();
        Ad.Report(l => l.OnSkipped());
        return true;
    }

    /// <summary>The close button, offered once the video has ended. False (and nothing happens) before that.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            if (State == RewardedAdOverlayState.Playing)
                Log.Warning($"rewarded video sdk: ad #{Ad.Id} can be closed once the video has ended; skip it first");
            return false;
        }
        State = RewardedAdOverlayState.Closed;
        Ad.LeaveScreen(this);
        Log.Info($"rewarded video sdk: ad #{Ad.Id} closed");
        Ad.Report(l => l.OnClosed());
        Changed?.Invoke(this);
        return true;
    }

    /// <summary>The download bar under the video.</summary>
    public void ClickDownloadBar()
    {
        if (State != RewardedAdOverlayState.Closed)
            Ad.Report(l => l.OnDownloadBarClicked());
    }

    /// <summary>The video could not be played further (for a view that fails to present it).</summary>
    public bool FailPlayback(string reason)
    {
        if (State != RewardedAdOverlayState.Playing)
            return false;
        Failed = true;
        Log.Error($"rewarded video sdk: ad #{Ad.Id} playback failed: {reason}");
        End();
        Ad.Report(l => l.OnVideoError());
        return true;
    }

    /// <summary>The ad was released while on screen: it leaves without reports.</summary>
    internal void Abort()
    {
        if (State == RewardedAdOverlayState.Closed)
            return;
        _end?.Cancel();
        State = RewardedAdOverlayState.Closed;
        Ad.LeaveScreen(this);
        Changed?.Invoke(this);
    }

    private void PlayedOut()
    {
        if (State != RewardedAdOverlayState.Playing)
            return;
        Completed = true;
        End();
        Ad.Report(l => l.OnCompleted());
        Ad.Report(l => l.OnRewardVerified(true, Ad.Slot.RewardAmount, Ad.Slot.RewardName));
    }

    private void End()
    {
        _end?.Cancel();
        State = RewardedAdOverlayState.Ended;
        Changed?.Invoke(this);
    }
}
