using System.Diagnostics;
using Tova.Engine.Core;
using Tova.TestShared;

namespace Tova.Shell.Tests.assets;

/// <summary>
/// A shell world for asset tests: the manager, the bundle folders of both roots, and stepping that
/// keeps the frame clock still while fetches finish on the thread pool, so that the one-second
/// release steps can be placed exactly.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    private readonly ShellWorld _shell = new();

    public World World => _shell.World;

    public AssetManager Manager => AssetManager.instance;

    public string PackagedBundles => Path.Combine(_shell.Packaged, "data");

    public string PersistentBundles => Path.Combine(_shell.Persistent, "data");

    public string Root => _shell.Root;

    /// <summary>Lower-case hexadecimal MD5 of a logical name: the bundle file name.</summary>
    public static string Hashed(string logicalName) => Util.GetStrMd5(logicalName).ToLowerInvariant();

    public string PutPackaged(string fileName, byte[] bytes) => ShellWorld.Write(PackagedBundles, fileName, bytes);

    public string PutPersistent(string fileName, byte[] bytes) => ShellWorld.Write(PersistentBundles, fileName, bytes);

    /// <summary>Runs frames without moving the clock until <paramref name="done"/> holds.</summary>
    public void Settle(Func<bool> done, Action? afterFrame = null) => World.StepUntil(done, maxFrames: 5000, seconds: 0, eachFrame: afterFrame);

    /// <summary>Frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed on the frame clock.</summary>
    public void Advance(double seconds, double dt = 0.25)
    {
        var end = World.Time + seconds;
        while (World.Time + 1e-9 < end)
            World.Step(Math.Min(dt, end - World.Time));
    }

    public void Dispose() => _shell.Dispose();
}
