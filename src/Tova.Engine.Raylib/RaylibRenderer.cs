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
/// Draws the world's UI draw list into an off-screen target of the window's size, then shows it.
/// The target keeps the last frame, so a screenshot can be taken at any time between frames.
/// Engine textures are uploaded on first use and released when they are destroyed; glyph pages are
/// uploaded again when glyphs were added.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>The colour the screen is cleared to before the UI is drawn.</summary>
    public static readonly EngineColor Background = new(0.05f, 0.06f, 0.08f);

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly RaylibWindow _window;
    private readonly List<(EngineTexture Texture, GpuTexture Gpu)> _uploaded = new();
    private readonly Dictionary<GlyphPage, (GpuTexture Gpu, int Version)> _pages = new();
    private readonly Stack<PixelRect> _clips = new();
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _frames;

    public RaylibRenderer(RaylibWindow window) => _window = window;

    public int FramesRendered => _frames;

    private sealed class GpuTexture
    {
        public RlTexture Texture;
    }

    public void RenderFrame(World world)
    {
        if (_window.IsDisposed)
            return;
        var w = _window.Width;
        var h = _window.Height;
        EnsureTarget(w, h);
        var list = world.Ui.DrawList;

        Raylib_cs.Raylib.BeginTextureMode(_target);
        Raylib_cs.Raylib.ClearBackground(ToRl(Background));
        // Colour blends over what is there; alpha accumulates so the target stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        foreach (var c in list.Commands)
            Draw(c, h);
        if (_clips.Count > 0)
            Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(Background));
        // Render targets are stored bottom-up: draw with a negative height to flip.
        Raylib_cs.Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height), Vector2.Zero, RlColor.White);
        Raylib_cs.Raylib.EndDrawing();
        _frames++;
        if (_frames % 60 == 0)
            ReleaseDestroyed();
    }

    /// <summary>Writes the last frame drawn to a PNG file. False when nothing was drawn yet.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_hasTarget || _frames == 0)
            return false;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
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
        if (!_hasTarget)
            throw new InvalidOperationException("nothing was drawn yet");
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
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

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
            return;
        if (_hasTarget)
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        _hasTarget = true;
    }

    private void Draw(in DrawCommand c, int screenHeight)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.FilledRect:
                Quad(Rlgl.GetTextureIdDefault(), c.Quad, new PixelRect(0, 0, 1, 1), 1, 1, c.Color);
                break;
            case DrawCommandKind.TexturedQuad when c.Texture is { } tex && EngineObject.IsPresent(tex):
                var gpu = Upload(tex);
                Quad(gpu.Texture.Id, c.Quad, c.Source, tex.Width, tex.Height, c.Color);
                break;
            case DrawCommandKind.Text when c.Text is { } layout:
                DrawText(layout, c.TextToScreen, c.Color);
                break;
            case DrawCommandKind.PushClip:
                _clips.Push(c.Clip);
                Scissor(c.Clip);
                break;
            case DrawCommandKind.PopClip:
                if (_clips.Count > 0)
                    _clips.Pop();
                Raylib_cs.Raylib.EndScissorMode();
                if (_clips.Count > 0)
                    Scissor(_clips.Peek());
                break;
        }
    }

    private static void Scissor(PixelRect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    private void DrawText(TextLayout layout, in Matrix3x2 toScreen, EngineColor color)
    {
        foreach (var g in layout.Glyphs)
        {
            var page = g.Image.Page!;
            var gpu = UploadPage(page);
            var r = g.Rect;
            var quad = ScreenQuad.Transform(r, toScreen);
            Quad(gpu.Texture.Id, quad, g.Image.Source, page.Texture.Width, page.Texture.Height, color);
        }
    }

    private static void Quad(uint texture, in ScreenQuad q, PixelRect src, float texW, float texH, EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        float u0 = src.X / texW, v0 = src.Y / texH, u1 = (src.X + src.Width) / texW, v1 = (src.Y + src.Height) / texH;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private GpuTexture Upload(EngineTexture tex)
    {
        if (tex.RendererHandle is GpuTexture existing)
            return existing;
        var gpu = new GpuTexture { Texture = Load(tex) };
        tex.RendererHandle = gpu;
        _uploaded.Add((tex, gpu));
        return gpu;
    }

    private GpuTexture UploadPage(GlyphPage page)
    {
        if (_pages.TryGetValue(page, out var known))
        {
            if (known.Version != page.Version)
            {
                fixed (byte* p = page.Texture.Rgba)
                    Rlgl.UpdateTexture(known.Gpu.Texture.Id, 0, 0, page.Texture.Width, page.Texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                _pages[page] = (known.Gpu, page.Version);
            }
            return known.Gpu;
        }
        var gpu = new GpuTexture { Texture = Load(page.Texture) };
        _pages[page] = (gpu, page.Version);
        return gpu;
    }

    private static RlTexture Load(EngineTexture tex)
    {
        fixed (byte* p = tex.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = tex.Width,
                Height = tex.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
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
        foreach (var (gpu, _) in _pages.Values)
            Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        _pages.Clear();
        if (_hasTarget)
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
