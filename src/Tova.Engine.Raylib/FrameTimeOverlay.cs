using System.Globalization;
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

    public void Draw(QuadBatch.SubmitCounts counts, int quads)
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
        Span<byte> buffer = stackalloc byte[128];
        var t = new TextLine(buffer);
        t.Text("engine ").Number(e).Text("  logic ").Number(l).Text("  draw ").Number(d).Text(" ms").Draw(gx, ty);
        t = new TextLine(buffer);
        t.Text("frame median ").Number((float)median).Text("  p99 ").Number((float)p99).Text(" ms").Draw(gx, ty + LineHeight);
        t = new TextLine(buffer);
        t.Text("draw calls ").Number(counts.DrawCalls).Text("  batches ").Number(counts.Batches).Text("  quads ").Number(quads).Draw(gx, ty + 2 * LineHeight);
        t = new TextLine(buffer);
        t.Text("alloc ").Number(_times.AllocatedPerSecond).Text(" B/s  GC ").Number(_times.CollectionsPerSecond).Text("/s").Draw(gx, ty + 3 * LineHeight);
    }

    private static int Bar(int x, int y, float ms, RlColor color, int baseY)
    {
        var top = Math.Max(baseY - GraphHeight, y - (int)MathF.Round(ms / MsPerPixel));
        if (top < y)
            Raylib_cs.Raylib.DrawRectangle(x, top, 1, y - top, color);
        return top;
    }

    /// <summary>
    /// One line of overlay text written into a stack buffer: plain calls on the number types, no
    /// formatting machinery that could box a value. A line too long for the buffer is cut short.
    /// </summary>
    private ref struct TextLine
    {
        private readonly Span<byte> _buffer;
        private int _length;

        public TextLine(Span<byte> buffer) => _buffer = buffer;

        private Span<byte> Free => _buffer[_length..^1];

        public TextLine Text(string ascii)
        {
            var n = Math.Min(ascii.Length, Free.Length);
            for (var i = 0; i < n; i++)
                _buffer[_length + i] = (byte)ascii[i];
            _length += n;
            return this;
        }

        public TextLine Number(float value)
        {
            if (value.TryFormat(Free, out var n, "F2", CultureInfo.InvariantCulture))
                _length += n;
            return this;
        }

        public TextLine Number(long value)
        {
            if (value.TryFormat(Free, out var n, default, CultureInfo.InvariantCulture))
                _length += n;
            return this;
        }

        public void Draw(int x, int y)
        {
            _buffer[_length] = 0;
            fixed (byte* p = _buffer)
                Raylib_cs.Raylib.DrawText((sbyte*)p, x, y, TextSize, TextColor);
        }
    }
}
