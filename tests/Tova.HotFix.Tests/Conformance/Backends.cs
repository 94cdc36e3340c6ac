namespace Tova.HotFix.Tests.Conformance;

/// <summary>
/// The backends of the hot-fix domain the corpus runs under. "jit" (the load-context backend) is the
/// reference: its output must equal the corpus run directly in this process, and every other
/// backend's output must equal its own. A new backend is one more row here.
/// </summary>
internal static class Backends
{
    public const string Reference = "jit";

    public static readonly (string Name, Func<IHotFixDomain> Create)[] All =
    {
        (Reference, () => new HotFixDomain(0)),
        ("interpreter", () => new Interpreted.InterpretedDomain()),
    };

    /// <summary>
    /// Families a backend does not pass yet, each with the reason. Such a family still runs: while it
    /// differs the row reports the gap, and once it matches the row fails until the gap is struck
    /// from this list, so the list stays true.
    /// </summary>
    public static readonly Dictionary<(string Backend, string Family), string> KnownGaps = new()
    {
        [("interpreter", "BaseCalls")] = "a hot-fix class derived from a host class other than Exception needs an adaptor",
        [("interpreter", "Enums")] = "host generics over a hot-fix enum see its underlying type: string.Join of Enum.GetValues<T>() or of a List<T> prints numbers",
    };

    public static Func<IHotFixDomain> Factory(string name) =>
        All.Single(b => b.Name == name).Create;
}
