using System.Numerics;
using System.Runtime.CompilerServices;
using StbImageSharp;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.UI;
using Tova.TestShared;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// A drag caught in the middle, in the window: the card stays in place and its faded copy hangs
/// under the pointer, half over the drop slot. The pointer is driven by the test in place of the
/// mouse. To accept a new look run with TOVA_UPDATE_REFERENCE=1; on a mismatch the fresh screenshot
/// is written beside the test output as drag-reference.actual.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DragReferenceImageTests
{
    private readonly WindowFixture _window;

    public DragReferenceImageTests(WindowFixture window) => _window = window;

    private static string ReferencePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reference", "drag-reference.png");

    private static RectTransform Node(World world, string name, Transform parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject(world, name);
        var rt = go.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, size, position);
        return rt;
    }

    [WindowFact]
    public void Mid_drag_the_faded_copy_hangs_under_the_pointer()
    {
        var world = _window.Fresh();
        var atlas = ReferenceUi.MakeAtlas();
        world.Atlases.Register(atlas);
        var root = new GameObject(world, "Canvas").AddComponent<Canvas>().Transform;

        var slot = Node(world, "slot", root, new Vector2(160, 160), new Vector2(400, 100)).GameObject.AddComponent<Image>();
        slot.Color = new Color(0.2f, 0.4f, 0.9f);
        slot.AddComponent<UGUIForDrag>();

        var card = Node(world, "card", root, new Vector2(120, 120), new Vector2(60, 120)).GameObject.AddComponent<Image>();
        card.Color = new Color(1, 0, 0);
        card.AddComponent<UGUIForDrag>();
        var icon = Node(world, "icon", card.Transform, new Vector2(32, 32), new Vector2(80, 80)).GameObject.AddComponent<Image>();
        icon.Sprite = atlas.GetSprite("icon");
        var title = Node(world, "title", card.Transform, new Vector2(120, 40), new Vector2(0, 20)).GameObject.AddComponent<Label>();
        title.Text = "拖动 drag";
        title.FontSize = 22;
        title.Alignment = TextAnchor.MiddleCenter;
        title.RaycastTarget = false;
        title.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 1);

        var mouse = world.Pointer;
        var pointer = new HeadlessPointer();
        world.Pointer = pointer;
        try
        {
            _window.Host.Run(maxFrames: 2);
            pointer.MoveTo(70, 130); // the card's lower-left corner area
            pointer.Press();
            _window.Host.Run(maxFrames: 1);
            for (var i = 1; i <= 4; i++)
            {
                pointer.MoveTo(70 + 65 * i, 130 + 10 * i); // to (330, 170)
                _window.Host.Run(maxFrames: 1);
            }
            _window.Host.Run(maxFrames: 2);

            var actualPath = Path.Combine(AppContext.BaseDirectory, "drag-reference.actual.png");
            File.Delete(actualPath);
            Assert.True(_window.Host.SaveScreenshot(actualPath));
            var actual = ReferencePicture.Load(actualPath);

            // The card itself is untouched; its copy, whose pivot (the lower-left corner) follows the
            // pointer, is red at alpha 0.7 over the dark background.
            Assert.Equal((255, 0, 0), ReferencePicture.Pixel(actual, 70, 130));
            var copyPixel = ReferencePicture.Pixel(actual, 340, 180);
            var expected = (R: 0.7 * 255 + 0.3 * 13, G: 0.3 * 15, B: 0.3 * 20);
            Assert.True(Math.Abs(copyPixel.R - expected.R) <= 3 && Math.Abs(copyPixel.G - expected.G) <= 3 && Math.Abs(copyPixel.B - expected.B) <= 3,
                $"copy pixel {copyPixel}, expected about {expected}");

            ReferencePicture.AssertMatches(actualPath, ReferencePath());
        }
        finally
        {
            pointer.Release();
            _window.Host.Run(maxFrames: 1);
            world.Pointer = mouse;
        }
    }
}
