using Microsoft.Extensions.Time.Testing;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Web;

namespace Tova.TestShared;

/// <summary>
/// A frame clock on a fake time provider: stepping the world moves the frame clock and every
/// time-out measured on the provider together, so a test of a time-out steps past it in no time.
/// </summary>
public sealed class FakeClock : IAdvancingClock
{
    private readonly long _start;

    public FakeClock(FakeTimeProvider? time = null)
    {
        Time = time ?? new FakeTimeProvider();
        _start = Time.GetTimestamp();
    }

    public FakeTimeProvider Time { get; }

    public double Now => Time.GetElapsedTime(_start).TotalSeconds;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock only moves forward");
        Time.Advance(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Options for a world whose frame clock and time-outs both run on this clock.</summary>
    public WorldOptions Options(Tova.Engine.App.Application? application = null) =>
        new() { Clock = this, Time = Time, Application = application };
}

/// <summary>The one way the tests step a world until something happens.</summary>
public static class WorldStepping
{
    /// <summary>How long one frame waits for work on other threads (a fetch, a request) when nothing has arrived.</summary>
    public static readonly TimeSpan ArrivalWait = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Steps frames of <paramref name="seconds"/> (0 holds the clock) until <paramref name="done"/> holds,
    /// and fails, saying <paramref name="why"/>, when it still does not after <paramref name="maxFrames"/>.
    /// <paramref name="eachFrame"/> runs after every frame. Between frames, while work runs on other threads
    /// (fetches and requests in flight, or what <paramref name="arrived"/> watches) and none has finished,
    /// it waits for some to finish, at most <see cref="ArrivalWait"/>: a frame does not run ahead of the
    /// network for nothing, and nothing sleeps a fixed time.
    /// </summary>
    public static void StepUntil(this World world, Func<bool> done, int maxFrames = 600, double seconds = 1.0 / 60,
        Action? eachFrame = null, Func<string>? why = null, Func<bool>? arrived = null)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            world.Step(seconds);
            eachFrame?.Invoke();
            if (!done())
                WaitForWork(world, arrived);
        }
        if (!done())
            throw new Xunit.Sdk.XunitException($"not done within {maxFrames} frames{(why is null ? "" : ": " + why())}");
    }

    /// <summary>Steps frames of <paramref name="seconds"/> until <paramref name="total"/> seconds of frame time have passed.</summary>
    public static void StepFor(this World world, double total, double seconds = 1.0 / 60, Func<bool>? arrived = null)
    {
        var end = world.Time + total;
        while (world.Time + 1e-9 < end)
        {
            world.Step(Math.Min(seconds, end - world.Time));
            WaitForWork(world, arrived);
        }
    }

    private static void WaitForWork(World world, Func<bool>? arrived)
    {
        if (arrived is not null && !arrived())
            SpinWait.SpinUntil(arrived, ArrivalWait);
        else if (world.Services.Find<WebService>() is { } web && (world.PendingFetches > 0 || world.PendingRequests > 0))
            web.WaitForArrival(ArrivalWait);
    }
}
