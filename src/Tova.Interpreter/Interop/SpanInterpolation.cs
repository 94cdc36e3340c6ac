using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// The compiler's string interpolation handlers (<c>DefaultInterpolatedStringHandler</c>, and
/// <c>StringBuilder.AppendInterpolatedStringHandler</c> of <c>sb.Append($"...")</c>). They are ref
/// structs, which reflection cannot box, so the handler's local holds an interpreter builder and the
/// interpreter implements their members: literals, values with format and alignment (a value that is
/// <c>ISpanFormattable</c> formats itself into a span, as the host's handler has it do), and the
/// text. A host member taking the handler by reference gets the host's own handler over that text
/// (<see cref="SpanBridge"/>).
/// </summary>
internal static class Interpolation
{
    internal sealed class Builder
    {
        public Builder(StringBuilder text) => Text = text;

        /// <summary>The text so far: the handler's own, or the StringBuilder it appends to.</summary>
        public StringBuilder Text { get; }
        public IFormatProvider? Provider;
    }

    private static Builder Of(HotRuntime r, int b)
    {
        var a = r.RStack[b];
        var o = a is Ref rf ? rf.R : a;
        return o as Builder ?? throw new InvalidOperationException("the interpolation handler was not constructed");
    }

    public static Intrinsic Member(MethodBase m, Type[]? logicalArgs)
    {
        var ps = m.GetParameters();
        switch (m.Name)
        {
            case ".ctor":
            {
                var sbAt = Array.FindIndex(ps, p => p.ParameterType == typeof(StringBuilder));
                var providerAt = Array.FindIndex(ps, p => p.ParameterType == typeof(IFormatProvider));
                return new Intrinsic("interpolation..ctor", (r, b) =>
                {
                    var builder = sbAt >= 0
                        ? new Builder((StringBuilder)(r.RStack[b + 1 + sbAt] ?? throw new ArgumentNullException("stringBuilder")))
                        : new Builder(new StringBuilder((int)r.PStack[b + 1] + (int)r.PStack[b + 2] * 11));
                    builder.Provider = providerAt >= 0 ? r.RStack[b + 1 + providerAt] as IFormatProvider : null;
                    ((Ref)r.RStack[b]!).R = builder;
                });
            }
            case "AppendLiteral":
                return new Intrinsic("interpolation.AppendLiteral", (r, b) => Of(r, b).Text.Append((string?)r.RStack[b + 1]));
            case "ToStringAndClear":
                return new Intrinsic("interpolation.ToStringAndClear", (r, b) =>
                {
                    var builder = Of(r, b);
                    var s = builder.Text.ToString();
                    builder.Text.Clear();
                    r.RStack[b] = s;
                });
            case "ToString":
                return new Intrinsic("interpolation.ToString", (r, b) => r.RStack[b] = Of(r, b).Text.ToString());
            case "AppendFormatted":
            {
                var valueType = m.IsGenericMethod ? (logicalArgs?[0] ?? m.GetGenericArguments()[0]) : ps[0].ParameterType;
                var span = SpanBridge.IsSpan(valueType);
                var k = Kinds.Of(valueType);
                var alignmentAt = Array.FindIndex(ps, p => p.Name == "alignment");
                var formatAt = Array.FindIndex(ps, p => p.Name == "format");
                return new Intrinsic("interpolation.AppendFormatted", (r, b) =>
                {
                    var builder = Of(r, b);
                    var alignment = alignmentAt >= 0 ? (int)r.PStack[b + 1 + alignmentAt] : 0;
                    var format = formatAt >= 0 ? (string?)r.RStack[b + 1 + formatAt] : null;
                    string s;
                    if (span)
                        s = SpanValue.Text(SpanValue.Of(r.RStack[b + 1]), typeof(char), readOnly: true);
                    else
                    {
                        var value = k == Kind.O ? r.RStack[b + 1] : Values.Box(r.PStack[b + 1], valueType);
                        s = Format(r, value, format, builder.Provider);
                    }
                    if (alignment > 0)
                        s = s.PadLeft(alignment);
                    else if (alignment < 0)
                        s = s.PadRight(-alignment);
                    builder.Text.Append(s);
                });
            }
        }
        throw new NotSupportedException($"the interpolation handler's {m.Name}");
    }

    private static readonly MethodInfo SpanTryFormat = typeof(ISpanFormattable).GetMethod(nameof(ISpanFormattable.TryFormat))!;

    /// <summary>A value as the host's handler formats it: a custom formatter of the provider, else a span-formattable value's own TryFormat, else ToString(format, provider), else ToString().</summary>
    private static string Format(HotRuntime r, object? value, string? format, IFormatProvider? provider)
    {
        if (provider?.GetFormat(typeof(ICustomFormatter)) is ICustomFormatter custom)
            return custom.Format(format, value, provider) ?? "";
        if (value is HotBoxedEnum e)
            return Enums.Format(e.Type, e.Value, format);
        if (value is HotObject h && h.Type.FindOverride(SpanTryFormat) is { } tryFormat)
        {
            // The hot-fix TryFormat writes into a buffer as it would into the handler's, which grows until it fits.
            for (var size = 256; ; size *= 2)
            {
                var buffer = new char[size];
                var written = new Cell();
                var fmt = format is null ? null : new SpanValue(format, 0, format.Length, typeof(char));
                if ((bool)r.Call(tryFormat, h, new object?[] { new SpanValue(buffer, 0, size, typeof(char)), written, fmt, provider })!)
                    return new string(buffer, 0, (int)written.P);
                if (size > 1 << 24)
                    throw new FormatException($"{h.Type}.TryFormat never fits");
            }
        }
        return value is IFormattable f ? f.ToString(format, provider ?? CultureInfo.CurrentCulture) : value?.ToString() ?? "";
    }

    /// <summary>
    /// <c>StringBuilder.Append(ref handler)</c> and <c>AppendLine(ref handler)</c> (with or without a
    /// provider): the handler appended to the builder as it went, so these give the builder.
    /// </summary>
    public static Intrinsic? StringBuilderMember(MethodBase m)
    {
        var ps = m.GetParameters();
        if (m.DeclaringType != typeof(StringBuilder) || ps.Length == 0 || ps[^1].ParameterType != typeof(StringBuilder.AppendInterpolatedStringHandler).MakeByRefType())
            return null;
        var line = m.Name == "AppendLine";
        if (!line && m.Name != "Append")
            return null;
        return new Intrinsic("StringBuilder." + m.Name, (r, b) =>
        {
            var sb = (StringBuilder)(r.RStack[b] ?? throw new NullReferenceException());
            if (line)
                sb.AppendLine();
        });
    }
}

/// <summary>A location of its own (what an <c>out</c> argument of a call the interpreter makes itself points at).</summary>
internal sealed class Cell : Ref
{
    private long _p;
    private object? _r;

    public override bool IsPrim => true;
    public override long P { get => _p; set => _p = value; }
    public override object? R { get => _r; set => _r = value; }
}
