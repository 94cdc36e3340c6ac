using System.Diagnostics;
using System.Text;
using Tova.Attack.Update;
using Tova.Cli.Serve;

namespace Tova.Attack.Kill;

/// <summary>
/// Kill points: an update of a few hundred files (a first-run copy of the packaged set, then a download
/// of the server's newer set) run by the stand-in game start in a child process, killed again and
/// again, at random moments and at the commit's step points ("staged", "journal", "move NAME",
/// "moved"). After each kill the next start's first step (finishing or dropping what the killed one
/// left) runs, and the data folder must hold exactly the old set or the new one by MD5, or nothing
/// when the folder began empty. A kill does not reset the folder: the next start goes on from what the
/// killed one left, so resumes, repeated kills inside one commit and kills during a recovery are all
/// tried. Now and then a start is left to end, and must end with the new set.
/// </summary>
public static class KillHarness
{
    public enum Found
    {
        Nothing,
        Old,
        New,
        Mixed,
    }

    public static Figures Run(AttackOptions o)
    {
        var f = new Figures("kill points");
        var clock = Stopwatch.StartNew();
        var root = Path.Combine(o.Out, $"kill-{o.Seed}");
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        var packaged = Path.Combine(root, "packaged");
        var site = Path.Combine(root, "site");
        var old = Sets.Make(300, seed: o.Seed);
        var server = new Dictionary<string, byte[]>(old, StringComparer.Ordinal);
        var random = new Random(o.Seed);
        foreach (var name in old.Keys.Where((_, i) => i % 2 == 0).ToList())
        {
            var bytes = new byte[random.Next(200, 6000)];
            random.NextBytes(bytes);
            server[name] = bytes;
        }
        for (var i = 0; i < 20; i++)
            server[$"data/added/{i}"] = Encoding.UTF8.GetBytes($"added in 1.1: {i} {new string('x', random.Next(10, 3000))}");
        Sets.Write(packaged, "1.0", old);
        Sets.Write(Path.Combine(site, "android"), "1.1", server);
        var oldSet = Sets.Expected(old, "1.0");
        var newSet = Sets.Expected(server, "1.1");
        // The download's steps: every changed file is moved, then the version file and the list.
        var steps = new List<string> { "staged", "journal", "moved" };
        steps.AddRange(server.Keys.Where(n => !old.TryGetValue(n, out var b) || !b.AsSpan().SequenceEqual(server[n])).Select(n => "move " + n));
        steps.Add("move version.txt");
        steps.Add("move files.txt");

        var port = FreePort();
        var dev = DevServer.StartAsync(site, port, Path.Combine(root, "certs"), null).GetAwaiter().GetResult();
        try
        {
            var target = o.Long ? 1000 : 50;
            var workers = o.Long ? Math.Clamp(Environment.ProcessorCount / 3, 1, 4) : 2;
            var deadline = o.Long ? o.BudgetOf("kill") : TimeSpan.FromMinutes(5);
            long kills = 0, stepKills = 0, momentKills = 0, finished = 0, recovered = 0, endedBeforeKill = 0;
            var counts = new long[4];
            // How long a whole update takes, to spread the random moments over it.
            var full = Calibrate(root, packaged, port, dev.CertificatePath);
            f.Add("one whole start ms", Math.Round(full.TotalMilliseconds));
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
            {
                var rng = new Random(o.Seed * 31 + w);
                var data = Path.Combine(root, $"data-{w}");
                var child = new StandIn
                {
                    Packaged = packaged, Data = data, Url = $"https://localhost:{port}/android/", Certificate = dev.CertificatePath,
                    Scene = Path.Combine(AppContext.BaseDirectory, "first-scene.json"),
                };
                var mayBeEmpty = Reset(data, packaged, empty: true);
                // The short form stops at its kills (or after five minutes); the long form kills until its
                // budget is spent, and at least its thousand times however long that takes.
                while (o.Long ? Interlocked.Read(ref kills) < target || clock.Elapsed < deadline : Interlocked.Read(ref kills) < target && clock.Elapsed < deadline)
                {
                    var atStep = rng.Next(2) == 0;
                    var step = atStep ? steps[rng.Next(steps.Count)] : null;
                    var moment = atStep ? (TimeSpan?)null : full * rng.NextDouble() * 1.1;
                    var outcome = child.Run(step, moment, TimeSpan.FromSeconds(60));
                    f.NotePeak(outcome.PeakBytes);
                    if (outcome.End == StandIn.End.Ended)
                    {
                        Interlocked.Increment(ref endedBeforeKill);
                    }
                    else
                    {
                        Interlocked.Increment(ref kills);
                        Interlocked.Increment(ref outcome.End == StandIn.End.KilledAtStep ? ref stepKills : ref momentKills);
                    }
                    // What the next start does first.
                    if (new UpdateStaging(data).Recover() is not null)
                        Interlocked.Increment(ref recovered);
                    var found = Classify(Sets.Snapshot(data), oldSet, newSet);
                    Interlocked.Increment(ref counts[(int)found]);
                    Interlocked.Increment(ref f.Tried);
                    if (found == Found.Mixed || found == Found.Nothing && !mayBeEmpty)
                    {
                        Interlocked.Increment(ref f.MixedSets);
                        f.Fault($"after a kill {(step is null ? $"at {outcome.Elapsed.TotalMilliseconds:0} ms" : $"at \"{step}\"")}: {Describe(Sets.Snapshot(data), oldSet, newSet)}");
                        mayBeEmpty = Reset(data, packaged, empty: rng.Next(4) == 0);
                        continue;
                    }
                    mayBeEmpty &= found == Found.Nothing;
                    if (found == Found.New)
                    {
                        mayBeEmpty = Reset(data, packaged, empty: rng.Next(4) == 0);
                    }
                    else if (rng.Next(6) == 0)
                    {
                        // A start left to end goes on from what the kills left and ends with the new set.
                        var end = child.Run(null, null, TimeSpan.FromSeconds(60));
                        f.NotePeak(end.PeakBytes);
                        Interlocked.Increment(ref finished);
                        if (Classify(Sets.Snapshot(data), oldSet, newSet) != Found.New)
                        {
                            Interlocked.Increment(ref f.MixedSets);
                            f.Fault($"a start left to end after kills did not end with the new set: {Describe(Sets.Snapshot(data), oldSet, newSet)}");
                        }
                        mayBeEmpty = Reset(data, packaged, empty: rng.Next(4) == 0);
                    }
                }
            });
            f.Add("kills", kills);
            f.Add("at step points", stepKills);
            f.Add("at random moments", momentKills);
            f.Add("starts that ended before their kill", endedBeforeKill);
            f.Add("found nothing/old/new", $"{counts[0]}/{counts[1]}/{counts[2]}");
            f.Add("journals finished by the next start", recovered);
            f.Add("starts left to end", finished);
            f.Add("workers", workers);
        }
        finally
        {
            dev.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        f.Elapsed = clock.Elapsed;
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        return f;
    }

    /// <summary>The time of one whole start that copies the packaged set and downloads the server's.</summary>
    private static TimeSpan Calibrate(string root, string packaged, int port, string certificate)
    {
        var data = Path.Combine(root, "data-calibrate");
        var child = new StandIn
        {
            Packaged = packaged, Data = data, Url = $"https://localhost:{port}/android/", Certificate = certificate,
            Scene = Path.Combine(AppContext.BaseDirectory, "first-scene.json"),
        };
        var outcome = child.Run(null, null, TimeSpan.FromSeconds(120));
        Directory.Delete(data, recursive: true);
        return outcome.Elapsed;
    }

    /// <summary>An empty data folder (a first run), or one holding the packaged set as a first run leaves it. Returns whether it is empty.</summary>
    private static bool Reset(string data, string packaged, bool empty)
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        if (!empty)
        {
            foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
                Sets.WriteFile(data, Path.GetRelativePath(packaged, file), File.ReadAllBytes(file));
        }
        return empty;
    }

    public static Found Classify(IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, string> old, IReadOnlyDictionary<string, string> @new) =>
        data.Count == 0 ? Found.Nothing : Sets.Same(data, old) ? Found.Old : Sets.Same(data, @new) ? Found.New : Found.Mixed;

    private static string Describe(IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, string> old, IReadOnlyDictionary<string, string> @new)
    {
        static string Diff(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
            string.Join(", ", a.Keys.Union(b.Keys).Where(k => !a.ContainsKey(k) || !b.ContainsKey(k) || a[k] != b[k]).Take(5));
        return $"against the old set {Diff(old, data)} differ; against the new set {Diff(@new, data)} differ";
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}
