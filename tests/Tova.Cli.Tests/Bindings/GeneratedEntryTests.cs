using Tova.HotFix;
using Tova.HotFix.Interpreted;

namespace Tova.Cli.Tests.Bindings;

/// <summary>
/// The generated C# entries give the compiled results: the table of member kinds (static and instance
/// methods, properties, fields, constructors, struct receivers, ref and out parameters, generic methods,
/// virtual calls, exceptions) in the fixture game logic, run interpreted through the entries the
/// generator wrote for it, against the same code on the JIT.
/// </summary>
public sealed class GeneratedEntryTests
{
    private const string Kinds = "Tova.Interpreter.Tests.Fixtures.MemberKinds";

    private static byte[] Fixture => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "bindings_hot.dll"));

    private static string Folder => Path.Combine(Content.ContentOutputTests.RepoRoot(), "tests", "Tova.Cli.Tests", "Bindings", "Generated");

    public static TheoryData<string> Rows() => new(
        "StaticMethods", "InstanceMethods", "Properties", "Fields", "Constructors", "StructReceivers", "RefAndOut", "GenericMethods", "Virtuals", "Exceptions");

    [Fact]
    public void The_compiled_entries_are_what_the_generator_makes_of_the_fixture_today()
    {
        var err = new StringWriter();
        var code = CommandLine.Run(["bindings", Path.Combine(AppContext.BaseDirectory, "bindings_hot.dll"), "--out", Folder, "--check"], TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_member_kind_gives_the_compiled_result_through_the_generated_entries(string row)
    {
        var jit = new HotFixDomain(0);
        jit.LoadAssembly(new MemoryStream(Fixture), null, null);
        var expected = (string)jit.Invoke(Kinds, row, null)!;

        var warnings = new List<string>();
        var interpreted = new InterpretedDomain(warnings.Add);
        HotFixBindings.Register(interpreted.Registry);
        interpreted.LoadAssembly(new MemoryStream(Fixture), null, null);

        Assert.Equal(expected, (string)interpreted.Invoke(Kinds, row, null)!);
        Assert.Equal(0, interpreted.ReflectionHostCalls);
        Assert.DoesNotContain(warnings, w => w.Contains("no generated binding", StringComparison.Ordinal));
    }
}
