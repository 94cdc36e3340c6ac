/*
 * Checks that the update panel's two faces, the progress group and the store prompt, fit the
 * window at extreme and ordinary sizes. The test loads the first scene through the rig without
 * running the update, sets the window size, fills in long texts and shows one face at a time.
 * After each, AssertInside rebuilds the canvases and holds the world's draw list against the
 * window's rectangle.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.update;

/// <summary>The update panel of the executable's first scene stays inside the window at every window size the settings allow.</summary>
public sealed class UpdatePanelLayoutTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<int, int> Sizes => new()
    {
        // the corners of the allowed range, portrait and landscape phones, the default window
        { 64, 64 },
        { 64, 16384 },
        { 16384, 64 },
        { 16384, 16384 },
        { 540, 960 },
        { 720, 1280 },
        { 960, 540 },
        { 1280, 720 },
        { 2560, 720 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Progress_group_and_prompt_lie_inside_the_window(int width, int height)
    {
        using var start = _rig.Begin();
        var world = start.World;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        world.Step();

        // The longest status text and a four-digit counter, as a large download shows them.
        start.Element<Label>("Panel/update/desc").Text = UpdateView.DownloadFailedText;
        start.Element<Label>("Panel/update/count").Text = "1000/1000";
        start.Element<Label>("Panel/Image/version").Text = "version：v10.10";
        // The faces are shown in turn, never together, so a failure message names the one that
        // sticks out.
        start.Node("Panel/update").SetActive(true);
        start.Node("Panel/download").SetActive(false);
        AssertInside(world, "progress group");

        start.Node("Panel/update").SetActive(false);
        start.Node("Panel/download").SetActive(true);
        // The store address, as the prompt shows it where no program opens web pages.
        start.Element<Label>("Panel/download/url").Text = UpdateView.StoreUrlLead + "https://tova.example/store";
        AssertInside(world, "prompt");
    }

    private static void AssertInside(World world, string what)
    {
        // Needed because no frame is stepped after the texts and active flags change; the draw
        // list has to reflect them before it is read.
        Canvas.ForceUpdateCanvases(world);
        var screen = new PixelRect(0, 0, world.ScreenWidth, world.ScreenHeight);
        var drawn = 0;
        foreach (var c in world.Ui.DrawList.Commands)
        {
            // Commands of other kinds are neither measured nor counted.
            switch (c.Kind)
            {
                case DrawCommandKind.FilledRect or DrawCommandKind.TexturedQuad:
                    AssertWithin(screen, c.Quad.Bounds, $"{what}: '{c.Owner?.GameObject.Name}'");
                    drawn++;
                    break;
                case DrawCommandKind.Text when c.Text is { } text:
                    AssertWithin(screen, c.Quad.Bounds, $"{what}: the rectangle of '{c.Owner?.GameObject.Name}'");
                    // Glyphs are measured on their own because text can run past its rectangle.
                    // Their rectangles are in text space, so TextToScreen has to be applied before
                    // comparing.
                    foreach (var g in text.Glyphs)
                        AssertWithin(screen, ScreenQuad.Transform(g.Rect, c.TextToScreen).Bounds, $"{what}: a glyph of '{c.Owner?.GameObject.Name}'");
                    drawn++;
                    break;
            }
        }
        // Keeps the test from passing on an empty or nearly empty draw list, where the loop would
        // have little to check.
        Assert.True(drawn >= 4, $"{what}: only {drawn} things drawn");
    }

    private static void AssertWithin(PixelRect screen, PixelRect r, string what)
    {
        // Allows half a pixel for rounding: in a window 540 wide, a right edge at 540.5 passes and
        // one at 540.6 fails.
        const float slack = 0.5f;
        var inside = r.X >= screen.X - slack && r.Y >= screen.Y - slack
            && r.X + r.Width <= screen.X + screen.Width + slack && r.Y + r.Height <= screen.Y + screen.Height + slack;
        Assert.True(inside, $"{what} at {r} leaves the {screen.Width}x{screen.Height} window");
    }
}
