using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tova.Engine.Logging;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private readonly List<Component> _firstRunQueue = new();
    private readonly List<Component> _tickList = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private int _tickCursor;
    private int _deadInTickList;
    private int _tickLoopDepth;

    /// <summary>Calls a component method, logging what it throws; a throw ends only that call.</summary>
    internal static void Guard(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{what} on '{c.GameObject.Name}' threw: {e}", c);
        }
    }

    /// <summary>A component on an object active in the hierarchy: created (if new), then enabled if its switch is on.</summary>
    internal void CreateAndEnable(GameObject go, Component c)
    {
        if (c.State == ComponentState.New)
        {
            c.MoveTo(ComponentState.Created);
            Guard(c, static x => x.OnCreated(), nameof(Component.OnCreated));
        }
        if (!c.IsDestroyed && go.ActiveInHierarchy && !go.Destroying)
            TryEnable(c);
    }

    internal void TryEnable(Component c)
    {
        var go = c.GameObject;
        if (!c.Enabled || !go.ActiveInHierarchy || go.Destroying || c.IsDestroyed)
            return;
        if (c.State == ComponentState.New)
        {
            CreateAndEnable(go, c);
            return;
        }
        if (c.State == ComponentState.Enabled)
            return;
        c.MoveTo(ComponentState.Enabled);
        if (!c.HasRun && !c.QueuedForFirstRun && c is not Transform)
        {
            c.QueuedForFirstRun = true;
            _firstRunQueue.Add(c);
        }
        Guard(c, static x => x.OnEnabled(), nameof(Component.OnEnabled));
    }

    internal void Disable(Component c)
    {
        if (c.State != ComponentState.Enabled)
            return;
        c.MoveTo(ComponentState.Disabled);
        Guard(c, static x => x.OnDisabled(), nameof(Component.OnDisabled));
    }

    /// <summary>Re-evaluates the active state of an object and its subtree after a flag or parent change.</summary>
    internal void RefreshActive(GameObject go)
    {
        var now = go.ComputeActiveInHierarchy();
        if (now == go.CachedActiveInHierarchy)
            return;
        Apply(go, now);

        void Apply(GameObject node, bool active)
        {
            // A child with its own flag off stays inactive either way.
            var nodeActive = active && node.ActiveSelf;
            if (nodeActive == node.CachedActiveInHierarchy)
                return;
            node.CachedActiveInHierarchy = nodeActive;
            foreach (var c in node.Components.ToArray())
            {
                if (c.IsDestroyed || node.Destroying)
                    continue;
                if (nodeActive)
                    CreateAndEnable(node, c);
                else
                    Disable(c);
                // A callback may have switched the object again: stop applying stale state.
                if (node.CachedActiveInHierarchy != nodeActive)
                    return;
            }
            foreach (var child in node.Transform.Children.ToArray())
                Apply(child.GameObject, nodeActive);
        }
    }

    private void RunFirstRuns()
    {
        // Components enabled during this phase get their first run in it too.
        for (var i = 0; i < _firstRunQueue.Count; i++)
        {
            var c = _firstRunQueue[i];
            c.QueuedForFirstRun = false;
            if (c.State != ComponentState.Enabled || c.HasRun)
                continue;
            c.HasRun = true;
            Guard(c, static x => x.OnFirstRun(), nameof(Component.OnFirstRun));
            if (!c.IsDestroyed && c.Ticks && !c.InTickList)
            {
                c.InTickList = true;
                _tickList.Add(c);
            }
        }
        _firstRunQueue.Clear();
    }

    private void RunTicks()
    {
        // Components that join during the ticks are appended and tick from the next frame. The guard
        // sits outside the loop, which is a method of its own that records where it stands, so the
        // common path pays nothing for it; a throw resumes at the next component.
        var count = _tickList.Count;
        // A tick may run a nested frame: the outer loop's cursor is put back when this one is done,
        // and only the outermost loop drops destroyed components, so the list never shifts under a loop.
        var outerCursor = _tickCursor;
        var outerDead = _deadInTickList;
        var nested = _tickLoopDepth > 0;
        _tickLoopDepth++;
        _deadInTickList = 0;
        try
        {
            var from = 0;
            while (from < count)
            {
                try
                {
                    TickFrom(from, count);
                    from = count;
                }
                catch (Exception e)
                {
                    var c = _tickList[_tickCursor];
                    Log.Error($"{c.GetType().Name}.{nameof(Component.OnTick)} on '{c.GameObject.Name}' threw: {e}", c);
                    from = _tickCursor + 1;
                }
            }
        }
        finally
        {
            _tickLoopDepth--;
        }
        if (_deadInTickList > 0 && !nested)
        {
            _tickList.RemoveAll(static c =>
            {
                if (!c.IsDestroyed)
                    return false;
                c.InTickList = false;
                return true;
            });
        }
        _tickCursor = outerCursor;
        _deadInTickList = outerDead + (nested ? _deadInTickList : 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining)] // its own method, outside the guard, with its own profile
    private void TickFrom(int from, int count)
    {
        // Only the first-runs phase appends to the list and only the outermost ticks loop removes
        // from it, so what lies below count stays in place while this runs.
        var list = CollectionsMarshal.AsSpan(_tickList)[..count];
        for (var i = from; i < list.Length; i++)
        {
            _tickCursor = i;
            var c = list[i];
            if (c.State == ComponentState.Enabled)
                c.OnTick();
            else if (c.IsDestroyed)
                _deadInTickList++;
        }
    }

    internal void QueueDestroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        _destroyQueue.Add(obj);
    }

    private void RunDeferredDestruction()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>
    /// Destroys at once. A scene object goes with its descendants: first every enabled component of
    /// the subtree is disabled, then every created one gets its destroyed call, and only then do the
    /// objects become absent.
    /// </summary>
    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                DestroyObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.State == ComponentState.Destroyed)
            return;
        var wasCreated = c.State != ComponentState.New;
        Disable(c);
        c.StopAllTasks();
        c.MoveTo(ComponentState.Destroyed);
        if (wasCreated)
            Guard(c, static x => x.OnDestroyed(), nameof(Component.OnDestroyed));
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed || go.Destroying)
            return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var node in subtree)
            node.Destroying = true;
        foreach (var node in subtree)
            foreach (var c in node.Components.ToArray())
                Disable(c);
        foreach (var node in subtree)
        {
            foreach (var c in node.Components.ToArray())
            {
                if (c.State == ComponentState.Destroyed)
                    continue;
                var wasCreated = c.State != ComponentState.New;
                c.StopAllTasks();
                c.MoveTo(ComponentState.Destroyed);
                if (wasCreated && c is not Transform)
                    Guard(c, static x => x.OnDestroyed(), nameof(Component.OnDestroyed));
            }
        }
        if (go.Transform.Parent is null)
            RemoveRoot(go);
        else
            go.Transform.DetachForDestroy();
        foreach (var node in subtree)
        {
            node.CachedActiveInHierarchy = false;
            foreach (var c in node.Components)
                c.IsDestroyed = true;
            node.IsDestroyed = true;
        }

        static void Collect(GameObject n, List<GameObject> into)
        {
            into.Add(n);
            foreach (var child in n.Transform.Children)
                Collect(child.GameObject, into);
        }
    }
}
