/*
 * Starts the real executable as a child process, sends it a signal once the game's main window is
 * shown, and checks that it shuts down in order with exit code 0. An output handler feeds standard
 * output lines into a blocking collection; the test moves them into a plain list, first while
 * waiting for the window and then after exit. The order of lines in that list is the evidence for
 * the shutdown sequence.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tova.Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM end the executable as closing its window does: stopping line, close and destroy calls, exit code 0.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tova-signal-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The C library's kill sends a signal to a process and returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static TheoryData<string, int> Signals => new()
    {
        // name, number on Linux
        { "SIGINT", 2 },
        { "SIGTERM", 15 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_quits_at_the_end_of_the_frame_with_the_close_and_destroy_calls(string name, int number)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
            return; // the signal numbers above are Linux's
        var psi = new ProcessStartInfo(UpdateLoop.DesktopExecutable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No frame limit is given, so the signal is what should end the run.
        foreach (var a in new[] { "--headless", "--data", Path.Combine(_root, "data") })
            psi.ArgumentList.Add(a);
        var lines = new BlockingCollection<string>();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is not output.
            if (e.Data is { } line)
                lines.Add(line);
        };
        game.BeginOutputReadLine();
        // Reading standard error in the background keeps the child from blocking on a full pipe.
        var stderr = game.StandardError.ReadToEndAsync();
        var log = new List<string>();
        try
        {
            // The game's first window is up: the sample's logic is running frame by frame.
            WaitForLine(lines, log, "sample: window MainWindow shown", TimeSpan.FromSeconds(60));
            Assert.Equal(0, kill(game.Id, number));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"still running 30 s after {name}:\n{string.Join("\n", log)}");
        }
        finally
        {
            // After a failed wait the child is still running; killing its whole tree keeps it from
            // outliving the test.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
        // The timed overload can return before the redirected output has been fully delivered.
        // This one also waits for the handler to finish, without which the last shutdown lines
        // could be missing.
        game.WaitForExit(); // the rest of the output
        // Enumerating the collection directly takes a snapshot and does not block. Lines already
        // taken by WaitForLine are in the list, so the order is kept.
        log.AddRange(lines);
        var all = string.Join("\n", log);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{all}\n{await stderr}");
        int At(string text)
        {
            var i = log.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(i >= 0, $"no line with \"{text}\" in\n{all}");
            return i;
        }
        var received = At($"{name} received: quitting");
        var stopping = At("Tova stopping after ");
        var hidden = At("sample: window MainWindow hidden");
        var destroyed = At("sample: window MainWindow destroyed");
        Assert.True(received < stopping && stopping < hidden && hidden < destroyed, all);
    }

    /// <summary>
    /// Moves lines into the log until one contains the text. The budget covers the whole wait, not
    /// each line.
    /// </summary>
    private static void WaitForLine(BlockingCollection<string> lines, List<string> log, string text, TimeSpan budget)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var left = budget - watch.Elapsed;
            string? line = null;
            // The check for remaining time comes first, so TryTake is not called with a negative
            // timeout, which it could reject with an exception.
            Assert.True(left > TimeSpan.Zero && lines.TryTake(out line, left), $"no line with \"{text}\" within {budget.TotalSeconds} s:\n{string.Join("\n", log)}");
            log.Add(line!);
            if (line!.Contains(text, StringComparison.Ordinal))
                return;
        }
    }
}
