using System.Collections;
using BenchmarkDotNet.Attributes;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Web;

namespace Tova.Bench.Engine;

/// <summary>
/// One frame of 10,000 frame tasks, on 100 components, that wait on each kind of thing a task can
/// yield, against a plain loop that advances the same enumerators on the same schedule: the loop
/// knows what each routine waits for and steps it when that is over, with no checks of its own.
/// </summary>
/// <remarks>
/// The kinds: <c>null</c> (one frame); a zero delay (every frame); a delay of two frames (1/30 s
/// at 60 frames a second: every other frame); a fetch that is already done, then one frame (two
/// steps a frame); a nested routine that waits one frame and ends (the parent yields it, the child
/// ends the frame after, the parent goes on the frame after that: a new child every other frame);
/// and the four of them mixed, task by task.
/// </remarks>
[MemoryDiagnoser]
public class FrameTaskWaitBench
{
    private const int N = 10_000;
    private const int Hosts = 100;
    private const double Frame = 1.0 / 60;
    private const double TwoFrames = 2.0 / 60;

    public enum WaitKind
    {
        Null,
        ZeroDelay,
        TwoFrameDelay,
        DoneFetch,
        Nested,
        Mixed,
    }

    [Params(WaitKind.Null, WaitKind.ZeroDelay, WaitKind.TwoFrameDelay, WaitKind.DoneFetch, WaitKind.Nested, WaitKind.Mixed)]
    public WaitKind Wait { get; set; }

    private sealed class Host : Component
    {
    }

    private World _world = null!;
    private string _file = "";
    private WebFetch _done = null!;
    private long _count;

    // The plain loop's own state: each routine, its kind, its running child and when it is due.
    private IEnumerator[] _plain = null!;
    private WaitKind[] _kinds = null!;
    private IEnumerator?[] _children = null!;
    private double[] _due = null!;
    private double _plainTime;

    private IEnumerator NullWaits()
    {
        while (true)
        {
            _count++;
            yield return null;
        }
    }

    private IEnumerator ZeroDelays()
    {
        while (true)
        {
            _count++;
            yield return new Delay(0);
        }
    }

    private IEnumerator TwoFrameDelays()
    {
        while (true)
        {
            _count++;
            yield return new Delay(TwoFrames);
        }
    }

    private IEnumerator DoneFetches()
    {
        while (true)
        {
            _count++;
            yield return _done;
            _count++;
            yield return null;
        }
    }

    private IEnumerator Child()
    {
        _count++;
        yield return null;
    }

    private IEnumerator Nesting()
    {
        while (true)
            yield return Child();
    }

    private IEnumerator Routine(WaitKind kind) => kind switch
    {
        WaitKind.Null => NullWaits(),
        WaitKind.ZeroDelay => ZeroDelays(),
        WaitKind.TwoFrameDelay => TwoFrameDelays(),
        WaitKind.DoneFetch => DoneFetches(),
        _ => Nesting(),
    };

    private WaitKind KindOf(int i) => Wait == WaitKind.Mixed ? (WaitKind)(1 + i % 4) : Wait;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new SteppedClock() });
        _file = Path.Combine(Path.GetTempPath(), $"tova-bench-wait-{Guid.NewGuid():N}.txt");
        File.WriteAllText(_file, "done");
        _done = _world.Fetch("file://" + _file);
        for (var f = 0; f < 10_000 && !_done.IsDone; f++)
        {
            _world.Step(Frame);
            Thread.Sleep(1);
        }
        if (!_done.IsDone || _done.Error != "")
            throw new InvalidOperationException($"the bench's fetch did not complete: {_done.Error}");

        var hosts = new Host[Hosts];
        for (var h = 0; h < Hosts; h++)
            hosts[h] = new GameObject(_world, "host" + h).AddComponent<Host>();
        _plain = new IEnumerator[N];
        _kinds = new WaitKind[N];
        _children = new IEnumerator?[N];
        _due = new double[N];
        for (var i = 0; i < N; i++)
        {
            _kinds[i] = KindOf(i);
            hosts[i % Hosts].StartTask(Routine(_kinds[i]));
            _plain[i] = Routine(_kinds[i]);
        }
        // Both sides take their first steps, and run until each routine is in its steady cycle.
        for (var f = 0; f < 4; f++)
        {
            _world.Step(Frame);
            PlainLoop();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        File.Delete(_file);
    }

    [Benchmark(Baseline = true)]
    public long PlainLoop()
    {
        var time = _plainTime += Frame;
        var plain = _plain;
        var kinds = _kinds;
        for (var i = 0; i < plain.Length; i++)
        {
            var routine = plain[i];
            switch (kinds[i])
            {
                case WaitKind.Null:
                case WaitKind.ZeroDelay:
                    routine.MoveNext();
                    _ = routine.Current;
                    break;
                case WaitKind.TwoFrameDelay:
                    if (time + 1e-9 >= _due[i])
                    {
                        routine.MoveNext();
                        _due[i] = time + ((Delay)routine.Current!).Seconds;
                    }
                    break;
                case WaitKind.DoneFetch:
                    routine.MoveNext();
                    _ = routine.Current;
                    routine.MoveNext();
                    _ = routine.Current;
                    break;
                default:
                    var child = _children[i];
                    if (child is null)
                    {
                        routine.MoveNext();
                        child = (IEnumerator)routine.Current!;
                        child.MoveNext();
                        _children[i] = child;
                    }
                    else if (!child.MoveNext())
                    {
                        _children[i] = null;
                    }
                    break;
            }
        }
        return _count;
    }

    [Benchmark]
    public long EngineFrame()
    {
        _world.Step(Frame);
        return _count;
    }
}
