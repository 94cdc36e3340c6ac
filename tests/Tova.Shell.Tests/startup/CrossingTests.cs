/*
 * Loads the "cross_hot" fixture into an interpreted domain, applies ClientProxy's registrations
 * and lets calls cross in both directions. Call runs a fixture method without an instance, which
 * may hand delegates, messages or components to host code. New makes a fixture object, which an
 * adaptor's CreateHostInstance then wraps as a host type. Results come back as return values, in
 * lists passed in, or in fixture fields read through the runtime. Tests that depend on frames step
 * the shell world by hand, and some build a second domain to compare backends or to provoke a
 * failed load.
 */
using System.Collections;
using System.Text.Json;
using Google.Protobuf;
using Tova.Engine.Core;
using Tova.Engine.UI;
using Tova.HotFix;
using Tova.HotFix.Interpreted;
using tova_hot;
using Xunit;

namespace Tova.Shell.Tests.startup;

/// <summary>
/// Game logic crossing into the shell under the interpreter: the start-up registrations, the
/// inheritance adaptors and the JSON redirection, over the small game-logic fixture "cross_hot".
/// </summary>
public sealed class CrossingTests : IDisposable
{
    /// <summary>
    /// Read once and shared; each load wraps the bytes in a new MemoryStream. The dll has to lie
    /// beside the test assembly, or the type initializer fails and takes all the tests here with
    /// it.
    /// </summary>
    private static readonly byte[] Fixture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "cross_hot.dll"));

    /// <summary>
    /// Game objects created below without naming a world are still ticked by this one's steps.
    /// </summary>
    private readonly ShellWorld _shell = new(new ShellServices { StartUp = false });
    private readonly InterpretedDomain _domain = new();

    public CrossingTests()
    {
        _domain.LoadAssembly(new MemoryStream(Fixture), null, null);
        ClientProxy.Register(_domain.Registry);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Takes the class name without "Cross.". The result is the interpreter's own object, so host
    /// code needs an adaptor around it before using it as an interface or component.
    /// </summary>
    private object New(string type) => _domain.Runtime.CreateInstance(_domain.FindType("Cross." + type)!);

    /// <summary>
    /// The array is passed on as the argument list itself, not nested as one argument, and the null
    /// instance means the target has to be static.
    /// </summary>
    private object? Call(string type, string method, params object?[] args) => _domain.Invoke("Cross." + type, method, null, args);

    // ---- Registrations ----

    [Fact]
    public void Start_up_registers_everything_in_its_order()
    {
        // Compared whole and in order, so adding, removing or moving a registration in
        // ClientProxy.Register needs the same change here. Expected texts are built from the types
        // where possible, which keeps assembly-qualified names out of the table.
        var expected = new (HotFixRegistrationKind Kind, string What)[]
        {
            (HotFixRegistrationKind.MethodRedirection, "System.Text.Json.JsonSerializer.Deserialize"),
            (HotFixRegistrationKind.Adaptor, "Adapt_IMessage"),
            (HotFixRegistrationKind.Adaptor, "ComponentAdapter"),
            (HotFixRegistrationKind.Adaptor, "FrameTaskAdapter"),
            (HotFixRegistrationKind.DelegateConvertor, "ClientProxy+GameObjectDelegateMethod"),
            (HotFixRegistrationKind.DelegateConvertor, "Tova.Engine.Tweening.TweenCallback"),
            (HotFixRegistrationKind.DelegateConvertor, "UGUIForDrag+Vector2Delegate"),
            (HotFixRegistrationKind.DelegateConvertor, "UGUIForDrag+PointerDataDelegate"),
            (HotFixRegistrationKind.DelegateConvertor, $"System.Comparison`1[[{typeof(Adapt_IMessage.Adaptor).AssemblyQualifiedName}]]"),
            (HotFixRegistrationKind.DelegateConvertor, "Tova.Engine.Skeletal.TrackEntryCallback"),
            (HotFixRegistrationKind.DelegateConvertor, typeof(UiAction<bool>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Tova.Engine.Tweening.TweenSetter<float>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Predicate<Adapt_IMessage.Adaptor>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Comparison<(int, long)>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, "Tova.Engine.UI.UiAction"),
            M(typeof(string)), M(typeof(Tova.Engine.Assets.Sprite)), M(typeof(bool)),
            F(typeof(bool), typeof(Adapt_IMessage.Adaptor)),
            F(typeof(int), typeof((int, long)), typeof((int, long))),
            M(typeof(int)), M(typeof(PointerEventData)), M(typeof(Tova.Engine.Skeletal.TrackEntry)),
            M(typeof(Tova.Engine.Skeletal.SkeletonData)), M(typeof(IMessage)), M(typeof(Adapt_IMessage.Adaptor)),
            M(typeof(object)), M(typeof(System.Numerics.Vector2)), M(typeof(FrameTaskAdapter.Adaptor)),
            M(typeof((int, IMessage))), M(typeof((int, int, int))), M(typeof((int, long))), M(typeof(float)), M(typeof(long)),
            F(typeof(bool), typeof((int, long))),
            F(typeof(int), typeof(int), typeof(int)),
            F(typeof(int), typeof(KeyValuePair<int, long>), typeof(KeyValuePair<int, long>)),
            F(typeof(int), typeof(object), typeof(object)),
            F(typeof(int), typeof(object)),
            F(typeof(bool), typeof(int)),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Predicate<(int, long)>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Comparison<KeyValuePair<int, long>>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Comparison<int>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Predicate<int>).FullName!),
            (HotFixRegistrationKind.DelegateConvertor, typeof(Comparison<object>).FullName!),
            M(typeof(object[])), F(typeof(bool), typeof(bool)), F(typeof(bool), typeof(object[])),
            M(typeof((int, List<long>))), M(typeof((int, long[]))), M(typeof(List<Adapt_IMessage.Adaptor>)),
            (HotFixRegistrationKind.DelegateConvertor, typeof(UiAction<float>).FullName!),
            M(typeof(List<List<int>>)), M(typeof(List<int>)),
            F(typeof(Adapt_IMessage.Adaptor)),
            F(typeof(int), typeof(Adapt_IMessage.Adaptor), typeof(Adapt_IMessage.Adaptor)),
            M(typeof(System.Text.Json.Nodes.JsonNode)), M(typeof((object, string))),
        };
        var made = _domain.Registry.Entries.Select(e => (e.Kind, e.Description)).ToArray();
        Assert.Equal(expected, made);
        // These numbers match the rows of each kind above: 25 from M, 12 from F and 17 convertors.
        // With one redirection and three adaptors that makes 58 entries.
        Assert.Equal(25, _domain.Registry.MethodDelegates.Count);
        Assert.Equal(12, _domain.Registry.FunctionDelegates.Count);
        Assert.Equal(17, _domain.Registry.DelegateConvertors.Count);

        // A null result marks a signature that returns nothing; the text comes from
        // DelegateSignature itself, so it follows the registry's own format.
        static (HotFixRegistrationKind, string) M(params Type[] ps) => (HotFixRegistrationKind.MethodDelegate, new DelegateSignature(ps, null).ToString());
        // The result type comes first here, unlike in Func, where it is last: F(bool, int) stands
        // for a function from int to bool.
        static (HotFixRegistrationKind, string) F(Type result, params Type[] ps) => (HotFixRegistrationKind.FunctionDelegate, new DelegateSignature(ps, result).ToString());
    }

    /// <summary>
    /// Three bytes cannot be an assembly image, so the load throws, yet the domain's registry must
    /// still accept the full set: 1 redirection, 3 adaptors, 17 convertors and 25 + 12 = 37
    /// delegate signatures.
    /// </summary>
    [Fact]
    public void Registration_completes_after_a_failed_load()
    {
        var domain = new InterpretedDomain();
        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(new byte[] { 1, 2, 3 }), null, null));
        ClientProxy.Register(domain.Registry);
        Assert.Equal(1 + 3 + 17 + 37, domain.Registry.Entries.Count);
    }

    // ---- Hot-fix delegates as host delegates ----

    [Fact]
    public void A_hot_fix_comparison_sorts_a_host_list_of_ints_as_it_orders_them()
    {
        // The value 1 occurs twice, so the comparison also has to deal with equal items. The list
        // is sorted in place, and the result is read from this same object.
        var list = new List<int> { 3, 1, 4, 1, 5, 9, 2, 6 };
        Call("Callbacks", "SortDescending", list);
        Assert.Equal(new[] { 9, 6, 5, 4, 3, 2, 1, 1 }, list);
    }

    /// <summary>
    /// The fixture must have set EndDragDelegateEx by the time it is invoked. Assert.Same checks
    /// identity, so a copied or wrapped event object would fail.
    /// </summary>
    [Fact]
    public void A_hot_fix_end_of_drag_callback_receives_the_pointer_data_unchanged()
    {
        var drag = new GameObject("dragged").AddComponent<UGUIForDrag>();
        var got = new List<object>();
        Call("Callbacks", "OnEndDrag", drag, got);
        var data = new PointerEventData();
        drag.EndDragDelegateEx!(data);
        Assert.Same(data, Assert.Single(got));
    }

    [Fact]
    public void Without_dynamic_code_a_registered_signature_crosses_and_an_unregistered_one_fails_naming_it()
    {
        // With dynamic code off, a delegate can cross just where its signature was registered, so
        // this exposes gaps that the other tests could pass over.
        _domain.Runtime.Interop.AllowDynamicCode = false;
        Assert.Equal(6L, Call("Callbacks", "SumLongs"));
        var button = new UiEvent();
        var log = new List<string>();
        Call("Callbacks", "Click", button, log);
        // The callback takes no argument and crosses through the registered UiAction convertor;
        // the fixture writes to the list it was given.
        button.Invoke();
        Assert.Equal(["clicked"], log);

        // An action on short is absent from the registration table. The error has to name the
        // signature, since that tells a maintainer which registration to add.
        var e = Assert.Throws<NotSupportedException>(() => Call("Callbacks", "SumShorts"));
        Assert.Contains("System.Action`1[System.Int16]", e.Message);
    }

    // ---- Adaptors ----

    public static TheoryData<string, string, object?> Enumerators() => new()
    {
        // hot-fix class, what is asked of it through FrameTaskAdapter.Adaptor, what it gives
        { "ExplicitCurrent", "MoveNext,Current,MoveNext,Current,MoveNext", "True,10,True,20,False" },
        { "CurrentOnly", "Current,Current,MoveNext", "c,c,False" },
        { "Bare", "MoveNext,Current,Reset,Dispose", "False,,," },
        { "Counter", "Reset,Dispose,Dispose,MoveNext", ",,,True" },
    };

    /// <summary>
    /// Runs the comma-separated operations in order on one adaptor and joins their answers. For
    /// "Bare", MoveNext falls back to False, a null Current becomes an empty text, and Reset and
    /// Dispose do nothing, giving "False,,,".
    /// </summary>
    [Theory]
    [MemberData(nameof(Enumerators))]
    public void A_frame_task_adaptor_routes_by_name_and_falls_back_to_harmless_defaults(string type, string asks, object? gives)
    {
        var hot = New(type);
        var a = (FrameTaskAdapter.Adaptor)new FrameTaskAdapter().CreateHostInstance(_domain, hot);
        // Select is lazy: the operations run during the Join below, so Lookups must be read after
        // it, and enumerating the results a second time would run them all again.
        var results = asks.Split(',').Select(ask => ask switch
        {
            "MoveNext" => a.MoveNext().ToString(),
            "Current" => a.Current?.ToString() ?? "",
            "Reset" => Do(a.Reset),
            _ => Do(a.Dispose),
        });
        // For "ExplicitCurrent", five requests name two distinct operations, so two look-ups are
        // expected.
        Assert.Equal(gives, string.Join(",", results));
        // Each operation looks its method up once at most, found or not.
        Assert.Equal(asks.Split(',').Distinct().Count(), a.Lookups);

        // Gives a void operation an empty answer, so it still takes its place between the commas.
        static string Do(Action act)
        {
            act();
            return "";
        }
    }

    /// <summary>
    /// The adaptor may cache the method it found but not the value, because a hot-fix getter can
    /// return something new on each read.
    /// </summary>
    [Fact]
    public void Current_asked_twice_runs_the_getter_twice_after_one_look_up()
    {
        var hot = New("CurrentOnly");
        var a = (FrameTaskAdapter.Adaptor)new FrameTaskAdapter().CreateHostInstance(_domain, hot);
        _ = a.Current;
        _ = a.Current;
        Assert.Equal(1, a.Lookups);
        Assert.Equal(2, ReadInt(hot, "Reads"));
    }

    /// <summary>
    /// Goes through the runtime because the object is an interpreted instance; the cast requires
    /// the field to hold an int.
    /// </summary>
    private int ReadInt(object hot, string field) => (int)_domain.Runtime.ReadField(hot, field)!;

    /// <summary>
    /// "step 0" is logged during the call itself, before any frame. The first frame adds "step 1";
    /// of the next three, one adds "step 2", one adds "done", and the last finds the task over.
    /// </summary>
    [Fact]
    public void A_hot_fix_iterator_runs_as_a_frame_task_over_several_frames()
    {
        Call("Tasks", "Start", 3);
        var log = (List<string>)_domain.Runtime.ReadStatic(_domain.FindType("Cross.Tasks")!, "Log")!;
        Assert.Equal(["step 0"], log);
        _shell.World.Step();
        Assert.Equal(["step 0", "step 1"], log);
        _shell.World.StepFrames(3);
        Assert.Equal(["step 0", "step 1", "step 2", "done"], log);
    }

    [Fact]
    public void A_hot_fix_message_round_trips_through_the_protocol_buffer_runtime()
    {
        // The final 11 is the encoded size: a tag byte and two varint bytes for 300 make 3, and a
        // tag, a length and six UTF-8 bytes for "héllo" make 8.
        Assert.Equal("300 héllo 11", Call("Point", "RoundTrip", 300, "héllo"));

        // And from the host side, through the registered adaptor.
        var adaptor = (IMessage)new Adapt_IMessage().CreateHostInstance(_domain, New("Point"));
        // In protocol buffer encoding, 8 is the tag of field 1 as a varint, here 42, and 18 is the
        // tag of field 2 with a length, here the two bytes of "ok". Writing in field order gives
        // the same bytes back.
        adaptor.MergeFrom(new byte[] { 8, 42, 18, 2, (byte)'o', (byte)'k' });
        Assert.Equal(new byte[] { 8, 42, 18, 2, (byte)'o', (byte)'k' }, adaptor.ToByteArray());
    }

    /// <summary>
    /// Tries twice because a look-up that failed once must not turn into a silent no-op later. The
    /// message names the class, the method, the interface and the parameter count.
    /// </summary>
    [Fact]
    public void A_message_without_WriteTo_fails_each_time_with_the_method_named()
    {
        var adaptor = (IMessage)new Adapt_IMessage().CreateHostInstance(_domain, New("NoWriteTo"));
        const string text = "can't find the method: Cross.NoWriteTo.WriteTo:Google.Protobuf.IMessage, paramCount=1";
        for (var i = 0; i < 2; i++)
            Assert.Equal(text, Assert.Throws<MissingMethodException>(() => adaptor.WriteTo(new CodedOutputStream(new byte[4]))).Message);
    }

    public static TheoryData<string, string> Texts() => new()
    {
        // adaptor, hot-fix class → text form
        { "frame task", "Bare" },
        { "frame task", "Named" },
        { "disposable", "Bare" },
        { "disposable", "Named" },
        { "enumerator", "Named" },
        { "object pool", "Bare" },
    };

    /// <summary>
    /// "Named" has a text form of its own and must give "named"; "Bare" has none, so the full type
    /// name "Cross.Bare" is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_form_is_the_type_name_unless_the_class_has_its_own(string adaptor, string type)
    {
        var hot = New(type);
        // The last arm serves "object pool", and a misspelt label in the table would end up there
        // as well.
        InheritanceAdaptor descriptor = adaptor switch
        {
            "frame task" => new FrameTaskAdapter(),
            "disposable" => new IDisposableAdapter(),
            "enumerator" => new IEnumeratorAdapter(),
            _ => new ObjectPoolManagerAdapter(),
        };
        var text = descriptor.CreateHostInstance(_domain, hot).ToString();
        Assert.Equal(type == "Named" ? "named" : "Cross." + type, text);
    }

    /// <summary>
    /// The hot-fix ToString asks the adaptor for its text again, which would recurse without end.
    /// The inner call answers with the type name instead, and the outer one wraps it as "R(...)".
    /// </summary>
    [Fact]
    public void A_hot_fix_ToString_calling_back_into_its_enumerator_adaptor_gets_the_type_name()
    {
        var hot = New("Reentrant");
        var a = new IEnumeratorAdapter().CreateHostInstance(_domain, hot);
        // Hands the adaptor to the fixture class first, so that its ToString has something to call
        // back into.
        Call("Reentrant", "Use", a);
        Assert.Equal("R(Cross.Reentrant)", a.ToString());
    }

    /// <summary>
    /// Two adaptors wrap the same counter object, so its fields show the effect of both. "Bare" has
    /// no Dispose to run, and disposing it must pass without an exception.
    /// </summary>
    [Fact]
    public void The_enumerator_and_disposable_adaptors_run_the_hot_fix_methods_through_override_records()
    {
        var counter = New("Counter");
        var e = (IEnumerator)new IEnumeratorAdapter().CreateHostInstance(_domain, counter);
        Assert.True(e.MoveNext());
        e.Reset();
        ((IDisposable)new IDisposableAdapter().CreateHostInstance(_domain, counter)).Dispose();
        ((IDisposable)new IDisposableAdapter().CreateHostInstance(_domain, New("Bare"))).Dispose();
        Assert.Equal(1, ReadInt(counter, "Resets"));
        Assert.Equal(1, ReadInt(counter, "Disposes"));
        // MoveNext has to succeed before Current is read; if the cast or the move fails, null is
        // compared with 10 and the test fails.
        Assert.Equal(10, new IEnumeratorAdapter().CreateHostInstance(_domain, New("ExplicitCurrent")) is IEnumerator x && x.MoveNext() ? x.Current : null);
    }

    /// <summary>
    /// Binding takes both AppDomain and HotFixInstance and completes with whichever is set second.
    /// The two objects set them in opposite orders to cover both.
    /// </summary>
    [Fact]
    public void A_component_adaptor_made_unbound_skips_Awake_and_runs_what_it_skipped_once_bound()
    {
        var log = CellLog();
        // AddComponent wakes the adaptor while it has no hot-fix object, so that "Awake" has to be
        // remembered and run later.
        var early = new GameObject("early").AddComponent<ComponentAdapter.Adaptor>();
        var late = new GameObject("late").AddComponent<ComponentAdapter.Adaptor>();
        Assert.Empty(log);
        early.AppDomain = _domain;
        early.HotFixInstance = New("Cell");
        Assert.Equal(["Awake"], log);
        // This frame also ticks the unbound "late" adaptor, which must log nothing but now owes a
        // "Start" besides its "Awake".
        _shell.World.Step();
        Assert.Equal(["Awake", "Start", "Update"], log);

        // Bound only after its first tick: "Awake" and "Start" come at binding, then "Update" each frame.
        log.Clear();
        late.HotFixInstance = New("Cell");
        Assert.Empty(log);
        late.AppDomain = _domain;
        Assert.Equal(["Awake", "Start"], log);
    }

    /// <summary>
    /// "Awake" is already in the log when AddTo returns, so the fixture binds the adaptor within
    /// the call; AddTo returns the host adaptor, not the hot-fix object.
    /// </summary>
    [Fact]
    public void Hot_fix_code_adds_a_hot_fix_component_that_the_engine_then_runs()
    {
        var log = CellLog();
        var go = new GameObject("cell");
        var c = Call("Cell", "AddTo", go, _domain);
        Assert.Same(go.GetComponent<ComponentAdapter.Adaptor>(), c);
        Assert.Equal(["Awake"], log);
        _shell.World.Step();
        Assert.Equal(["Awake", "Start", "Update"], log);
    }

    [Fact]
    public void A_component_adaptor_runs_its_hot_fix_object_on_the_load_context_backend_too()
    {
        var jit = new HotFixDomain();
        jit.LoadAssembly(new MemoryStream(Fixture), null, null);
        // On this backend the fixture class is an ordinary runtime type, so plain reflection reads
        // its static list where the interpreter needs ReadStatic.
        var log = (List<string>)jit.FindType("Cross.Cell")!.GetField("Log")!.GetValue(null)!;
        var go = new GameObject("cell");
        var c = (ComponentAdapter.Adaptor)jit.Invoke("Cross.Cell", "AddTo", null, go, jit)!;
        Assert.Equal(["Awake"], log);
        _shell.World.Step();
        // The second frame shows that "Start" runs once while "Update" repeats.
        _shell.World.Step();
        Assert.Equal(["Awake", "Start", "Update", "Update"], log);
        Assert.Equal("Cross.Cell", c.ToString());
    }

    /// <summary>
    /// Returns the fixture's live static list and not a snapshot, so a test can fetch it once,
    /// watch entries arrive and clear it in place.
    /// </summary>
    private List<string> CellLog() => (List<string>)_domain.Runtime.ReadStatic(_domain.FindType("Cross.Cell")!, "Log")!;

    // ---- The JSON redirection ----

    [Fact]
    public void Json_text_maps_onto_hot_fix_types_from_their_metadata()
    {
        // Covers a string enum value, nested objects, a list, a dictionary and an array, plus an
        // "unknown" member with nested content that has to be skipped whole.
        const string json = """
            { "name": "one", "kind": "Gold", "speed": 1.5, "sizes": [1, 2], "unknown": { "deep": [1] },
              "rewards": [ { "item": "coin", "count": 3 }, { "item": "gem", "count": 1 } ],
              "byName": { "a": { "item": "axe" } }, "first": { "item": "first" }, "tags": ["x", "y"] }
            """;
        Assert.Equal("one|Gold|1.5|1,2|coinx3;gemx1;|a=axe;|first|x,y", Call("Level", "Read", json));
        // "Name" fills the same member as "name" above, and the number 0 gives the enum value
        // Plain. Absent members keep their defaults: speed prints 0, the collections print as
        // empty and the missing "first" prints "-".
        Assert.Equal("two|Plain|0||||-|", Call("Level", "Read", """{ "Name": "two", "Kind": 0 }"""));
    }

    /// <summary>
    /// In the first row "cost", "label" and "in_stock" are matched, while "Price", "price" and
    /// "name" leave no trace in the result. In the second row none of the spellings match, so the
    /// defaults 0, empty and 0 remain.
    /// </summary>
    [Theory]
    [InlineData("""{ "cost": 5, "label": "axe", "in_stock": 2, "Price": 9, "price": 8, "name": "no" }""", "5|axe|2")]
    [InlineData("""{ "Cost": 5, "LABEL": "axe", "InStock": 2 }""", "0||0")]
    public void Json_names_given_by_attribute_win_as_under_the_serializer(string json, string expected)
    {
        Assert.Equal(expected, Call("Priced", "Read", json));
        // The same assembly on the load-context backend goes through the serializer itself.
        var jit = new HotFixDomain();
        jit.LoadAssembly(new MemoryStream(Fixture), null, null);
        // The real serializer acts as the reference: if the redirection and this call ever differ,
        // one of the two asserts fails.
        Assert.Equal(expected, jit.Invoke("Cross.Priced", "Read", null, json));
    }

    /// <summary>
    /// The cases are text cut off before a value, a string where a number belongs, and an array
    /// where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ")]
    [InlineData("{ \"speed\": \"fast\" }")]
    [InlineData("[1]")]
    public void Malformed_or_mismatched_json_raises_the_serializers_exception(string json)
    {
        // Accepts derived types too, since the serializer's reader throws a subclass of
        // JsonException for bad syntax. If nothing is thrown, Record.Exception gives null and the
        // assert fails.
        Assert.IsAssignableFrom<JsonException>(Record.Exception(() => Call("Level", "Read", json)));
    }
}
