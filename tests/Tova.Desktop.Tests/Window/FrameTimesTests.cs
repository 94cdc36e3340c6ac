using System.Diagnostics;
using Tova.Engine.Raylib;

namespace Tova.Desktop.Tests.Window;

/// <summary>The frame-time record behind the overlay and the run summary (no window needed).</summary>
public sealed class FrameTimesTests
{
    private static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    [Theory]
    // Frame times 1, 2, … 100 ms: the 50th is the median, the 99th the 99th percentile.
    [InlineData(100, 50, 99)]
    // Four frames: the median is the 2nd, the 99th percentile the largest.
    [InlineData(4, 2, 4)]
    public void Median_and_99th_percentile_are_ranks_of_the_whole_run(int frames, double median, double p99)
    {
        var times = new FrameTimes();
        times.Add(0, 0, 0, 0); // the first frame has no period and counts in neither
        // Shuffled order: ranks, not arrival, decide.
        foreach (var ms in Enumerable.Range(1, frames).OrderBy(i => (i * 37) % frames))
            times.Add(Ticks(ms / 2.0), 0, Ticks(ms / 2.0), Ticks(ms));

        var (m, p, workMedian, workP99) = times.Percentiles();
        Assert.Equal(median, m, 0.02);
        Assert.Equal(p99, p, 0.02);
        Assert.Equal(median, workMedian, 0.02);
        Assert.Equal(p99, workP99, 0.02);
    }

    [Fact]
    public void Game_logic_is_taken_out_of_the_engine_share_and_the_graph_keeps_the_last_frames()
    {
        var times = new FrameTimes();
        long logic = 0;
        for (var i = 0; i < FrameTimes.History + 10; i++)
        {
            logic += Ticks(2);
            times.Add(Ticks(5 + i % 3), logic, Ticks(1), Ticks(16));
        }

        var (engine, game, draw) = times.Recent(0);
        var last = FrameTimes.History + 9;
        Assert.Equal(3 + last % 3, engine, 0.01);
        Assert.Equal(2, game, 0.01);
        Assert.Equal(1, draw, 0.01);
        // The oldest frame the graph keeps is History - 1 frames back.
        Assert.Equal(3 + (last - (FrameTimes.History - 1)) % 3, times.Recent(FrameTimes.History - 1).Engine, 0.01);
        Assert.Contains("over the last 249 frames", times.Summary());
    }
}
