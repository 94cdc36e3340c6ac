using System.Diagnostics;
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.Web;

namespace Tova.Attack.Update;

/// <summary>
/// One start of the game's update in this process: fresh shell statics, a world on the given folders
/// with a new HTTP service from the given maker, the executable's first scene, and its update panel's StartLoad run
/// frame by frame until it ends. Returns the log.
/// </summary>
public static class InProcessStart
{
    private static readonly string s_scene = Path.Combine(AppContext.BaseDirectory, "first-scene.json");
    private static bool s_registered;

    public static List<string> Run(string packaged, string data, string updateUrl, Func<HttpService> http, TimeSpan limit)
    {
        SingletonResets.ResetAllForTests();
        ClientProxy.ResetForTests();
        Util.ResetForTests();
        if (!s_registered)
        {
            EngineComponents.Register(ComponentRegistry.Shared);
            ShellComponents.Register();
            ComponentRegistry.Shared.Register<ClientProxy>().Register<UpdateView>();
            s_registered = true;
        }
        using var log = Log.Capture();
        try
        {
            using var world = new World(new WorldOptions { Clock = new SteppedClock(), Application = new Application(packaged, data) });
            new ShellServices { Settings = new ShellSettings { UpdateUrl = updateUrl, DebugLog = false }, StartUp = false }.Install(world);
            // The world owns its HTTP service and disposes it with itself: each start gets a new one.
            world.Http = http();
            world.LoadScene(SceneDocument.Load(s_scene));
            var view = world.Find("UIUpdate")!.GetComponent<UpdateView>()!;
            var task = view.StartTask(view.StartLoad());
            var clock = Stopwatch.StartNew();
            while (!task.IsDone)
            {
                if (clock.Elapsed > limit)
                    throw new TimeoutException($"the update did not end within {limit.TotalSeconds} s:\n{string.Join("\n", log.Messages())}");
                world.Step(1.0 / 60);
                // A frame waits a little for the network instead of spinning.
                if (world.PendingFetches > 0 || world.PendingRequests > 0)
                    world.Services.Find<WebService>()?.WaitForArrival(TimeSpan.FromMilliseconds(5));
            }
            if (task.State != FrameTaskState.Finished)
                throw new InvalidOperationException($"StartLoad ended as {task.State}:\n{string.Join("\n", log.Messages())}");
            return log.Messages().ToList();
        }
        finally
        {
            SingletonResets.ResetAllForTests();
            ClientProxy.ResetForTests();
            Util.ResetForTests();
        }
    }
}
