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
/// did not give the reference text still passes (a refused extended family, a known gap).
/// </summary>
internal sealed record Verdict(string? Failure, string? Note)
{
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
            return new Verdict(null, $"known gap ({gap}): {e.GetType().Name}: {e.Message}");
        }
        catch (Exception e) when (!reference && CorpusFamilies.IsExtended(family) && Backends.IsUnsupportedConstruct(e))
        {
            // An extended family may be refused, never answered wrongly.
            return new Verdict(null, "refused: " + e.Message);
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return new Verdict($"family {family} ({build}) under {backend} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}", null);
        }
        var difference = TextDifference.First(expected, actual);
        if (known)
            return difference is null
                ? new Verdict($"family {family} ({build}) now passes under {backend}: strike it from the known gaps ({gap})", null)
                : new Verdict(null, $"known gap ({gap}): {difference}");
        return difference is null
            ? new Verdict(null, null)
            : new Verdict($"family {family} ({build}) under {backend} differs from {(reference ? "the program run directly" : Backends.Reference)} at {difference}", null);
    }
}
