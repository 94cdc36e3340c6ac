// Usage: Tova.Update.Crash --packaged DIR --data DIR --url URL --cert PEM --scene FILE [--stop-at STEP]
// Runs the start-up until the update has ended ("END" on standard output, exit code 0). With
// --stop-at, the process stops at that step of an update's commit, says "AT STEP" on standard output
// and waits to be killed. The log goes to standard error.

using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.Web;

var options = new Dictionary<string, string>();
for (var i = 0; i + 1 < args.Length; i += 2)
    options[args[i]] = args[i + 1];
string Need(string key) => options.TryGetValue(key, out var v) ? v : throw new ArgumentException($"missing {key}");

using var sink = new TextLogSink(Console.Error);
Log.AddSink(sink);

Action<string>? probe = null;
if (options.TryGetValue("--stop-at", out var stopAt))
{
    probe = step =>
    {
        if (step != stopAt)
            return;
        Console.Out.WriteLine("AT " + step);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    };
}

var settings = new ShellSettings { UpdateUrl = Need("--url") };
EngineComponents.Register(ComponentRegistry.Shared);
ShellComponents.Register();
ComponentRegistry.Shared.Register<ClientProxy>().Register<UpdateView>();

using var world = new World(new WorldOptions
{
    Clock = new SteppedClock(),
    Application = new Application(Need("--packaged"), Need("--data")),
});
new ShellServices { Settings = settings, StagingProbe = probe }.Install(world);
world.Http = new HttpService(new Uri(settings.UpdateUrl).Host, HttpService.LoadPem(Need("--cert")));
var ended = false;
using var watch = new EndWatch(() => ended = true);
Log.AddSink(watch);
world.LoadScene(SceneDocument.Load(Need("--scene")));
for (var frame = 0; frame < 20000 && !ended; frame++)
{
    world.Step();
    Thread.Sleep(1);
}
Log.RemoveSink(watch);
Console.Out.WriteLine(ended ? "END" : "TIMEOUT");
return ended ? 0 : 1;

/// <summary>Notes the start-up's line that the update has ended.</summary>
internal sealed class EndWatch(Action ended) : ILogSink, IDisposable
{
    public void Write(in LogEntry entry)
    {
        if (entry.Message == "StartLoad end: ")
            ended();
    }

    public void Dispose()
    {
    }
}
