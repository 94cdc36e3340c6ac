using System.Diagnostics;

namespace Tova.Desktop.Tests.Window;

/// <summary>The executable running in its window, its log read line by line as it comes.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public GameProcess(params string[] args)
        : this(new Dictionary<string, string?>(), args)
    {
    }

    /// <summary>The executable with <paramref name="environment"/> changed in its environment (a null value removes the variable).</summary>
    public GameProcess(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(UpdateLoop.DesktopExecutable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
            psi.Environment[name] = value;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the game to end by itself; its exit code, or null after <paramref name="budget"/>.</summary>
    public int? WaitForExit(TimeSpan budget) => _process.WaitForExit(budget) ? _process.ExitCode : null;

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Blocks until the log satisfies <paramref name="done"/>, woken by each new line; fails after a guard time or when the game ends.</summary>
    public void WaitFor(Func<IReadOnlyList<string>, bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        lock (_lines)
        {
            while (!done(_lines))
            {
                var left = TimeSpan.FromSeconds(60) - guard.Elapsed;
                if (left <= TimeSpan.Zero || _process.HasExited)
                    Assert.Fail($"the game never logged {what}{(_process.HasExited ? $" (it ended with {_process.ExitCode})" : "")}; its last lines:\n{string.Join("\n", _lines.TakeLast(30))}");
                Monitor.Wait(_lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
