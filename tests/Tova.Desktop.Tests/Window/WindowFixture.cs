using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Raylib;

namespace Tova.Desktop.Tests.Window;

/// <summary>The process has one window: the window tests share it and each loads its own scene.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private DesktopHost? _host;

    public DesktopHost Host
    {
        get
        {
            // Black frames, not an error, are what a window used from another thread gives: say so instead.
            if (!WindowThread.Instance.IsCurrent)
                throw new InvalidOperationException("the window is used off the window tests' thread: mark the test [WindowFact] or [WindowTheory]");
            if (_host is null)
            {
                VirtualDisplay.Ensure();
                _host = DesktopHost.Create(new World(new WorldOptions { Clock = new RealClock() }),
                    new DesktopHostOptions { Width = Width, Height = Height, Audio = false });
            }
            return _host;
        }
    }

    public RaylibRenderer Renderer => (RaylibRenderer)Host.Renderer;

    /// <summary>Empties the scene for the next test.</summary>
    public World Fresh()
    {
        var world = Host.World;
        // The window's world was made in the flow of the first test that used it; each test makes it its own.
        world.MakeCurrent();
        world.LoadScene();
        world.Application.FullScreen = false;
        return world;
    }

    public void Dispose() => _host?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
