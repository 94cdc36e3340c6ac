/*
 * Lets host code step an interpreted hot-fix enumerator as if it were an ordinary one.
 * CreateHostInstance wraps the hot-fix object in an Adaptor, whose domain and object are fixed at
 * construction. Each operation gets its hot-fix method through Get, which caches the look-up in
 * that operation's field pair, then runs it with AdaptorSupport.Run.
 */
using System.Collections;
using Tova.HotFix;
using Tova.Interpreter.Types;

/// <summary>
/// A hot-fix iterator (or any hot-fix enumerator) handed to host code as an enumerator, a frame task's
/// body above all (<c>CorountineCaller.Call</c>): <see cref="Adaptor"/> runs its "MoveNext",
/// "get_Current", "Reset" and "Dispose".
/// </summary>
public sealed class FrameTaskAdapter : InheritanceAdaptor
{
    public override Type? BaseHostType => null;

    /// <summary>
    /// One wrapper serves all three host types, so they are listed here and BaseHostType stays
    /// null.
    /// </summary>
    public override Type[]? BaseHostTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new Adaptor(domain, hotFixObject);

    /// <summary>Each operation looks its hot-fix method up at most once; a missing one has a harmless default.</summary>
    public class Adaptor : IEnumerator<object>, IEnumerator, IDisposable, IHotFixAdaptorObject, Tova.Interpreter.Interop.IHotProxy
    {
        private readonly object? instance;
        private readonly IHotFixDomain? appdomain;
        private HotMethod? mCurrentMethod;
        private bool mCurrentMethodGot;
        private HotMethod? mDisposeMethod;
        private bool mDisposeMethodGot;
        private HotMethod? mMoveNextMethod;
        private bool mMoveNextMethodGot;
        private HotMethod? mResetMethod;
        private bool mResetMethodGot;

        public Adaptor() { }

        public Adaptor(IHotFixDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object? HotFixInstance => instance;

        /// <summary>
        /// Throws rather than returning null when the instance is absent or is not a HotObject.
        /// </summary>
        HotObject Tova.Interpreter.Interop.IHotProxy.Target => instance as HotObject ?? throw new InvalidOperationException("the adaptor object stands for no hot-fix object");

        /// <summary>How many method look-ups this object has made (each operation at most one).</summary>
        internal int Lookups { get; private set; }

        private HotMethod? Get(ref HotMethod? method, ref bool got, params string[] names)
        {
            if (!got)
            {
                // Set apart from the method because null is a valid outcome: a class without the
                // method is not searched again. Three MoveNext calls and three Current reads leave
                // Lookups at 2.
                got = true;
                Lookups++;
                method = AdaptorSupport.Find(appdomain, instance!, names);
            }
            return method;
        }

        public object Current
        {
            get
            {
                // An explicitly implemented interface member carries the interface's full name, so
                // that form is tried when the plain name finds nothing.
                var m = Get(ref mCurrentMethod, ref mCurrentMethodGot, "get_Current", "System.Collections.IEnumerator.get_Current");
                return m is null ? null! : AdaptorSupport.Run(appdomain, m, instance!)!;
            }
        }

        public void Dispose()
        {
            var m = Get(ref mDisposeMethod, ref mDisposeMethodGot, "Dispose", "System.IDisposable.Dispose");
            if (m is not null)
                AdaptorSupport.Run(appdomain, m, instance!);
        }

        public bool MoveNext()
        {
            var m = Get(ref mMoveNextMethod, ref mMoveNextMethodGot, "MoveNext");
            // Without a hot-fix MoveNext the result is false, so a loop over this object ends at
            // once. The cast needs the hot-fix method to return a boxed bool.
            return m is not null && (bool)AdaptorSupport.Run(appdomain, m, instance!)!;
        }

        public void Reset()
        {
            var m = Get(ref mResetMethod, ref mResetMethodGot, "Reset");
            if (m is not null)
                AdaptorSupport.Run(appdomain, m, instance!);
        }

        public override string ToString() => AdaptorSupport.Text(appdomain, instance);
    }
}
