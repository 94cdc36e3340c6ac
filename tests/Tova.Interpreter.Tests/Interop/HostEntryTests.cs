/*
 * Checks that a host member gives one result by every route the interpreter has to it. Each case
 * runs a method of MemberKinds compiled, then under three runtimes: reflection alone, code made at
 * run time allowed, and bindings registered beforehand. The first runtime must run before the
 * third is built, because its translated code tells which host methods and fields need entries.
 * UnboundHostCallTests then looks at the counter and the warning for calls that no binding covers.
 * Each runtime gets its own InteropTables, so no registration leaks from one to the next.
 */
using System.Reflection;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Interop;

/// <summary>
/// Host calls of each kind of member give the compiled result whichever way they cross: through typed
/// entries registered as bindings, through entries compiled at run time, and through reflection.
/// </summary>
public sealed class HostEntryTests
{
    /// <summary>
    /// A case is the name of a public static method without parameters that returns string, so a
    /// new one in MemberKinds is picked up by itself. The name is looked up again with GetMethod,
    /// which raises on overloads, so names must be unique.
    /// </summary>
    public static TheoryData<string> Kinds() => new(typeof(MemberKinds).GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Where(m => m.ReturnType == typeof(string) && m.GetParameters().Length == 0).Select(m => m.Name));

    private static HotRuntime Load(bool dynamicCode, Action<InteropTables>? register = null, List<string>? warnings = null)
    {
        var tables = new InteropTables { AllowDynamicCode = dynamicCode, Warning = warnings is null ? null : warnings.Add };
        // Gives the runtime a typed wrapper for this delegate type in all three modes, so the
        // modes differ in how host members are reached and not in how delegates are made.
        tables.RegisterDelegate<Func<string, string>>(t => a => (string)t.Invoke(a)!);
        // The callback fills the tables before the runtime is built on them, so entries are in
        // place before any method is translated.
        register?.Invoke(tables);
        var rt = new HotRuntime(tables);
        rt.Load(File.ReadAllBytes(typeof(MemberKinds).Assembly.Location));
        return rt;
    }

    /// <summary>
    /// Single makes a missing or ambiguous method fail here, before anything is called.
    /// </summary>
    private static string Run(HotRuntime rt, string method) =>
        (string)rt.Call(rt.FindMethods(rt.FindType(typeof(MemberKinds).FullName!)!, method, 0).Single(), null, Array.Empty<object?>())!;

    /// <summary>Every host method and field the translated code of the runtime reaches.</summary>
    private static (HashSet<MethodBase> Methods, HashSet<FieldInfo> Fields) Reached(HotRuntime rt)
    {
        var methods = new HashSet<MethodBase>();
        var fields = new HashSet<FieldInfo>();
        foreach (var t in typeof(MemberKinds).Assembly.GetTypes())
            if (rt.FindType(t.FullName!) is { } type)
                foreach (var m in type.HotMethods)
                {
                    // Methods that were not translated have no code and are passed over, so the
                    // sets hold what earlier runs reached: call this after Run.
                    if (m.Code is not { } code)
                        continue;
                    foreach (var i in code.Ins)
                    {
                        // The operand object tells the kind of access: a call site, a field site,
                        // or a field's address, whose field is found through its load site.
                        if (i.O is HostSite site)
                            methods.Add(site.Method);
                        else if (i.O is HostFieldSite f)
                            fields.Add(f.Field);
                        else if (i.O is HostFieldAddress a)
                            fields.Add(a.Load.Field);
                    }
                }
        return (methods, fields);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_member_kind_gives_the_compiled_result_through_entries_and_through_reflection(string kind)
    {
        var expected = (string)typeof(MemberKinds).GetMethod(kind)!.Invoke(null, null)!;

        var reflection = Load(dynamicCode: false);
        Assert.Equal(expected, Run(reflection, kind));
        // Proves that this run did use reflection; without it the zero count at the end would show
        // nothing about bindings.
        Assert.True(reflection.ReflectionHostCalls > 0);

        var compiled = Load(dynamicCode: true);
        Assert.Equal(expected, Run(compiled, kind));

        // The same members with entries registered as bindings: no call is left to reflection.
        var (methods, fields) = Reached(reflection);
        var warnings = new List<string>();
        var bound = Load(dynamicCode: false, warnings: warnings, register: tables =>
        {
            // A null stub leaves the method unbound, and a call to it would then break the zero
            // count below.
            foreach (var m in methods)
                if (HostStubs.For(m) is { } entry)
                    tables.RegisterBinding(m, entry);
            foreach (var f in fields)
                tables.RegisterField(f, HostStubs.For(f, write: false), HostStubs.For(f, write: true));
        });
        Assert.Equal(expected, Run(bound, kind));
        Assert.Empty(warnings);
        Assert.Equal(0, bound.ReflectionHostCalls);
    }
}

/// <summary>Host calls left without a binding: counted every time, and named once each when bindings are in use.</summary>
public sealed class UnboundHostCallTests
{
    private static (HotRuntime Runtime, List<string> Warnings) Load(bool withBindings)
    {
        // The list returned is the one the runtime's callback appends to, so it goes on filling as
        // the caller runs methods.
        var warnings = new List<string>();
        var tables = new InteropTables { AllowDynamicCode = true, Warning = warnings.Add };
        if (withBindings)
        {
            // Bound: Math.Max(long, long), by an entry that could not be mistaken for the member itself.
            tables.RegisterBinding(typeof(Math).GetMethod(nameof(Math.Max), new[] { typeof(long), typeof(long) })!,
                s => s.SetLong(0, -(s.Long(0) + s.Long(1))));
        }
        var rt = new HotRuntime(tables);
        rt.Load(File.ReadAllBytes(typeof(Unbound).Assembly.Location));
        return (rt, warnings);
    }

    private static object? Run(HotRuntime rt, string method) =>
        rt.Call(rt.FindMethods(rt.FindType(typeof(Unbound).FullName!)!, method, 0).Single(), null, Array.Empty<object?>());

    [Fact]
    public void With_bindings_a_member_without_one_warns_once_naming_it_and_every_call_is_counted()
    {
        var (rt, warnings) = Load(withBindings: true);

        // The true maximum is 4 and the bound entry negates a sum, so -7 can come from the entry
        // alone.
        Assert.Equal(-7, Run(rt, nameof(Unbound.BoundMax)));
        Assert.Equal(0, rt.ReflectionHostCalls);
        Assert.Equal(6, Run(rt, nameof(Unbound.MinTwice)));
        Assert.Equal(6, Run(rt, nameof(Unbound.MinTwice)));

        // Two runs of MinTwice bring the count from 0 to 4, two per run, while the warning stays
        // at one. The count rises although AllowDynamicCode is true.
        Assert.Equal(4, rt.ReflectionHostCalls);
        var w = Assert.Single(warnings);
        Assert.Contains("System.Math.Min(System.Int64, System.Int64)", w);
        Assert.Contains("tova bindings", w);
    }

    [Fact]
    public void Without_any_bindings_calls_are_counted_and_nothing_is_logged()
    {
        var (rt, warnings) = Load(withBindings: false);

        Assert.Equal(4, Run(rt, nameof(Unbound.BoundMax)));
        Assert.Equal(6, Run(rt, nameof(Unbound.MinTwice)));

        Assert.Equal(4, rt.ReflectionHostCalls);
        Assert.Empty(warnings);
    }
}
