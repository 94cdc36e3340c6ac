using System.Diagnostics;
using System.Numerics;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;
using Tova.HotFix;
using Tova.TestShared;

namespace Tova.Shell.Tests.ui;

/// <summary>
/// A shell world for UI tests: the shell's components registered, the start-up component with a
/// recording hot-fix domain (not forwarding "Update"), and helpers for the root "Canvas" scene object,
/// window bundles in the packaged bundle folder and the facade calls of the window bridge.
/// </summary>
public sealed class UiWorld : IDisposable
{
    private readonly ShellWorld _shell = new();

    public UiWorld()
    {
        ShellComponents.Register();
        var boot = new GameObject(World, "Boot");
        boot.AddComponent<ClientProxy>().UseDomainForTests(Domain, running: false);
        Log = Tova.Engine.Logging.Log.Capture();
    }

    public World World => _shell.World;

    public RecordingDomain Domain { get; } = new();

    public LogCapture Log { get; }

    public string PackagedBundles => Path.Combine(_shell.Packaged, "data");

    /// <summary>The bridge's facade calls so far, as "Method:argument" with "@name" for a scene object argument.</summary>
    public List<string> UiCalls() => Domain.Calls.Where(c => c.Method.StartsWith("UI", StringComparison.Ordinal)).Select(Describe).ToList();

    private static string Describe(HotFixCall c)
    {
        Assert.Equal("HotFacade", c.Type);
        var arg = Assert.Single(c.Args);
        return c.Method + ":" + (arg is GameObject go ? "@" + go.Name : Assert.IsType<string>(arg));
    }

    /// <summary>
    /// A top-level "Canvas" with canvas, scaler and UI rectangle, and stretched layer children with
    /// the given names (by default "layer1", "layer2", "layer3").
    /// </summary>
    public GameObject MakeCanvas(params string[] layerNames)
    {
        if (layerNames.Length == 0)
            layerNames = ["layer1", "layer2", "layer3"];
        var canvas = new GameObject(World, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        foreach (var name in layerNames)
        {
            var layer = new GameObject(World, name).ReplaceTransform<RectTransform>();
            layer.SetParent(canvas.Transform, false);
            layer.Stretch();
        }
        return canvas;
    }

    /// <summary>Writes a bundle for the window <paramref name="windowName"/> (file named by its hashed name) holding one template.</summary>
    public string PutWindowBundle(string windowName, string templateJson, string assetName = "window")
    {
        var bytes = new BundleWriter(windowName).AddTemplate(assetName, templateJson).ToArray();
        return ShellWorld.Write(PackagedBundles, Hashed(windowName), bytes);
    }

    public string PutBundle(string fileName, BundleWriter writer) => ShellWorld.Write(PackagedBundles, fileName, writer.ToArray());

    public static string Hashed(string logicalName) => Util.GetStrMd5(logicalName).ToLowerInvariant();

    /// <summary>Frames of 1/60 s until <paramref name="done"/> holds (file fetches finish on the thread pool).</summary>
    public void StepUntil(Func<bool> done) => World.StepUntil(done, maxFrames: 3000);

    /// <summary>A template whose root fills its parent, with one child "Box": a red image of 200 x 100 at (100, 50) from the centre.</summary>
    public const string BoxWindow = """
        {
          "format": "tova-template", "version": 1,
          "objects": [ {
            "name": "BoxWindow",
            "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } } ],
            "children": [ {
              "name": "Box",
              "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [200, 100], "anchoredPosition": [100, 50] } },
                { "type": "Image", "fields": { "color": "#FF0000FF" } }
              ]
            } ]
          } ]
        }
        """;

    public static Vector3 Rounded(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    public void Dispose()
    {
        Log.Dispose();
        _shell.Dispose();
    }
}
