using System.Diagnostics;
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.Raylib;
using Tova.Engine.UI;
using Xunit.Sdk;

namespace Tova.Desktop.Tests.Window;

/// <summary>A window test that drives the real mouse with xdotool: skipped without a display or xdotool.</summary>
[XunitTestCaseDiscoverer("Tova.Desktop.Tests.Window.WindowTheoryDiscoverer", "Tova.Desktop.Tests")]
public sealed class XdoWindowTheoryAttribute : TheoryAttribute
{
    public XdoWindowTheoryAttribute()
    {
        if (VirtualDisplay.UnavailableReason() is { } reason)
            Skip = reason;
        else if (QuickClickTests.FindXdotool() is null)
            Skip = "xdotool is needed (bash tools/install-deps.sh)";
    }
}

/// <summary>
/// Clicks made by real input events on the X server reach a button in the window, every one of them:
/// quick clicks whose press and release fall between two frames included.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickTests
{
    private readonly WindowFixture _window;

    public QuickClickTests(WindowFixture window) => _window = window;

    public static string? FindXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Append("/usr/bin")
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    public static TheoryData<string, string[], int> Gestures => new()
    {
        // what, xdotool's commands after the move, clicks to count
        { "five clicks a few frames apart", ["click", "--repeat", "5", "--delay", "50", "1"], 5 },
        { "five clicks inside about one frame", ["click", "--repeat", "5", "--delay", "1", "1"], 5 },
        { "three presses held 10 ms", ["mousedown", "1", "sleep", "0.01", "mouseup", "1", "sleep", "0.05",
            "mousedown", "1", "sleep", "0.01", "mouseup", "1", "sleep", "0.05", "mousedown", "1", "sleep", "0.01", "mouseup", "1"], 3 },
    };

    [XdoWindowTheory]
    [MemberData(nameof(Gestures))]
    public void Every_click_reaches_the_button_in_order(string what, string[] gesture, int expected)
    {
        _ = what;
        var world = _window.Fresh();
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var clicks = new List<long>();
        var go = new GameObject(world, "button");
        var rt = go.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SetLayout(new Vector2(0.25f), new Vector2(0.75f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        go.AddComponent<Image>().Color = new Color(0.3f, 0.6f, 0.3f);
        go.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(world.FrameCount));
        Assert.True(((RaylibPointer)_window.Host.Pointer).SeesEveryEdge);
        _window.Host.Run(maxFrames: 3);

        var position = Raylib_cs.Raylib.GetWindowPosition();
        var x = (int)position.X + WindowFixture.Width / 2;
        var y = (int)position.Y + WindowFixture.Height / 2;
        using var xdotool = StartXdotool(["mousemove", x.ToString(), y.ToString(), "sleep", "0.1", .. gesture]);
        // Frames run until xdotool is done and its last click has come through, within a budget.
        var frames = 0;
        while ((!xdotool.HasExited || clicks.Count < expected) && frames < 900)
        {
            _window.Host.Run(maxFrames: 1);
            frames++;
        }
        _window.Host.Run(maxFrames: 10); // any click beyond the expected ones would show by now
        Assert.True(xdotool.HasExited && xdotool.ExitCode == 0, $"xdotool did not end well: {xdotool.StandardError.ReadToEnd()}");

        Assert.Equal(expected, clicks.Count);
        // One click per frame at most: each is its own press and release, in order.
        Assert.Equal(clicks.Count, clicks.Distinct().Count());
        Assert.False(world.PointerState.IsDown);
    }

    [XdoWindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_right_after_a_move_lands_where_the_move_went(bool pressInsideTheFrameOfTheMove)
    {
        var world = _window.Fresh();
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var clicked = new List<string>();
        foreach (var (name, from, to) in new[] { ("left", 0f, 0.5f), ("right", 0.5f, 1f) })
        {
            var go = new GameObject(world, name);
            var rt = go.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SetLayout(new Vector2(from, 0), new Vector2(to, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(() => clicked.Add(name));
        }
        var position = Raylib_cs.Raylib.GetWindowPosition();
        int X(float share) => (int)position.X + (int)(WindowFixture.Width * share);
        var y = ((int)position.Y + WindowFixture.Height / 2).ToString();
        // The pointer rests over the left button for some frames, then moves to the right one and clicks.
        using (var rest = StartXdotool(["mousemove", X(0.25f).ToString(), y]))
            while (!rest.HasExited)
                _window.Host.Run(maxFrames: 1);
        _window.Host.Run(maxFrames: 5);
        using var xdotool = StartXdotool(pressInsideTheFrameOfTheMove
            ? ["mousemove", X(0.75f).ToString(), y, "click", "1"]
            : ["mousemove", X(0.75f).ToString(), y, "mousedown", "1", "sleep", "0.1", "mouseup", "1"]);
        var frames = 0;
        while ((!xdotool.HasExited || clicked.Count == 0) && frames++ < 600)
            _window.Host.Run(maxFrames: 1);
        _window.Host.Run(maxFrames: 5);

        Assert.Equal(["right"], clicked);
    }

    private static Process StartXdotool(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(FindXdotool()!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
