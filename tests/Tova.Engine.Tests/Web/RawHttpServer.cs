using System.Net.Sockets;
using System.Net;
using System.Text;

namespace Tova.Engine.Tests.Web;

/// <summary>
/// A plain HTTP server on 127.0.0.1 that answers every request with one fixed raw response, for
/// status lines a regular server will not send. Stops when disposed.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public RawHttpServer(string response)
    {
        _listener.Start();
        var bytes = Encoding.ASCII.GetBytes(response);
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var seen = "";
                while (!seen.Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0)
                        break;
                    seen += Encoding.ASCII.GetString(buffer, 0, n);
                }
                await stream.WriteAsync(bytes, _stop.Token);
            }
        });
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends by cancellation.
        }
        _stop.Dispose();
    }
}
