using System.Globalization;
using Tova.Engine.Logging;

namespace Tova.Engine.App;

/// <summary>What the window backend does with the screen settings; headless keeps them as plain values.</summary>
public interface IScreenBackend
{
    void SetFullScreen(bool fullScreen);
}

/// <summary>
/// Application services: the two file roots, screen settings, opening a URL, quitting and the
/// system language. Both roots are absolute paths without a trailing separator.
/// </summary>
public sealed class Application
{
    private bool _fullScreen;

    public Application(string packagedAssetsDirectory, string persistentDataDirectory, string? cultureName = null)
    {
        PackagedAssetsDirectory = Trim(Path.GetFullPath(packagedAssetsDirectory));
        PersistentDataDirectory = Trim(Path.GetFullPath(persistentDataDirectory));
        SystemLanguage = LanguageName(cultureName ?? CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>
    /// A headless application rooted in a fresh temporary folder (<see cref="TemporaryRoot"/>). A world
    /// that made its own removes the folder when it is disposed.
    /// </summary>
    public static Application Headless()
    {
        var root = Path.Combine(Path.GetTempPath(), "tova-headless-" + Guid.NewGuid().ToString("N")[..12]);
        return new Application(Path.Combine(root, "packaged"), Path.Combine(root, "data")) { TemporaryRoot = root };
    }

    /// <summary>The temporary folder holding both roots of a <see cref="Headless"/> application; null otherwise.</summary>
    public string? TemporaryRoot { get; private init; }

    /// <summary>Removes <see cref="TemporaryRoot"/> with whatever was written there; nothing for other applications.</summary>
    public void DeleteTemporaryRoot()
    {
        if (TemporaryRoot is not { } root || !Directory.Exists(root))
            return;
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the temporary folder {root} could not be removed: {e.Message}");
        }
    }

    public string PackagedAssetsDirectory { get; }

    public string PersistentDataDirectory { get; }

    /// <summary>The system language as a language name (English, ChineseSimplified, … or Unknown).</summary>
    public string SystemLanguage { get; set; }

    /// <summary>Optional screen backend; without one the settings are only remembered.</summary>
    public IScreenBackend? Screen { get; set; }

    /// <summary>Whether the platform honours full-screen requests (the desktop only does when its setting allows it).</summary>
    public bool AllowFullScreen { get; set; } = true;

    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value && !AllowFullScreen)
            {
                Log.Info("full-screen request ignored: the fullScreen setting is off");
                return;
            }
            _fullScreen = value;
            Screen?.SetFullScreen(value);
        }
    }

    /// <summary>Seconds of inactivity before the screen sleeps; -1: never.</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool QuitRequested { get; private set; }

    public event Action? QuitRequestedEvent;

    public void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>
    /// How URLs are opened; replaced by tests. The default, <see cref="SystemUrlOpener.Open"/>, starts the
    /// system's opener with the URL as its only argument and throws <see cref="UrlOpenerMissingException"/>
    /// where there is none.
    /// </summary>
    public Action<Uri> UrlOpener { get; set; } = SystemUrlOpener.Open;

    private bool _openerMissingLogged;

    /// <summary>
    /// Opens an http or https URL in the system browser; false when it was not opened. Anything else is
    /// refused with a log line. A machine without an opener is said once in the log, not at every call.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"OpenUrl refused: not an http or https URL: {url}");
            return false;
        }
        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (UrlOpenerMissingException e)
        {
            if (!_openerMissingLogged)
                Log.Warning($"OpenUrl: {e.Message}; no URL is opened on this machine (first one: {uri.AbsoluteUri})");
            _openerMissingLogged = true;
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"OpenUrl {uri.AbsoluteUri} failed: {e.Message}");
            return false;
        }
    }

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;

    private static readonly Dictionary<string, string> s_languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
        ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>Maps a culture name ("zh-CN", "en_US.UTF-8", "fr") to a language name; unknown ones give "Unknown".</summary>
    public static string LanguageName(string? culture)
    {
        if (string.IsNullOrWhiteSpace(culture))
            return "Unknown";
        var c = culture.Split('.', '@')[0].Replace('_', '-');
        var parts = c.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return "Unknown";
        var lang = parts[0];
        if (lang.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            // The script (or the older CHS/CHT names) says how the text is written; the region decides only without one.
            if (rest.Contains("HANT") || rest.Contains("CHT"))
                return "ChineseTraditional";
            if (rest.Contains("HANS") || rest.Contains("CHS"))
                return "ChineseSimplified";
            if (rest.Contains("TW") || rest.Contains("HK") || rest.Contains("MO"))
                return "ChineseTraditional";
            if (rest.Contains("CN") || rest.Contains("SG"))
                return "ChineseSimplified";
            return "Chinese";
        }
        return s_languages.TryGetValue(lang, out var name) ? name : "Unknown";
    }
}
