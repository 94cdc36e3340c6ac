using System.Reflection;

namespace Tova.Interpreter.Compile;

internal sealed partial class Translator
{
    /// <summary>
    /// The base constructor of a hot-fix class derived from a host class the interpreter stands in
    /// for itself (<see cref="SynchronizationContext"/>: its object is made by <c>newobj</c> already):
    /// nothing to run; the arguments are dropped.
    /// </summary>
    private bool HostBaseConstructor(ConstructorInfo ci, int count)
    {
        if (ci.DeclaringType != typeof(SynchronizationContext) || _m.Owner.HostBase != typeof(SynchronizationContext))
            return false;
        for (var i = 0; i < count; i++)
            Pop();
        return true;
    }
}
