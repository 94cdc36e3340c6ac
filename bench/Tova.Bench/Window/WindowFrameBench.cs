using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Raylib;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Bench.Window;

/// <summary>
/// One window frame of a 2,000-element UI (panels, sprites and labels) under a display: the engine's
/// whole frame with 200 elements moving, and with nothing changed, against a bare loop of the window
/// library that draws the very same quads from one prepared array, one draw call per texture run.
/// Needs an X display (under Xvfb: see docs/performance.md); the window draws as fast as it can.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBench
{
    private World _world = null!;
    private RaylibWindow _window = null!;
    private RaylibRenderer _renderer = null!;
    private List<RectTransform> _moving = null!;
    private QuadVertex[] _vertices = null!;
    private QuadRun[] _runs = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the window benchmark needs an X display: start Xvfb and set DISPLAY (docs/performance.md)");
        // The window backend as the desktop program puts it on its world, without the pointer and sound.
        _world = new World(new WorldOptions { Clock = new RealClock() }) { ScreenWidth = WindowUi.Width, ScreenHeight = WindowUi.Height };
        _window = new RaylibWindow(WindowUi.Width, WindowUi.Height, "Tova bench");
        _renderer = new RaylibRenderer(_window);
        _world.Renderer = _renderer;
        _moving = WindowUi.Build(_world);
        for (var i = 0; i < 3; i++)
            _world.RunFrame();
        var renderer = _renderer;
        var batch = renderer.LastBatch;
        if (batch.Clips.Length != 0)
            throw new InvalidOperationException("the bare loop draws without clips");
        _vertices = batch.Vertices.ToArray();
        _runs = batch.Runs.ToArray();
        Console.WriteLine($"// window frame: {batch.QuadCount} quads in {_runs.Length} runs, {renderer.LastCounts.DrawCalls} draw calls, {renderer.LastCounts.Batches} batches");
    }

    [Benchmark(Baseline = true)]
    public int BareLoopPreparedQuads()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(13, 15, 20, 255));
        var vertices = _vertices;
        foreach (var run in _runs)
        {
            Rlgl.SetTexture(run.Texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = run.FirstVertex, end = run.FirstVertex + run.VertexCount; k < end; k++)
            {
                ref readonly var v = ref vertices[k];
                Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndDrawing();
        return vertices.Length;
    }

    [Benchmark]
    public int WindowFrameWith200Moving()
    {
        _t += 1f / 60;
        var dx = MathF.Sin(_t) * 5;
        foreach (var rt in _moving)
            rt.AnchoredPosition = new System.Numerics.Vector2(dx, rt.AnchoredPosition.Y);
        _world.RunFrame();
        return _world.Ui.DrawList.Count;
    }

    [Benchmark]
    public int WindowFrameWithNothingChanged()
    {
        _world.RunFrame();
        return _world.Ui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
