using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Sdk;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// Makes sure window tests have an X display. With DISPLAY set it is used as it is; otherwise, when
/// Xvfb is installed, one virtual display is started for this test process (Xvfb picks a free display
/// number) and stops when the process ends. Tests are skipped only when neither is possible.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly object s_lock = new();
    private static Process? s_server;
    private static string? s_display;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? UnavailableReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null; // Windows and macOS draw without an X server.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        return FindXvfb() is null
            ? "no X display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)"
            : null;
    }

    /// <summary>Returns the display in use, starting Xvfb first when needed.</summary>
    public static string Ensure()
    {
        lock (s_lock)
        {
            if (s_display is not null)
                return s_display;
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current) || !OperatingSystem.IsLinux())
                return s_display = current ?? "";
            var xvfb = FindXvfb() ?? throw new InvalidOperationException(UnavailableReason());
            s_display = Start(xvfb);
            return s_display;
        }
    }

    private static string Start(string xvfb)
    {
        // Xvfb started directly, with an argument list; stopped when this process exits.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out var number))
        {
            Stop(p);
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        s_server = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(p);
        var display = ":" + number;
        SetNativeEnvironment("DISPLAY", display);
        return display;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        if (ReferenceEquals(s_server, p))
            s_server = null;
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Append("/usr/bin"))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    // The window library reads the variable from the C environment, which the managed setter does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetenv(string name, string value, int overwrite);

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (NativeSetenv(name, value, 1) != 0)
            throw new InvalidOperationException($"could not set {name} for the window library");
    }
}

/// <summary>A test that opens the window: skipped, with the reason, only when no X display can be had.</summary>
[XunitTestCaseDiscoverer("Tova.Desktop.Tests.Window.WindowFactDiscoverer", "Tova.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.UnavailableReason() is { } reason)
            Skip = reason;
    }
}

/// <summary>A table of window cases: skipped, with the reason, only when no X display can be had.</summary>
[XunitTestCaseDiscoverer("Tova.Desktop.Tests.Window.WindowTheoryDiscoverer", "Tova.Desktop.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.UnavailableReason() is { } reason)
            Skip = reason;
    }
}
