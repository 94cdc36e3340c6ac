using System.Collections.Concurrent;
using Xunit.Abstractions;

namespace Tova.HotFix.Tests.Conformance;

/// <summary>
/// Every family of the corpus under every backend: the same program must print the same text.
/// </summary>
public sealed class ConformanceTests
{
    private readonly ITestOutputHelper _output;

    public ConformanceTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var (family, _) in CorpusFamilies.All)
            foreach (var (backend, _) in Backends.All)
                foreach (var (build, _) in CorpusFamilies.Builds)
                    cases.Add(family, backend, build);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Family_prints_what_the_compiled_program_prints(string family, string backend, string build)
    {
        var verdict = Verdict.Of(family, backend, build, Backends.Factory(backend));
        if (verdict.Note is not null)
            _output.WriteLine($"{family} ({build}) under {backend}: {verdict.Note}");
        if (verdict.Failure is not null)
            Assert.Fail(verdict.Failure);
    }
}

/// <summary>
/// The rule of the table for one family under one backend: a failure, or a note of why a case that
/// did not give the reference text still passes (a known gap). Every family, extended or not, is
/// held to the reference text: one a backend still refuses is a known gap of that backend, so the
/// row fails as soon as it passes and the gap is not struck.
/// </summary>
internal sealed record Verdict(string? Failure, string? Note)
{
    // The builds in which a known gap showed in this run: a backend whose result depends on what ran
    // before it still has the gap, even when a later build passes.
    private static readonly ConcurrentDictionary<(string Backend, string Family), ConcurrentDictionary<string, bool>> s_gapsSeen = new();

    public static Verdict Of(string family, string backend, string build, Func<IHotFixDomain> create)
    {
        // The reference backend is checked against the program run directly: loading from bytes
        // into a domain of its own, or compiling without optimisation, changes nothing. Every other
        // backend is checked against the reference backend running the same build.
        var reference = backend == Backends.Reference;
        var expected = reference ? CorpusFamilies.Direct(family) : CorpusFamilies.Reference(family, build);
        var known = Backends.KnownGaps.TryGetValue((backend, family), out var gap);
        string actual;
        try
        {
            actual = CorpusFamilies.RunIn(create(), family, build);
        }
        catch (Exception e) when (known)
        {
            GapSeen(backend, family, build);
            return new Verdict(null, $"known gap ({gap}): {e.GetType().Name}: {e.Message}");
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return new Verdict($"family {family} ({build}) under {backend} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}", null);
        }
        var difference = TextDifference.First(expected, actual);
        if (known)
        {
            if (difference is not null)
            {
                GapSeen(backend, family, build);
                return new Verdict(null, $"known gap ({gap}): {difference}");
            }
            // A gap is struck once the family passes in every build, not while one build still
            // fails or failed earlier in this run.
            var seen = s_gapsSeen.TryGetValue((backend, family), out var builds) ? builds.Keys : Enumerable.Empty<string>();
            var failing = CorpusFamilies.Builds.Select(b => b.Name)
                .Where(b => b != build && (seen.Contains(b) || !Passes(family, backend, b, create))).ToList();
            return failing.Count == 0
                ? new Verdict($"family {family} now passes under {backend} in every build: strike it from the known gaps ({gap})", null)
                : new Verdict(null, $"known gap ({gap}): passes in this build, not yet in {string.Join(", ", failing)}");
        }
        return difference is null
            ? new Verdict(null, null)
            : new Verdict($"family {family} ({build}) under {backend} differs from {(reference ? "the program run directly" : Backends.Reference)} at {difference}", null);
    }

    private static void GapSeen(string backend, string family, string build) =>
        s_gapsSeen.GetOrAdd((backend, family), _ => new())[build] = true;

    private static bool Passes(string family, string backend, string build, Func<IHotFixDomain> create)
    {
        var expected = backend == Backends.Reference ? CorpusFamilies.Direct(family) : CorpusFamilies.Reference(family, build);
        try
        {
            return CorpusFamilies.RunIn(create(), family, build) == expected;
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return false;
        }
    }
}
