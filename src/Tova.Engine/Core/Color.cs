using System.Globalization;

namespace Tova.Engine.Core;

/// <summary>
/// A colour as red, green, blue and alpha floats, nominally 0..1 (values outside are kept; they are
/// clamped only where a colour becomes bytes). Texts "#RRGGBB" and "#RRGGBBAA" parse with
/// <see cref="Parse"/>; change one channel with a with-expression: <c>c with { A = 0.7f }</c>.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" (alpha one) or "#RRGGBBAA", hexadecimal digits of either case.</summary>
    /// <exception cref="FormatException">The text is not of either form.</exception>
    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour: expected \"#RRGGBB\" or \"#RRGGBBAA\"");

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        Span<byte> ch = stackalloc byte[4];
        ch[3] = 255;
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ch[i]))
                return false;
        }
        color = FromBytes(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    /// <summary>The channels as bytes, each clamped to 0..1 and rounded.</summary>
    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float a) => this with { A = a };

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>"#RRGGBBAA", upper-case digits.</summary>
    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    /// <summary>True when every channel is exactly an 8-bit step, so <see cref="ToHex"/> loses nothing.</summary>
    public bool IsByteExact => Exact(R) && Exact(G) && Exact(B) && Exact(A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel by channel product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static bool Exact(float v) => v is >= 0f and <= 1f && FromByteExact(ToByte(v)) == v;

    private static float FromByteExact(byte b) => b / 255f;
}
