using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.TestShared;

namespace Tova.Shell.Tests;

/// <summary>
/// An engine world on a stepped clock whose two file roots are fresh temporary folders, with the
/// shell's static doors reset before and after (singletons, the start-up component's instance, the
/// scrambler key) and <paramref name="services"/> (or the defaults) installed. Dispose it at the end of each test.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public ShellWorld(ShellServices? services = null)
    {
        ResetStatics();
        Root = Path.Combine(Path.GetTempPath(), "tova-shell-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(Root, "packaged"));
        Directory.CreateDirectory(Path.Combine(Root, "persistent"));
        World = new World(new WorldOptions
        {
            Clock = new SteppedClock(),
            Application = new Application(Path.Combine(Root, "packaged"), Path.Combine(Root, "persistent")),
        });
        Services = (services ?? new ShellServices()).Install(World);
    }

    public string Root { get; }

    public World World { get; }

    public ShellServices Services { get; }

    /// <summary>The packaged assets directory (absolute, no trailing "/").</summary>
    public string Packaged => World.Application.PackagedAssetsDirectory;

    /// <summary>The persistent data directory (absolute, no trailing "/").</summary>
    public string Persistent => World.Application.PersistentDataDirectory;

    /// <summary>Writes a file under a root, making its folders; returns its full path.</summary>
    public static string Write(string root, string relative, byte[] content)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>The sample game logic's bytes, built next to the tests.</summary>
    public static byte[] SampleHotFix()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "tova_hot.dll");
        Assert.True(File.Exists(path), $"the sample game logic was not built next to the tests: {path}");
        return File.ReadAllBytes(path);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600) => World.StepUntil(done, maxFrames);

    private static void ResetStatics()
    {
        SingletonResets.ResetAllForTests();
        ClientProxy.ResetForTests();
        Util.ResetForTests();
    }

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere: the temp folder is cleaned by the system later.
        }
    }
}
