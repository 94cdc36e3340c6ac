using Tova.Engine.Scenes;
using Tova.Engine.UI;

namespace Tova.Desktop;

/// <summary>
/// Start-up work that needs neither the world nor the window, begun on the thread pool once the
/// command line and the settings are read, so that it runs beside the data directory's lock, the log
/// and the composition: reading and checking the first scene's file, and loading the shipped font
/// that the first frame's labels draw with (with its first glyph page, 4 MB written). The main thread takes the scene where it loads it: done,
/// it is handed over; still being read, the main thread waits for it; not begun yet, the main thread
/// reads it itself. A file that fails to read or check fails there, on the main thread, as it would
/// without the head start; a font that fails to load fails where a label first needs it.
/// </summary>
internal sealed class StartupPrefetch
{
    private readonly Lazy<SceneDocument> _firstScene;

    private StartupPrefetch(string firstScenePath)
    {
        _firstScene = new Lazy<SceneDocument>(() =>
        {
            // The file names the shell's component types: they must be registered before it is read
            // (registering again, as the composition does, changes nothing).
            ShellComponents.Register();
            return SceneDocument.Load(firstScenePath);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Begins reading <paramref name="firstScenePath"/> and loading the shipped font on the thread pool.</summary>
    public static StartupPrefetch Start(string firstScenePath)
    {
        var prefetch = new StartupPrefetch(firstScenePath);
        ThreadPool.QueueUserWorkItem(static p => p.ReadFirstScene(), prefetch, preferLocal: false);
        ThreadPool.QueueUserWorkItem(static _ => LoadFont(), (object?)null, preferLocal: false);
        return prefetch;
    }

    /// <summary>The first scene's document; throws what reading or checking it threw.</summary>
    public SceneDocument FirstScene => _firstScene.Value;

    private void ReadFirstScene()
    {
        try
        {
            _ = _firstScene.Value;
        }
        catch (Exception)
        {
            // Kept by the lazy value, whatever it is: the main thread meets it when it loads the scene.
        }
    }

    private static void LoadFont()
    {
        try
        {
            _ = Font.Default;
        }
        catch (Exception)
        {
            // Nothing is kept: the first label that needs the font loads it again and fails there.
        }
    }
}
