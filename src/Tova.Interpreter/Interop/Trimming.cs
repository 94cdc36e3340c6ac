namespace Tova.Interpreter.Interop;

/// <summary>
/// Why the interpreter's reflection over host types is sound in a trimmed executable compiled ahead of
/// time: the reasons its suppressions of the trimming and AOT analysis give, and the hint its errors add.
/// </summary>
internal static class Trimming
{
    /// <summary>Host members and types named by the hot-fix assembly's metadata.</summary>
    public const string NamedByMetadata =
        "Host members are reached by the names the hot-fix assembly's metadata gives, which no analysis can see. "
        + "The executable keeps the metadata of what game logic may call; a member or type trimmed away fails where it is resolved, named, with KeepHint.";

    /// <summary>Code that makes code, behind a check of the runtime.</summary>
    public const string DynamicCodeChecked =
        "Reached only where the runtime can make code: the caller checks RuntimeFeature.IsDynamicCodeSupported or IsDynamicCodeCompiled, "
        + "so a build compiled ahead of time never runs it.";

    /// <summary>Generic instantiations and arrays over the hot-fix code's storage types.</summary>
    public const string Instantiations =
        "Instantiations over the storage types of hot-fix code: over reference types they share the canonical code that is always compiled; "
        + "over a host value type they exist where the host uses that instantiation, and otherwise fail naming it (KeepHint).";

    /// <summary>The Invoke method of a delegate type.</summary>
    public const string DelegateInvoke = "A delegate type's Invoke method is kept with the delegate type itself.";

    /// <summary>
    /// Added to the error for a host member, type or instantiation that cannot be found or made, where the
    /// executable was compiled ahead of time (and so trimmed): how to keep it. Empty elsewhere.
    /// </summary>
    public static string KeepHint(string what) =>
        System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported
            ? ""
            : $" (this executable was compiled ahead of time, and {what} was trimmed away or never compiled: keep it in the executable, "
              + "a member or type with an entry in its trimmer root descriptor, a generic over value types with an rd.xml entry of that instantiation, "
              + "and publish again)";
}
