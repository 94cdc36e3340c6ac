using Tova.Engine.Core;
using Tova.HotFix;
using Tova.HotFix.Interpreted;
using Tova.Interpreter.Types;

/// <summary>
/// A hot-fix class as a scene component: <see cref="Adaptor"/> is the component the engine runs, and it
/// calls the bound hot-fix object's "Awake" (when created), "Start" (first tick) and "Update" (each
/// frame). Hot-fix code adds one with <c>AddComponent&lt;ComponentAdapter.Adaptor&gt;()</c> and binds it
/// through <see cref="Adaptor.AppDomain"/> and <see cref="Adaptor.HotFixInstance"/>.
/// </summary>
public sealed class ComponentAdapter : InheritanceAdaptor
{
    public override Type? BaseHostType => typeof(Component);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new Adaptor(domain, hotFixObject);

    public class Adaptor : Component, IHotFixAdaptorObject
    {
        private object? instance;
        private IHotFixDomain? appdomain;
        private HotMethod? mAwakeMethod;
        private bool mAwakeMethodGot;
        private HotMethod? mStartMethod;
        private bool mStartMethodGot;
        private HotMethod? mUpdateMethod;
        private bool mUpdateMethodGot;

        // Set when the engine created or first ticked the component while nothing was bound, so
        // "Awake" or "Start" was skipped; binding runs them then.
        private bool awakeSkipped;
        private bool startSkipped;

        public Adaptor() { }

        public Adaptor(IHotFixDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <summary>
        /// The hot-fix object this component runs. Binding a component whose creation (or first tick)
        /// already passed unbound runs the skipped "Awake" (then "Start") as soon as the domain is set
        /// too, so the hot-fix class always sees "Awake", "Start", "Update" in that order.
        /// </summary>
        public object? HotFixInstance
        {
            get => instance;
            set
            {
                instance = value;
                AwakeIfSkipped();
            }
        }

        public IHotFixDomain? AppDomain
        {
            get => appdomain;
            set
            {
                appdomain = value;
                AwakeIfSkipped();
            }
        }

        private void AwakeIfSkipped()
        {
            if (instance is null || appdomain is null)
                return;
            if (awakeSkipped)
            {
                awakeSkipped = false;
                Call(ref mAwakeMethod, ref mAwakeMethodGot, "Awake");
            }
            if (startSkipped)
            {
                startSkipped = false;
                Call(ref mStartMethod, ref mStartMethodGot, "Start");
            }
        }

        private void Call(ref HotMethod? method, ref bool got, string name)
        {
            if (instance is null || appdomain is null)
                return;
            if (appdomain is not InterpretedDomain)
            {
                // The load-context backend: the hot-fix object is a runtime object, and the domain finds
                // the method by name on its type (and caches the look-up); a missing one is skipped.
                appdomain.Invoke(instance.GetType().FullName!, name, instance);
                return;
            }
            if (!got)
            {
                got = true;
                method = AdaptorSupport.Find(appdomain, instance, name);
            }
            if (method is not null)
                AdaptorSupport.Run(appdomain, method, instance);
        }

        protected override void OnCreated()
        {
            if (instance is null)
            {
                awakeSkipped = true;
                return;
            }
            Call(ref mAwakeMethod, ref mAwakeMethodGot, "Awake");
        }

        protected override void OnFirstRun()
        {
            if (instance is null || appdomain is null)
            {
                startSkipped = true;
                return;
            }
            Call(ref mStartMethod, ref mStartMethodGot, "Start");
        }

        protected override void OnTick() => Call(ref mUpdateMethod, ref mUpdateMethodGot, "Update");

        public override string ToString() => instance is null ? base.ToString()! : AdaptorSupport.Text(appdomain, instance);
    }
}
