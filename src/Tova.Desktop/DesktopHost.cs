using Tova.Engine.Audio;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.Raylib;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Desktop;

/// <summary>The window could not be opened (no display, no graphics driver).</summary>
public sealed class WindowUnavailableException(string message, Exception inner) : Exception(message, inner);

/// <summary>How the desktop program's backends are put together.</summary>
public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tova";

    /// <summary>No window: the draw list is recorded, the pointer is driven by code, sound is silent, frames are paced by waiting.</summary>
    public bool Headless { get; init; }

    /// <summary>With a window: whether the sound device is opened (silent sound when it cannot be).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The backends of one run on a world: the window (renderer, mouse, screen, sound device) or the
/// headless stand-ins, chosen once here; and the host loop that runs the world's frames.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly IAudioBackend? _ownAudio;
    // Set to end the loop early; a headless loop waits on it between frames.
    private readonly ManualResetEventSlim _stop = new();

    private DesktopHost(World world, RaylibWindow? window, IRenderer renderer, IPointerInput pointer, IAudioBackend? audio)
    {
        World = world;
        Window = window;
        Renderer = renderer;
        Pointer = pointer;
        _ownAudio = audio;
    }

    public World World { get; }

    /// <summary>The window; null when headless.</summary>
    public RaylibWindow? Window { get; }

    public IRenderer Renderer { get; }

    public IPointerInput Pointer { get; }

    public bool Headless => Window is null;

    /// <summary>Puts the chosen backends on <paramref name="world"/>; the host owns the world from here on.</summary>
    public static DesktopHost Create(World world, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.ScreenWidth = options.Width;
        world.ScreenHeight = options.Height;
        if (options.Headless)
        {
            var recorder = new HeadlessRenderer();
            world.Renderer = recorder;
            var pointer = new HeadlessPointer();
            world.Pointer = pointer;
            // Sound stays the world's own silent default, made on first use.
            return new DesktopHost(world, null, recorder, pointer, null);
        }
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(options.Width, options.Height, options.Title);
        }
        catch (Exception e)
        {
            world.Dispose();
            throw new WindowUnavailableException(e.Message, e);
        }
        var renderer = new RaylibRenderer(window);
        var mouse = new RaylibPointer();
        world.Renderer = renderer;
        world.Pointer = mouse;
        world.Application.Screen = window;
        IAudioBackend? audio = null;
        if (options.Audio)
            world.Audio = audio = (IAudioBackend?)RaylibAudio.TryCreate() ?? new SilentAudioBackend(world);
        return new DesktopHost(world, window, renderer, mouse, audio);
    }

    /// <summary>
    /// Runs frames until the window is closed, the application asks to quit, or <paramref name="maxFrames"/>
    /// frames have run. Each frame: take the window's size, run the world's frame (its input phase reads
    /// the pointer, its draw phase renders and presents, the swap waiting for the target frame rate).
    /// </summary>
    public void Run(int? maxFrames = null, Func<bool>? keepRunning = null)
    {
        var frames = 0;
        var time = World.TimeProvider;
        var start = time.GetTimestamp();
        var next = 0.0;
        while (!_stop.IsSet && !World.Application.QuitRequested && (maxFrames is null || frames < maxFrames) && (keepRunning?.Invoke() ?? true))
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
            // No wait for a frame that will not run: a run of N frames ends with its last one.
            if (Window is null && World.TargetFrameRate > 0 && (maxFrames is null || frames < maxFrames))
            {
                next += 1.0 / World.TargetFrameRate;
                var wait = next - time.GetElapsedTime(start).TotalSeconds;
                if (wait > 0)
                    _stop.Wait(TimeSpan.FromSeconds(wait)); // the next frame is due, or the loop was stopped
                else
                    next = time.GetElapsedTime(start).TotalSeconds;
            }
        }
    }

    /// <summary>Ends <see cref="Run"/> after the frame in progress; safe from any thread.</summary>
    public void Stop() => _stop.Set();

    /// <summary>Writes the last frame to a PNG file; false when headless or nothing was drawn yet.</summary>
    public bool SaveScreenshot(string path) => Renderer is RaylibRenderer r && r.SaveScreenshot(path);

    public void Dispose()
    {
        World.Dispose();
        _ownAudio?.Dispose();
        (Renderer as IDisposable)?.Dispose();
        Window?.Dispose();
        _stop.Dispose();
    }
}
