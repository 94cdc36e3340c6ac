/*
 * Checks how a registry keeps, finds and refuses what the host registers, and how an interpreted
 * domain uses it. The first class works mostly on a bare HotFixRegistry, with small adaptors that
 * differ only in the host types they cover. The second registers entries on an InterpretedDomain,
 * loads this test assembly into it and calls the methods of Bound, which reach the bound method
 * and field. In both classes the refused registrations are followed by a count of Entries, since a
 * refusal must leave nothing behind.
 */
using System.Collections;

namespace Tova.HotFix.Tests;

public sealed class HotFixRegistryTests
{
    /// <summary>
    /// Has the parameters and result of Func&lt;int, int, int&gt; but is a type of its own, so a
    /// Func cannot be cast to it and needs a convertor.
    /// </summary>
    private delegate int IntComparison(int a, int b);

    /// <summary>
    /// Covers three host types at once through the plural property; the last, IDisposable, is the
    /// one that DisposableAdaptor also claims.
    /// </summary>
    private sealed class EnumeratorAdaptor : InheritanceAdaptor
    {
        public override Type[]? BaseHostTypes => new[] { typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable) };
        public override Type AdaptorObjectType => typeof(object);
        public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new();
    }

    private sealed class DisposableAdaptor : InheritanceAdaptor
    {
        public override Type? BaseHostType => typeof(IDisposable);
        public override Type AdaptorObjectType => typeof(object);
        public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new();
    }

    /// <summary>
    /// Overrides neither BaseHostType nor BaseHostTypes, which is what gets it refused.
    /// </summary>
    private sealed class CoversNothing : InheritanceAdaptor
    {
        public override Type AdaptorObjectType => typeof(object);
        public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new();
    }

    [Fact]
    public void Registrations_are_kept_per_table_and_in_the_order_made()
    {
        var r = new HotFixRegistry();
        r.RegisterMethodRedirection(typeof(string).GetMethod(nameof(string.Concat), new[] { typeof(string), typeof(string) })!, (Func<string, string, string>)string.Concat);
        r.RegisterAdaptor(new EnumeratorAdaptor());
        // The cast stands inside the inner lambda, so it runs when the converted delegate is
        // called and not when it is made.
        r.RegisterDelegateConvertor<IntComparison>(d => new IntComparison((a, b) => ((Func<int, int, int>)d)(a, b)));
        r.RegisterMethodDelegate(typeof(string));
        // The last type is the result: this is (int, int) to int, the signature looked up below.
        r.RegisterFunctionDelegate(typeof(int), typeof(int), typeof(int));
        r.RegisterBinding(typeof(Math).GetMethod(nameof(Math.Abs), new[] { typeof(int) })!, (Func<int, int>)Math.Abs);

        Assert.Equal(
            new[]
            {
                HotFixRegistrationKind.MethodRedirection, HotFixRegistrationKind.Adaptor, HotFixRegistrationKind.DelegateConvertor,
                HotFixRegistrationKind.MethodDelegate, HotFixRegistrationKind.FunctionDelegate, HotFixRegistrationKind.Binding,
            },
            r.Entries.Select(e => e.Kind));
        // Found by the third of the adaptor's host types, so the look-up is not limited to the
        // first.
        Assert.Same(r.Adaptors[0], r.AdaptorFor(typeof(IDisposable)));
        Assert.True(r.HasSignature(new DelegateSignature(new[] { typeof(int), typeof(int) }, typeof(int))));
        // A null result type means a delegate that returns nothing. The same parameters are
        // registered with an int result only, so this one must not match.
        Assert.False(r.HasSignature(new DelegateSignature(new[] { typeof(int), typeof(int) }, null)));
        Assert.Equal("action(System.String)", r.MethodDelegates.Single().ToString());
    }

    [Fact]
    public void A_converted_delegate_runs_the_wrapped_one_and_a_wrong_signature_fails_when_called()
    {
        var r = new HotFixRegistry();
        r.RegisterDelegateConvertor<IntComparison>(d => new IntComparison((a, b) => ((Func<int, int, int>)d)(a, b)));
        Func<int, int, int> descending = (a, b) => b.CompareTo(a);

        var list = new List<int> { 3, 1, 2 };
        var cmp = r.ConvertDelegate<IntComparison>(descending);
        // Sort takes a Comparison<int>, hence the further lambda around cmp. With b compared to a,
        // the list 3, 1, 2 becomes 3, 2, 1.
        list.Sort((a, b) => cmp(a, b));
        Assert.Equal(new[] { 3, 2, 1 }, list);

        // The conversion succeeds although an Action<int> does not fit, because the convertor
        // casts only on the call; the exception therefore comes from the next line.
        var wrong = r.ConvertDelegate<IntComparison>((Action<int>)(_ => { }));
        Assert.Throws<InvalidCastException>(() => wrong(1, 2));
    }

    [Fact]
    public void Faulty_registrations_and_conversions_raise_clearly()
    {
        var r = new HotFixRegistry();
        r.RegisterMethodDelegate(typeof(int));
        r.RegisterAdaptor(new EnumeratorAdaptor());
        // This convertor is accepted although it returns an Action: what it makes is checked only
        // when ConvertDelegate runs it.
        r.RegisterDelegateConvertor<IntComparison>(_ => new Action(() => { }));

        Assert.Throws<InvalidOperationException>(() => r.RegisterMethodDelegate(typeof(int)));
        Assert.Throws<InvalidOperationException>(() => r.RegisterDelegateConvertor<IntComparison>(d => d));
        // Another class of adaptor, but its IDisposable is already covered by the
        // EnumeratorAdaptor, and one shared host type is enough for a refusal.
        Assert.Throws<InvalidOperationException>(() => r.RegisterAdaptor(new DisposableAdaptor()));
        Assert.Throws<ArgumentException>(() => r.RegisterAdaptor(new CoversNothing()));
        Assert.Throws<ArgumentException>(() => r.RegisterDelegateConvertor(typeof(string), d => d));
        Assert.Throws<ArgumentException>(() => r.RegisterFunctionDelegate(typeof(void)));
        // A convertor that makes the wrong type, and a type without convertor.
        Assert.Throws<InvalidOperationException>(() => r.ConvertDelegate<IntComparison>((Func<int, int, int>)((a, b) => 0)));
        Assert.Throws<InvalidOperationException>(() => r.ConvertDelegate<Comparison<string>>((Func<string, string, int>)string.CompareOrdinal));
        // Nothing of the refused ones was kept.
        Assert.Equal(3, r.Entries.Count);
        Assert.Single(r.Adaptors);
    }

    [Fact]
    public void A_recording_domain_shows_its_inner_domains_registrations()
    {
        var inner = new HotFixDomain(0);
        var recording = new RecordingDomain(inner);
        ((IHotFixDomain)recording).Registry!.RegisterMethodDelegate(typeof(bool));

        // The registration was made through the recording domain and must turn up in the inner
        // one; with no inner domain, the recording one still has to offer a registry.
        Assert.Single(inner.Registry.MethodDelegates);
        Assert.NotNull(((IHotFixDomain)new RecordingDomain()).Registry);
    }
}

