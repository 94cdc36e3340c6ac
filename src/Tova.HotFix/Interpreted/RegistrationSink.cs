using System.Reflection;
using Tova.Interpreter.Interop;

namespace Tova.HotFix.Interpreted;

/// <summary>
/// Turns the domain's registrations into the interpreter's tables: a delegate signature becomes the
/// factory of its generic delegate, a convertor the factory of its target type (the generic delegate
/// of the target's signature, then converted), an adaptor the maker of adaptor objects for each host
/// type it covers, a method redirection a replacement of that host method inside the interpreter.
/// </summary>
internal sealed class RegistrationSink : IHotFixRegistrationSink
{
    private readonly InterpretedDomain _domain;

    public RegistrationSink(InterpretedDomain domain) => _domain = domain;

    private InteropTables Interop => _domain.Runtime.Interop;

    public void Signature(DelegateSignature signature, DelegateMaker? maker)
    {
        // Registered by types alone, the signature is only a record: the interpreter makes such a
        // delegate itself (built in, or compiled at run time where the runtime allows it).
        if (maker is not null)
            Interop.RegisterDelegate(signature.DelegateType, thunk => maker(args => thunk.Invoke(args)));
    }

    public void DelegateConvertor(Type target, Func<Delegate, Delegate> convertor)
    {
        var signature = DelegateSignature.Of(target);
        Interop.RegisterDelegate(target, thunk =>
        {
            // The signature may be registered after the convertor: looked up when a delegate is made.
            var source = _domain.Registry.MakerFor(signature) is { } maker
                ? maker(args => thunk.Invoke(args))
                : Interop.MakeDelegate(signature.DelegateType, thunk);
            return convertor(source);
        });
    }

    public void Adaptor(InheritanceAdaptor adaptor)
    {
        foreach (var t in adaptor.CoveredTypes)
            Interop.RegisterAdaptor(t, (_, hot) => adaptor.CreateHostInstance(_domain, hot));
    }

    public void MethodRedirection(MethodBase method, Delegate replacement)
    {
        if (replacement is not HostRedirection r)
            throw new ArgumentException($"a redirection inside the interpreter is a {nameof(HostRedirection)}, not a {replacement.GetType()}", nameof(replacement));
        Interop.RegisterRedirection(method, r);
    }

    public void Binding(MemberInfo member, Delegate entry)
    {
        if (entry is not HostEntry e)
            throw new ArgumentException($"a binding inside the interpreter is a {nameof(HostEntry)}, not a {entry.GetType()}", nameof(entry));
        if (member is not MethodBase m)
            throw new ArgumentException($"{member} is no method or constructor: a field registers its entries with RegisterFieldBinding", nameof(member));
        Interop.RegisterBinding(m, e);
    }

    public void FieldBinding(FieldInfo field, Delegate? load, Delegate? store)
    {
        if (load is not (null or HostEntry) || store is not (null or HostEntry))
            throw new ArgumentException($"a field binding inside the interpreter is a pair of {nameof(HostEntry)}");
        Interop.RegisterField(field, (HostEntry?)load, (HostEntry?)store);
    }
}
