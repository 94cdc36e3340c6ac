/*
 * Runs the same tests against the jit and the interpreter backend, so a difference between the two
 * shows as a failing row. Load creates a domain by backend name and gives it an assembly from
 * bytes, and the tests then reach its code through Invoke by type and method name. Two assemblies
 * serve: the sample game logic, whose HotFacade keeps an update count, and this test assembly
 * itself, whose Facade is loaded a second time as a copy. The tables pair the backends with calls,
 * misses, bad bytes and overloads. A new backend has to be added to each table method here as well
 * as to Backends.
 */
using Tova.Engine;
using Tova.Engine.Logging;
using Tova.HotFix.Tests.Fixtures;

namespace Tova.HotFix.Tests;

/// <summary>
/// The contract of a hot-fix domain (docs/hotfix.md), held by every backend alike: the same bytes,
/// the same look-ups, the same misses and failures.
/// </summary>
public sealed class DomainContractTests
{
    public static TheoryData<string> Backends => new() { HotFixBackends.Jit, HotFixBackends.Interpreter };

    /// <summary>
    /// A reader is passed without any symbols, so loading must accept that pairing.
    /// </summary>
    private static IHotFixDomain Load(string backend, byte[] bytes)
    {
        var domain = HotFixBackends.Create(backend);
        domain.LoadAssembly(new MemoryStream(bytes), null, new PdbReaderProvider());
        return domain;
    }

    /// <summary>
    /// A missed look-up gives null, and unboxing null raises, so a miss cannot pass for a count of
    /// 0.
    /// </summary>
    private static int UpdateCount(IHotFixDomain domain) => (int)domain.Invoke("HotFacade", "GetUpdateCount", null)!;

    [Theory]
    [MemberData(nameof(Backends))]
    public void The_sample_runs_against_the_host_engine_with_statics_of_its_own(string backend)
    {
        using var log = Log.Capture();
        var domain = Load(backend, HotSample.SampleBytes());

        Assert.Null(domain.Invoke("HotFacade", "Main", null));
        Assert.True(log.Contains("HotFacade.Main: sample game logic started", LogLevel.Info));
        for (var i = 0; i < 3; i++)
            domain.Invoke("HotFacade", "Update", null);
        Assert.Equal(3, UpdateCount(domain));

        // The same bytes in a second domain: its one update must leave the first domain at 3 and
        // bring its own count to 1.
        var other = Load(backend, HotSample.SampleBytes());
        other.Invoke("HotFacade", "Update", null);
        Assert.Equal(3, UpdateCount(domain));
        Assert.Equal(1, UpdateCount(other));
        // A bare type name is searched for only in the calling assembly and the core library, so
        // this shows that HotFacade is not to be had there.
        Assert.Null(Type.GetType("HotFacade"));
    }

    /// <summary>A clock that moves 10 ticks each time it is read.</summary>
    private sealed class CountingClock : TimeProvider
    {
        private long _now;

        /// <summary>
        /// Readings run 10, 20, 30 and so on, so the ticks between two of them tell how many were
        /// taken: neighbours are 10 apart, and one reading in between makes it 20.
        /// </summary>
        public override long GetTimestamp() => _now += 10;
    }

