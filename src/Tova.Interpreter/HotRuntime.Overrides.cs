using System.Reflection;
using Tova.Interpreter.Types;

namespace Tova.Interpreter;

public sealed partial class HotRuntime
{
    /// <summary>
    /// The hot-fix method that runs for the host virtual or interface method <paramref name="hostMethod"/>
    /// on an instance of <paramref name="type"/>; null when only the host's implementation exists.
    /// </summary>
    public HotMethod? FindHostOverride(HotType type, MethodInfo hostMethod)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(hostMethod);
        return type.FindOverride(hostMethod);
    }
}
