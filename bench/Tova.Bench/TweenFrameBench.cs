/*
 * Times a world step that advances 200 endless tweens against a plain loop doing the same easing
 * and interpolation over arrays. Setup gives both sides the same durations and end values, and
 * both start from zero; the tweens write through closures into holders, the loop into an array.
 * Progress carries over between calls on both sides, so each call is one further frame.
 */
using BenchmarkDotNet.Attributes;
using Tova.Engine.Core;
using Tova.Engine.Tweening;

namespace Tova.Bench;

/// <summary>
/// One frame of 200 running float tweens (endless loops, default easing, a setter into a field)
/// against the same arithmetic done in a plain loop over arrays.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    private const int Count = 200;
    private const double Frame = 1.0 / 60;

    private World _world = null!;
    private Holder[] _holders = null!;
    private double[] _elapsed = null!;
    private float[] _durations = null!;
    private float[] _starts = null!;
    private float[] _ends = null!;
    private float[] _values = null!;

    private sealed class Holder
    {
        public float Value;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _holders = new Holder[Count];
        _elapsed = new double[Count];
        _durations = new float[Count];
        _starts = new float[Count];
        _ends = new float[Count];
        _values = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            // A local declared inside the loop gives each pair of lambdas its own holder to
            // capture.
            var h = _holders[i] = new Holder();
            // Seven durations, from 0.5 to 2 seconds, spread the loops' wrap-arounds over
            // different frames.
            _durations[i] = 0.5f + i % 7 * 0.25f;
            _ends[i] = 10 + i;
            Tweens.To(() => h.Value, v => h.Value = v, _ends[i], _durations[i]).SetLoops(-1);
        }
        _world.Step(Frame); // every tween past its first advance
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        for (var i = 0; i < Count; i++)
        {
            var d = _durations[i];
            var e = _elapsed[i] += Frame;
            // Whole loops done so far: with d 0.5 and e 1.2, cycle is 2 and raw 0.4.
            var cycle = Math.Floor(e / d);
            var raw = Math.Clamp((float)((e - cycle * d) / d), 0f, 1f);
            var eased = Easing.Evaluate(Tweens.DefaultEase, raw);
            _values[i] = _starts[i] + (_ends[i] - _starts[i]) * eased;
        }
        return _values[Count - 1];
    }

    [Benchmark]
    public float TweenFrame()
    {
        _world.Step(Frame);
        return _holders[Count - 1].Value;
    }
}
