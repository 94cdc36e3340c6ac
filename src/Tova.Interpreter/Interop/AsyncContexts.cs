using System.Reflection;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// An instance of a hot-fix class derived from <see cref="SynchronizationContext"/>: a real context,
/// so <see cref="SynchronizationContext.SetSynchronizationContext"/> takes it and awaiters post to
/// it, holding the hot-fix object. Its virtual members run the hot-fix overrides, or the base
/// behaviour where the class has none. Interpreted code sees the hot-fix object; host code sees this.
/// </summary>
public sealed class HotSynchronizationContext : SynchronizationContext, IHotProxy
{
    private static readonly MethodInfo PostOf = typeof(SynchronizationContext).GetMethod(nameof(Post))!;
    private static readonly MethodInfo SendOf = typeof(SynchronizationContext).GetMethod(nameof(Send))!;
    private static readonly MethodInfo StartedOf = typeof(SynchronizationContext).GetMethod(nameof(OperationStarted))!;
    private static readonly MethodInfo CompletedOf = typeof(SynchronizationContext).GetMethod(nameof(OperationCompleted))!;
    private static readonly MethodInfo CopyOf = typeof(SynchronizationContext).GetMethod(nameof(CreateCopy))!;

    private static readonly ConditionalWeakTable<HotObject, HotSynchronizationContext> s_of = new();

    internal HotSynchronizationContext(HotObject body)
    {
        Target = body;
        s_of.Add(body, this);
    }

    public HotObject Target { get; }

    /// <summary>The context standing for a hot-fix object of a class derived from SynchronizationContext, or null.</summary>
    internal static HotSynchronizationContext? Of(HotObject h) => s_of.TryGetValue(h, out var c) ? c : null;

    private HotRuntime Runtime => Target.Type.Runtime;

    private bool Run(MethodInfo m, params object?[] args)
    {
        if (Target.Type.FindOverride(m) is not { } impl)
            return false;
        Runtime.Call(impl, Target, args);
        return true;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (!Run(PostOf, d, state))
            base.Post(d, state);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!Run(SendOf, d, state))
            base.Send(d, state);
    }

    public override void OperationStarted()
    {
        if (!Run(StartedOf))
            base.OperationStarted();
    }

    public override void OperationCompleted()
    {
        if (!Run(CompletedOf))
            base.OperationCompleted();
    }

    public override SynchronizationContext CreateCopy()
    {
        if (Target.Type.FindOverride(CopyOf) is not { } impl)
            return this;
        var copy = Runtime.Call(impl, Target, Array.Empty<object?>());
        return copy as SynchronizationContext ?? (copy is HotObject h ? Of(h) : null) ?? this;
    }

    public override string ToString() => Target.ToString();
}
