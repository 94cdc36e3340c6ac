using System.Diagnostics;
using System.Globalization;

namespace Tova.Engine.Raylib;

/// <summary>
/// The times of the frames the window drew. Each frame splits into engine work (from the end of the
/// previous frame's buffer swap to the start of drawing, game logic taken out), game logic and drawing
/// (building and handing over the quads, up to the buffer swap); the frame time is the whole period
/// from one swap's end to the next, the wait for the target frame rate included. The last
/// <see cref="History"/> frames are kept for the overlay's graph; every frame counts towards the
/// median and 99th percentile of the run. Nothing is allocated per frame.
/// </summary>
public sealed class FrameTimes
{
    public const int History = 240;

    /// <summary>
    /// The CPU time and the allocation of a run are reported over its last this many frames, so that
    /// a run long enough leaves start-up and first compilation out.
    /// </summary>
    public const int TailFrames = 300;

    /// <summary>The histograms' resolution and range: 10 µs steps up to 250 ms (longer frames count as 250 ms).</summary>
    private const double BucketMs = 0.01;
    private const int Buckets = 25_000;

    private readonly float[] _engine = new float[History];
    private readonly float[] _logic = new float[History];
    private readonly float[] _draw = new float[History];
    private readonly int[] _periodHistogram = new int[Buckets];
    private readonly int[] _workHistogram = new int[Buckets];
    private int _next, _periods;
    private long _lastLogic;
    // Readings at the end of each of the last frames, one more than the tail to take differences.
    private readonly TimeSpan[] _cpuAt = new TimeSpan[TailFrames + 1];
    private readonly long[] _bytesAt = new long[TailFrames + 1];
    private long _secondStart, _bytesAtSecond;
    private int _collectionsAtSecond;

    /// <summary>Frames recorded.</summary>
    public int Count { get; private set; }

    /// <summary>Allocated bytes (all threads) and garbage collections (all generations) in the last whole second.</summary>
    public long AllocatedPerSecond { get; private set; }

    public int CollectionsPerSecond { get; private set; }

    /// <summary>
    /// Records one frame, times in Stopwatch ticks: <paramref name="engineAndLogic"/> from the previous
    /// swap to the start of drawing (0 on the first frame), <paramref name="logicTotal"/> the running
    /// total of game-logic time, <paramref name="draw"/> drawing, <paramref name="period"/> the whole
    /// frame (0 on the first).
    /// </summary>
    public void Add(long engineAndLogic, long logicTotal, long draw, long period)
    {
        var logic = Math.Max(0, logicTotal - _lastLogic);
        _lastLogic = logicTotal;
        var engine = Math.Max(0, engineAndLogic - logic);
        _engine[_next] = Ms(engine);
        _logic[_next] = Ms(logic);
        _draw[_next] = Ms(draw);
        _next = (_next + 1) % History;
        Count++;
        if (period > 0)
        {
            _periodHistogram[Bucket(period)]++;
            _workHistogram[Bucket(engine + logic + draw)]++;
            _periods++;
        }
        _cpuAt[Count % _cpuAt.Length] = Environment.CpuUsage.TotalTime;
        _bytesAt[Count % _bytesAt.Length] = GC.GetAllocatedBytesForCurrentThread();
        var now = Stopwatch.GetTimestamp();
        if (now - _secondStart >= Stopwatch.Frequency)
        {
            var bytes = GC.GetTotalAllocatedBytes(false);
            var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            if (_secondStart != 0)
            {
                var seconds = (now - _secondStart) / (double)Stopwatch.Frequency;
                AllocatedPerSecond = (long)((bytes - _bytesAtSecond) / seconds);
                CollectionsPerSecond = (int)Math.Round((collections - _collectionsAtSecond) / seconds);
            }
            _secondStart = now;
            _bytesAtSecond = bytes;
            _collectionsAtSecond = collections;
        }
    }

    /// <summary>Engine work, game logic and drawing of a recent frame in milliseconds; 0 is the newest.</summary>
    public (float Engine, float Logic, float Draw) Recent(int age)
    {
        var i = ((_next - 1 - age) % History + History) % History;
        return (_engine[i], _logic[i], _draw[i]);
    }

    /// <summary>The median and 99th percentile of the whole frame and of the work in it (ms); zeros before two frames.</summary>
    public (double Median, double P99, double WorkMedian, double WorkP99) Percentiles() =>
        (Percentile(_periodHistogram, 0.5), Percentile(_periodHistogram, 0.99), Percentile(_workHistogram, 0.5), Percentile(_workHistogram, 0.99));

    /// <summary>How many frames <see cref="TailCpu"/> and <see cref="TailAllocated"/> cover: the last ones, up to <see cref="TailFrames"/>.</summary>
    public int TailCount => Math.Max(0, Math.Min(TailFrames, Count - 1));

    /// <summary>Process CPU time (all threads) over the last <see cref="TailCount"/> frames, each from the end of the one before.</summary>
    public TimeSpan TailCpu => _cpuAt[Count % _cpuAt.Length] - _cpuAt[(Count - TailCount) % _cpuAt.Length];

    /// <summary>Bytes the thread that records the frames (the frame loop's) allocated over the last <see cref="TailCount"/> frames.</summary>
    public long TailAllocated => _bytesAt[Count % _bytesAt.Length] - _bytesAt[(Count - TailCount) % _bytesAt.Length];

    /// <summary>One line for the log at the end of a run (read it on the frame loop's thread).</summary>
    public string Summary()
    {
        var (median, p99, workMedian, workP99) = Percentiles();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{Count} frames: frame time median {median:F2} ms, 99th percentile {p99:F2} ms; work (engine, game logic, drawing) median {workMedian:F2} ms, 99th percentile {workP99:F2} ms");
        if (TailCount > 0)
            line += string.Create(CultureInfo.InvariantCulture,
                $"; over the last {TailCount} frames: cpu {TailCpu.TotalMilliseconds:F1} ms, {TailAllocated} bytes allocated by the frame loop");
        return line;
    }

    private double Percentile(int[] histogram, double p)
    {
        if (_periods == 0)
            return 0;
        var rank = (long)Math.Ceiling(p * _periods);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
                return (i + 0.5) * BucketMs;
        }
        return Buckets * BucketMs;
    }

    private static int Bucket(long ticks) => (int)Math.Min(Buckets - 1, ticks * 1000.0 / Stopwatch.Frequency / BucketMs);

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
