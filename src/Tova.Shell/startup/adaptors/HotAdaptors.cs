/*
 * Wraps hot-fix objects as host enumerators, pool managers and disposables. The enumerator and
 * disposable adapters forward calls through override records, each built from a method name, a
 * parameter count and the host method it stands for, and invoked with the interpreter's runtime
 * and the hot-fix object. The pool manager adapter forwards only ToString and otherwise behaves as
 * its base class. Domain and object are set once, in the two-argument constructors, and
 * AdaptorSupport supplies the runtime and the text form.
 */
using System.Collections;
using Tova.HotFix;
using Tova.Interpreter.Interop;

namespace tova_hot;

/// <summary>A hot-fix class as a plain enumerator, through the interpreter's override records. Not registered at start-up.</summary>
public sealed class IEnumeratorAdapter : InheritanceAdaptor
{
    public override Type? BaseHostType => typeof(IEnumerator);

    public override Type AdaptorObjectType => typeof(Adapter);

    public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new Adapter(domain, hotFixObject);

    public class Adapter : IEnumerator, IHotFixAdaptorObject
    {
        private readonly OverrideFunction<bool> mMoveNext_0;
        private readonly OverrideFunction<object> mget_Current_1;
        private readonly OverrideMethod mReset_2;
        /// <summary>
        /// True while the hot-fix object's own ToString runs on behalf of this adapter; it breaks
        /// the recursion described at ToString.
        /// </summary>
        private bool isInvokingToString;
        private readonly object? instance;
        private readonly IHotFixDomain? appdomain;

        public Adapter()
        {
            mMoveNext_0 = new OverrideFunction<bool>("MoveNext", 0, typeof(IEnumerator).GetMethod(nameof(IEnumerator.MoveNext)));
            // Current is a property, so its host method is the getter, and the record is named
            // after that accessor.
            mget_Current_1 = new OverrideFunction<object>("get_Current", 0, typeof(IEnumerator).GetProperty(nameof(IEnumerator.Current))!.GetMethod);
            mReset_2 = new OverrideMethod("Reset", 0, typeof(IEnumerator).GetMethod(nameof(IEnumerator.Reset)));
        }

        /// <summary>
        /// Chains to the parameterless constructor, which builds the three records; without that
        /// the forwarding members would have nothing to invoke.
        /// </summary>
        public Adapter(IHotFixDomain appdomain, object instance) : this()
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object? HotFixInstance => instance;

        /// <summary>
        /// Resolved on each use; throws InvalidOperationException when there is no domain or the
        /// domain is not the interpreter's.
        /// </summary>
        private Tova.Interpreter.HotRuntime Runtime => AdaptorSupport.Interpreter(appdomain).Runtime;

        public bool MoveNext() => mMoveNext_0.Invoke(Runtime, instance!);

        public object Current => mget_Current_1.Invoke(Runtime, instance!)!;

        public void Reset() => mReset_2.Invoke(Runtime, instance!);

        /// <summary>
        /// Text calls this delegate only for an interpreted class that overrides ToString, and
        /// returns an empty string for a null instance before reaching it. Example: the first call
        /// sets the flag and runs the hot-fix ToString; if that asks this adapter for its text, the
        /// nested call finds the flag set and returns the type's full name, so the outer call can
        /// finish.
        /// </summary>
        public override string ToString() => AdaptorSupport.Text(appdomain, instance, () =>
        {
            // A hot-fix ToString that asks for this object's text again gets the type's name.
            if (isInvokingToString)
                return AdaptorSupport.TypeOf(appdomain, instance!).FullName;
            isInvokingToString = true;
            try
            {
                return instance!.ToString() ?? "";
            }
            finally
            {
                // Reset even when the hot-fix ToString throws; otherwise later calls would keep
                // returning just the type name.
                isInvokingToString = false;
            }
        });
    }
}

/// <summary>A hot-fix class derived from <see cref="ObjectPoolManager"/>; only its text form is routed. Not registered at start-up.</summary>
public sealed class ObjectPoolManagerAdapter : InheritanceAdaptor
{
    public override Type? BaseHostType => typeof(ObjectPoolManager);

    public override Type AdaptorObjectType => typeof(Adapter);

    public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new Adapter(domain, hotFixObject);

    public class Adapter : ObjectPoolManager, IHotFixAdaptorObject
    {
        // Named as the other adaptor objects name it; the manager's static instance stays reachable through the base type.
        private new readonly object? instance;
        private readonly IHotFixDomain? appdomain;

        public Adapter() : base() { }

        public Adapter(IHotFixDomain appdomain, object instance) : base()
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object? HotFixInstance => instance;

        /// <summary>
        /// With no hot-fix object the manager's own text is used, where the other two adapters
        /// return an empty string.
        /// </summary>
        public override string ToString() => instance is null ? base.ToString()! : AdaptorSupport.Text(appdomain, instance);
    }
}

/// <summary>A hot-fix class as a disposable, through one override record shared by every adaptor object. Not registered at start-up.</summary>
public sealed class IDisposableAdapter : InheritanceAdaptor
{
    /// <summary>
    /// Can be static because the runtime and the hot-fix object are passed with each Invoke, not
    /// when the record is built.
    /// </summary>
    private static readonly OverrideMethod mDispose_0 = new("Dispose", 0, typeof(IDisposable).GetMethod(nameof(IDisposable.Dispose)));

    public override Type? BaseHostType => typeof(IDisposable);

    public override Type AdaptorObjectType => typeof(Adapter);

    public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new Adapter(domain, hotFixObject);

    public class Adapter : IDisposable, IHotFixAdaptorObject
    {
        private readonly object? instance;
        private readonly IHotFixDomain? appdomain;

        public Adapter() { }

        public Adapter(IHotFixDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object? HotFixInstance => instance;

        /// <summary>
        /// The interpreter is looked up before the record is invoked, so disposing an adapter that
        /// has no interpreter domain throws InvalidOperationException.
        /// </summary>
        public void Dispose() => mDispose_0.Invoke(AdaptorSupport.Interpreter(appdomain).Runtime, instance!);

        public override string ToString() => AdaptorSupport.Text(appdomain, instance);
    }
}
