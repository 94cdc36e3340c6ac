using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Tova.Shell.Tests.update;

/// <summary>
/// A game start (the stand-in executable tests/Tova.Update.Crash) killed at a chosen step of an update's
/// commit: whatever the step, the next start finds the old set or the new one, never a mix.
/// </summary>
public sealed class UpdateCrashTests : IDisposable
{
    private readonly UpdateRig _rig = new();
    /// <summary>
    /// Ten files from a fixed seed. The constructor writes them as package 1.0, and the tests
    /// derive their server sets from the same dictionary.
    /// </summary>
    private readonly Dictionary<string, byte[]> _package = ResourceSet.Make(10, seed: 5);

    public UpdateCrashTests() => ResourceSet.Write(_rig.Packaged, "1.0", _package);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The complete states a data folder may be in after recovery. A mixture has no value here,
    /// because Classify fails the test for it.
    /// </summary>
    public enum Found
    {
        Nothing,
        Old,
        New,
    }

    private static string StandIn()
    {
        // The path comes from metadata in the test assembly under this key. Single throws if the
        // entry is missing or given twice.
        var dll = typeof(UpdateCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "TovaUpdateCrashAssembly").Value;
        Assert.True(File.Exists(dll), $"the stand-in game start was not built: {dll}");
        return dll!;
    }