/// <summary>Bindings registered on an interpreted domain's registry become the interpreter's entries.</summary>
public sealed class InterpretedBindingTests
{
    /// <summary>
    /// Must be the overload over long, the one that Bound.Call uses; a binding belongs to one exact
    /// method.
    /// </summary>
    private static readonly System.Reflection.MethodInfo Abs = typeof(Math).GetMethod(nameof(Math.Abs), new[] { typeof(long) })!;
    private static readonly System.Reflection.FieldInfo Empty = typeof(string).GetField(nameof(string.Empty))!;

    [Fact]
    public void Typed_entries_registered_for_a_method_and_a_field_serve_the_calls()
    {
        var domain = new Interpreted.InterpretedDomain();
        // Slot 0 holds the argument and then takes the result: -5 becomes 100 + -5 = 95. The real
        // Math.Abs would give 5, so 95 proves that this entry ran.
        domain.Registry.RegisterBinding(Abs, new Tova.Interpreter.Interop.HostEntry(s => s.SetLong(0, 100 + s.Long(0))));
        // Only the entry that serves the read is given. The true value of the field is the empty
        // string, so "bound" can only come from here.
        domain.Registry.RegisterFieldBinding(Empty, new Tova.Interpreter.Interop.HostEntry(s => s.SetString(0, "bound")), null);
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(Fixtures.HotSample.SelfPath)), null, null);

        Assert.Equal(95, domain.Invoke(typeof(Fixtures.Bound).FullName!, nameof(Fixtures.Bound.Call), null));
        Assert.Equal("bound", domain.Invoke(typeof(Fixtures.Bound).FullName!, nameof(Fixtures.Bound.Field), null));
        // Zero shows that neither the call nor the field read went through reflection.
        Assert.Equal(0, domain.ReflectionHostCalls);
        Assert.Equal(["System.Math.Abs", "System.String.Empty"], domain.Registry.Entries.Select(e => e.Description));
    }

    [Fact]
    public void A_binding_of_another_form_and_a_field_binding_without_entries_are_refused()
    {
        var domain = new Interpreted.InterpretedDomain();
        // The bare registry in the tests above takes this same delegate for Math.Abs of an int; an
        // interpreted domain's registry refuses it for this method.
        Assert.Throws<ArgumentException>(() => domain.Registry.RegisterBinding(Abs, (Func<int, int>)Math.Abs));
        // The entry has the right form here, but a field must go through RegisterFieldBinding.
        Assert.Throws<ArgumentException>(() => domain.Registry.RegisterBinding(Empty, new Tova.Interpreter.Interop.HostEntry(_ => { })));
        Assert.Throws<ArgumentException>(() => domain.Registry.RegisterFieldBinding(Empty, null, null));
        // Nothing refused was kept: the field takes its binding once, and a second one is a duplicate.
        Assert.Empty(domain.Registry.Entries);
        domain.Registry.RegisterFieldBinding(Empty, new Tova.Interpreter.Interop.HostEntry(_ => { }), null);
        Assert.Throws<InvalidOperationException>(() => domain.Registry.RegisterFieldBinding(Empty, new Tova.Interpreter.Interop.HostEntry(_ => { }), null));
        Assert.Single(domain.Registry.Entries);
    }
}
