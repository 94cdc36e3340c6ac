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
        // The reference backend is checked against the program run directly: loading from bytes
        // into a domain of its own changes nothing. Every other backend is checked against it.
        var expected = backend == Backends.Reference ? CorpusFamilies.Direct(family) : CorpusFamilies.Reference(family);
        string actual;
        try
        {
            actual = CorpusFamilies.RunIn(Backends.Factory(backend)(), family);
        }
        catch (Exception e) when (backend != Backends.Reference && CorpusFamilies.IsExtended(family) && Backends.IsUnsupportedConstruct(e))
        {
            // An extended family may be refused, never answered wrongly.
            _output.WriteLine($"{family} under {backend}: refused: {e.Message}");
            return;
        }
        var difference = TextDifference.First(expected, actual);
        if (difference is not null)
            Assert.Fail($"family {family} under {backend} differs from {(backend == Backends.Reference ? "the program run directly" : Backends.Reference)}: {difference}");
    }
}
