/*
 * Feeds Verdict.Of a backend that runs the real code and then spoils the outcome, and checks the
 * failure it reports. A row of the table picks the family, the rewriting of the text or the
 * exception to throw, and how the failure must begin. The test wraps these in a Faulty domain,
 * which loads and runs through a HotFixDomain of its own. A row with neither rewriting nor
 * exception yields the reference text and must pass.
 */
namespace Tova.HotFix.Tests.Conformance;

/// <summary>The table's rule itself, against backends that go wrong on purpose.</summary>
public sealed class VerdictTests
{
    private const string Base = "Arithmetic";
    private const string Extended = "Spans";

    /// <summary>
    /// The last column is null where the verdict must pass; otherwise it is only the start of the
    /// failure, so a row may stop before the part it does not care about.
    /// </summary>
    public static TheoryData<string, string, Func<string, string>?, Exception?, string?> Cases => new()
    {
        { "same text", Base, null, null, null },
        { "one line changed", Base, t => t.Replace("int max+1: -2147483648", "int max+1: 2147483648"), null, "family Arithmetic (optimised) under faulty differs from jit at line 1:\n  expected \"int max+1: -2147483648\"\n  actual   \"int max+1: 2147483648\"" },
        { "a line missing", Base, t => t[(t.IndexOf('\n') + 1)..], null, "family Arithmetic (optimised) under faulty differs from jit at line 1:" },
        { "a base family refused", Base, null, Refusal("ldfoo", 4), "family Arithmetic (optimised) under faulty threw UnsupportedConstructException: Corpus.Arithmetic::Run(), IL offset 0x0004: ldfoo is not supported by the interpreter" },
        { "an extended family refused", Extended, null, Refusal("localloc", 0x10), "family Spans (optimised) under faulty threw UnsupportedConstructException: Corpus.Arithmetic::Run(), IL offset 0x0010: localloc" },
        { "an extended family failing on a library refusal", Extended, null, new NotSupportedException("Specified method is not supported."), "family Spans (optimised) under faulty threw NotSupportedException: Specified method is not supported." },
        { "an extended family failing otherwise", Extended, null, new InvalidCastException("bad"), "family Spans (optimised) under faulty threw InvalidCastException: bad" },
        { "an extended family answered wrongly", Extended, t => t + "extra\n", null, "family Spans (optimised) under faulty differs from jit" },
    };

    /// <summary>
    /// The method name is fixed, so the Spans row expects Corpus.Arithmetic in its message as well.
    /// The offset appears there as four hex digits: 4 gives 0x0004 and 0x10 gives 0x0010.
    /// </summary>
    private static Tova.Interpreter.Compile.UnsupportedConstructException Refusal(string what, int offset) =>
        new("Corpus.Arithmetic::Run()", offset, what);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_backend_passes_only_with_the_reference_text(
        string why, string family, Func<string, string>? rewrite, Exception? thrown, string? failureStart)
    {
        var verdict = Verdict.Of(family, "faulty", "optimised", () => new Faulty(rewrite, thrown));

        if (failureStart is null)
            Assert.True(verdict.Failure is null, why + ": " + verdict.Failure);
        else
            Assert.True(verdict.Failure?.StartsWith(failureStart, StringComparison.Ordinal) == true, why + ": " + verdict.Failure);
        // Checked for failing rows too: a refusal in an extended family is a failure and not
        // merely a note.
        Assert.Null(verdict.Note);
    }

    /// <summary>The reference backend, with its output rewritten or its run replaced by an exception.</summary>
    private sealed class Faulty : IHotFixDomain
    {
        private readonly HotFixDomain _inner = new(0);
        private readonly Func<string, string>? _rewrite;
        private readonly Exception? _thrown;

        public Faulty(Func<string, string>? rewrite, Exception? thrown)
        {
            _rewrite = rewrite;
            _thrown = thrown;
        }

        public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader) =>
            _inner.LoadAssembly(assembly, symbols, symbolReader);

        public object? Invoke(string type, string method, object? instance, params object?[]? args)
        {
            // Thrown before the inner domain is invoked, so no text exists and a rewriting would
            // have no effect. Loading has gone through normally by then, which places the fault in
            // the run.
            if (_thrown is not null)
                throw _thrown;
            // The cast relies on the invoked method returning its output as one string.
            var text = (string)_inner.Invoke(type, method, instance, args)!;
            return _rewrite is null ? text : _rewrite(text);
        }
    }
}
