/*
 * Checks two kinds of singleton, plain classes and scene components, then the frame-task caller
 * built on the second kind and the logging helpers. xUnit builds the class anew for each test, so
 * each one gets its own ShellWorld, where component singletons appear as children of an object
 * named "SingletonMono". A component singleton does not exist up front: the first read of Instance
 * builds it, so one test looks at the world both before and after that read.
 */
using System.Collections;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.foundation;

public sealed class PlainService
{
    /// <summary>
    /// Static, so the count outlives a test; the test that uses it sets it to zero before creating
    /// anything.
    /// </summary>
    public static int Made;

    public PlainService() => Made++;
}

/// <summary>A component singleton with a namespace, to see the child named by the full name.</summary>
public sealed class NamedService : SingletonMono<NamedService>
{
}

public sealed class SingletonTests : IDisposable
{
    private readonly ShellWorld _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Looked up by name on each read, so it is null until the first component singleton has made
    /// the root.
    /// </summary>
    private GameObject? Root => _shell.World.Find("SingletonMono");

    [Fact]
    public void A_plain_singleton_is_made_once_until_destroyed()
    {
        PlainService.Made = 0;
        Singleton<PlainService>.CreateInstance();
        var first = Singleton<PlainService>.Instance;
        // A second CreateInstance must keep the existing object; the count of 1 below proves it,
        // because the constructor raises the count on each construction.
        Singleton<PlainService>.CreateInstance();

        Assert.Same(first, Singleton<PlainService>.GetInstance());
        Assert.Equal(1, PlainService.Made);

        Singleton<PlainService>.DestroyInstance();
        // Reading Instance after the destruction builds a new object without another
        // CreateInstance, which takes the count to 2.
        var second = Singleton<PlainService>.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, PlainService.Made);
    }

    [Fact]
    public void The_first_component_request_makes_the_root_and_its_child_which_survive_scene_loads()
    {
        Assert.Null(Root);
        Assert.False(SingletonMono<CorountineCaller>.haveInstance);

        var caller = CorountineCaller.Instance;
        // Counted after the first access, so an equal count later shows that the second access
        // added no root.
        var roots = _shell.World.Roots.Count;
        Assert.Same(caller, CorountineCaller.GetInstance());
        Assert.Equal(roots, _shell.World.Roots.Count);
        Assert.True(SingletonMono<CorountineCaller>.haveInstance);

        var root = Assert.IsType<GameObject>(Root);
        Assert.Same(root.Transform, caller.Transform.Parent);
        Assert.Equal("CorountineCaller", caller.GameObject.Name);

        _shell.World.LoadScene(w => new GameObject(w, "next scene"));
        Assert.True(EngineObject.IsPresent(root));
        Assert.True(EngineObject.IsPresent(caller));
        Assert.Same(caller, CorountineCaller.Instance);
    }

    [Fact]
    public void An_existing_root_takes_every_child_and_children_carry_the_full_type_name()
    {
        // Made before any singleton is asked for, so the lookup has to adopt this object by its
        // name; a second root would break the Assert.Single below.
        var existing = new GameObject(_shell.World, "SingletonMono");

        var caller = CorountineCaller.Instance;
        var named = NamedService.Instance;

        Assert.Same(existing, caller.Transform.Parent!.GameObject);
        Assert.Same(existing, named.Transform.Parent!.GameObject);
        Assert.Equal(typeof(NamedService).FullName, named.GameObject.Name);
        Assert.Single(_shell.World.Roots, r => r.Name == "SingletonMono");
        Assert.True(SingletonMono<NamedService>.haveInstance);
    }

    [Fact]
    public void The_caller_runs_frame_tasks_until_they_end_or_are_stopped()
    {
        var steps = new List<string>();
        IEnumerator Counting(string name)
        {
            // The loop has no end condition, so a task made from it goes on until it is stopped;
            // each step adds one entry and then waits for a later frame.
            for (var i = 0; ; i++)
            {
                steps.Add(name + i);
                yield return null;
            }
        }

        var caller = CorountineCaller.Instance;
        var a = caller.Call(Counting("a"));
        var b = caller.Call(Counting("b"));
        Assert.Equal(new[] { "a0", "b0" }, steps); // first steps run inside Call

        // Both tasks go on across the load and have added a1 and b1 after this frame. Stop(null)
        // has no effect and Stop(a) ends that task alone, so the last frame adds only b2.
        _shell.World.LoadScene();
        _shell.World.Step();
        caller.Stop(null);
        caller.Stop(a);
        _shell.World.Step();

        Assert.Equal(new[] { "a0", "b0", "a1", "b1", "b2" }, steps);
        Assert.Equal(FrameTaskState.Stopped, a.State);
        Assert.False(b.IsDone);
    }

    /// <summary>
    /// The lambda rows call the one-argument overloads and drop the context; the method-group rows
    /// bind the two-argument ones. The flag says whether the entry should carry the context.
    /// </summary>
    public static TheoryData<Action<object, EngineObject?>, LogLevel, bool> Logs => new()
    {
        { (m, _) => DebugUtil.Log(m), LogLevel.Info, false },
        { DebugUtil.Log, LogLevel.Info, true },
        { (m, _) => DebugUtil.LogWarning(m), LogLevel.Warning, false },
        { DebugUtil.LogWarning, LogLevel.Warning, true },
        { (m, _) => DebugUtil.LogError(m), LogLevel.Error, false },
        { DebugUtil.LogError, LogLevel.Error, true },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void Log_helpers_pass_the_message_unchanged_at_their_level(Action<object, EngineObject?> write, LogLevel level, bool withContext)
    {
        using var log = Log.Capture();
        var context = new GameObject(_shell.World, "ctx");

        write(42, context);

        var entry = Assert.Single(log.Entries);
        Assert.Equal(level, entry.Level);
        Assert.Equal("42", entry.Message);
        Assert.Same(withContext ? context : null, entry.Context);
    }
}
