using Tova.Engine.Core;

namespace Tova.Engine.Frame;

/// <summary>The time source of the frame loop, in seconds.</summary>
public interface IFrameClock
{
    double Now { get; }
}

/// <summary>A clock that moves only when told to (<see cref="World.Step"/> tells it).</summary>
public interface IAdvancingClock : IFrameClock
{
    void Advance(double seconds);
}

/// <summary>A clock that only moves when told to; tests step it by hand.</summary>
public sealed class SteppedClock : IAdvancingClock
{
    public SteppedClock(double start = 0) => Now = start;

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock only moves forward");
        Now += seconds;
    }
}

/// <summary>The time of a <see cref="TimeProvider"/> since the clock was made: the system's, or a fake one a test advances.</summary>
public sealed class TimeProviderClock(TimeProvider time) : IFrameClock
{
    private readonly long _start = time.GetTimestamp();

    public double Now => time.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>Wall-clock time since the clock was made.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly TimeProviderClock _clock = new(TimeProvider.System);

    public double Now => _clock.Now;
}
