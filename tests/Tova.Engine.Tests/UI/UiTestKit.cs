/*
 * Gives UI tests a world that draws through a headless renderer, with one root canvas to hang
 * rectangles on. A test builds a scene, adds nodes under the root or another node, runs a frame to
 * get its draw list, and compares the geometry it reads back through the tolerant asserts. The
 * scene owns its world, so disposing the scene ends both.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI;

/// <summary>A world with a root canvas on a screen of a given size, and helpers to add rectangles.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 800, int height = 600)
    {
        World = new World();
        World.ScreenWidth = width;
        World.ScreenHeight = height;
        Renderer = new HeadlessRenderer();
        World.Renderer = Renderer;
        CanvasObject = new GameObject(World, "Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Scaler = CanvasObject.AddComponent<CanvasScaler>();
        Root = (RectTransform)CanvasObject.Transform;
    }

    public World World { get; }
    public HeadlessRenderer Renderer { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public RectTransform Root { get; }

    public DrawList Frame()
    {
        // The step has to come first: it is what makes the renderer hold a frame, and the
        // null-forgiving return relies on that.
        World.Step();
        return Renderer.LastFrame!;
    }

    public RectTransform Add(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? size = null, Vector2? pos = null)
    {
        var go = new GameObject(World, name);
        var rt = go.ReplaceTransform<RectTransform>();
        // Parenting goes through go.Transform after the replacement, so it acts on the
        // RectTransform and not on the transform the object was created with.
        go.Transform.SetParent(parent ?? Root, false);
        // A missing anchorMax falls back to anchorMin before the centre, so anchorMin (0, 1) alone
        // puts both anchors on the point (0, 1). Giving anchorMax alone leaves anchorMin at (0.5,
        // 0.5).
        rt.SetLayout(anchorMin ?? new Vector2(0.5f), anchorMax ?? anchorMin ?? new Vector2(0.5f), pivot ?? new Vector2(0.5f),
            size ?? new Vector2(100, 100), pos ?? Vector2.Zero);
        return rt;
    }

    public T Add<T>(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? size = null, Vector2? pos = null) where T : Component, new() =>
        Add(name, parent, anchorMin, anchorMax, pivot, size, pos).GameObject.AddComponent<T>();

    public void Dispose() => World.Dispose();

    /// <summary>World-space rectangle from the corners (for unrotated nodes).</summary>
    public static Rect WorldRect(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        // Taking the extremes of all four corners makes the result independent of corner order. A
        // rotated node would yield its enclosing box, not its own size.
        var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
        var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A texture of solid colours in a 2x2 grid of quadrants, for sprites whose texels can be told apart.</summary>
    public static Texture2D QuadrantTexture(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Rows are stored one after another, four bytes per texel. For size 4, x = 3 and y = 1
            // give i = 28 with red 0 and green 255. Red marks the low-x half and green the low-y
            // half, so each quadrant has its own colour pair.
            var i = (y * size + x) * 4;
            rgba[i] = (byte)(x < size / 2 ? 255 : 0);
            rgba[i + 1] = (byte)(y < size / 2 ? 255 : 0);
            rgba[i + 2] = 128;
            rgba[i + 3] = 255;
        }
        return new Texture2D(size, size, rgba);
    }
}

internal static class Approx
{
    public static void Equal(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        if (MathF.Abs(expected.X - actual.X) > tolerance || MathF.Abs(expected.Y - actual.Y) > tolerance ||
            MathF.Abs(expected.Width - actual.Width) > tolerance || MathF.Abs(expected.Height - actual.Height) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Equal(PixelRect expected, PixelRect actual, float tolerance = 0.01f) =>
        Equal(new Rect(expected.X, expected.Y, expected.Width, expected.Height), new Rect(actual.X, actual.Y, actual.Width, actual.Height), tolerance);

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        // The limit applies to the straight-line distance, not to each component: an offset of
        // (0.008, 0.008) is about 0.0113 long and fails at the default tolerance.
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }
}
