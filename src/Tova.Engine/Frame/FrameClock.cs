using System.Diagnostics;

namespace Tova.Engine.Frame;

/// <summary>The time source of the frame loop, in seconds.</summary>
public interface IFrameClock
{
    double Now { get; }
}

/// <summary>A clock that only moves when told to; tests step it by hand.</summary>
public sealed class SteppedClock : IFrameClock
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

/// <summary>Wall-clock time since the clock was made.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
