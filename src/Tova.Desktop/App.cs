using Tova.Engine.Logging;
using Tova.Engine.Raylib;
using Tova.Engine.Scenes;

namespace Tova.Desktop;

/// <summary>The executable: reads the command line and settings, composes the program (App.Compose.cs), then runs the frame loop.</summary>
public static partial class App
{
    public const int ExitOk = 0;
    public const int ExitBadSettings = 2;
    public const int ExitNoPackagedSet = 3;
    public const int ExitNoWindow = 4;
    public const int ExitNoFirstScene = 5;
    public const int ExitDataInUse = 6;

    /// <summary>The file in the data directory that a running game holds locked.</summary>
    public const string LockFile = "tova.lock";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <summary>The executable's run: as <see cref="Run(string[], TextWriter, TextWriter)"/>, recording what start-up compiles for the next start (<see cref="StartupJitProfile"/>).</summary>
    internal static int RunExecutable(string[] args) => Run(args, Console.Out, Console.Error, null, recordStartup: true);

    /// <summary>A run whose composed shell services <paramref name="adjust"/> may change (tests watch the hot-fix domain so).</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<ShellServices, ShellServices>? adjust, bool recordStartup = false)
    {
        Options options;
        Settings settings;
        try
        {
            options = Options.Parse(args);
            if (options.Help)
            {
                stdout.WriteLine(Options.Usage);
                return ExitOk;
            }
            settings = options.SettingsFile is null ? new Settings() : Settings.Load(options.SettingsFile);
        }
        catch (SettingsException e)
        {
            stderr.WriteLine($"Tova: {e.Message}");
            return ExitBadSettings;
        }
        // Reading the first scene and loading the font go on beside the lock, the log and the composition.
        var prefetch = StartupPrefetch.Start(FirstScenePath);
        if (!Directory.Exists(options.PackagedDirectory))
        {
            stderr.WriteLine($"Tova: the packaged directory does not exist: {options.PackagedDirectory}");
            return ExitNoPackagedSet;
        }
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
            // The data directory may be a symbolic link, or lie below one: taken as where it leads, once, here.
            options = options with { DataDirectory = DataFolderLinks.Resolve(options.DataDirectory) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Tova: the data directory cannot be made: {options.DataDirectory}: {e.Message}");
            return ExitBadSettings;
        }

        using var dataLock = DataDirectoryLock.TryTake(options.DataDirectory, out var lockError, out var inUse);
        if (dataLock is null)
        {
            stderr.WriteLine($"Tova: {lockError}");
            return inUse ? ExitDataInUse : ExitBadSettings;
        }
        if (recordStartup)
            StartupJitProfile.Start(options.DataDirectory);
        var logPath = Path.Combine(options.DataDirectory, "tova.log");
        TextLogSink file;
        try
        {
            file = TextLogSink.ToFile(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Tova: the log file cannot be written: {logPath}: {e.Message}");
            return ExitBadSettings;
        }
        using var fileWriter = file;
        using var console = new TextLogSink(stdout);
        // An error that comes back every frame is written once, then counted (docs/engine-core.md, "Log").
        using var folded = new RepeatFoldingSink(new FanOutSink(console, file), TimeProvider.System);
        Log.AddSink(folded);
        try
        {
            if (options.Fresh && !FreshStart.TryRemoveStoredSet(options.DataDirectory))
                return ExitBadSettings;
            return RunWorld(options, settings, prefetch, adjust);
        }
        finally
        {
            Log.RemoveSink(folded);
        }
    }

    private static int RunWorld(Options options, Settings settings, StartupPrefetch prefetch, Func<ShellServices, ShellServices>? adjust)
    {
        // From here on Ctrl+C and SIGTERM end the program as closing the window does.
        using var signals = new QuitSignals();
        DesktopHost host;
        try
        {
            host = Compose(options, settings, adjust);
        }
        catch (WindowUnavailableException e)
        {
            Log.Error($"the window cannot be opened ({e.Message}); run with --headless where there is no display");
            return ExitNoWindow;
        }
        using (host)
        {
            var world = host.World;
            var app = world.Application;
            Log.Info($"Tova starting: packaged {app.PackagedAssetsDirectory}, data {app.PersistentDataDirectory}{(options.Headless ? ", headless" : "")}");
            try
            {
                world.LoadScene(prefetch.FirstScene);
            }
            catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"the first scene cannot be loaded: {e.Message}");
                return ExitNoFirstScene;
            }
            host.Run(options.Frames, () => signals.Received is null);
            if (signals.Received is { } signal)
                Log.Info($"{QuitSignals.NameOf(signal)} received: quitting as when the window is closed");
            if (options.Frames is not null && host.Renderer is RaylibRenderer timed)
                Log.Info($"frame times: {timed.Times.Summary()}");
            if (options.Screenshot is { } shot)
            {
                if (host.SaveScreenshot(shot))
                    Log.Info($"screenshot written: {shot}");
                else
                    Log.Warning($"no screenshot written to {shot}: {(host.Headless ? "there is no window when headless" : "nothing was drawn")}");
            }
            if (options.DumpQuads is { } dump)
                DumpQuads(host, dump);
            if (settings.HotfixProfile)
                LogProfile();
            Log.Info($"Tova stopping after {world.FrameCount} frames");
        }
        return ExitOk;
    }

    /// <summary>Writes the last frame's quads and textures (docs/command-line.md); a failure is logged, not fatal.</summary>
    private static void DumpQuads(DesktopHost host, string path)
    {
        if (host.Renderer is not RaylibRenderer renderer || renderer.FramesRendered == 0)
        {
            Log.Warning($"no quads written to {path}: {(host.Headless ? "there is no window when headless" : "nothing was drawn")}");
            return;
        }
        try
        {
            var dump = renderer.CaptureLastBatch();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = File.Create(path))
                dump.Write(file);
            Log.Info($"quads written: {path} ({dump.Vertices.Length / 4} quads in {dump.Runs.Count} runs, {dump.Textures.Count} textures)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no quads written to {path}: {e.Message}");
        }
    }
}