    /// <summary>Runs one start in a child process; with <paramref name="stopAt"/> it is killed when it reaches that step. Returns its log.</summary>
    private string RunStart(string? stopAt)
    {
        var dll = StandIn();
        var apphost = Path.ChangeExtension(dll, null);
        // Prefers the native executable beside the dll, named without an extension. Where no such
        // file exists, as on Windows, where it ends in ".exe", the dll is run through the dotnet
        // host and has to be the first argument.
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        if (!File.Exists(apphost))
            psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--packaged", _rig.Packaged, "--data", _rig.Data, "--url", _rig.UpdateUrl, "--cert", _rig.CertificatePath, "--scene", UpdateRig.SceneFile })
            psi.ArgumentList.Add(a);
        if (stopAt is not null)
        {
            psi.ArgumentList.Add("--stop-at");
            psi.ArgumentList.Add(stopAt);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var child = Process.Start(psi)!;
        var log = new StringBuilder();
        // Standard error is drained in the background while the loop below waits on standard
        // output; a full error pipe would otherwise block the child. The handler runs on another
        // thread, hence the lock around the shared builder.
        child.ErrorDataReceived += (_, e) =>
        {
            lock (log)
                log.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();
        try
        {
            // One deadline covers the whole run, so each line read gets only what is left of the
            // 60 seconds.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                var line = child.StandardOutput.ReadLineAsync();
                Assert.True(line.Wait(deadline - DateTime.UtcNow), "the start neither ended nor reached its step within 60 s");
                // The start is over when it prints "END" or "TIMEOUT" or closes its output. That
                // is right only if no step was asked for; otherwise the step name was never
                // reached and the test fails with the child's log.
                if (line.Result is null || line.Result is "END" or "TIMEOUT")
                {
                    Assert.True(child.WaitForExit(10_000));
                    Assert.True(stopAt is null, $"the start ended without reaching \"{stopAt}\":\n{log}");
                    Assert.Equal(0, child.ExitCode);
                    break;
                }
                if (line.Result == "AT " + stopAt)
                {
                    // Killed from outside, so the child gets no chance to run cleanup code.
                    // Waiting for the exit ensures it no longer touches the data folder when the
                    // caller inspects it.
                    child.Kill(entireProcessTree: true);
                    Assert.True(child.WaitForExit(10_000));
                    break;
                }
            }
        }
        finally
        {
            // Reached with a live child when an assertion above threw; without this the process
            // would outlive the test.
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
        }
        lock (log)
            return log.ToString();
    }

    /// <summary>
    /// Names the files that are in only one of the sets or differ in content, for the failure
    /// message.
    /// </summary>
    private static string Describe(IDictionary<string, byte[]> a, IDictionary<string, byte[]> b) =>
        string.Join(", ", a.Keys.Union(b.Keys).Where(k => !a.ContainsKey(k) || !b.ContainsKey(k) || !a[k].AsSpan().SequenceEqual(b[k])));

    private static Found Classify(SortedDictionary<string, byte[]> data, SortedDictionary<string, byte[]> old, SortedDictionary<string, byte[]> @new)
    {
        // Comparing the keys in sequence works because both sets are sorted, and it must come
        // first: it guarantees that the lookup by key in the second half finds an entry.
        bool Same(SortedDictionary<string, byte[]> x) => x.Keys.SequenceEqual(data.Keys) && x.All(f => f.Value.AsSpan().SequenceEqual(data[f.Key]));
        // Tested before the old set, because the first-run test passes an empty old set, which an
        // empty folder would match as Old.
        if (data.Count == 0)
            return Found.Nothing;
        if (Same(old))
            return Found.Old;
        if (Same(@new))
            return Found.New;
        Assert.Fail($"a mix: against the old set {Describe(old, data)} differ; against the new set {Describe(@new, data)} differ");
        return default;
    }

    /// <summary>
    /// The line between the outcomes lies at "journal": killed at "staged", the update is dropped,
    /// and from "journal" on recovery completes it, however many files had been moved.
    /// </summary>
    [Theory]
    [InlineData("staged", null, Found.Old)]
    [InlineData("journal", null, Found.New)]
    [InlineData("move tova_hot", null, Found.New)]
    [InlineData("move data/added", null, Found.New)]
    [InlineData("move version.txt", null, Found.New)]
    [InlineData("move files.txt", null, Found.New)]
    [InlineData("moved", null, Found.New)]
    // Killed once in the commit and once more while the next start finishes it.
    [InlineData("move data/added", "move version.txt", Found.New)]
    public void A_download_killed_at_a_step_of_its_commit_leaves_the_old_set_or_the_new_one(string step, string? again, Found found)
    {
        // With the same version on the server, the first start only copies the package, which
        // gives a complete old set to compare with.
        ResourceSet.Write(_rig.ServerSet, "1.0", _package);
        using (var first = _rig.Begin())
            first.RunStartLoad();
        var old = ResourceSet.Snapshot(_rig.Data);
        // Version 1.1 changes the files at positions 0, 3, 6 and 9 of the ten and adds one, so a
        // partial commit differs from both sets.
        var server = new Dictionary<string, byte[]>(_package, StringComparer.Ordinal);
        foreach (var name in _package.Keys.Where((_, i) => i % 3 == 0))
            server[name] = Encoding.UTF8.GetBytes("1.1 of " + name);
        server["data/added"] = "added in 1.1"u8.ToArray();
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        // Starts from the old set and overlays the server's files, then replaces the two version
        // files, which are not part of the dictionary.
        var @new = new SortedDictionary<string, byte[]>(old, StringComparer.Ordinal);
        foreach (var (name, bytes) in server)
            @new[name] = bytes;
        @new["version.txt"] = "1.1"u8.ToArray();
        @new["files.txt"] = File.ReadAllBytes(Path.Combine(_rig.ServerSet, "files.txt"));

        // The child must really reach the step, or RunStart fails. With a second step, the next
        // start is killed while it completes the moves left by the first.
        RunStart(step);
        if (again is not null)
            RunStart(again);
        // What the next start does first: finish or drop what the killed one left.
        new UpdateStaging(_rig.Data).Recover();
        Assert.Equal(found, Classify(ResourceSet.Snapshot(_rig.Data), old, @new));

        // And a whole next start ends with the new set: it repeats the phase when it found the old one.
        var log = RunStart(null);
        // State 2 is the download phase, repeated because the old set was kept. State 0 means
        // there was nothing left to do, as recovery had already put 1.1 in place.
        Assert.Contains(found == Found.Old ? "StartLoad state: 2" : "StartLoad state: 0", log);
        Assert.Equal(Found.New, Classify(ResourceSet.Snapshot(_rig.Data), old, @new));
    }

    [Theory]
    [InlineData("staged", Found.Nothing)]
    [InlineData("move tova_hot", Found.New)]
    [InlineData("move files.txt", Found.New)]
    public void A_first_run_copy_killed_in_its_commit_leaves_nothing_or_the_whole_packaged_set(string step, Found found)
    {
        // The server offers the packaged version, so the copy of the package is the only commit in
        // this test.
        ResourceSet.Write(_rig.ServerSet, "1.0", _package);
        var @new = new SortedDictionary<string, byte[]>(_package, StringComparer.Ordinal)
        {
            ["version.txt"] = "1.0"u8.ToArray(),
            ["files.txt"] = File.ReadAllBytes(Path.Combine(_rig.Packaged, "files.txt")),
        };

        RunStart(step);
        new UpdateStaging(_rig.Data).Recover();
        // The old set is empty here: before the first copy the data folder holds no files, so a
        // kill before the commit must leave none.
        Assert.Equal(found, Classify(ResourceSet.Snapshot(_rig.Data), new(StringComparer.Ordinal), @new));

        var log = RunStart(null);
        // State 3 is the first-run copy done again from the start; state 0 shows that the
        // recovered set was accepted as complete.
        Assert.Contains(found == Found.Nothing ? "StartLoad state: 3" : "StartLoad state: 0", log);
        Assert.Equal(Found.New, Classify(ResourceSet.Snapshot(_rig.Data), new(StringComparer.Ordinal), @new));
    }
}
