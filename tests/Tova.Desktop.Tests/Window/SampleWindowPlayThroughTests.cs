using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tova.Cli.Serve;
using Tova.Desktop.Tests.Sample;
using Tova.Sample.Server;
using Xunit.Sdk;

namespace Tova.Desktop.Tests.Window;

/// <summary>A slow window test: runs only with TOVA_SLOW=1, a display, xdotool and xwd.</summary>
[XunitTestCaseDiscoverer("Tova.Desktop.Tests.Window.WindowFactDiscoverer", "Tova.Desktop.Tests")]
public sealed class SlowWindowFactAttribute : FactAttribute
{
    public SlowWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TOVA_SLOW") != "1")
            Skip = "slow test: set TOVA_SLOW=1";
        else if (VirtualDisplay.UnavailableReason() is { } reason)
            Skip = reason;
        else if (!File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/xwd"))
            Skip = "xdotool and xwd are needed (bash tools/install-deps.sh)";
    }
}

/// <summary>
/// The sample game played in its window by real input events: the executable against the sample game
/// server and the development update server, driven by xdotool through the scripted play-through,
/// waiting on its log lines. The gestures' screen points are those the same script used headless (the
/// window and the headless screen are both 1280 × 720), and three screens of the game's column are
/// compared with pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleWindowPlayThroughTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly UpdateLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    private static string ReferencePath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reference", name + ".png");

    [SlowWindowFact]
    public async Task The_scripted_play_through_in_the_window_ends_as_it_does_headless()
    {
        // The screen points of every gesture, and the outcome to expect, from the headless run.
        var points = new List<(Vector2 From, Vector2 To, int Notices)>();
        List<string> headlessOutcomes, headlessStart;
        using (var headless = new HeadlessPlayer())
        {
            foreach (var step in PlayThrough.Steps)
                points.Add(headless.Play(step));
            headlessOutcomes = PlayThrough.Outcomes(headless.Log);
            headlessStart = PlayThrough.StartLines(headless.Log);
        }

        var display = VirtualDisplay.Ensure();
        UpdateLoop.CopyTree(UpdateLoop.PackagedSet(), _loop.ServerSet);
        var updatePort = UpdateLoop.FreePort();
        await using var site = await DevServer.StartAsync(_loop.Site, updatePort, _loop.CertificateFolder);
        var record = new StringWriter();
        await using var server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), TextWriter.Synchronized(record));
        server.Start();
        var settings = _loop.Settings($"https://localhost:{updatePort}/android/", site.CertificatePath,
            ("gameServerPort", server.LocalEndpoint.Port.ToString(CultureInfo.InvariantCulture)),
            ("windowWidth", Width.ToString(CultureInfo.InvariantCulture)),
            ("windowHeight", Height.ToString(CultureInfo.InvariantCulture)),
            ("adVideoSeconds", "2"));

        using var game = new GameProcess("--packaged", UpdateLoop.PackagedSet(), "--data", _loop.Data, "--settings", settings);
        // The window is open before the first log line of the run.
        game.WaitFor(l => l.Any(x => x.Contains("Tova starting", StringComparison.Ordinal)), "\"Tova starting\"");
        // By process: the window tests' own window, open in this process, bears the same title.
        var window = XDoTool.Run(display, "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        var stepStart = 0;
        for (var i = 0; i < PlayThrough.Steps.Length; i++)
        {
            var step = PlayThrough.Steps[i];
            var seen = step.Gesture is Gesture.None ? stepStart : game.Lines.Count;
            stepStart = game.Lines.Count;
            Perform(display, window, step, (points[i].From, points[i].To));
            if (step.Gesture == Gesture.Settle)
                game.WaitFor(l => PlayThrough.NoticesGone(l) >= points[i].Notices, $"{points[i].Notices} notices gone");
            else
                game.WaitFor(l => l.Skip(seen).Any(x => x.Contains(step.WaitFor, StringComparison.Ordinal)), $"\"{step.WaitFor}\"");
            if (step.Picture is { } picture)
            {
                var shot = Path.Combine(AppContext.BaseDirectory, picture + ".actual.png");
                // The game's column only: the hero beside it is never still, so a picture of it would not repeat.
                XwdPicture.CaptureStill(window, shot, crop: (370, 0, 540, Height));
                ReferencePicture.AssertMatches(shot, ReferencePath(picture));
            }
        }

        Assert.Equal(headlessOutcomes, PlayThrough.Outcomes(game.Lines));
        Assert.Equal(headlessStart, PlayThrough.StartLines(game.Lines));
        var analytics = File.ReadAllLines(Path.Combine(_loop.Data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("op").GetString()).ToList();
        Assert.Equal(3, analytics.Count(op => op == "levelPass"));
        Assert.Single(analytics, op => op == "pay");
        Assert.Single(analytics, op => op == "event");
        Assert.Contains("record: leaderboard of 1 for " + PlayThrough.Player, record.ToString());
        Assert.Contains("record: score " + PlayThrough.Player + " 32 level 4 rank 1", record.ToString());
    }

    /// <summary>
    /// The gesture with xdotool. A click is a press and a release at once, as quick as a real one; a drag
    /// moves in steps a frame or more apart, so that it passes the drag threshold and the cells between.
    /// </summary>
    private static void Perform(string display, string window, PlayStep step, (Vector2 From, Vector2 To) at)
    {
        string[] Move(Vector2 p) => ["mousemove", "--window", window, ((int)p.X).ToString(CultureInfo.InvariantCulture), (Height - (int)p.Y).ToString(CultureInfo.InvariantCulture)];
        switch (step.Gesture)
        {
            case Gesture.Click:
                XDoTool.Run(display, [.. Move(at.From), "click", "1"]);
                break;
            case Gesture.Drag:
                var args = new List<string>(Move(at.From)) { "mousedown", "1", "sleep", "0.1" };
                for (var k = 1; k <= 6; k++)
                    args.AddRange([.. Move(Vector2.Lerp(at.From, at.To, k / 6f)), "sleep", "0.05"]);
                args.AddRange(["sleep", "0.1", "mouseup", "1"]);
                XDoTool.Run(display, [.. args]);
                break;
        }
    }
}
