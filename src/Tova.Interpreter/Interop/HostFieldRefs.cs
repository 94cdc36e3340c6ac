using System.Reflection;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>The address of a host field (<c>ldflda</c>, <c>ldsflda</c>): its load and its store, each as a field access site.</summary>
internal sealed class HostFieldAddress
{
    public HostFieldAddress(HotRuntime rt, FieldInfo field)
    {
        Load = new HostFieldSite(rt, field, store: false);
        Store = new HostFieldSite(rt, field, store: true);
    }

    public HostFieldSite Load { get; }
    public HostFieldSite Store { get; }

    public override string ToString() => "address of " + Load.Field.DeclaringType + "::" + Load.Field.Name;
}

/// <summary>
/// A pointer to a field of a host object or of a host struct (itself maybe behind another pointer,
/// which the store entry writes back), that reads and writes the field through its entries, on two
/// scratch slots above the live frames.
/// </summary>
internal sealed class EntryFieldRef : Ref
{
    private readonly HotRuntime _rt;
    private readonly object? _owner;
    private readonly HostFieldAddress _at;

    public EntryFieldRef(HotRuntime rt, object? owner, HostFieldAddress at)
    {
        if (owner is null && !at.Load.Field.IsStatic)
            throw new NullReferenceException();
        _rt = rt;
        _owner = owner;
        _at = at;
    }

    public override bool IsPrim => _at.Load.Kind != Kind.O;

    // The two slots above the live frames are taken for the access (Top moves past them), so an
    // access made while this one runs (the owner is itself such a pointer) takes its own.
    private long Read(out object? r)
    {
        var b = _rt.Top;
        _rt.EnsureStack(b + 2);
        _rt.Top = b + 2;
        try
        {
            if (!_at.Load.Field.IsStatic)
                _rt.RStack[b] = _owner;
            HostCalls.Field(_rt, _at.Load, b);
            r = _rt.RStack[b];
            return _rt.PStack[b];
        }
        finally
        {
            _rt.RStack[b] = null;
            _rt.Top = b;
        }
    }

    private void Write(long p, object? r)
    {
        var b = _rt.Top;
        _rt.EnsureStack(b + 2);
        _rt.Top = b + 2;
        try
        {
            var f = _at.Store.Field;
            var slot = f.IsStatic ? b : b + 1;
            if (!f.IsStatic)
                _rt.RStack[b] = _owner;
            _rt.PStack[slot] = p;
            _rt.RStack[slot] = r;
            HostCalls.Field(_rt, _at.Store, b);
        }
        finally
        {
            _rt.RStack[b] = null;
            _rt.RStack[b + 1] = null;
            _rt.Top = b;
        }
    }

    public override long P
    {
        get => Read(out _);
        set => Write(value, null);
    }

    public override object? R
    {
        get
        {
            Read(out var r);
            return r;
        }
        set => Write(0, value);
    }
}
