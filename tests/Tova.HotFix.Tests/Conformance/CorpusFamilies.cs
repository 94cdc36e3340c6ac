using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Corpus;

namespace Tova.HotFix.Tests.Conformance;

/// <summary>
/// The corpus assembly: referenced by the tests (so a family can run directly here) and loaded again
/// from its bytes into each backend's domain, which holds a copy with statics of its own. The same
/// sources are also built unoptimised; each build is loaded from its own file.
/// </summary>
internal static class CorpusFamilies
{
    private static readonly ConcurrentDictionary<string, Lazy<string>> s_direct = new();
    private static readonly ConcurrentDictionary<(string Family, string Build), Lazy<string>> s_reference = new();

    public static Assembly Assembly => typeof(Out).Assembly;

    /// <summary>The builds of the corpus, by name: the optimised one is the assembly the tests reference.</summary>
    public static readonly (string Name, string File)[] Builds =
    {
        ("optimised", "corpus_hot.dll"),
        ("debug", "corpus_hot_debug.dll"),
    };

    public static string BytesPath(string build) =>
        Path.Combine(AppContext.BaseDirectory, Builds.Single(b => b.Name == build).File);

    /// <summary>Every family of the corpus: the classes marked as one, by name, with whether it is extended.</summary>
    public static IEnumerable<(string Name, bool Extended)> All =>
        Assembly.GetTypes()
            .Select(t => (Type: t, Mark: t.GetCustomAttribute<FamilyAttribute>()))
            .Where(f => f.Mark is not null)
            .Select(f => (f.Type.Name, f.Mark!.Extended))
            .OrderBy(f => f.Name, StringComparer.Ordinal);

    public static bool IsExtended(string family) => All.Single(f => f.Name == family).Extended;

    public static string TypeName(string family) => "Corpus." + family;

    /// <summary>The family run once in this process, as compiled (the statics it touches are this process's copy).</summary>
    public static string Direct(string family) =>
        s_direct.GetOrAdd(family, f => new Lazy<string>(() => Guarded(() =>
            (string)Assembly.GetType(TypeName(f), throwOnError: true)!.GetMethod("Run")!.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null)!))).Value;

    /// <summary>The family's output under the reference backend, from a domain of its own.</summary>
    public static string Reference(string family, string build) =>
        s_reference.GetOrAdd((family, build), k => new Lazy<string>(() => RunIn(Backends.Factory(Backends.Reference)(), k.Family, k.Build))).Value;

    /// <summary>Loads a build of the corpus from its bytes into <paramref name="domain"/> and runs the family there.</summary>
    public static string RunIn(IHotFixDomain domain, string family, string build)
    {
        var path = BytesPath(build);
        Assert.True(File.Exists(path), $"the corpus was not built next to the tests: {path}");
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(path)), null, null);
        var result = Guarded(() => domain.Invoke(TypeName(family), "Run", null));
        Assert.True(result is string, $"family {family}: the domain returned {result ?? "null"} instead of the family's text");
        return (string)result!;
    }

    /// <summary>A family sets the invariant culture while it runs; this keeps one that fails half-way from leaking it.</summary>
    private static T Guarded<T>(Func<T> run)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            return run();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
