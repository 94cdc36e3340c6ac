using System.Diagnostics;
using Tova.Engine.Logging;
using Tova.HotFix.Tests.Fixtures;

namespace Tova.HotFix.Tests;

public sealed class HotFixDomainTests
{
    private static int UpdateCount(HotFixDomain domain) =>
        (int)domain.FindType("HotFacade")!.GetField("UpdateCount")!.GetValue(null)!;

    [Fact]
    public void Sample_loads_from_bytes_and_runs_against_the_host_engine()
    {
        using var log = Log.Capture();
        var domain = HotSample.LoadSample();

        Assert.Null(domain.Invoke("HotFacade", "Main", null));
        // The sample logs through the engine: it reached the host's own engine assembly, whose log we capture.
        Assert.True(log.Contains("HotFacade.Main: sample game logic started", LogLevel.Info));

        for (var i = 0; i < 3; i++)
            domain.Invoke("HotFacade", "Update", null);
        Assert.Equal(3, UpdateCount(domain));

        // A second domain holds its own copy with statics of its own; the host itself holds none.
        var other = HotSample.LoadSample();
        other.Invoke("HotFacade", "Update", null);
        Assert.Equal(3, UpdateCount(domain));
        Assert.Equal(1, UpdateCount(other));
        Assert.Null(Type.GetType("HotFacade"));
        Assert.NotSame(domain.FindType("HotFacade"), other.FindType("HotFacade"));
    }

    public static TheoryData<string, string, string, object?[]?> Misses => new()
    {
        { "nothing loaded", "HotFacade", "Main", null },
        { "unknown type", "NoSuchFacade", "Main", null },
        { "unknown method", "HotFacade", "NoSuchMethod", null },
        { "method of another arity", "HotFacade", "Main", new object?[] { "x" } },
        { "type name not full", "Facade", "Pick", null },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void What_the_domain_does_not_hold_gives_null_and_runs_nothing(string why, string type, string method, object?[]? args)
    {
        using var log = Log.Capture();
        var domain = why == "nothing loaded" ? new HotFixDomain(0) : HotSample.LoadSample();

        Assert.Null(domain.Invoke(type, method, null, args));
        Assert.Null(domain.Invoke(type, method, null, args)); // a remembered miss stays a miss
        Assert.False(log.Contains("sample game logic started"), why);
    }

    public static TheoryData<string, byte[]> NotAssemblies => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "this is not an assembly"u8.ToArray() },
        { "zeros", new byte[4096] },
        { "truncated sample", HotSample.SampleBytes()[..512] },
    };

    [Theory]
    [MemberData(nameof(NotAssemblies))]
    public void Bytes_that_are_no_assembly_raise_on_load_and_leave_the_domain_usable(string why, byte[] bytes)
    {
        var domain = new HotFixDomain(0);

        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(bytes), null, new PdbReaderProvider()));
        Assert.Empty(domain.Assemblies);
        Assert.Null(domain.Invoke("HotFacade", "Update", null));

        domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), null, null);
        domain.Invoke("HotFacade", "Update", null);
        Assert.True(UpdateCount(domain) == 1, why);
    }

    [Fact]
    public void Loading_the_same_assembly_twice_into_one_domain_raises()
    {
        var domain = HotSample.LoadSample();
        Assert.Throws<FileLoadException>(() => domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), null, null));
        Assert.Single(domain.Assemblies);
    }

    public static TheoryData<string, object?[], string> Lookups => new()
    {
        { "Pick", Array.Empty<object?>(), "none" },
        { "Pick", new object?[] { 7 }, "int:7" },
        { "Pick", new object?[] { "s" }, "string:s" },
        { "Pick", new object?[] { 1, 2 }, "two:1,2" },
        { "Hidden", new object?[] { "h" }, "hidden:h" },
        { "Inherited", new object?[] { 5 }, "base:5" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_method_is_found_by_name_and_argument_count(string method, object?[] args, string expected)
    {
        var domain = HotSample.LoadSelf();
        Facade.Calls = 0;

        Assert.Equal(expected, domain.Invoke(typeof(Facade).FullName!, method, null, args));
        // The domain ran its own copy: the host's statics are untouched.
        Assert.Equal(0, Facade.Calls);
    }

    [Fact]
    public void Instance_methods_run_on_the_given_instance()
    {
        var domain = HotSample.LoadSelf();
        var type = domain.FindType(typeof(Facade).FullName!)!;
        var instance = Activator.CreateInstance(type)!;
        type.GetField("Name")!.SetValue(instance, "hot");

        Assert.Equal("hot greets host", domain.Invoke(typeof(Facade).FullName!, "Greet", instance, "host"));
        Assert.Equal("facade", domain.Invoke(typeof(Facade).FullName!, "Describe", instance));
    }

    [Fact]
    public void What_the_invoked_method_throws_reaches_the_caller_unwrapped()
    {
        var domain = HotSample.LoadSelf();

        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke(typeof(Facade).FullName!, "Fail", null, "boom"));
        Assert.Equal("boom", e.Message);
    }

    [Fact]
    public void Portable_symbols_are_read_when_given_with_a_reader()
    {
        static int FailingLine(HotFixDomain domain)
        {
            try
            {
                domain.Invoke(typeof(Facade).FullName!, "Fail", null, "x");
            }
            catch (InvalidOperationException e)
            {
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

        Assert.Throws<BadImageFormatException>(() =>
            domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), new MemoryStream("junk"u8.ToArray()), new PdbReaderProvider()));
        Assert.Throws<BadImageFormatException>(() =>
            domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), notPdb, new PdbReaderProvider()));
        Assert.Empty(domain.Assemblies);
    }
}
