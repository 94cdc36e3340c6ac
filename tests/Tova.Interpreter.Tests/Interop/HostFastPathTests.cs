/*
 * Compares the interpreter's built-in versions of common list, dictionary, string, builder and
 * math members with the compiled calls. Each row of Agreeing names a corpus method, its arguments
 * and the HostFast operations its translation must contain. The test first runs the method
 * compiled and keeps either its result or its exception, then loads the same assembly into a new
 * runtime, inspects the translated instructions, and last runs them. Inspecting before running
 * means that the path is checked for rows that raise as well as for rows that return.
 */
using System.Reflection;
using Corpus.Kit.HostCollections;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Interop;

namespace Tova.Interpreter.Tests.Interop;

/// <summary>
/// The host members the interpreter runs itself give what compiled code gives, and raise what it
/// raises, at their edges. The methods are the corpus's (optimised IL, as shipped game logic is), whose
/// family HostCollections prints the same under both backends; here each is also checked to take the
/// path it is meant to, so a result cannot come from the general host call instead.
/// </summary>
public sealed class HostFastPathTests
{
    /// <summary>Method of <see cref="Cases"/>, its arguments, and the paths its translation must hold (none: the out value goes through an address).</summary>
    public static TheoryData<string, object?[], string[]> Agreeing => new()
    {
        { nameof(Cases.ListInts), new object?[] { 5 }, new[] { nameof(HostFast.ListIntAdd), nameof(HostFast.ListIntGet), nameof(HostFast.ListIntSet), nameof(HostFast.ListIntCount), nameof(HostFast.ListIntMoveNext), nameof(HostFast.ListIntCurrent), nameof(HostFast.ListIntDispose) } },
        { nameof(Cases.ListFloats), Array.Empty<object?>(), new[] { nameof(HostFast.ListFloatAdd), nameof(HostFast.ListFloatGet), nameof(HostFast.ListFloatSet), nameof(HostFast.ListFloatCount), nameof(HostFast.ListFloatMoveNext), nameof(HostFast.ListFloatCurrent) } },
        { nameof(Cases.EnumeratorCopied), Array.Empty<object?>(), new[] { nameof(HostFast.ListIntMoveNext), nameof(HostFast.ListIntCurrent) } },
        { nameof(Cases.ListChangedInForeach), Array.Empty<object?>(), new[] { nameof(HostFast.ListIntMoveNext) } },
        { nameof(Cases.FloatListChangedInForeach), Array.Empty<object?>(), new[] { nameof(HostFast.ListFloatMoveNext), nameof(HostFast.ListFloatSet) } },
        { nameof(Cases.ListGet), new object?[] { 3 }, new[] { nameof(HostFast.ListIntGet) } },
        { nameof(Cases.ListGet), new object?[] { -1 }, new[] { nameof(HostFast.ListIntGet) } },
        { nameof(Cases.ListSet), new object?[] { 3 }, new[] { nameof(HostFast.ListFloatSet) } },
        { nameof(Cases.NullListCount), Array.Empty<object?>(), new[] { nameof(HostFast.ListIntCount) } },
        { nameof(Cases.IntDictionary), Array.Empty<object?>(), new[] { nameof(HostFast.DictIntTryGet), nameof(HostFast.DictIntGet), nameof(HostFast.DictIntSet), nameof(HostFast.DictIntContains), nameof(HostFast.DictIntRemove), nameof(HostFast.DictIntCount) } },
        { nameof(Cases.StringDictionary), Array.Empty<object?>(), new[] { nameof(HostFast.DictStringTryGet), nameof(HostFast.DictStringGet), nameof(HostFast.DictStringSet), nameof(HostFast.DictStringContains), nameof(HostFast.DictStringRemove), nameof(HostFast.DictStringCount) } },
        { nameof(Cases.LookUpIntoChosen), new object?[] { true }, Array.Empty<string>() },
        { nameof(Cases.LookUpIntoChosen), new object?[] { false }, Array.Empty<string>() },
        { nameof(Cases.LookUpIntoFieldAndArgument), Array.Empty<object?>(), Array.Empty<string>() },
        { nameof(Cases.MissingIntKey), Array.Empty<object?>(), new[] { nameof(HostFast.DictIntGet) } },
        { nameof(Cases.MissingStringKey), Array.Empty<object?>(), new[] { nameof(HostFast.DictStringGet) } },
        { nameof(Cases.NullKeyLookUp), Array.Empty<object?>(), new[] { nameof(HostFast.DictStringTryGet) } },
        { nameof(Cases.NullKeyIndexer), Array.Empty<object?>(), new[] { nameof(HostFast.DictStringSet) } },
        { nameof(Cases.Strings), new object?[] { "abc", null }, new[] { nameof(HostFast.Concat2), nameof(HostFast.Concat3), nameof(HostFast.Concat4), nameof(HostFast.StringLength), nameof(HostFast.StringChar), nameof(HostFast.StringEquals), nameof(HostFast.StringEqualsStatic), nameof(HostFast.StringEq) } },
        { nameof(Cases.Builder), new object?[] { null }, new[] { nameof(HostFast.AppendString), nameof(HostFast.AppendChar), nameof(HostFast.AppendI4), nameof(HostFast.AppendI8), nameof(HostFast.AppendR4), nameof(HostFast.AppendR8) } },
        { nameof(Cases.CharAt), new object?[] { "abc", 3 }, new[] { nameof(HostFast.StringChar) } },
        { nameof(Cases.CharAt), new object?[] { null, 0 }, new[] { nameof(HostFast.StringChar) } },
        { nameof(Cases.NullEquals), Array.Empty<object?>(), new[] { nameof(HostFast.StringEquals) } },
        { nameof(Cases.NumbersToStrings), new object?[] { -12, long.MinValue, 0.1f, double.NaN }, new[] { nameof(HostFast.I4ToString), nameof(HostFast.I8ToString), nameof(HostFast.R4ToString), nameof(HostFast.R8ToString) } },
        { nameof(Cases.MathEdges), Array.Empty<object?>(), new[] { nameof(HostFast.AbsI4), nameof(HostFast.AbsR4), nameof(HostFast.AbsR8), nameof(HostFast.MinR4), nameof(HostFast.MinR8), nameof(HostFast.MaxR8), nameof(HostFast.MinI4), nameof(HostFast.MaxI4), nameof(HostFast.MaxR4), nameof(HostFast.SqrtR8), nameof(HostFast.SqrtR4), nameof(HostFast.ClampI4), nameof(HostFast.ClampR4), nameof(HostFast.ClampR8) } },
        { nameof(Cases.AbsOf), new object?[] { int.MinValue }, new[] { nameof(HostFast.AbsI4) } },
        { nameof(Cases.ClampOf), new object?[] { 1, 5, 2 }, new[] { nameof(HostFast.ClampI4) } },
        { nameof(Cases.Lambdas), new object?[] { 3 }, Array.Empty<string>() },
        { nameof(Cases.LambdaRaising), Array.Empty<object?>(), Array.Empty<string>() },
    };

