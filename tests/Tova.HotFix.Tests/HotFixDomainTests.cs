/*
 * Tests HotFixDomain directly, through members that the shared interface tests do not use: its
 * list of assemblies and FindType. The domains come from HotSample or are created empty and loaded
 * by hand, depending on whether the load itself is under test. Refused loads are followed by a
 * look at Assemblies, which must be as it was before. Symbols are judged by their effect, the line
 * number in a stack trace.
 */
using System.Diagnostics;
using Tova.HotFix.Tests.Fixtures;

namespace Tova.HotFix.Tests;

/// <summary>What only the load-context backend has (its assemblies, its types, symbols); the shared contract is in <see cref="DomainContractTests"/>.</summary>
public sealed class HotFixDomainTests
{
    [Fact]
    public void Each_domain_holds_a_copy_of_its_own_and_lists_what_it_loaded()
    {
        var domain = HotSample.LoadSample();
        var other = HotSample.LoadSample();

        Assert.Single(domain.Assemblies);
        // Would also fail if neither domain found the type, because null is the same as null.
        Assert.NotSame(domain.FindType("HotFacade"), other.FindType("HotFacade"));
        Assert.Throws<FileLoadException>(() => domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), null, null));
        Assert.Single(domain.Assemblies);
    }

    [Fact]
    public void A_failed_load_adds_no_assembly()
    {
        var domain = new HotFixDomain(0);

        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()[..512]), null, new PdbReaderProvider()));
        Assert.Empty(domain.Assemblies);
    }

    [Fact]
    public void Portable_symbols_are_read_when_given_with_a_reader()
    {
        // Gives the source line where Fail threw, or 0 when the runtime has no symbols for it. If
        // Fail is not found, Invoke returns null and the helper raises instead of returning a
        // misleading 0.
        static int FailingLine(HotFixDomain domain)
        {
            try
            {
                domain.Invoke(typeof(Facade).FullName!, "Fail", null, "x");
            }
            catch (InvalidOperationException e)
            {
                // Frame 0 is the innermost one, the method that threw.
                return new StackTrace(e, fNeedFileInfo: true).GetFrame(0)!.GetFileLineNumber();
            }
            throw new Xunit.Sdk.XunitException("Fail did not throw");
        }

        Assert.True(File.Exists(HotSample.SelfSymbolsPath));
        Assert.True(FailingLine(HotSample.LoadSelf(withSymbols: true)) > 0);
        Assert.Equal(0, FailingLine(HotSample.LoadSelf(withSymbols: false)));

        // Symbols without a reader are not read.
        var noReader = new HotFixDomain(0);
        using (var pdb = File.OpenRead(HotSample.SelfSymbolsPath))
            noReader.LoadAssembly(new MemoryStream(File.ReadAllBytes(HotSample.SelfPath)), pdb, null);
        Assert.Equal(0, FailingLine(noReader));
    }

    [Fact]
    public void Symbols_that_are_no_portable_pdb_are_refused_before_anything_loads()
    {
        var domain = new HotFixDomain(0);
        // An assembly is metadata too, but carries no debug header.
        var notPdb = new MemoryStream(HotSample.SampleBytes());

        // Two kinds of wrong symbols are tried on one domain: bytes that are no metadata at all,
        // then valid metadata of the wrong sort. The assembly itself is good in both, so the
        // symbols must be the cause.
        Assert.Throws<BadImageFormatException>(() =>
            domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), new MemoryStream("junk"u8.ToArray()), new PdbReaderProvider()));
        Assert.Throws<BadImageFormatException>(() =>
            domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), notPdb, new PdbReaderProvider()));
        Assert.Empty(domain.Assemblies);
    }
}
