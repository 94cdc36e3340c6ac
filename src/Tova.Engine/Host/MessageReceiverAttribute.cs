using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Engine.Host;

/// <summary>
/// Marks a component method that a message sent by name (<see cref="World.SendMessage"/>) may
/// call. The method takes one text and returns nothing. Only marked methods can be reached this
/// way: a name that arrives from outside the process never selects anything else.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class MessageReceiverAttribute : Attribute
{
}

/// <summary>The marked methods of each component type, found once per type.</summary>
internal static class MessageReceivers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MethodInfo>> s_byType = new();

    public static MethodInfo? Find(Type type, string method) =>
        s_byType.GetOrAdd(type, Collect).TryGetValue(method, out var m) ? m : null;

    // The walk up the bases loses what the analysis knows of the type; every type on the way derives
    // from Component, whose annotation keeps the methods of each type derived from it.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types keep their methods through the annotation on Component.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Each base on the way is a component type, kept as above.")]
    private static IReadOnlyDictionary<string, MethodInfo> Collect(Type type)
    {
        var found = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first: an override (or a hiding method) wins over what it replaces.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (!m.IsDefined(typeof(MessageReceiverAttribute), inherit: true) || found.ContainsKey(m.Name))
                    continue;
                var ps = m.GetParameters();
                if (m.ReturnType != typeof(void) || ps.Length != 1 || ps[0].ParameterType != typeof(string) || m.IsGenericMethodDefinition)
                {
                    Log.Error($"{t.Name}.{m.Name} is marked to receive messages but does not take exactly one text and return nothing; it is not reachable");
                    continue;
                }
                found.Add(m.Name, m);
            }
        }
        return found;
    }
}
