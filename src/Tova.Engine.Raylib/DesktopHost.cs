using System.Diagnostics;
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Input;
using Tova.Engine.Prefs;
using Tova.Engine.Rendering;

namespace Tova.Engine.Raylib;

/// <summary>How the desktop program is put together.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tova";

    /// <summary>No window: the draw list is recorded, the pointer is driven by code, frames are paced by sleeping.</summary>
    public bool Headless { get; init; }

    /// <summary>The application services (file roots, language…); a headless default when null.</summary>
    public Application? Application { get; init; }

    public Preferences? Preferences { get; init; }
}

/// <summary>
/// The desktop composition: a world on the real clock with either the window (renderer, mouse, screen
/// backend) or the headless stand-ins, chosen once here; and the host loop that runs its frames.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private DesktopHost(World world, RaylibWindow? window, IRenderer renderer, IPointerInput pointer)
    {
        World = world;
        Window = window;
        Renderer = renderer;
        Pointer = pointer;
    }

    public World World { get; }

    /// <summary>The window; null when headless.</summary>
    public RaylibWindow? Window { get; }

    public IRenderer Renderer { get; }

    public IPointerInput Pointer { get; }

    public bool Headless => Window is null;

    public static DesktopHost Create(DesktopHostOptions options)
    {
        var world = new World(new WorldOptions
        {
            Clock = new RealClock(),
            Application = options.Application,
            Preferences = options.Preferences,
        });
        world.ScreenWidth = options.Width;
        world.ScreenHeight = options.Height;
        if (options.Headless)
        {
            var recorder = new UI.HeadlessRenderer();
            world.Renderer = recorder;
            var pointer = new HeadlessPointer();
            world.Pointer = pointer;
            return new DesktopHost(world, null, recorder, pointer);
        }
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(options.Width, options.Height, options.Title);
        }
        catch
        {
            world.Dispose();
            throw;
        }
        var renderer = new RaylibRenderer(window);
        var mouse = new RaylibPointer();
        world.Renderer = renderer;
        world.Pointer = mouse;
        world.Application.Screen = window;
        return new DesktopHost(world, window, renderer, mouse);
    }

    /// <summary>
    /// Runs frames until the window is closed, the application asks to quit, or <paramref name="maxFrames"/>
    /// frames have run. Each frame: take the window's size, run the world's frame (its input phase reads
    /// the pointer, its draw phase renders and presents, the swap waiting for the target frame rate).
    /// </summary>
    public void Run(int? maxFrames = null, Func<bool>? keepRunning = null)
    {
        var frames = 0;
        var pacing = Stopwatch.StartNew();
        var next = 0.0;
        while (!World.Application.QuitRequested && (maxFrames is null || frames < maxFrames) && (keepRunning?.Invoke() ?? true))
        {
            if (Window is { } w)
            {
                if (w.CloseRequested)
                    break;
                w.TargetFrameRate = World.TargetFrameRate;
                World.ScreenWidth = w.Width;
                World.ScreenHeight = w.Height;
            }
            World.RunFrame();
            frames++;
            if (Window is null && World.TargetFrameRate > 0)
            {
                next += 1.0 / World.TargetFrameRate;
                var wait = next - pacing.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                else
                    next = pacing.Elapsed.TotalSeconds;
            }
        }
    }

    /// <summary>Writes the last frame to a PNG file; false when headless or nothing was drawn yet.</summary>
    public bool SaveScreenshot(string path) => Renderer is RaylibRenderer r && r.SaveScreenshot(path);

    public void Dispose()
    {
        World.Dispose();
        (Renderer as IDisposable)?.Dispose();
        Window?.Dispose();
    }
}