    public static TheoryData<string, string, bool> TimedCalls()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var backend in new[] { HotFixBackends.Jit, HotFixBackends.Interpreter })
        {
            data.Add(backend, "Pick", false);
            data.Add(backend, "NoSuchMethod", false);
            data.Add(backend, "Fail", true);
            data.Add(backend, "Nested", false); // calls back into the domain from inside
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TimedCalls))]
    public void Each_outer_call_is_timed_once_whatever_it_does(string backend, string method, bool throws)
    {
        var domain = HotFixBackends.Create(backend, time: new CountingClock());
        // Done before the first count: 10 ticks after one call also shows that loading adds
        // nothing to TicksInside.
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(HotSample.SelfPath)), null, null);
        // Nested receives the very domain that runs it, so its inner call to Pick enters a domain
        // that is already inside a call.
        object?[] args = method switch { "Fail" => ["boom"], "Nested" => [domain], _ => [] };
        const string type = "Tova.HotFix.Tests.Fixtures.Facade";

        // The second round shows that the ticks add up, 10 and then 20. If the nested call took
        // readings too, the outer one would start at 10 and end at 40, giving 30 for the first
        // round. The Fail rows need the closing reading even though the call leaves by an
        // exception.
        for (var i = 1; i <= 2; i++)
        {
            if (throws)
                Assert.Throws<InvalidOperationException>(() => domain.Invoke(type, method, null, args));
            else if (method == "Nested")
                Assert.Equal("int:1", domain.Invoke(type, method, null, args));
            else
                domain.Invoke(type, method, null, args);
            // One reading as the call starts and one as it ends: 10 ticks a call; the nested call reads nothing.
            Assert.True(domain.TicksInside == 10 * i, $"{backend} {method}: {domain.TicksInside} ticks after {i} calls");
        }
    }

    public static TheoryData<string, string, string, string, object?[]?> Misses()
    {
        var data = new TheoryData<string, string, string, string, object?[]?>();
        foreach (var backend in new[] { HotFixBackends.Jit, HotFixBackends.Interpreter })
        {
            data.Add(backend, "nothing loaded", "HotFacade", "Main", null);
            data.Add(backend, "unknown type", "NoSuchFacade", "Main", null);
            data.Add(backend, "unknown method", "HotFacade", "NoSuchMethod", null);
            data.Add(backend, "method of another arity", "HotFacade", "Main", new object?[] { "x" });
            data.Add(backend, "type name not full", "Facade", "Pick", null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Misses))]
    public void What_the_domain_does_not_hold_gives_null_and_runs_nothing(string backend, string why, string type, string method, object?[]? args)
    {
        using var log = Log.Capture();
        // The row's text chooses the setup here, so rewording "nothing loaded" in the table means
        // changing it here too.
        var domain = why == "nothing loaded" ? HotFixBackends.Create(backend) : Load(backend, HotSample.SampleBytes());

        Assert.Null(domain.Invoke(type, method, null, args));
        // Asked a second time so that an answer remembered from the first look-up is held to null
        // as well.
        Assert.Null(domain.Invoke(type, method, null, args));
        // Main logs this line when it runs; its absence shows that the call with one argument too
        // many did not fall back to the Main without parameters.
        Assert.False(log.Contains("sample game logic started"), why);
    }

    public static TheoryData<string, string, byte[]> NotAssemblies()
    {
        var data = new TheoryData<string, string, byte[]>();
        foreach (var backend in new[] { HotFixBackends.Jit, HotFixBackends.Interpreter })
        {
            data.Add(backend, "empty", Array.Empty<byte>());
            data.Add(backend, "text", "this is not an assembly"u8.ToArray());
            data.Add(backend, "zeros", new byte[4096]);
            // Keeps the genuine beginning of an assembly and cuts off the rest, so a check of the
            // first bytes alone would not be enough to refuse it.
            data.Add(backend, "truncated sample", HotSample.SampleBytes()[..512]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NotAssemblies))]
    public void Bytes_that_are_no_assembly_raise_on_load_and_leave_the_domain_usable(string backend, string why, byte[] bytes)
    {
        var domain = HotFixBackends.Create(backend);

        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(bytes), null, new PdbReaderProvider()));
        // After the failed load the domain answers like an empty one, with null and no exception.
        Assert.Null(domain.Invoke("HotFacade", "Update", null));

        domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), null, null);
        domain.Invoke("HotFacade", "Update", null);
        // A count of 1 means that only the call after the good load has run.
        Assert.True(UpdateCount(domain) == 1, why);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Loading_the_same_assembly_twice_into_one_domain_raises_and_keeps_the_first(string backend)
    {
        var domain = Load(backend, HotSample.SampleBytes());
        domain.Invoke("HotFacade", "Update", null);

        Assert.Throws<FileLoadException>(() => domain.LoadAssembly(new MemoryStream(HotSample.SampleBytes()), null, null));
        // The update made before the refused load still counts, so the first copy was neither
        // replaced nor reset.
        Assert.Equal(1, UpdateCount(domain));
    }

    /// <summary>
    /// Pick with one argument has two overloads, and the argument's type decides: 7 gives "int:7"
    /// and "s" gives "string:s". Hidden is private and Inherited is declared on the base class, yet
    /// both must be found through Facade.
    /// </summary>
    public static TheoryData<string, string, object?[], string> Lookups()
    {
        var data = new TheoryData<string, string, object?[], string>();
        foreach (var backend in new[] { HotFixBackends.Jit, HotFixBackends.Interpreter })
        {
            data.Add(backend, "Pick", Array.Empty<object?>(), "none");
            data.Add(backend, "Pick", new object?[] { 7 }, "int:7");
            data.Add(backend, "Pick", new object?[] { "s" }, "string:s");
            data.Add(backend, "Pick", new object?[] { 1, 2 }, "two:1,2");
            data.Add(backend, "Hidden", new object?[] { "h" }, "hidden:h");
            data.Add(backend, "Inherited", new object?[] { 5 }, "base:5");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_method_is_found_by_name_and_argument_count_and_overloads_by_argument_type(string backend, string method, object?[] args, string expected)
    {
        var domain = Load(backend, File.ReadAllBytes(HotSample.SelfPath));
        // This is the host's own static, shared by the rows and therefore reset. It must still be
        // 0 afterwards, since Pick and Hidden count their calls in the domain's copy.
        Facade.Calls = 0;

        Assert.Equal(expected, domain.Invoke(typeof(Facade).FullName!, method, null, args));
        Assert.Equal(0, Facade.Calls);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Instance_methods_run_on_the_given_instance_with_overrides(string backend)
    {
        var domain = Load(backend, File.ReadAllBytes(HotSample.SelfPath));
        var instance = domain.Invoke(typeof(Facade).FullName!, "Make", null, "hot");

        Assert.Equal("hot greets host", domain.Invoke(typeof(Facade).FullName!, "Greet", instance, "host"));
        // The look-up starts from the base type, whose own method returns "base"; getting "facade"
        // shows that the call is dispatched on the instance.
        Assert.Equal("facade", domain.Invoke(typeof(FacadeBase).FullName!, "Describe", instance));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void What_the_invoked_method_throws_reaches_the_caller_unwrapped(string backend)
    {
        var domain = Load(backend, File.ReadAllBytes(HotSample.SelfPath));

        // Assert.Throws accepts the exact type only, so a reflection wrapper around the exception
        // would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke(typeof(Facade).FullName!, "Fail", null, "boom"));
        Assert.Equal("boom", e.Message);
    }

    [Fact]
    public void An_unknown_backend_name_is_refused_with_the_names_it_takes()
    {
        var e = Assert.Throws<ArgumentException>(() => HotFixBackends.Create("fast"));
        Assert.Contains("\"fast\"", e.Message);
        Assert.Contains("\"interpreter\"", e.Message);
        Assert.Contains("\"jit\"", e.Message);
    }
}
