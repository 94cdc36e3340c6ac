using System.Net.Sockets;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tova.Cli.Serve;
using Tova.Engine.App;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Web;

namespace Tova.Bench.Update;

/// <summary>
/// 500 changed files of 64 KiB downloaded from the development server over HTTPS through the update
/// flow with every check on (each file's size and MD5 stamp checked as it streams to the staging
/// folder, at most the default number of files in flight, the stall and rate watch; then flush to disk,
/// journal, moves), against the same files fetched with the
/// same HTTP client in a plain parallel loop and written with the same durability (a temporary file,
/// flushed to disk, then moved into place). Aim: the flow within 1.3 times the baseline. With
/// <see cref="Signed"/> the set is signed and the package carries its key: the flow also fetches and
/// verifies the signature and checks each file's SHA-256 beside its MD5.
/// </summary>
[MemoryDiagnoser]
public class UpdateDownloadBench
{
    private const int Count = 500;
    private const int Size = 64 * 1024;

    private string _root = "";
    private string _data = "";
    private string _url = "";
    private string[] _names = [];
    private DevServer? _server;
    private World? _world;

    private string Packaged => Path.Combine(_root, "packaged");

    [Params(false, true)]
    public bool Signed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tova-bench-update-").FullName;
        _data = Path.Combine(_root, "data");
        var set = Path.Combine(_root, "site", "android");
        var random = new Random(11);
        var list = new StringBuilder();
        _names = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            _names[i] = "data/" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("bundle" + i)));
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            Write(Path.Combine(set, _names[i]), bytes);
            list.Append(_names[i]).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(Size);
            if (Signed)
                list.Append('|').Append(Convert.ToHexStringLower(SHA256.HashData(bytes)));
            list.Append('\n');
        }
        var listBytes = Encoding.UTF8.GetBytes(list.ToString());
        Write(Path.Combine(set, "files.txt"), listBytes);
        Write(Path.Combine(set, "version.txt"), "1.1"u8.ToArray());
        Write(Path.Combine(Packaged, "version.txt"), "1.0"u8.ToArray());
        if (Signed)
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Write(Path.Combine(set, SetSignature.FileName), Encoding.ASCII.GetBytes(SetSignature.Sign(key, "1.1"u8, listBytes, null)));
            Write(Path.Combine(Packaged, SetSignature.PublicKeyFile), Encoding.ASCII.GetBytes(SetSignature.PublicPem(key)));
        }

        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        _server = DevServer.StartAsync(Path.Combine(_root, "site"), port, Path.Combine(_root, "certs")).GetAwaiter().GetResult();
        _url = $"https://localhost:{port}/android/";

        SingletonResets.ResetAllForTests();
        _world = new World(new WorldOptions { Clock = new SteppedClock(), Application = new Application(Packaged, _data) });
        new ShellServices { Settings = new() { UpdateUrl = _url, DebugLog = false } }.Install(_world);
        _world.Http = new HttpService("localhost", HttpService.LoadPem(_server.CertificatePath));
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Each run starts from a stored set 1.0 whose list names every file with another stamp.</summary>
    [IterationSetup]
    public void Reset()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
        Directory.CreateDirectory(Path.Combine(_data, "data"));
        File.WriteAllText(Path.Combine(_data, "version.txt"), "1.0");
        File.WriteAllText(Path.Combine(_data, "files.txt"), string.Concat(_names.Select(n => n + "|old|1\n")));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> ParallelFetchAndDurableWrite()
    {
        var client = _world!.Http.Client;
        long bytes = 0;
        await Parallel.ForEachAsync(_names.Append("version.txt").Append("files.txt"), async (name, token) =>
        {
            var body = await client.GetByteArrayAsync(_url + name, token);
            var final = Path.Combine(_data, name);
            var tmp = final + ".tmp";
            await using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                await fs.WriteAsync(body, token);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, final, overwrite: true);
            Interlocked.Add(ref bytes, body.Length);
        });
        return bytes;
    }

    [Benchmark]
    public long UpdateFlow()
    {
        var world = _world!;
        var view = new GameObject(world, "UIUpdate").AddComponent<UpdateView>();
        var task = view.StartTask(view.StartLoad());
        while (!task.IsDone)
            world.Step();
        if (!File.ReadAllText(Path.Combine(_data, "version.txt")).StartsWith("1.1", StringComparison.Ordinal))
            throw new InvalidOperationException("the update did not complete");
        EngineObject.DestroyImmediate(view.GameObject);
        return new FileInfo(Path.Combine(_data, _names[^1])).Length;
    }
}