    /// <summary>
    /// A raising row runs like this: Math.Abs has no int to give for int.MinValue and raises
    /// OverflowException, so when AbsOf raises it compiled, expectedError is set, expected stays
    /// null, AbsI4 must be among the translated operations, and the interpreted call must raise
    /// OverflowException too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Agreeing))]
    public void A_fast_path_gives_and_raises_what_compiled_code_does(string method, object?[] args, string[] paths)
    {
        // Looked up by name alone, so a corpus method used here must not have public overloads;
        // Single fails on a second one.
        var compiled = typeof(Cases).GetMethods().Single(m => m.Name == method);
        object? expected = null;
        // Kept apart from the result because null is a valid return value: a null expected says
        // nothing about whether the method raised.
        Exception? expectedError = null;
        try
        {
            // DoNotWrapExceptions lets the method's own exception through. Without it reflection
            // would raise TargetInvocationException, and the type comparison at the end would be
            // made against the wrapper.
            expected = compiled.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        catch (Exception e)
        {
            expectedError = e;
        }
        // A new runtime per row, so neither translated code nor state left by an exception carries
        // over from another row.
        var rt = new HotRuntime();
        rt.Load(File.ReadAllBytes(typeof(Cases).Assembly.Location));
        var hm = rt.FindMethods(rt.FindType(typeof(Cases).FullName!)!, method, args.Length).Single();

        // CodeOf gives the instructions before the method has been called. For CallHostFast the
        // operand A holds the HostFast value, and its name as text is what the rows give through
        // nameof. The instructions are those of this one method, so an operation inside a lambda
        // it creates would not show here.
        var taken = rt.CodeOf(hm).Ins.Where(i => i.Op == Op.CallHostFast).Select(i => ((HostFast)i.A).ToString()).ToHashSet();
        // The check goes one way: each listed operation must be present, and others may be there
        // too. A row with an empty list passes this step whatever was translated and rests on the
        // result alone.
        Assert.All(paths, p => Assert.Contains(p, taken));
        // ThrowsAny accepts any exception, and comparing the two GetType results then demands the
        // exact type, so a base or derived exception fails. Messages are not compared.
        if (expectedError is null)
            Assert.Equal(expected, rt.Call(hm, null, args));
        else
            Assert.Equal(expectedError.GetType(), Assert.ThrowsAny<Exception>(() => rt.Call(hm, null, args)).GetType());
    }
}
