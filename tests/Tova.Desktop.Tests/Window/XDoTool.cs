using System.Diagnostics;

namespace Tova.Desktop.Tests.Window;

/// <summary>Real input events on the X server through xdotool; a failing call fails the test with xdotool's own words.</summary>
internal static class XDoTool
{
    /// <summary>Runs xdotool with <paramref name="args"/> on <paramref name="display"/> (null: the test process's display) and gives back what it printed.</summary>
    public static string Run(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null)
            psi.Environment["DISPLAY"] = display;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output;
    }
}
