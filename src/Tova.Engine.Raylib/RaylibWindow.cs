using Raylib_cs;
using Tova.Engine.App;
using Tova.Engine.Input;
using Tova.Engine.Logging;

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
        GlfwMouseButtons.WindowClosed();
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}

/// <summary>
/// The mouse of the window as the engine's pointer (y turned to grow upwards). Every press and release
/// counts, in order, even when both fall between two frames (see <see cref="GlfwMouseButtons"/>); where
/// that cannot be had, the button's state at each frame is read instead and such a click is lost.
/// Make it after the window, on the main thread.
/// </summary>
public sealed class RaylibPointer : IPointerInput
{
    private readonly PointerEdgeQueue? _edges;

    public RaylibPointer()
    {
        var queue = new PointerEdgeQueue();
        if (GlfwMouseButtons.TryHook(queue, out var why))
            _edges = queue;
        else
            Log.Warning($"pointer: a press and release between two frames will be lost ({why})");
    }

    /// <summary>Whether every press and release reaches the frames, not only the state at each one.</summary>
    public bool SeesEveryEdge => _edges is not null;

    public PointerState Poll()
    {
        var p = Raylib_cs.Raylib.GetMousePosition();
        var position = new System.Numerics.Vector2(p.X, Raylib_cs.Raylib.GetScreenHeight() - p.Y);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (_edges is { } edges)
            return edges.Take(position, wheel);
        return new PointerState(
            position,
            Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left),
            wheel);
    }
}
