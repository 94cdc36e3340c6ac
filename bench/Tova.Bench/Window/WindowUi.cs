/*
 * Builds a fixed, repeatable scene for the window benchmark and hands back the transforms that the
 * benchmark shifts each frame. Build makes the atlas, then a scaled canvas, then nests children
 * under panels through Node, which creates and parents each element before Build lays it out.
 * Positions, texts and colours come from constants and loop counters, so each run gets the same
 * scene.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.UI;

namespace Tova.Bench.Window;

/// <summary>
/// The window benchmark's UI: 2,000 elements on a 1280 × 720 canvas, 100 panels holding 19 children
/// each (sprites from one atlas, labels and plain images, in turn), so the draw list mixes glyph-page
/// and atlas quads the way a game screen does.
/// </summary>
internal static class WindowUi
{
    /// <summary>
    /// WindowFrameBench uses the same pair for its window and world, so the scaler's reference
    /// matches the screen. The panel grid below is spaced by hand to fit and does not follow a
    /// change here.
    /// </summary>
    public const int Width = 1280, Height = 720;

    /// <summary>Builds the UI; returns the 200 elements a moving frame moves.</summary>
    public static List<RectTransform> Build(World world)
    {
        var atlas = MakeAtlas();
        var canvasObject = new GameObject(world, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(Width, Height);
        var moving = new List<RectTransform>();
        var elements = 0;
        for (var p = 0; p < 100; p++)
        {
            var panel = Node(world, "panel" + p, canvasObject.Transform);
            // Ten panels to a row: p = 99 lands at (9 * 125 + 10, 9 * 72) = (1135, 648), and its
            // 120 × 70 size ends at 1255 and 718, just inside the canvas.
            panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 70), new Vector2(p % 10 * 125 + 10, p / 10 * 72));
            panel.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
            elements++;
            for (var c = 0; c < 19; c++)
            {
                var child = Node(world, $"e{p}.{c}", panel);
                // Four children to a row, rows 14 apart: c = 18 gets (62, -58), and its height of
                // 12 uses up the panel's 70 exactly.
                child.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, 12), new Vector2(c % 4 * 30 + 2, -(c / 4) * 14 - 2));
                switch (c % 3)
                {
                    case 0:
                        // Here c is 0, 3, 6 and so on, so its parity alternates coin and gem.
                        child.GameObject.AddComponent<Image>().Sprite = atlas.GetSprite(c % 2 == 0 ? "coin" : "gem");
                        break;
                    case 1:
                        var label = child.GameObject.AddComponent<Label>();
                        label.Text = c % 2 == 0 ? "资源" : "v1.0";
                        label.FontSize = 10;
                        break;
                    default:
                        child.GameObject.AddComponent<Image>().Color = new Color(c / 19f, 0.5f, 0.5f);
                        break;
                }
                // Children 1 (a label) and 2 (a plain image) of each panel move, so 100 panels
                // give exactly 200.
                if (moving.Count < 200 && c is 1 or 2)
                    moving.Add(child);
                elements++;
            }
        }
        // 100 panels plus 100 * 19 children make 2000, the canvas not counted. A changed loop
        // stops the set-up here instead of timing a different load.
        if (elements != 2000 || moving.Count != 200)
            throw new InvalidOperationException($"set-up made {elements} elements and {moving.Count} moving ones");
        return moving;
    }

    private static SpriteAtlas MakeAtlas()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Four bytes per pixel, row by row: x = 32, y = 1 starts at (64 + 32) * 4 = 384, the
            // first gem-coloured pixel of its row.
            var i = (y * size + x) * 4;
            var left = x < 32;
            rgba[i] = (byte)(left ? 240 : 60);
            rgba[i + 1] = (byte)(left ? 190 : 200);
            rgba[i + 2] = (byte)(left ? 40 : 230);
            rgba[i + 3] = 255;
        }
        var texture = new Texture2D(size, size, rgba) { Name = "bench-atlas" };
        return new SpriteAtlas("bench", texture, new[]
        {
            new Sprite("coin", texture, new PixelRect(0, 0, 32, 32), new Vector2(0.5f), Vector4.Zero),
            new Sprite("gem", texture, new PixelRect(32, 0, 32, 32), new Vector2(0.5f), Vector4.Zero),
        });
    }

    private static RectTransform Node(World world, string name, Transform parent)
    {
        var rt = new GameObject(world, name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }
}
