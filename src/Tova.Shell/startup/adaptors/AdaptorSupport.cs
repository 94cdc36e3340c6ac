using Tova.HotFix;
using Tova.HotFix.Interpreted;
using Tova.Interpreter;
using Tova.Interpreter.Types;

/// <summary>What the adaptor objects need of the domain and of a hot-fix object, in one place.</summary>
internal static class AdaptorSupport
{
    private static readonly System.Reflection.MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;

    /// <summary>The interpreter behind a domain: adaptor objects only ever stand for interpreted objects.</summary>
    public static InterpretedDomain Interpreter(IHotFixDomain? domain) =>
        domain as InterpretedDomain
        ?? throw new InvalidOperationException(domain is null
            ? "the adaptor object has no domain"
            : $"adaptor objects stand for objects of the interpreter; the domain is a {domain.GetType().Name}");

    public static HotType TypeOf(IHotFixDomain? domain, object instance) =>
        Interpreter(domain).TypeOf(instance) ?? throw new InvalidCastException($"{instance.GetType()} is no hot-fix object");

    /// <summary>A method with no parameters, looked up by the names in order; null when none is there.</summary>
    public static HotMethod? Find(IHotFixDomain? domain, object instance, params string[] names)
    {
        var d = Interpreter(domain);
        var type = TypeOf(domain, instance);
        foreach (var name in names)
            if (d.FindMethod(type, name, 0) is { } m)
                return m;
        return null;
    }

    public static object? Run(IHotFixDomain? domain, HotMethod method, object instance, params object?[] args) =>
        Interpreter(domain).Invoke(method, instance, args);

    /// <summary>
    /// The text form of an adaptor object: the hot-fix type's full name when the class keeps the root
    /// type's "ToString", else (it overrides it, or nothing was found) the hot-fix object's own text.
    /// </summary>
    public static string Text(IHotFixDomain? domain, object? instance, Func<string>? guardedText = null)
    {
        if (instance is null)
            return "";
        // On the load-context backend the hot-fix object is a runtime object with its own text form.
        if (domain is not null && domain is not InterpretedDomain)
            return instance.ToString() ?? "";
        var d = Interpreter(domain);
        var type = TypeOf(domain, instance);
        var over = d.Runtime.FindHostOverride(type, ObjectToString);
        if (over is null)
            return type.FullName;
        return guardedText is null ? instance.ToString() ?? "" : guardedText();
    }
}
