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
        internal void CallDelegate(DelegateSite site, int b)
        {
            var d = RStack[b] as Delegate;
            HotThunk? t = null;
            if (d is not null)
            {
                if (ReferenceEquals(d, site.D1))
                    t = site.T1;
                else if (ReferenceEquals(d, site.D2))
                    t = site.T2;
                else if (Thunks.TryGetValue(d, out t))
                {
                    site.D2 = site.D1;
                    site.T2 = site.T1;
                    site.D1 = d;
                    site.T1 = t;
                }
            }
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
