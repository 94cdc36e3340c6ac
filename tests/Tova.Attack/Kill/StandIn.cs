using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Tova.Attack.Kill;

/// <summary>
/// The stand-in game start (tests/Tova.Update.Crash) as a child process: the executable's first scene
/// with the whole start-up, on the given folders and update server. It is killed at a step of a
/// commit it reports, or at a moment chosen from outside, or left to end.
/// </summary>
public sealed class StandIn
{
    public required string Packaged { get; init; }
    public required string Data { get; init; }
    public required string Url { get; init; }
    public required string Certificate { get; init; }
    public required string Scene { get; init; }

    public enum End
    {
        /// <summary>The start ended by itself ("END").</summary>
        Ended,
        /// <summary>Killed at the step it was asked to stop at.</summary>
        KilledAtStep,
        /// <summary>Killed after the delay it was given.</summary>
        KilledAtMoment,
    }

    public readonly record struct Outcome(End End, string Log, long PeakBytes, TimeSpan Elapsed, TimeSpan? FirstUpdateLine);

    public static string Assembly()
    {
        // TOVA_ATTACK_STANDIN names another copy (a long run from a copied build, while the tree is rebuilt).
        var dll = Environment.GetEnvironmentVariable("TOVA_ATTACK_STANDIN") is { Length: > 0 } copy ? copy
            : typeof(StandIn).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "TovaUpdateCrashAssembly").Value!;
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"the stand-in game start was not built: {dll}");
    }

    /// <summary>One start: stopped and killed at <paramref name="stopAt"/>, or killed after <paramref name="killAfter"/>, or run to its end.</summary>
    public Outcome Run(string? stopAt, TimeSpan? killAfter, TimeSpan limit)
    {
        var dll = Assembly();
        var apphost = Path.ChangeExtension(dll, null);
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in new[] { "--packaged", Packaged, "--data", Data, "--url", Url, "--cert", Certificate, "--scene", Scene })
            psi.ArgumentList.Add(a);
        if (stopAt is not null)
        {
            psi.ArgumentList.Add("--stop-at");
            psi.ArgumentList.Add(stopAt);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(psi)!;
        var log = new StringBuilder();
        TimeSpan? firstUpdate = null;
        child.ErrorDataReceived += (_, e) =>
        {
            lock (log)
            {
                if (firstUpdate is null && e.Data?.Contains("[update]", StringComparison.Ordinal) == true)
                    firstUpdate = clock.Elapsed;
                log.AppendLine(e.Data);
            }
        };
        child.BeginErrorReadLine();
        long peak = 0;
        void NotePeak()
        {
            try
            {
                child.Refresh();
                peak = Math.Max(peak, child.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
            }
        }
        try
        {
            var line = child.StandardOutput.ReadLineAsync();
            while (true)
            {
                var wait = killAfter is { } k ? k - clock.Elapsed : limit - clock.Elapsed;
                if (wait <= TimeSpan.Zero || !line.Wait(wait))
                {
                    if (killAfter is not null && clock.Elapsed < limit)
                    {
                        NotePeak();
                        child.Kill(entireProcessTree: true);
                        child.WaitForExit();
                        return new(End.KilledAtMoment, Text(log), peak, clock.Elapsed, firstUpdate);
                    }
                    throw new TimeoutException($"the start neither ended nor reached its step within {limit.TotalSeconds} s:\n{Text(log)}");
                }
                var text = line.Result;
                if (text is null or "END" or "TIMEOUT")
                {
                    NotePeak();
                    child.WaitForExit();
                    // A start asked to stop at a step it never reached simply ends: that is no fault.
                    if (text != "END" || child.ExitCode != 0)
                        throw new InvalidOperationException($"the start ended with {text ?? "no word"} ({child.ExitCode}):\n{Text(log)}");
                    return new(End.Ended, Text(log), peak, clock.Elapsed, firstUpdate);
                }
                if (text == "AT " + stopAt)
                {
                    NotePeak();
                    child.Kill(entireProcessTree: true);
                    child.WaitForExit();
                    return new(End.KilledAtStep, Text(log), peak, clock.Elapsed, firstUpdate);
                }
                line = child.StandardOutput.ReadLineAsync();
            }
        }
        finally
        {
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
        }
    }

    private static string Text(StringBuilder log)
    {
        lock (log)
            return log.ToString();
    }
}
