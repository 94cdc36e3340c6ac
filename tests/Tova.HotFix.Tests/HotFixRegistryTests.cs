using System.Collections;

namespace Tova.HotFix.Tests;

public sealed class HotFixRegistryTests
{
    private delegate int IntComparison(int a, int b);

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
        r.RegisterDelegateConvertor<IntComparison>(d => new IntComparison((a, b) => ((Func<int, int, int>)d)(a, b)));
        r.RegisterMethodDelegate(typeof(string));
        r.RegisterFunctionDelegate(typeof(int), typeof(int), typeof(int));
        r.RegisterBinding(typeof(Math).GetMethod(nameof(Math.Abs), new[] { typeof(int) })!, (Func<int, int>)Math.Abs);

        Assert.Equal(
            new[]
            {
                HotFixRegistrationKind.MethodRedirection, HotFixRegistrationKind.Adaptor, HotFixRegistrationKind.DelegateConvertor,
                HotFixRegistrationKind.MethodDelegate, HotFixRegistrationKind.FunctionDelegate, HotFixRegistrationKind.Binding,
            },
            r.Entries.Select(e => e.Kind));
        Assert.Same(r.Adaptors[0], r.AdaptorFor(typeof(IDisposable)));
        Assert.True(r.HasSignature(new DelegateSignature(new[] { typeof(int), typeof(int) }, typeof(int))));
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
        list.Sort((a, b) => cmp(a, b));
        Assert.Equal(new[] { 3, 2, 1 }, list);

        var wrong = r.ConvertDelegate<IntComparison>((Action<int>)(_ => { }));
        Assert.Throws<InvalidCastException>(() => wrong(1, 2));
    }

    [Fact]
    public void Faulty_registrations_and_conversions_raise_clearly()
    {
        var r = new HotFixRegistry();
        r.RegisterMethodDelegate(typeof(int));
        r.RegisterAdaptor(new EnumeratorAdaptor());
        r.RegisterDelegateConvertor<IntComparison>(_ => new Action(() => { }));

        Assert.Throws<InvalidOperationException>(() => r.RegisterMethodDelegate(typeof(int)));
        Assert.Throws<InvalidOperationException>(() => r.RegisterDelegateConvertor<IntComparison>(d => d));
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

        Assert.Single(inner.Registry.MethodDelegates);
        Assert.NotNull(((IHotFixDomain)new RecordingDomain()).Registry);
    }
}
