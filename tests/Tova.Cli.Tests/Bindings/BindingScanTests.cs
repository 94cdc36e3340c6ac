/*
 * Checks the binding generator from end to end on one compiled fixture. Scan reads the assembly
 * into lists of methods, fields, delegates, inherited types and instantiations, and Written turns
 * that scan into generated source, keyed by file name. The tests compare both with exact strings,
 * so a change to the fixture's calls, to the display names or to the generated layout shows up
 * here. Both results are shared by the tests, which must only read them.
 */
using Tova.Cli.Bindings;

namespace Tova.Cli.Tests.Bindings;

/// <summary>What the generator lists of the small hand-made game logic bindings_hot (tests/Tova.Cli.BindingFixture).</summary>
public sealed class BindingScanTests
{
    /// <summary>
    /// Evaluated once, by the first test that needs it. Lazy also keeps an exception, so a missing
    /// or unreadable bindings_hot.dll fails every test that uses the scan.
    /// </summary>
    private static readonly Lazy<BindingScan> Scan = new(() => BindingScan.Of(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "bindings_hot.dll"))));

    /// <summary>
    /// Forces Scan first, so a failed scan fails the tests of the written source as well.
    /// </summary>
    private static readonly Lazy<SortedDictionary<string, string>> Written = new(() => BindingWriter.Write(Scan.Value, "bindings_hot.dll"));

    /// <summary>
    /// Some of these calls are not spelled out in the fixture: the initializer { 1, 9 } compiles to
    /// List&lt;long&gt;.Add(long), [1] = v to set_Item, and sb.Length = 2 to set_Length(int). An
    /// out parameter is shown by its plain type, as in int.TryParse(string, int).
    /// </summary>
    [Theory]
    [InlineData("System.Math.Max(int, int)")]
    [InlineData("System.Text.StringBuilder(string)")]
    [InlineData("System.Text.StringBuilder.Append(char)")]
    [InlineData("System.Text.StringBuilder.set_Length(int)")]
    [InlineData("System.Numerics.Vector2(float, float)")]
    [InlineData("System.Numerics.Vector2.Length()")]
    [InlineData("int.TryParse(string, int)")]
    [InlineData("System.Collections.Generic.List<long>.Add(long)")]
    [InlineData("System.Linq.Enumerable.Max(System.Collections.Generic.IEnumerable<long>)")]
    [InlineData("System.Array.ConvertAll<int, string>(int[], System.Converter<int, string>)")]
    [InlineData("System.Collections.Generic.Dictionary<int, System.Numerics.Vector2>.set_Item(int, System.Numerics.Vector2)")]
    [InlineData("Tova.Engine.Core.GameObject.SetActive(bool)")]
    public void Each_kind_of_host_member_called_is_listed(string member) =>
        Assert.Contains(member, Scan.Value.Methods.Select(BindingScan.Describe));

    [Fact]
    public void Fields_are_listed_with_how_they_are_used()
    {
        // Turns the two flags into text, dropping the one not set: v.X = 4 only stores and gives
        // "System.Numerics.Vector2.X: store", while luaInfo is read and then written and gives
        // "load, store".
        var fields = Scan.Value.Fields.Select(f => $"{BindingScan.Describe(f.Key)}: {string.Join(", ", new[] { f.Value.Load ? "load" : null, f.Value.Store ? "store" : null }.OfType<string>())}").ToList();
        Assert.Contains("System.Numerics.Vector2.X: store", fields);
        Assert.Contains("Util.luaInfo: load, store", fields);
        // A field whose address is taken (a compound assignment) is read and written through it.
        Assert.Contains("System.Numerics.Vector3.Y: load, store", fields);
    }

    [Fact]
    public void Delegate_types_beyond_the_start_up_registrations_are_listed_and_registered()
    {
        var delegates = Scan.Value.Delegates.Select(TypeNames.Display).ToList();
        Assert.Contains("System.Action<Tova.Engine.Core.GameObject>", delegates);
        Assert.Contains("System.Converter<int, string>", delegates);
        // The fixture does use Action<int>, but start-up already registers it, so listing it would
        // register it twice.
        Assert.DoesNotContain("System.Action<int>", delegates);
        var main = Written.Value["HotFixBindings.cs"];
        Assert.Contains("r.RegisterMethodDelegate<global::Tova.Engine.Core.GameObject>();", main);
        // Another delegate type wraps the generic delegate of its signature (here one the interpreter makes by itself).
        Assert.Contains("r.RegisterDelegateConvertor<global::System.Converter<int, string>>(d => new global::System.Converter<int, string>((a0) => ((global::System.Func<int, string>)d)(a0)));", main);
        // The converter above casts to Func<int, string>, yet that delegate must not get a
        // registration of its own.
        Assert.DoesNotContain("RegisterFunctionDelegate<int, string>", main);
        Assert.DoesNotContain("RegisterMethodDelegate<int>", main);
    }

    [Fact]
    public void Inherited_host_types_are_listed_and_adaptors_made_for_interfaces_no_proxy_covers()
    {
        // Compares the whole list in order, so a new base type or interface in the fixture has to
        // be added at its sorted place. IPointerEventHandler is expected although Clicks names
        // only IPointerClickHandler.
        Assert.Equal(
            ["System.Collections.Generic.IComparer<int>", "System.Collections.Generic.IComparer<string>", "System.EventArgs", "System.IDisposable",
                "Tova.Engine.UI.IPointerClickHandler", "Tova.Engine.UI.IPointerEventHandler"],
            Scan.Value.Inherited.Select(TypeNames.Display));
        var adaptors = Written.Value["HotFixBindings.Adaptors.cs"];
        Assert.Contains("r.RegisterAdaptor(new Adaptor_System_Collections_Generic_IComparer_int());", adaptors);
        Assert.Contains("r.RegisterAdaptor(new Adaptor_Tova_Engine_UI_IPointerClickHandler());", adaptors);
        // The adaptor implements the interface explicitly and passes the call, with its argument,
        // on to the interpreted object.
        Assert.Contains("void global::Tova.Engine.UI.IPointerClickHandler.OnPointerClick(global::Tova.Engine.UI.PointerEventData a0) => _adaptor.M0.Invoke(_runtime, Target, a0);", adaptors);
        // A built-in proxy covers comparers of references and the disposable interface; a host class needs a hand-written adaptor.
        Assert.DoesNotContain("IComparer_string", adaptors);
        Assert.DoesNotContain("IDisposable", adaptors);
        // EventArgs is in the inherited list too, but being a class it gets a report instead of a
        // generated adaptor.
        Assert.Contains("System.EventArgs: a hot-fix class derives from it, and only a hand-written adaptor can stand for it", Scan.Value.Unreachable);
    }

    /// <summary>
    /// One value type among the arguments is enough, as int in Converter&lt;int, string&gt;.
    /// Ahead-of-time compiled .NET shares code between reference type arguments but needs separate
    /// code for each value type.
    /// </summary>
    [Theory]
    [InlineData("System.Array.ConvertAll<int, string>")]
    [InlineData("System.Collections.Generic.Dictionary<int, System.Numerics.Vector2>")]
    [InlineData("System.Collections.Generic.List<long>")]
    [InlineData("System.Collections.Generic.List<int>.Enumerator")]
    [InlineData("System.Converter<int, string>")]
    public void Generic_instantiations_over_host_value_types_are_listed(string instantiation) =>
        Assert.Contains(instantiation, Scan.Value.ValueInstantiations);

    /// <summary>
    /// The prefix match also rules out anything nested in or called on IComparer&lt;string&gt;.
    /// </summary>
    [Fact]
    public void Instantiations_over_references_only_are_not_listed_as_value_instantiations() =>
        Assert.DoesNotContain(Scan.Value.ValueInstantiations, v => v.StartsWith("System.Collections.Generic.IComparer<string>", StringComparison.Ordinal) || v == "System.Func<string, string>");

    [Fact]
    public void Members_generated_code_cannot_take_are_listed_and_get_no_entry()
    {
        // The fixture passes only 5; the compiler infers int and fills in the optional options
        // argument, so both are in the signature.
        const string Serialize = "System.Text.Json.JsonSerializer.Serialize<int>(int, System.Text.Json.JsonSerializerOptions): it needs unreferenced or dynamic code, which a compiled shell may not have";
        Assert.Contains(Serialize, Scan.Value.Unreachable);
        // Matches by name alone, so no overload of Serialize may get an entry.
        Assert.DoesNotContain(Scan.Value.Methods, m => m.Name == "Serialize");
        // The same text must appear as a comment in the generated source, where its reader learns
        // what was left out.
        Assert.Contains("//   " + Serialize, Written.Value["HotFixBindings.cs"]);
    }

    /// <summary>
    /// Indents each line by eight spaces and ends it with "\n", so a match proves that the
    /// statements stand next to each other in this order.
    /// </summary>
    private static string Body(params string[] lines) => string.Join("\n", lines.Select(l => "        " + l)) + "\n";

    [Fact]
    public void Entries_read_and_write_the_slots_in_the_member_s_own_form()
    {
        // Slot 0 holds the receiver or first argument on entry and takes the result at the end, so
        // the expected bodies write back before they set it. In TryParse, slot 0 gives the string,
        // slot 1 receives the parsed number, and then slot 0 becomes the bool.
        var entries = Written.Value["HotFixBindings.Entries.cs"];
        // A struct receiver in its box; an out parameter written back before the result; a struct field stored and written back.
        Assert.Contains(Body(
            "var self = s.Receiver<global::System.Numerics.Vector2>(0);",
            "var result = self.Value.Length();",
            "self.WriteBack();",
            "s.SetFloat(0, result);"), entries);
        Assert.Contains(Body(
            "int a1;",
            "var result = int.TryParse(s.String(0), out a1);",
            "s.RefSet<int>(1, a1);",
            "s.SetBool(0, result);"), entries);
        // A field store has no result: slot 0 is the boxed struct, slot 1 the new value, and
        // WriteBack puts the changed copy back.
        Assert.Contains(Body(
            "var self = s.Receiver<global::System.Numerics.Vector2>(0);",
            "self.Value.X = s.Float(1);",
            "self.WriteBack();"), entries);
        Assert.Contains("r.RegisterFieldBinding(Field(typeof(global::Util), \"luaInfo\"), new HostEntry(Load_Util_luaInfo), new HostEntry(Store_Util_luaInfo));", entries);
        // A generic method is found by its open parameter types, here T0[] and Converter<T0, T1>,
        // and then closed over int and string.
        Assert.Contains("r.RegisterBinding(Generic(typeof(global::System.Array), \"ConvertAll\", new global::System.Type[] { typeof(int), typeof(string) }, global::System.Type.MakeGenericMethodParameter(0).MakeArrayType(), typeof(global::System.Converter<,>).MakeGenericType(global::System.Type.MakeGenericMethodParameter(0), global::System.Type.MakeGenericMethodParameter(1))), new HostEntry(System_Array_ConvertAll));", entries);
    }
}
