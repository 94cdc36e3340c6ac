/*
 * Compares the engine's cost of driving many components and tasks with direct calls doing the same
 * counting. Setup gives each Ticker one engine-run task and one separate enumerator for the plain
 * loop. In either benchmark a frame adds two to each Ticker's Count, one from the tick and one
 * from the routine.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tova.Engine.Core;

namespace Tova.Bench.Engine;

/// <summary>
/// One frame of 10,000 ticking components and 10,000 frame tasks that each wait one frame, against a
/// plain loop that calls the same tick methods and advances the same enumerators.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int N = 10_000;
    private World _world = null!;
    private Ticker[] _tickers = null!;
    private IEnumerator[] _plainRoutines = null!;

    public sealed class Ticker : Component
    {
        public long Count;

        protected internal override void OnTick() => Count++;

        public void TickDirect() => Count++;

        public IEnumerator Forever()
        {
            while (true)
            {
                Count++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _tickers = new Ticker[N];
        _plainRoutines = new IEnumerator[N];
        for (var i = 0; i < N; i++)
        {
            var t = new GameObject(_world, "o" + i).AddComponent<Ticker>();
            _tickers[i] = t;
            t.StartTask(t.Forever());
            // Each call to Forever returns its own enumerator, so the plain loop never advances
            // the one the engine holds, though both raise the same Count.
            _plainRoutines[i] = t.Forever();
        }
        // One step before timing keeps the first-frame work out of the measurements.
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var tickers = _tickers;
        for (var i = 0; i < tickers.Length; i++)
            tickers[i].TickDirect();
        var routines = _plainRoutines;
        for (var i = 0; i < routines.Length; i++)
        {
            if (routines[i].MoveNext())
                _ = routines[i].Current;
        }
    }

    [Benchmark]
    public void EngineFrame() => _world.Step();
}
