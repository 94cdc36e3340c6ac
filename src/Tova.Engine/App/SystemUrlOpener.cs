using System.Diagnostics;

namespace Tova.Engine.App;

/// <summary>The machine has no program that opens URLs.</summary>
public sealed class UrlOpenerMissingException(string message) : Exception(message);

/// <summary>Opens a URL with the system's own opener: explorer on Windows, open on macOS, xdg-open elsewhere.</summary>
public static class SystemUrlOpener
{
    /// <summary>The opener's program name on this system.</summary>
    public static string ProgramName =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts the opener with the URL as its only argument.</summary>
    /// <exception cref="UrlOpenerMissingException">No opener is on the PATH.</exception>
    public static void Open(Uri uri)
    {
        var program = ProgramName;
        // Windows and macOS always have theirs; a Linux desktop may lack xdg-open altogether.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && Find(program, Environment.GetEnvironmentVariable("PATH")) is null)
            throw new UrlOpenerMissingException($"{program} is not on the PATH");
        var psi = new ProcessStartInfo(program);
        // An argument list, never a command line: the URL cannot become shell syntax.
        psi.ArgumentList.Add(uri.AbsoluteUri);
        psi.UseShellExecute = false;
        using var _ = Process.Start(psi);
    }

    /// <summary>The first executable file named <paramref name="program"/> in a PATH value, or null.</summary>
    public static string? Find(string program, string? path)
    {
        foreach (var dir in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (!File.Exists(candidate))
                continue;
            if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                return candidate;
        }
        return null;
    }
}
