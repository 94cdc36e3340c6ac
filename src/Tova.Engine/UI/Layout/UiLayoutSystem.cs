using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.UI;

/// <summary>
/// The "ui-layout" frame phase, just before "layout": the layout groups and size fitters of the
/// objects whose layout may have changed do their work (see <see cref="LayoutGroup"/>); then every
/// enabled scroll view moves its content (inertia) and keeps it within bounds.
/// </summary>
/// <remarks>
/// A change of a UI rectangle or of a UI component on an object queues the layout of that object
/// and of its parent (the parent's group places it). A group whose calculated sizes change in a run
/// queues its parent's in the same run; a rectangle a group or fitter resizes queues its own. What
/// a run changes is queued for the next frame's run as well, which finds nothing more to do once
/// the layout has settled. Queued objects run deepest first for the sizes and top first for the
/// placing, as a run over every group would.
/// </remarks>
internal sealed class UiLayoutSystem
{
    public const string Phase = FramePhases.UiLayout;

    private readonly World _world;
    private readonly List<LayoutGroup> _groups = new();
    private readonly List<ContentSizeFitter> _fitters = new();
    private readonly List<ScrollRect> _scrolls = new();
    private readonly List<ScrollRect> _scrollScratch = new();
    private int _scrollsVersion;

    // Objects queued for the next run (their controllers carry QueuedRun == _queueEpoch), and the
    // objects of the run in progress by depth (WorkRun == _workEpoch).
    private List<GameObject> _queue = new();
    private List<GameObject> _taking = new();
    private readonly List<List<GameObject>> _byDepth = new();
    private int _queueEpoch = 1;
    private int _workEpoch = 1;
    private int _deepest = -1;
    private bool _running;

    public UiLayoutSystem(World world)
    {
        _world = world;
        world.Phases.Register(Phase, Run);
        world.Ui.Layout = this;
    }

    public void Add(LayoutGroup g)
    {
        if (AddTo(_groups, g))
            Count(g, 1);
    }

    public void Remove(LayoutGroup g)
    {
        if (_groups.Remove(g))
            Count(g, -1);
    }

    public void Add(ContentSizeFitter f)
    {
        if (AddTo(_fitters, f))
            Count(f, 1);
    }

    public void Remove(ContentSizeFitter f)
    {
        if (_fitters.Remove(f))
            Count(f, -1);
    }

    private static void Count(Component c, int by)
    {
        if (c.Transform is RectTransform rt)
            rt.LayoutControllers += by;
    }

    public void Add(ScrollRect s)
    {
        AddTo(_scrolls, s);
        _scrollsVersion++;
    }

    public void Remove(ScrollRect s)
    {
        _scrolls.Remove(s);
        _scrollsVersion++;
    }

    private static bool AddTo<T>(List<T> list, T item)
    {
        if (list.Contains(item))
            return false;
        list.Add(item);
        return true;
    }

    /// <summary>A UI rectangle or UI component of <paramref name="node"/> changed: its layout and its parent's are to run again.</summary>
    internal void NodeChanged(Transform node)
    {
        if (_groups.Count == 0 && _fitters.Count == 0)
            return;
        Queue(node.GameObject);
        if (node.Parent is { } parent)
            Queue(parent.GameObject);
    }

