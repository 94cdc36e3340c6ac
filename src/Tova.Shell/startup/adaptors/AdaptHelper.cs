using Tova.Interpreter.Types;

/// <summary>The method table of an adaptor object: hot-fix methods by name and parameter count, each resolved on first use.</summary>
public static class AdaptHelper
{
    public sealed class AdaptMethod
    {
        public string Name = "";
        public int ParamCount;
        public HotMethod? Method;
    }

    /// <summary>The hot-fix method for <paramref name="entry"/> on <paramref name="type"/> (inherited ones included), resolved once.</summary>
    public static HotMethod GetMethod(HotType type, AdaptMethod entry)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Method is not null)
            return entry.Method;
        entry.Method = type.Runtime.FindMethods(type, entry.Name, entry.ParamCount).FirstOrDefault(m => !m.IsStatic);
        return entry.Method
            ?? throw new MissingMethodException(string.Format("can't find the method: {0}.{1}:{2}, paramCount={3}",
                type.FullName, entry.Name, FirstHostBase(type), entry.ParamCount));
    }

    /// <summary>The full name of the type's first host base class, else of its first host interface, else empty.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "A hot-fix type's interfaces come from its own metadata, which nothing trims.")]
    private static string FirstHostBase(HotType type)
    {
        Type? b = type.BaseType;
        while (b is HotType)
            b = b.BaseType;
        if (b is not null && b != typeof(object) && b != typeof(ValueType))
            return b.FullName ?? b.Name;
        var i = type.GetInterfaces().FirstOrDefault(t => t is not HotType);
        return i?.FullName ?? "";
    }
}

/// <summary>
/// An adaptor object that routes its host-facing calls through a method table (<see cref="GetAdaptMethods"/>),
/// made on the first routed call and kept for the object's life.
/// </summary>
public abstract class MyAdaptor : Tova.HotFix.IHotFixAdaptorObject, Tova.Interpreter.Interop.IHotProxy
{
    protected Tova.HotFix.IHotFixDomain AppDomain { get; set; }
    protected object _instance;
    protected AdaptHelper.AdaptMethod[]? _methods;

    protected MyAdaptor(Tova.HotFix.IHotFixDomain appdomain, object instance)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ArgumentNullException.ThrowIfNull(instance);
        AppDomain = appdomain;
        _instance = instance;
    }

    public virtual object? HotFixInstance => _instance;

    // Back in interpreted code the adaptor object is the hot-fix object again.
    HotObject Tova.Interpreter.Interop.IHotProxy.Target => _instance as HotObject ?? throw new InvalidCastException($"{_instance.GetType()} is no hot-fix object");

    protected abstract AdaptHelper.AdaptMethod[] GetAdaptMethods();

    /// <summary>Routes one call through entry <paramref name="index"/> of the table and returns the hot-fix method's result.</summary>
    protected object? Invoke(int index, params object?[] arguments)
    {
        _methods ??= GetAdaptMethods();
        var method = AdaptHelper.GetMethod(AdaptorSupport.TypeOf(AppDomain, _instance), _methods[index]);
        return AdaptorSupport.Run(AppDomain, method, _instance, arguments);
    }
}
