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
}

/// <summary>Makes readers of debug symbols; the program-database (PDB) reader is the one in use.</summary>
public interface ISymbolReaderProvider
{
}

/// <summary>Reads portable PDB symbols.</summary>
public sealed class PdbReaderProvider : ISymbolReaderProvider
{
}
