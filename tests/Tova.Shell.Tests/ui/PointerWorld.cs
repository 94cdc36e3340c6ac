using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.Rendering;
using Tova.Engine.UI;
using Tova.TestShared;

namespace Tova.Shell.Tests.ui;

/// <summary>
/// A world with the root canvas "Canvas" on an 800 × 600 screen and a pointer the test drives.
/// Boxes are placed by their bottom-left corner in their parent, so on the canvas their
/// coordinates are screen points.
/// </summary>
internal sealed class PointerWorld : PointerDriver, IDisposable
{
    public PointerWorld()
    {
        World = new World();
        World.ScreenWidth = 800;
        World.ScreenHeight = 600;
        Renderer = new HeadlessRenderer();
        World.Renderer = Renderer;
        Pointer = new HeadlessPointer();
        World.Pointer = Pointer;
        CanvasObject = new GameObject(World, "Canvas");
        CanvasObject.AddComponent<Canvas>();
        Root = (RectTransform)CanvasObject.Transform;
        var texture = new Texture2D(40, 10, new byte[40 * 10 * 4]);
        Sprites = Enumerable.Range(0, 4)
            .Select(i => new Sprite($"sprite{i}", texture, new PixelRect(i * 10, 0, 10, 10), new Vector2(0.5f), Vector4.Zero))
            .ToArray();
    }

    public override World World { get; }
    public HeadlessRenderer Renderer { get; }
    public override HeadlessPointer Pointer { get; }
    public GameObject CanvasObject { get; }
    public RectTransform Root { get; }

    /// <summary>Four sprites of one texture, told apart by name and region.</summary>
    public Sprite[] Sprites { get; }

    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(World, name);
        var rt = go.ReplaceTransform<RectTransform>();
        go.Transform.SetParent(parent ?? Root, false);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Rect(name, x, y, w, h, parent).GameObject.AddComponent<Image>();

    /// <summary>World rectangle of an unrotated node.</summary>
    public static Rect WorldRect(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
        var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public void Dispose() => World.Dispose();
}
