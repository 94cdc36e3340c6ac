namespace Tova.HotFix;

/// <summary>
/// The domain that holds the hot-fix assembly and invokes its static methods by name. Invoking a
/// type or method the domain does not hold returns null and raises nothing.
/// </summary>
public interface IHotFixDomain
{
    /// <summary>Loads an assembly from its bytes; <paramref name="symbols"/> may be null (no debug symbols). Throws when the bytes are no assembly.</summary>
    void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader);

    /// <summary>Invokes a method by type name and method name, found by name and number of arguments.</summary>
    object? Invoke(string type, string method, object? instance, params object?[]? args);

    /// <summary>
    /// Whether the domain holds a type of this full name; null when it cannot tell. For the host to say
    /// why the game logic does not run: a miss of <see cref="Invoke"/> itself stays silent.
    /// </summary>
    bool? HoldsType(string type) => null;

    /// <summary>Whether <see cref="Invoke"/> with this type, method name and number of arguments would find a method; null when the domain cannot tell.</summary>
    bool? HoldsMethod(string type, string method, int argumentCount) => null;

    /// <summary>
    /// What the host has registered with the domain (delegate convertors and signatures, inheritance
    /// adaptors, bindings, method redirections); null for a domain that takes no registrations.
    /// </summary>
    HotFixRegistry? Registry => null;

    /// <summary>
    /// The running total of time spent in this domain's invoke calls, in timestamp ticks of its clock
    /// (<see cref="TimeProvider.TimestampFrequency"/> per second): the game logic's time. A call made
    /// from inside a call counts once, with the outer one. 0 for a domain that does not keep time.
    /// </summary>
    long TicksInside => 0;

    /// <summary>
    /// The hottest hot-fix methods with their calls, instructions and time, when the domain was made
    /// to profile them (the setting <c>hotfixProfile</c>); null for a domain that does not.
    /// </summary>
    string? ProfileReport() => null;
}

/// <summary>Makes readers of debug symbols; the program-database (PDB) reader is the one in use.</summary>
public interface ISymbolReaderProvider
{
    /// <summary>
    /// Reads a symbol stream and returns it in the form the loader takes. Throws
    /// <see cref="BadImageFormatException"/> when the stream holds no symbols this reader understands.
    /// </summary>
    Stream ReadSymbols(Stream symbols);
}
