using Xunit.Abstractions;

namespace Tova.HotFix.Tests.Conformance;

/// <summary>
/// Every family of the corpus under every backend: the same program must print the same text.
/// </summary>
public sealed class ConformanceTests
{
    private readonly ITestOutputHelper _output;

    public ConformanceTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var (family, _) in CorpusFamilies.All)
            foreach (var (backend, _) in Backends.All)
                cases.Add(family, backend);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Family_prints_what_the_compiled_program_prints(string family, string backend)
    {
        var verdict = Verdict.Of(family, backend, Backends.Factory(backend));
        if (verdict.Refusal is not null)
            _output.WriteLine($"{family} under {backend}: refused: {verdict.Refusal}");
        if (verdict.Failure is not null)
            Assert.Fail(verdict.Failure);
    }
}

/// <summary>The rule of the table for one family under one backend.</summary>
internal sealed record Verdict(string? Failure, string? Refusal)
{
    public static Verdict Of(string family, string backend, Func<IHotFixDomain> create)
    {
        // The reference backend is checked against the program run directly: loading from bytes
        // into a domain of its own changes nothing. Every other backend is checked against it.
        var reference = backend == Backends.Reference;
        var expected = reference ? CorpusFamilies.Direct(family) : CorpusFamilies.Reference(family);
        string actual;
        try
        {
            actual = CorpusFamilies.RunIn(create(), family);
        }
        catch (Exception e) when (!reference && CorpusFamilies.IsExtended(family) && Backends.IsUnsupportedConstruct(e))
        {
            // An extended family may be refused, never answered wrongly.
            return new Verdict(null, e.Message);
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return new Verdict($"family {family} under {backend} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}", null);
        }
        var difference = TextDifference.First(expected, actual);
        return difference is null
            ? new Verdict(null, null)
            : new Verdict($"family {family} under {backend} differs from {(reference ? "the program run directly" : Backends.Reference)} at {difference}", null);
    }
}
