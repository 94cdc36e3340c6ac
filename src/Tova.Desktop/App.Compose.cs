using Tova.Engine.Ads;
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Host;
using Tova.Engine.Logging;
using Tova.Engine.Prefs;
using Tova.Engine.Raylib;
using Tova.Engine.Scenes;
using Tova.Engine.Threading;
using Tova.Engine.Web;
using Tova.HotFix;

namespace Tova.Desktop;

public static partial class App
{
    /// <summary>The first scene's file, beside the executable (not in the packaged set).</summary>
    public const string FirstSceneFile = "first-scene.json";

    /// <summary>
    /// The composition root: builds the whole program of one run from the command line and the settings,
    /// which have been read and checked once. The backends (window or headless, sound device or silent)
    /// are chosen here and nowhere else; every service gets what it needs from here. Throws when the
    /// window cannot be opened (<see cref="WindowUnavailableException"/>); the first scene is loaded separately (<see cref="LoadFirstScene"/>).
    /// </summary>
    internal static DesktopHost Compose(Options options, Settings settings, Func<ShellServices, ShellServices>? adjust = null)
    {
        var app = new Application(options.PackagedDirectory, options.DataDirectory) { AllowFullScreen = settings.FullScreen };
        var world = new World(new WorldOptions
        {
            Clock = new RealClock(),
            Application = app,
            Preferences = new Preferences(options.DataDirectory),
        });
        var host = DesktopHost.Create(world, new DesktopHostOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Headless = options.Headless,
        });
        try
        {
            if (settings.UpdateServerTrustAnchor is { } anchor)
                world.Http = new HttpService(new Uri(settings.UpdateUrl).Host, anchor);
            ComposeShell(world, settings, adjust);
            // The frame-time overlay shows the game logic's share: the time spent in the hot-fix domain.
            if (host.Renderer is RaylibRenderer renderer)
            {
                renderer.LogicTicks = static () => ClientProxy.Instance?.Appdomain?.TicksInside ?? 0;
                if (settings.HotfixProfile)
                    renderer.ProfileKey = LogProfile;
            }
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>The shell on the world: its settings and services, the platform stand-ins, its components.</summary>
    internal static void ComposeShell(World world, Settings settings, Func<ShellServices, ShellServices>? adjust)
    {
        Util.Configure(settings.ScramblerKey);
        // Awaits in the game logic resume on the main thread, in the frame's "continuations" phase.
        world.MainThreadContext.Install();
        var services = new ShellServices
        {
            Settings = settings.Shell,
            DomainFactory = HotFixDomainFactory(settings, world.TimeProvider),
        };
        (adjust?.Invoke(services) ?? services).Install(world);
        world.RewardedAds = new RewardedAdSdk(world, new RewardedAdOptions
        {
            LoadSeconds = settings.AdLoadSeconds,
            FailLoads = settings.AdFailLoads,
            VideoSeconds = settings.AdVideoSeconds,
        });
        world.RewardedAds.View = new RewardedAdView(world);
        world.HostActivity = new DesktopHostActivity(world);
        world.AssetResolver = new BundleAssetResolver(world);
        ShellComponents.Register();
    }

    /// <summary>How the start-up makes the domain that runs the hot-fix assembly: the backend the settings name; the interpreter's warnings go to the log, with <c>hotfixTrace</c> its translations, and with <c>hotfixProfile</c> it profiles; its delays run on <paramref name="time"/>.</summary>
    internal static Func<IHotFixDomain> HotFixDomainFactory(Settings settings, TimeProvider? time = null)
    {
        var backend = settings.HotfixBackend;
        var profile = settings.HotfixProfile;
        Action<string>? trace = settings.HotfixTrace ? static t => Log.Info(t) : null;
        return () => HotFixBackends.Create(backend, static w => Log.Warning(w), time, trace, profile);
    }

    /// <summary>Logs the hot-fix profile (the setting <c>hotfixProfile</c>): at the end of a run, and on F4 in the window.</summary>
    internal static void LogProfile()
    {
        if (ClientProxy.Instance?.Appdomain?.ProfileReport() is { } report)
            Log.Info(report.TrimEnd());
    }

    /// <summary>The first scene's file: beside the executable.</summary>
    internal static string FirstScenePath => Path.Combine(AppContext.BaseDirectory, FirstSceneFile);

    /// <summary>Loads the first scene, whose start-up component boots the shell.</summary>
    internal static void LoadFirstScene(World world) => world.LoadScene(SceneDocument.Load(FirstScenePath));
}
