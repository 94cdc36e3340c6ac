using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;
using EngineTexture = Tova.Engine.Assets.Texture2D;
using EngineColor = Tova.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Tova.Engine.Raylib;

/// <summary>
/// Draws the world's UI draw list straight to the window. The list's quads are gathered into one
/// vertex array (<see cref="QuadBatch"/>) and drawn one run per texture: every texture the renderer
/// uploads carries a strip of white texels under its image, so untextured quads draw from whatever
/// texture is current and never break a run. A screenshot draws the last frame's list again and reads
/// the screen back. Engine textures are uploaded on first use and released when they are destroyed;
/// glyph pages are uploaded again when glyphs were added. F3 shows the frame-time overlay.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>The colour the screen is cleared to before the UI is drawn.</summary>
    public static readonly EngineColor Background = new(0.05f, 0.06f, 0.08f);

    /// <summary>Rows added under every uploaded image: one copy of its last row, then white.</summary>
    internal const int StripRows = 4;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly RaylibWindow _window;
    private readonly List<(EngineTexture Texture, GpuTexture Gpu)> _uploaded = new();
    private readonly Dictionary<GlyphPage, GpuTexture> _pages = new();
    private readonly List<PixelRect> _clips = new();
    private readonly QuadBatch _batch = new();
    private World? _lastWorld;
    private int _frames;
    private GpuTexture? _current;
    private long _frameEnd;
    private RlColor _lastClear;

    public RaylibRenderer(RaylibWindow window)
    {
        _window = window;
        Overlay = new FrameTimeOverlay(Times);
    }

    public int FramesRendered => _frames;

    /// <summary>The frame times of every frame drawn (engine work, game logic, drawing).</summary>
    public FrameTimes Times { get; } = new();

    public FrameTimeOverlay Overlay { get; }

    /// <summary>
    /// Reads the running total of Stopwatch ticks spent in game logic; the composition sets it so that
    /// the overlay can split game logic from the rest of the engine's work. Null counts none.
    /// </summary>
    public Func<long>? LogicTicks { get; set; }

    /// <summary>What F4 does in the window (the shell logs the hot-fix profile with it); nothing when null.</summary>
    public Action? ProfileKey { get; set; }

    /// <summary>The quads of the last frame, as they were handed to the GPU.</summary>
    public QuadBatch LastBatch => _batch;

    /// <summary>Draw calls and GPU batches of the last frame's UI (the overlay's own not counted).</summary>
    public QuadBatch.SubmitCounts LastCounts { get; private set; }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Width, Height, Version = -1;

        /// <summary>Texture coordinate of a white texel in the strip under the image.</summary>
        public float WhiteU, WhiteV;
    }

    public void RenderFrame(World world)
    {
        if (_window.IsDisposed)
            return;
        var start = Stopwatch.GetTimestamp();
        var logic = LogicTicks?.Invoke() ?? 0;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F3))
            Overlay.Visible = !Overlay.Visible;
        if (ProfileKey is { } profileKey && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F4))
            profileKey();
        _lastWorld = world;

        Raylib_cs.Raylib.BeginDrawing();
        DrawList(world.Ui.DrawList);
        if (Overlay.Visible)
            Overlay.Draw(LastCounts, _batch.QuadCount);
        Rlgl.DrawRenderBatchActive();
        var drawn = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        var end = Stopwatch.GetTimestamp();
        Times.Add(_frameEnd == 0 ? 0 : start - _frameEnd, logic, drawn - start, _frameEnd == 0 ? 0 : end - _frameEnd);
        _frameEnd = end;
        _frames++;
        if (_frames % 60 == 0)
            ReleaseDestroyed();
    }

    /// <summary>Clears the screen's back buffer and draws a list into it (not shown until the buffers swap).</summary>
    private void DrawList(DrawList list)
    {
        var clear = BuildBatch(list);
        _lastClear = clear;
        Raylib_cs.Raylib.ClearBackground(clear);
        // Colour blends over what is there; alpha accumulates so the picture stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        LastCounts = _batch.Submit();
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Writes the last frame drawn to a PNG file. False when nothing was drawn yet.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_frames == 0 || _window.IsDisposed)
            return false;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = ReadBack();
        try
        {
            return Raylib_cs.Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The last frame's pixels: RGBA, rows top down.</summary>
    public (int Width, int Height, byte[] Rgba) CaptureLastFrame()
    {
        if (_frames == 0 || _window.IsDisposed)
            throw new InvalidOperationException("nothing was drawn yet");
        var image = ReadBack();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The last frame's quads as they went to the GPU, with the pixels of the textures they sample (read
    /// back from the GPU, the white strips included). The overlay's quads are not among them.
    /// </summary>
    public QuadDump CaptureLastBatch()
    {
        if (_frames == 0 || _window.IsDisposed)
            throw new InvalidOperationException("nothing was drawn yet");
        var byId = new Dictionary<uint, GpuTexture>();
        foreach (var (_, gpu) in _uploaded)
            byId[gpu.Texture.Id] = gpu;
        foreach (var gpu in _pages.Values)
            byId[gpu.Texture.Id] = gpu;
        var textures = new List<QuadDump.Texture>();
        var index = new Dictionary<uint, uint>();
        var runs = new List<QuadRun>();
        foreach (var run in _batch.Runs)
        {
            if (!index.TryGetValue(run.Texture, out var i))
            {
                if (byId.TryGetValue(run.Texture, out var gpu))
                {
                    i = (uint)textures.Count;
                    textures.Add(ReadTexture(gpu.Texture));
                }
                else
                {
                    i = QuadDump.LibraryDefaultTexture;
                }
                index[run.Texture] = i;
            }
            runs.Add(run with { Texture = i });
        }
        return new QuadDump
        {
            Width = _window.Width,
            Height = _window.Height,
            Clear = (_lastClear.R, _lastClear.G, _lastClear.B, _lastClear.A),
            Textures = textures,
            Clips = _batch.Clips.ToArray(),
            Runs = runs,
            Vertices = _batch.Vertices.ToArray(),
        };
    }

    private static QuadDump.Texture ReadTexture(RlTexture texture)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            return new QuadDump.Texture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Draws the last frame's list once more into the back buffer and reads it (rows top down). The
    /// list is the one drawn last: it only changes in the layout phase of a frame.
    /// </summary>
    private Raylib_cs.Image ReadBack()
    {
        DrawList(_lastWorld!.Ui.DrawList);
        if (Overlay.Visible)
            Overlay.Draw(LastCounts, _batch.QuadCount);
        Rlgl.DrawRenderBatchActive();
        return Raylib_cs.Raylib.LoadImageFromScreen();
    }

    /// <summary>Fills the batch from the list; returns the colour to clear the screen to.</summary>
    private RlColor BuildBatch(DrawList list)
    {
        _batch.Clear();
        _clips.Clear();
        // The texture current at the end of the last frame stays current: a frame that begins with
        // untextured quads draws them from it, as likely as any to be the next run's texture.
        var commands = list.Commands;
        var (first, clear) = FirstVisible(commands, _window.Width, _window.Height);
        for (var i = first; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.FilledRect:
                    Solid(c.Quad, c.Color);
                    break;
                case DrawCommandKind.TexturedQuad when c.Texture is { } tex && EngineObject.IsPresent(tex):
                    Textured(Upload(tex), c.Quad, c.Source, c.Color);
                    break;
                case DrawCommandKind.Text when c.Text is { } layout:
                    AddText(layout, c.TextToScreen, c.Color);
                    break;
                case DrawCommandKind.PushClip:
                    _clips.Add(c.Clip);
                    _batch.SetClip(ScissorRect.From(c.Clip));
                    break;
                case DrawCommandKind.PopClip:
                    if (_clips.Count > 0)
                        _clips.RemoveAt(_clips.Count - 1);
                    _batch.SetClip(_clips.Count > 0 ? ScissorRect.From(_clips[^1]) : null);
                    break;
            }
        }
        _batch.Finish(_window.Width, _window.Height);
        return clear;
    }

    /// <summary>
    /// An opaque, unclipped, untextured rectangle over the whole screen hides everything drawn before it:
    /// drawing starts after the last such one, and the screen is cleared to its colour instead (the same
    /// pixels: an opaque colour blended over anything is that colour). A full-screen backdrop then costs
    /// a clear, not a screenful of blended pixels.
    /// </summary>
    private static (int First, RlColor Clear) FirstVisible(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        var first = 0;
        var clear = ToRl(Background);
        var depth = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawCommandKind.PushClip)
                depth++;
            else if (c.Kind == DrawCommandKind.PopClip)
                depth = Math.Max(0, depth - 1);
            else if (depth == 0 && c.Kind == DrawCommandKind.FilledRect && CoversScreen(c.Quad, width, height))
            {
                var (r, g, b, a) = c.Color.ToBytes();
                if (a == 255)
                {
                    first = i + 1;
                    clear = new RlColor(r, g, b, a);
                }
            }
        }
        return (first, clear);
    }

    /// <summary>An axis-aligned quad whose corners lie on or beyond the screen's edges.</summary>
    private static bool CoversScreen(in ScreenQuad q, int width, int height) =>
        q.TopLeft.X <= 0 && q.BottomLeft.X <= 0 && q.TopRight.X >= width && q.BottomRight.X >= width
        && q.TopLeft.Y <= 0 && q.TopRight.Y <= 0 && q.BottomLeft.Y >= height && q.BottomRight.Y >= height;

    /// <summary>An untextured quad: a white texel of the current texture, so the run goes on.</summary>
    private void Solid(in ScreenQuad q, EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        if (_current is { } t)
            _batch.Add(t.Texture.Id, q, t.WhiteU, t.WhiteV, t.WhiteU, t.WhiteV, r, g, b, a);
        else
            _batch.Add(Rlgl.GetTextureIdDefault(), q, 0, 0, 1, 1, r, g, b, a);
    }

    private void Textured(GpuTexture t, in ScreenQuad q, PixelRect src, EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        float w = t.Width, h = t.Height + StripRows;
        _batch.Add(t.Texture.Id, q, src.X / w, src.Y / h, (src.X + src.Width) / w, (src.Y + src.Height) / h, r, g, b, a);
        _current = t;
    }

    private void AddText(TextLayout layout, in Matrix3x2 toScreen, EngineColor color)
    {
        var glyphs = layout.Glyphs;
        GlyphPage? lastPage = null;
        GpuTexture? gpu = null;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Image.Page is not { } page)
                continue;
            if (!ReferenceEquals(page, lastPage))
            {
                gpu = UploadPage(page);
                lastPage = page;
            }
            Textured(gpu!, ScreenQuad.Transform(g.Rect, toScreen), g.Image.Source, color);
        }
    }

    private GpuTexture Upload(EngineTexture tex)
    {
        if (tex.RendererHandle is GpuTexture existing)
            return existing;
        var gpu = Load(tex);
        tex.RendererHandle = gpu;
        _uploaded.Add((tex, gpu));
        return gpu;
    }

    private GpuTexture UploadPage(GlyphPage page)
    {
        if (!_pages.TryGetValue(page, out var gpu))
        {
            gpu = Load(page.Texture);
            gpu.Version = page.Version;
            _pages[page] = gpu;
        }
        else if (gpu.Version != page.Version)
        {
            var t = page.Texture;
            fixed (byte* p = t.Rgba)
            {
                Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                // The row under the image repeats its last row, as clamping at the edge would.
                Rlgl.UpdateTexture(gpu.Texture.Id, 0, t.Height, t.Width, 1, PixelFormat.UncompressedR8G8B8A8, p + (t.Height - 1) * t.Width * 4);
            }
            gpu.Version = page.Version;
        }
        return gpu;
    }

    /// <summary>
    /// Uploads an image with <see cref="StripRows"/> rows under it: a copy of its last row (so sampling
    /// at its bottom edge sees what clamping would), then white rows, whose middle feeds untextured quads.
    /// </summary>
    private static GpuTexture Load(EngineTexture tex)
    {
        var w = tex.Width;
        var h = tex.Height;
        var rgba = new byte[w * (h + StripRows) * 4];
        tex.Rgba.AsSpan(0, w * h * 4).CopyTo(rgba);
        tex.Rgba.AsSpan((h - 1) * w * 4, w * 4).CopyTo(rgba.AsSpan(h * w * 4));
        rgba.AsSpan((h + 1) * w * 4).Fill(255);
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = w,
                Height = h + StripRows,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            // The centre of a texel in the middle white row: bilinear filtering reads it alone.
            return new GpuTexture
            {
                Texture = t,
                Width = w,
                Height = h,
                WhiteU = 0.5f / w,
                WhiteV = (h + 2.5f) / (h + StripRows),
            };
        }
    }

    /// <summary>Frees the GPU copies of textures whose engine textures were destroyed.</summary>
    private void ReleaseDestroyed()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (tex, gpu) = _uploaded[i];
            if (!tex.IsDestroyed)
                continue;
            Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
            tex.RendererHandle = null;
            _uploaded.RemoveAt(i);
            if (ReferenceEquals(gpu, _current))
                _current = null;
        }
    }

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_window.IsDisposed)
            return;
        foreach (var (tex, gpu) in _uploaded)
        {
            Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
            tex.RendererHandle = null;
        }
        _uploaded.Clear();
        foreach (var gpu in _pages.Values)
            Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        _pages.Clear();
        _current = null;
    }
}
