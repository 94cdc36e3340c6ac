using Raylib_cs;
using Tova.Engine.App;
using Tova.Engine.Input;

namespace Tova.Engine.Raylib;

/// <summary>
/// The one desktop window of the process (title "Tova" unless told otherwise). Made and used on the
/// main thread only. It is the application's screen backend: full-screen requests toggle it.
/// </summary>
public sealed class RaylibWindow : IScreenBackend, IDisposable
{
    private static int s_open;

    public RaylibWindow(int width, int height, string title = "Tova", bool visible = true)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} must be positive");
        if (Interlocked.Exchange(ref s_open, 1) == 1)
            throw new InvalidOperationException("a window is open already; the desktop has one window per process");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(visible ? 0 : ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException("the window could not be opened (is there a display? see docs/ui.md)");
        }
        // Only the window's close button ends the loop, not the Escape key.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Title = title;
    }

    public string Title { get; }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public bool IsFullScreen => Raylib_cs.Raylib.IsWindowFullscreen();

    public bool IsDisposed { get; private set; }

    /// <summary>The frame rate the buffer swap waits for.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            if (value == _targetFrameRate)
                return;
            _targetFrameRate = value;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, value));
        }
    }

    private int _targetFrameRate = -1;

    public void SetFullScreen(bool fullScreen)
    {
        if (IsDisposed || Raylib_cs.Raylib.IsWindowFullscreen() == fullScreen)
            return;
        Raylib_cs.Raylib.ToggleFullscreen();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}

/// <summary>The mouse of the window as the engine's pointer (y turned to grow upwards).</summary>
public sealed class RaylibPointer : IPointerInput
{
    public PointerState Poll()
    {
        var p = Raylib_cs.Raylib.GetMousePosition();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        return new PointerState(
            new System.Numerics.Vector2(p.X, h - p.Y),
            Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib_cs.Raylib.GetMouseWheelMove());
    }
}
