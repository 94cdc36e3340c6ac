/*
 * Turns the command line into an immutable Options record that App.Run then follows. Parse walks
 * the arguments once, replacing the record with a changed copy per option, and checks rules
 * between options after the loop. Options that take a value fetch it through local functions that
 * move the loop's own index. Bad input ends in a SettingsException, whose message App.Run prints
 * before it returns ExitBadSettings.
 */
using System.Globalization;

namespace Tova.Desktop;

/// <summary>The command line (docs/command-line.md).</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string PackagedDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "packaged");
    /// <summary>
    /// The initializer runs for a plain new Options() too, so the environment is consulted even
    /// when --data later replaces the result.
    /// </summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    public string? SettingsFile { get; init; }
    public string? Screenshot { get; init; }
    public string? DumpQuads { get; init; }
    public bool Help { get; init; }
    public bool Fresh { get; init; }

    public const string Usage = """
        Usage: Tova.Desktop [options]
          --headless          run without a window
          --frames N          quit after N frames with exit code 0
          --packaged DIR      the packaged resource set (default: "packaged" beside the executable)
          --data DIR          the persistent data directory (default: $XDG_DATA_HOME/Tova or the user's data folder)
          --settings FILE     a JSON settings file (see docs/settings.md)
          --screenshot FILE   with --frames N: write the last frame as PNG
          --dump-quads FILE   with --frames N: write the last frame's quads and textures
          --fresh             remove the stored resource set from the data directory first,
                              so the game starts from the packaged set
          --help              this text
        """;

    public static Options Parse(IReadOnlyList<string> args)
    {
        // A repeated option overwrites the earlier copy: "--frames 5 --frames 9" leaves Frames at
        // 9.
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // Text that starts with "--" counts as the next option, so "--frames --headless"
                // reports that --frames needs a value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new SettingsException($"option {a} needs a value");
                // Advances the captured loop index past the value. For "--frames 5" at index 0 it
                // returns args[1] and leaves i at 1, and the loop goes on at 2.
                return args[++i];
            }
            string PathValue()
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v))
                    throw new SettingsException($"option {a} needs a path, not an empty text");
                try
                {
                    // Makes a relative path absolute against the directory current at parse time,
                    // so later code does not depend on it.
                    return Path.GetFullPath(v);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new SettingsException($"option {a}: \"{v}\" is not a usable path: {e.Message}");
                }
            }
            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = ParseFrames(Value()) },
                "--packaged" => o with { PackagedDirectory = PathValue() },
                "--data" => o with { DataDirectory = PathValue() },
                "--settings" => o with { SettingsFile = PathValue() },
                "--screenshot" => o with { Screenshot = PathValue() },
                "--dump-quads" => o with { DumpQuads = PathValue() },
                "--fresh" => o with { Fresh = true },
                "--help" or "-h" => o with { Help = true },
                _ => throw new SettingsException($"unknown option {a}\n{Usage}"),
            };
        }
        // Tested after the loop so that --frames may stand before or after the option that needs
        // it.
        if (o.Screenshot is not null && o.Frames is null)
            throw new SettingsException("--screenshot needs --frames N");
        if (o.DumpQuads is not null && o.Frames is null)
            throw new SettingsException("--dump-quads needs --frames N");
        return o;
    }

    /// <summary>
    /// NumberStyles.None takes digits alone: "+5", " 5" and "1,000" are refused, as are "0" and
    /// 2147483648, which overflows an int.
    /// </summary>
    private static int ParseFrames(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new SettingsException($"--frames needs a positive whole number, not \"{s}\"");

    public static string DefaultDataDirectory()
    {
        // A relative XDG_DATA_HOME is passed over as if unset; "/srv/d" gives "/srv/d/Tova".
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "Tova");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath returns an empty string for a folder that does not exist, so the usual
        // path is then built by hand from the home folder.
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "Tova");
    }
}
