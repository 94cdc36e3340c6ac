/*
 * Supplies the skeletal tests with one small rig, as JSON text, and with objects built from it.
 * Pose and timeline tests read the text through Model and pose a skeleton directly, while view
 * tests call ViewInCanvas, which gives the same text to a view in a world of its own. The tests'
 * expected numbers are worked out from the bone offsets, key times and sprite pivots here, so
 * changing one of these moves results in several test classes.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.Skeletal;

/// <summary>
/// A three-bone chain with a key of every kind, small enough to compute by hand. "kinds" (2 s) keys
/// each timeline kind; "walk" (1 s) and "wave" (1 s) are for playback; "lift" keys only the hand.
/// </summary>
internal static class SkeletonFixtures
{
    /// <summary>
    /// Tests reach bones and slots by their position in these lists, so Bones[1] is "arm" and
    /// Slots[0] is "a"; add new ones at the end. Keys are relative to the setup pose: rotation
    /// adds, so the arm halfway to 40 stands at 90 + 20 = 110, and scale multiplies, so the hand's
    /// x at 1 s is 2 * 1.5 = 3.
    /// </summary>
    public const string Json = """
        {
          "format": "tova-skeleton",
          "version": 2,
          "atlas": "parts",
          "bones": [
            { "name": "root", "x": 2, "y": 3 },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90 },
            { "name": "hand", "parent": "arm", "x": 5, "scaleX": 2 }
          ],
          "slots": [
            { "name": "a", "bone": "root", "attachment": "dot" },
            { "name": "b", "bone": "hand", "attachment": "dot", "color": "#FFFFFF" },
            { "name": "c", "bone": "arm", "attachment": "ring" }
          ],
          "events": { "step": { "int": 1, "float": 0.5, "text": "x" } },
          "animations": {
            "kinds": {
              "duration": 2,
              "bones": {
                "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 40, "curve": "stepped" }, { "time": 2, "angle": 60 } ] },
                "hand": {
                  "translate": [ { "time": 0, "x": 0, "y": 0, "curve": [0.3333333, 0, 0.6666667, 1] }, { "time": 1, "x": 4, "y": 8 } ],
                  "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 2, "y": 3 } ]
                }
              },
              "slots": {
                "a": { "attachment": [ { "time": 0, "name": "dot" }, { "time": 1, "name": null }, { "time": 1.5, "name": "ring" } ] },
                "b": { "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 2, "color": "#000000FF" } ] }
              },
              "drawOrder": [ { "time": 0, "order": null }, { "time": 1, "order": ["c", "b", "a"] } ],
              "events": [ { "time": 0.5, "name": "step" }, { "time": 1.5, "name": "step", "int": 7, "float": 2.5, "text": "left" } ]
            },
            "walk": {
              "duration": 1,
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 100 } ] } },
              "events": [ { "time": 0, "name": "step", "text": "start" }, { "time": 0.5, "name": "step", "text": "mid" } ]
            },
            "wave": {
              "duration": 1,
              "bones": {
                "arm": { "rotate": [ { "time": 0, "angle": -30 }, { "time": 1, "angle": 30 } ] },
                "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": -10 } ] }
              },
              "slots": { "c": { "attachment": [ { "time": 0, "name": null } ] } }
            },
            "lift": {
              "duration": 1,
              "bones": { "hand": { "translate": [ { "time": 0, "x": 0, "y": 6 } ] } }
            }
          }
        }
        """;

    /// <summary>
    /// Parses the text at each call; a test that also needs a player passes the one result to both
    /// skeleton and player.
    /// </summary>
    public static SkeletonModel Model() => SkeletonReader.Read(Json, "fixture");

    /// <summary>An 8x4 atlas tagged "parts": "dot" on the left half, "ring" (pivot at its bottom-left) on the right.</summary>
    public static SpriteAtlas Atlas()
    {
        // Four bytes for each of the 32 pixels. The tests compare source rectangles, bounds and
        // colours, so the pixels can stay zero.
        var texture = new Texture2D(8, 4, new byte[8 * 4 * 4]);
        // The tag has to equal the "atlas" value in Json, or the view's attachments find no
        // sprites. The pivots decide the expected bounds: "dot" centred on root (2, 3) covers x 0
        // to 4 and y 1 to 5.
        return new SpriteAtlas("parts", texture,
        [
            new Sprite("dot", texture, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero),
            new Sprite("ring", texture, new PixelRect(4, 0, 4, 4), Vector2.Zero, Vector4.Zero),
        ]);
    }

    /// <summary>A world whose canvas (unscaled, 200x100 screen) holds a skeleton view at the canvas origin.</summary>
    public static (World World, SkeletonView View, HeadlessRenderer Renderer) ViewInCanvas(bool registerAtlas = true)
    {
        // The height enters the expected positions because screen y runs downwards: a top edge at
        // y 5 is drawn at 100 - 5 = 95.
        var world = new World { ScreenWidth = 200, ScreenHeight = 100 };
        var renderer = new HeadlessRenderer();
        world.Renderer = renderer;
        // Without the atlas a test can answer the AtlasRequested event itself and watch the
        // attachments appear late.
        if (registerAtlas)
            world.Atlases.Register(Atlas());
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var node = new GameObject(world, "hero");
        // Comes before parenting and layout, since both are set on the new transform.
        var rt = node.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        // With everything but (10, 10) at zero, the view's origin lies on the canvas's bottom-left
        // corner, so bone coordinates can be read as distances from that corner.
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        var view = node.AddComponent<SkeletonView>();
        view.SkeletonData = new SkeletonData("fixture", Json);
        // No frame has run yet: the caller steps the world before reading LastFrame, and disposes
        // of it.
        return (world, view, renderer);
    }
}