    /// <summary>Queues the groups and fitters of one object (nothing when it has none).</summary>
    internal void Queue(GameObject go)
    {
        if (go.Transform is not RectTransform { LayoutControllers: > 0 } || !EngineObject.IsPresent(go))
            return;
        var components = go.ComponentList;
        bool any = false, queued = false, working = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup g:
                    any = true;
                    queued |= g.QueuedRun == _queueEpoch;
                    working |= g.WorkRun == _workEpoch;
                    break;
                case ContentSizeFitter f:
                    any = true;
                    queued |= f.QueuedRun == _queueEpoch;
                    working |= f.WorkRun == _workEpoch;
                    break;
            }
        }
        if (!any)
            return;
        if (!queued)
        {
            SetMarks(go, queue: true);
            _queue.Add(go);
        }
        if (_running && !working)
            AddWork(go);
    }

    private void SetMarks(GameObject go, bool queue)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup g when queue:
                    g.QueuedRun = _queueEpoch;
                    break;
                case LayoutGroup g:
                    g.WorkRun = _workEpoch;
                    break;
                case ContentSizeFitter f when queue:
                    f.QueuedRun = _queueEpoch;
                    break;
                case ContentSizeFitter f:
                    f.WorkRun = _workEpoch;
                    break;
            }
        }
    }

    private void AddWork(GameObject go)
    {
        SetMarks(go, queue: false);
        var depth = 0;
        for (var p = go.Transform.Parent; p is not null; p = p.Parent)
            depth++;
        while (_byDepth.Count <= depth)
            _byDepth.Add(new List<GameObject>());
        _byDepth[depth].Add(go);
        if (depth > _deepest)
            _deepest = depth;
    }

    private void Run()
    {
        if (_queue.Count > 0)
        {
            // Take the queue: what this run changes queues itself afresh for the next frame.
            (_taking, _queue) = (_queue, _taking);
            _queueEpoch++;
            _workEpoch++;
            for (var i = 0; i < _taking.Count; i++)
            {
                var go = _taking[i];
                if (EngineObject.IsPresent(go) && go.ActiveInHierarchy && !InWork(go))
                    AddWork(go);
            }
            _taking.Clear();
            RunWork();
        }
        RunScrollViews();
    }

    private bool InWork(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { } g && g.WorkRun == _workEpoch || components[i] is ContentSizeFitter { } f && f.WorkRun == _workEpoch)
                return true;
        return false;
    }

    private void RunScrollViews()
    {
        var dt = _world.DeltaTime;
        var version = _scrollsVersion;
        for (var i = 0; i < _scrolls.Count; i++)
        {
            var s = _scrolls[i];
            if (EngineObject.IsPresent(s) && s.IsActiveAndEnabled)
                s.LateLayout(dt);
            if (_scrollsVersion == version)
                continue;
            // A change handler added or removed scroll views: finish with the ones there were.
            _scrollScratch.Clear();
            for (var j = i + 1; j < _scrolls.Count; j++)
                _scrollScratch.Add(_scrolls[j]);
            foreach (var rest in _scrollScratch)
                if (EngineObject.IsPresent(rest) && rest.IsActiveAndEnabled)
                    rest.LateLayout(dt);
            _scrollScratch.Clear();
            return;
        }
    }

    /// <summary>Lays out everything now (under <paramref name="root"/> only, when given), changed or not.</summary>
    public void Rebuild(RectTransform? root)
    {
        _workEpoch++;
        for (var i = 0; i < _groups.Count; i++)
            TakeForRebuild(_groups[i], root);
        for (var i = 0; i < _fitters.Count; i++)
            TakeForRebuild(_fitters[i], root);
        RunWork();
    }

    private void TakeForRebuild(Component c, RectTransform? root)
    {
        if (!EngineObject.IsPresent(c) || !c.IsActiveAndEnabled)
            return;
        var t = c.Transform;
        if (root is not null && !t.IsChildOf(root))
            return;
        if (!InWork(c.GameObject))
            AddWork(c.GameObject);
    }

    /// <summary>Runs the objects taken for this run, both axes: sizes deepest first, then placing top first.</summary>
    private void RunWork()
    {
        _running = true;
        try
        {
            // Fitting a canvas to a new screen size resizes what hangs from it: that joins this run.
            _world.Ui.FitRootCanvases();
            for (var axis = 0; axis < 2; axis++)
            {
                for (var depth = _deepest; depth >= 0; depth--)
                {
                    var nodes = _byDepth[depth];
                    for (var i = 0; i < nodes.Count; i++)
                        Calculate(nodes[i], axis);
                }
                // Objects a placing resizes join the run below it, so the loop reads the depth each time.
                for (var depth = 0; depth <= _deepest; depth++)
                {
                    var nodes = _byDepth[depth];
                    for (var i = 0; i < nodes.Count; i++)
                        Arrange(nodes[i], axis);
                }
            }
        }
        finally
        {
            _running = false;
            for (var depth = 0; depth <= _deepest; depth++)
                _byDepth[depth].Clear();
            _deepest = -1;
        }
    }

    private void Calculate(GameObject go, int axis)
    {
        if (!EngineObject.IsPresent(go))
            return;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not LayoutGroup { IsActiveAndEnabled: true } g)
                continue;
            var before = g.Calculated(axis);
            try
            {
                Collect(g);
                g.CalculateCollected(axis);
            }
            catch (Exception e)
            {
                Failed(g, e);
            }
            // The parent's group reads this object's sizes.
            if (g.Calculated(axis) != before && go.Transform.Parent is { } parent)
                Queue(parent.GameObject);
        }
    }

    private void Arrange(GameObject go, int axis)
    {
        if (!EngineObject.IsPresent(go))
            return;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ContentSizeFitter { IsActiveAndEnabled: true } f)
                continue;
            try
            {
                if (axis == 0)
                    f.SetLayoutHorizontal();
                else
                    f.SetLayoutVertical();
            }
            catch (Exception e)
            {
                Failed(f, e);
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not LayoutGroup { IsActiveAndEnabled: true } g)
                continue;
            try
            {
                Collect(g);
                g.ArrangeCollected(axis);
            }
            catch (Exception e)
            {
                Failed(g, e);
            }
        }
    }

    /// <summary>A group counts its children once a run (layout changes no object's children or activity).</summary>
    private void Collect(LayoutGroup g)
    {
        if (g.CollectedRun == _workEpoch)
            return;
        g.CollectChildren();
        g.CollectedRun = _workEpoch;
    }

    private static void Failed(Component c, Exception e) =>
        Log.Error($"layout of '{c.Name}' ({c.GetType().Name}) failed: {e}", c);
}
