using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tova.HotFix;

/// <summary>
/// A hot-fix class implementing the message interface of the protocol-buffer runtime: the runtime
/// parses and writes it through <see cref="Adaptor"/>, whose calls run the class's "MergeFrom",
/// "WriteTo" and "CalculateSize".
/// </summary>
public sealed class Adapt_IMessage : InheritanceAdaptor
{
    public override Type? BaseHostType => typeof(IMessage);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateHostInstance(IHotFixDomain domain, object hotFixObject) => new Adaptor(domain, hotFixObject);

    public class Adaptor : MyAdaptor, IMessage
    {
        public Adaptor(IHotFixDomain appdomain, object instance) : base(appdomain, instance) { }

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() =>
        [
            new() { Name = "MergeFrom", ParamCount = 1 },
            new() { Name = "WriteTo", ParamCount = 1 },
            new() { Name = "CalculateSize", ParamCount = 0 },
        ];

        public virtual void MergeFrom(CodedInputStream input) => Invoke(0, input);

        public virtual void WriteTo(CodedOutputStream output) => Invoke(1, output);

        public virtual int CalculateSize() => (int)Invoke(2)!;

        /// <summary>None: a hot-fix message carries no compiled descriptor, so the runtime's reflection-based features (JSON formatting, field access by descriptor) do not apply to it.</summary>
        public MessageDescriptor Descriptor => null!;
    }
}
