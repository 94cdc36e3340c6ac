using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Raylib;
using Tova.Engine.Scenes;
using Tova.Engine.UI;

namespace Tova.Desktop.Tests.Window;

/// <summary>In the window, an image whose atlas has not come yet leaves the screen as it is, then shows its sprite.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteOnItsWayWindowTests
{
    private readonly WindowFixture _window;

    public SpriteOnItsWayWindowTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void No_white_square_shows_before_the_sprite_and_the_sprite_shows_once_its_atlas_is_there()
    {
        var world = _window.Fresh();
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        // One image named by scene data (the coin of a window template), one set by code; both wait for "late".
        var doc = SceneDocument.Parse("""
            { "format": "tova-template", "version": 1, "objects": [ { "name": "coin", "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [ 0.25, 0.5 ], "anchorMax": [ 0.25, 0.5 ], "sizeDelta": [ 64, 64 ] } },
                { "type": "Image", "fields": { "sprite": { "atlas": "late", "sprite": "coin" } } } ] } ] }
            """, "coin", EngineComponents.Register(new ComponentRegistry()));
        doc.Build(world, canvas.Transform);
        var byCode = new GameObject(world, "byCode");
        var rt = byCode.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SetLayout(new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.5f), new Vector2(64, 64), Vector2.Zero);
        byCode.AddComponent<Image>().SetSprite("late", "coin");

        var left = (X: WindowFixture.Width / 4, Y: WindowFixture.Height / 2);
        var right = (X: WindowFixture.Width * 3 / 4, Y: WindowFixture.Height / 2);
        _window.Host.Run(maxFrames: 3);
        var (bgR, bgG, bgB, _) = RaylibRenderer.Background.ToBytes();
        Assert.Equal((bgR, bgG, bgB), Pixel(left.X, left.Y));
        Assert.Equal((bgR, bgG, bgB), Pixel(right.X, right.Y));

        // The atlas arrives: a 4 x 4 texture of one orange.
        var texels = new byte[4 * 4 * 4];
        for (var i = 0; i < texels.Length; i += 4)
            (texels[i], texels[i + 1], texels[i + 2], texels[i + 3]) = (240, 160, 20, 255);
        var texture = new Texture2D(4, 4, texels);
        world.Atlases.Register(new SpriteAtlas("late", texture, [new Sprite("coin", texture, new PixelRect(0, 0, 4, 4), new Vector2(0.5f), Vector4.Zero)]));
        _window.Host.Run(maxFrames: 3);
        Assert.Equal((240, 160, 20), Pixel(left.X, left.Y));
        Assert.Equal((240, 160, 20), Pixel(right.X, right.Y));
    }

    /// <summary>The RGB of the last frame at a point counted from the window's bottom-left corner.</summary>
    private (int R, int G, int B) Pixel(int x, int yFromBottom)
    {
        var (w, h, rgba) = _window.Renderer.CaptureLastFrame();
        var i = ((h - 1 - yFromBottom) * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
