using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop
{
    /// <summary>
    /// A call of a delegate's <c>Invoke</c>: the host call, and the last two delegates made over hot-fix
    /// methods the site saw with the method each runs, so calling one runs the method directly, with its
    /// arguments where they are, instead of going out through the host delegate and back in.
    /// </summary>
    internal sealed class DelegateSite
    {
        public DelegateSite(HostSite host) => Host = host;

        public HostSite Host { get; }
        public Delegate? D1;
        public HotThunk? T1;
        public Delegate? D2;
        public HotThunk? T2;
    }
}

namespace Tova.Interpreter
{
    public sealed partial class HotRuntime
    {
        /// <summary>Runs a delegate call at slot <paramref name="b"/> (the delegate, then its arguments); the result comes back in slot <paramref name="b"/>.</summary>
        /// <summary>
        /// Stores a struct value read from another location into a struct location: into its record when it
        /// has one, else as a copy (the source keeps its own record).
        /// </summary>
        private static void CopyInto(object?[] store, int at, object? value)
        {
            if (store[at] is HotObject { Type.IsStruct: true } into && value is HotObject from)
            {
                if (!ReferenceEquals(into, from))
                    into.Assign(from);
            }
            else
                store[at] = HotObject.Copy(value);
        }

        internal void CallDelegate(DelegateSite site, int b) => CallDelegate(site, b, DelegateTarget(site, RStack[b]));

        /// <summary>The hot-fix method a delegate runs, from the site's cache or the runtime's table; null for a host delegate (or a combined one).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        internal HotThunk? DelegateTarget(DelegateSite site, object? receiver)
        {
            if (receiver is null)
                return null;
            if (ReferenceEquals(receiver, site.D1))
                return site.T1;
            if (ReferenceEquals(receiver, site.D2))
                return site.T2;
            return DelegateMiss(site, receiver);
        }

        private HotThunk? DelegateMiss(DelegateSite site, object receiver)
        {
            if (receiver is not Delegate d || !Thunks.TryGetValue(d, out var t))
                return null;
            site.D2 = site.D1;
            site.T2 = site.T1;
            site.D1 = d;
            site.T1 = t;
            return t;
        }

        internal void CallDelegate(DelegateSite site, int b, HotThunk? t)
        {
            if (t is null)
            {
                HostCalls.Invoke(this, site.Host, b);
                return;
            }
            var m = t.Method;
            if (m.IsStatic && t.Target is null)
            {
                // The arguments start one slot up; the result is moved down into the delegate's slot.
                Execute(m, b + 1);
                PStack[b] = PStack[b + 1];
                RStack[b] = RStack[b + 1];
                RStack[b + 1] = null;
                return;
            }
            // The bound target (an instance, or the first argument of a static method) takes the delegate's slot.
            RStack[b] = t.Target;
            Execute(m, b);
        }
    }
}
