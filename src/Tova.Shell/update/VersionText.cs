using System.Globalization;

/// <summary>
/// A version text: major "." minor, further "."-separated parts ignored; each part a decimal 32-bit
/// integer with optional surrounding white space and sign. Its order value is major × 10000 + minor.
/// </summary>
public static class VersionText
{
    /// <summary>The major and minor numbers; a text that does not parse is a <see cref="FormatException"/>.</summary>
    public static (int Major, int Minor) Parse(string? text)
    {
        var parts = (text ?? "").Split('.');
        if (parts.Length < 2)
            throw new FormatException($"version text \"{text}\" is not major.minor");
        return (Part(parts[0], text), Part(parts[1], text));
    }

    public static long OrderValue(string? text)
    {
        var (major, minor) = Parse(text);
        return major * 10000L + minor;
    }

    public static bool TryParse(string? text, out long order)
    {
        try
        {
            order = OrderValue(text);
            return true;
        }
        catch (FormatException)
        {
            order = 0;
            return false;
        }
    }

    // The number parser also takes trailing NUL characters, so the part's characters are checked first:
    // "1.1\0" is as malformed as "1.1x".
    private static int Part(string part, string? whole) =>
        part.All(c => char.IsAsciiDigit(c) || c is '+' or '-' || char.IsWhiteSpace(c))
        && int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"version text \"{whole}\": \"{part.Trim()}\" is not a whole number");
}
