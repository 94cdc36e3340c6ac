/*
 * Checks how culture names, as .NET or a Unix locale spells them, become the fixed language names
 * in s_names. One test pins chosen examples, the other runs through the cultures known to the
 * machine.
 */
using Tova.Engine.App;

namespace Tova.Engine.Tests.App;

public sealed class LanguageNameTests
{
    // The names a device reports for its language.
    private static readonly HashSet<string> s_names =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch",
        "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic",
        "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese",
        "Romanian", "Russian", "SerboCroatian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish",
        "Ukrainian", "Vietnamese", "ChineseSimplified", "ChineseTraditional", "Unknown",
    ];

    /// <summary>
    /// For Chinese the script outranks the region: zh-Hans-HK is simplified and zh-Hant-CN
    /// traditional, while the region decides only when no script is given. Underscores and an
    /// encoding suffix are tolerated. Swahili, which has no entry in the list, the empty name and
    /// the plain "C" locale give "Unknown".
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("zh", "Chinese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("zh-CHS", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-CN", "ChineseTraditional")]
    [InlineData("zh-CHT", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("fo", "Faroese")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData("C", "Unknown")]
    public void Culture_names_map_to_language_names(string culture, string expected) =>
        Assert.Equal(expected, Application.LanguageName(culture));

    [Fact]
    public void Every_installed_culture_maps_to_a_known_language_name()
    {
        // The culture name is kept beside its result so that a failure lists the offenders.
        // "Unknown" is itself in the set and passes.
        var strays = System.Globalization.CultureInfo.GetCultures(System.Globalization.CultureTypes.AllCultures)
            .Select(c => (c.Name, Language: Application.LanguageName(c.Name)))
            .Where(p => !s_names.Contains(p.Language))
            .ToList();
        Assert.Empty(strays);
    }
}
