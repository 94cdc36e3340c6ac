using System.Text.Unicode;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tova.Engine.Raylib;

/// <summary>
/// The frame-time overlay (F3 in the window): a graph of the last <see cref="FrameTimes.History"/>
/// frames, each a bar of engine work (blue), game logic (green) and drawing (orange) stacked, with a
/// line at 1/60 s; under it the newest frame's split, the UI's draw calls, batches and quads, and the
/// allocated bytes and garbage collections of the last second. Drawn over the UI, after it, with the
/// library's own font; it allocates nothing.
/// </summary>
public sealed unsafe class FrameTimeOverlay
{
    private const int Left = 8, Top = 8, GraphHeight = 100, Pad = 6, TextSize = 10, LineHeight = 13;

    /// <summary>Milliseconds per pixel of bar height: the graph's top is two frames at 60 per second.</summary>
    private const float MsPerPixel = 1000f / 60 * 2 / GraphHeight;

    private static readonly RlColor Panel = new(0, 0, 0, 190);
    private static readonly RlColor EngineColor = new(80, 140, 255, 255);
    private static readonly RlColor LogicColor = new(90, 210, 110, 255);
    private static readonly RlColor DrawColor = new(255, 160, 60, 255);
    private static readonly RlColor Budget = new(255, 255, 255, 110);
    private static readonly RlColor TextColor = new(235, 235, 235, 255);

    private readonly FrameTimes _times;

    public FrameTimeOverlay(FrameTimes times) => _times = times;

    public bool Visible { get; set; }

    /// <summary>The overlay's panel on screen (top-left origin), for tests.</summary>
    public static (int X, int Y, int Width, int Height) Bounds => (Left, Top, FrameTimes.History + 2 * Pad, GraphHeight + 2 * Pad + 4 * LineHeight + Pad);

    public void Draw(int screenWidth, int screenHeight, QuadBatch.SubmitCounts counts, int quads)
    {
        var (x0, y0, w, h) = Bounds;
        Raylib_cs.Raylib.DrawRectangle(x0, y0, w, h, Panel);
        var baseY = y0 + Pad + GraphHeight;
        var gx = x0 + Pad;
        // Oldest frame on the left.
        var frames = Math.Min(_times.Count, FrameTimes.History);
        for (var age = 0; age < frames; age++)
        {
            var (engine, logic, draw) = _times.Recent(age);
            var x = gx + FrameTimes.History - 1 - age;
            var y = baseY;
            y = Bar(x, y, engine, EngineColor, baseY);
            y = Bar(x, y, logic, LogicColor, baseY);
            Bar(x, y, draw, DrawColor, baseY);
        }
        Raylib_cs.Raylib.DrawRectangle(gx, baseY - (int)(1000f / 60 / MsPerPixel), FrameTimes.History, 1, Budget);

        var (e, l, d) = _times.Recent(0);
        var (median, p99, _, _) = _times.Percentiles();
        var ty = baseY + Pad;
        Span<byte> text = stackalloc byte[128];
        Line(text, gx, ty, $"engine {e:F2}  logic {l:F2}  draw {d:F2} ms");
        Line(text, gx, ty + LineHeight, $"frame median {median:F2}  p99 {p99:F2} ms");
        Line(text, gx, ty + 2 * LineHeight, $"draw calls {counts.DrawCalls}  batches {counts.Batches}  quads {quads}");
        Line(text, gx, ty + 3 * LineHeight, $"alloc {_times.AllocatedPerSecond} B/s  GC {_times.CollectionsPerSecond}/s");
    }

    private static int Bar(int x, int y, float ms, RlColor color, int baseY)
    {
        var top = Math.Max(baseY - GraphHeight, y - (int)MathF.Round(ms / MsPerPixel));
        if (top < y)
            Raylib_cs.Raylib.DrawRectangle(x, top, 1, y - top, color);
        return top;
    }

    private static void Line(Span<byte> buffer, int x, int y, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("buffer")] ref Utf8.TryWriteInterpolatedStringHandler handler)
    {
        // A line too long for the buffer is cut short; its last byte always ends the text.
        if (!Utf8.TryWrite(buffer, ref handler, out var written))
            written = 0;
        buffer[Math.Min(written, buffer.Length - 1)] = 0;
        fixed (byte* p = buffer)
            Raylib_cs.Raylib.DrawText((sbyte*)p, x, y, TextSize, TextColor);
    }
}
