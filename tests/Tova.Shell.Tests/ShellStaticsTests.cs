/*
 * Scans the shell's assembly by reflection for static fields that can change and compares them
 * with a list of allowed names. MutableStatics collects them, Immutable decides which fields to
 * leave out, and Name builds the type part of each key. The comparison runs both ways: an unlisted
 * static fails, and so does a listed one that is no longer found. The list must therefore change
 * together with the shell's statics.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tova.Shell.Tests;

/// <summary>
/// The shell keeps no state in statics beyond the doors its design names: settings and services reach
/// it through the composition root (ShellServices on the world). A new static that can change fails here.
/// </summary>
public sealed class ShellStaticsTests
{
    /// <summary>Every static of the shell that can change, with why it may.</summary>
    private static readonly Dictionary<string, string> s_allowed = new()
    {
        ["ClientProxy.Instance"] = "the start-up component's door",
        ["NetworkManager.Instance"] = "the network manager's door",
        ["NetworkManager.mEvents"] = "the event queue every instance shares",
        ["NetworkManager.m_lockObject"] = "the lock of that queue",
        ["NetworkManager.s_spare"] = "the queue swapped in while the drain hands one out (part of the queue)",
        ["NetworkManager.s_queued"] = "whether the queue may hold events, a lock-free hint beside it (part of the queue)",
        ["HttpUtil.Instance"] = "the HTTP helper's door",
        ["HttpUtil.s_fallbackClient"] = "the blocking POST's client when no world runs (made once)",
        ["UIManager.mInst"] = "the UI manager's door",
        ["AssetManager.mInst"] = "the asset manager's door",
        ["AudioManager.mInst"] = "the audio manager's door",
        ["CsjAdManager.mInst"] = "the ad manager's door",
        ["ExternalInterface.mInst"] = "the host bridge's door",
        ["ObjectPoolManager.mInst"] = "the pool manager's door",
        ["Singleton`1._Instance"] = "the plain singleton's door",
        ["SingletonMono`1._Instance"] = "the component singleton's door",
        ["SocketClient.loggedIn"] = "public for the game logic",
        ["Util.exorKey"] = "the scrambler's key value, a build setting set once at start",
        ["Util.exorKeys"] = "the scrambler's key bytes, a build setting set once at start",
        ["Util.luaInfo"] = "the scrambler's key text, a build setting set once at start",
        ["ReceivedFrames.s_pool"] = "received-frame buffers reused across reads (a pool, no state)",
        ["ReceivedFrames.s_pooled"] = "the size of that pool",
        ["SingletonResets.s_resets"] = "how tests forget the doors' instances between worlds",
        ["IDisposableAdapter.mDispose_0"] = "the disposable adaptor's one override record, shared by its adaptor objects (resolves per hot-fix type)",
    };

    // Readonly statics of these types cannot change what they hold.
    private static readonly Type[] s_immutable =
    [
        typeof(string), typeof(TimeSpan), typeof(Type), typeof(MemberInfo), typeof(Delegate), typeof(ShellServices), typeof(ShellSettings),
    ];

    /// <summary>
    /// Constants pass. A readonly field passes only if its declared type is primitive, an enum,
    /// assignable to a listed type or an ImmutableArray. A static readonly List&lt;int&gt; is still
    /// reported because its contents can change, and so is a string field that is not readonly.
    /// </summary>
    private static bool Immutable(FieldInfo f) =>
        f.IsLiteral
        || (f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType.IsEnum || s_immutable.Any(t => t.IsAssignableFrom(f.FieldType))
            || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ImmutableArray<>))));

    /// <summary>
    /// Nested types get their outer types in front, as in "Outer.Inner". Namespaces are left out,
    /// so types of the same name in two namespaces share a key. Generic types keep their arity
    /// mark, as in "Singleton`1".
    /// </summary>
    private static string Name(Type t) => t.DeclaringType is { } outer ? Name(outer) + "." + t.Name : t.Name;

    /// <summary>The shell's statics that can change, as "Type.field" (an auto-property by its property's name).</summary>
    private static SortedSet<string> MutableStatics()
    {
        // Sorted by ordinal value so that failure messages list the names in the same order on
        // every machine.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(ClientProxy).Assembly.GetTypes())
        {
            // Closure and lambda-cache classes hold statics that nobody declared in source, so
            // they are passed over.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<'))
                continue;
            // DeclaredOnly reports a static under the type that declares it, not under its
            // subclasses.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Immutable(f))
                    continue;
                // The backing field "<Instance>k__BackingField" becomes "Instance", the text
                // between the angle brackets.
                var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                found.Add(Name(type) + "." + name);
            }
        }
        return found;
    }

    [Fact]
    public void No_static_can_change_but_the_doors_the_design_names()
    {
        var found = MutableStatics();
        var unexpected = found.Where(n => !s_allowed.ContainsKey(n)).ToList();
        Assert.True(unexpected.Count == 0,
            "statics that carry state: " + string.Join(", ", unexpected) + ". Pass it through ShellServices or a constructor instead.");
        // Catches entries whose static was removed, renamed or made immutable. Left in the list,
        // such an entry would silently permit a later static of the same name.
        var gone = s_allowed.Keys.Where(n => !found.Contains(n)).ToList();
        Assert.True(gone.Count == 0, "no longer statics, drop them from the list: " + string.Join(", ", gone));
    }
}
