using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Prefs;
using Tova.Engine.Raylib;
using Tova.Engine.Scenes;
using Tova.Engine.Web;
using Tova.HotFix;

namespace Tova.Desktop;

/// <summary>Composes the engine, the backend and the shell from the command line and settings, then runs the frame loop.</summary>
public static partial class App
{
    public const int ExitOk = 0;
    public const int ExitBadSettings = 2;
    public const int ExitNoPackagedSet = 3;
    public const int ExitNoWindow = 4;
    public const int ExitNoFirstScene = 5;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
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
        if (!Directory.Exists(options.PackagedDirectory))
        {
            stderr.WriteLine($"Tova: the packaged directory does not exist: {options.PackagedDirectory}");
            return ExitNoPackagedSet;
        }
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Tova: the data directory cannot be made: {options.DataDirectory}: {e.Message}");
            return ExitBadSettings;
        }

        using var console = new TextLogSink(stdout);
        using var file = TextLogSink.ToFile(Path.Combine(options.DataDirectory, "tova.log"));
        Log.AddSink(console);
        Log.AddSink(file);
        try
        {
            return RunWorld(options, settings);
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    private static int RunWorld(Options options, Settings settings)
    {
        var app = new Application(options.PackagedDirectory, options.DataDirectory) { AllowFullScreen = settings.FullScreen };
        DesktopHost host;
        try
        {
            host = DesktopHost.Create(new DesktopHostOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Headless = options.Headless,
                Application = app,
                Preferences = new Preferences(options.DataDirectory),
            });
        }
        catch (Exception e) when (!options.Headless)
        {
            Log.Error($"the window cannot be opened ({e.Message}); run with --headless where there is no display");
            return ExitNoWindow;
        }
        using (host)
        {
            var world = host.World;
            using var audio = options.Headless ? null : RaylibAudio.Install(world);
            if (settings.UpdateServerCertificate is { } pem)
            {
                var anchorHost = new Uri(settings.UpdateUrl).Host;
                world.Http = new HttpService(anchorHost, HttpService.LoadPem(pem));
            }
            Log.Info($"Tova starting: packaged {app.PackagedAssetsDirectory}, data {app.PersistentDataDirectory}{(options.Headless ? ", headless" : "")}");
            try
            {
                Compose(world, options, settings);
            }
            catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"the first scene cannot be loaded: {e.Message}");
                return ExitNoFirstScene;
            }
            if (host.Renderer is RaylibRenderer renderer)
                renderer.LogicTicks = static () => (ClientProxy.Instance?.Appdomain as HotFixDomain)?.TicksInside ?? 0;
            host.Run(options.Frames);
            if (options.Frames is not null && host.Renderer is RaylibRenderer timed)
                Log.Info($"frame times: {timed.Times.Summary()}");
            if (options.Screenshot is { } shot)
            {
                if (host.SaveScreenshot(shot))
                    Log.Info($"screenshot written: {shot}");
                else
                    Log.Warning($"no screenshot written to {shot}: {(host.Headless ? "there is no window when headless" : "nothing was drawn")}");
            }
            Log.Info($"Tova stopping after {world.FrameCount} frames");
        }
        return ExitOk;
    }

    /// <summary>Builds the shell on the world: configuration, the first scene. Grows with each subsystem.</summary>
    static partial void ComposeShell(World world, Options options, Settings settings);

    private static void Compose(World world, Options options, Settings settings) => ComposeShell(world, options, settings);
}
