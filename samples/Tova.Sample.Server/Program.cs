/*
 * Runs the game server from the command line until Ctrl+C. Options are checked before anything is
 * opened; the exit code is 2 for bad options, 1 when the port cannot be opened and 0 after a
 * normal stop.
 */
using System.Net;
using Tova.Sample.Server;

// dotnet run --project samples/Tova.Sample.Server -- [--port N] [--bind ADDRESS]
var port = 9300;
var bind = IPAddress.Loopback;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, non-numeric or out-of-range value fails the guard and falls through to the
        // usage message.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is > 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--bind" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out var a):
            bind = a;
            i++;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
            Console.Error.WriteLine("usage: Tova.Sample.Server [--port N (1-65535, default 9300)] [--bind ADDRESS (default 127.0.0.1)]");
            return 2;
    }
}

await using var server = new GameServer(new IPEndPoint(bind, port), Console.Out);
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"cannot listen on {bind}:{port}: {e.Message}");
    return 1;
}
Console.WriteLine($"game server listening on {server.LocalEndpoint}; Ctrl+C stops it");
var stopped = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the process alive, so that the main path can return and dispose the server.
    e.Cancel = true;
    stopped.TrySetResult();
};
await stopped.Task;
return 0;
