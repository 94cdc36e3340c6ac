using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.UI;

/// <summary>
/// The "ui-layout" frame phase, just before "layout": when anything in the UI changed since the
/// last run, root canvases are fitted to the screen and every enabled layout group and size fitter
/// does its work (see <see cref="LayoutGroup"/>); then every enabled scroll view moves its content
/// (inertia) and keeps it within bounds.
/// </summary>
internal sealed class UiLayoutSystem
{
    public const string Phase = FramePhases.UiLayout;

    private readonly World _world;
    private readonly List<LayoutGroup> _groups = new();
    private readonly List<ContentSizeFitter> _fitters = new();
    private readonly List<ScrollRect> _scrolls = new();
    private int _seenStamp = -1;

    public UiLayoutSystem(World world)
    {
        _world = world;
        world.Phases.Register(Phase, Run);
    }

    public void Add(LayoutGroup g) => AddTo(_groups, g);

    public void Remove(LayoutGroup g) => _groups.Remove(g);

    public void Add(ContentSizeFitter f) => AddTo(_fitters, f);

    public void Remove(ContentSizeFitter f) => _fitters.Remove(f);

    public void Add(ScrollRect s) => AddTo(_scrolls, s);

    public void Remove(ScrollRect s) => _scrolls.Remove(s);

    private static void AddTo<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
            list.Add(item);
    }

    private void Run()
    {
        var ui = _world.Ui;
        if (ui.ChangeStamp != _seenStamp)
            Rebuild(null);
        foreach (var s in _scrolls.ToArray())
            if (EngineObject.IsPresent(s) && s.IsActiveAndEnabled)
                s.LateLayout(_world.DeltaTime);
        _seenStamp = ui.ChangeStamp;
    }

    /// <summary>Lays out everything now (under <paramref name="root"/> only, when given).</summary>
    public void Rebuild(RectTransform? root)
    {
        _world.Ui.FitRootCanvases();
        var nodes = new List<(GameObject Go, int Depth)>();
        void Note(Component c)
        {
            if (!EngineObject.IsPresent(c) || !c.IsActiveAndEnabled)
                return;
            var t = c.Transform;
            if (root is not null && !ReferenceEquals(t, root) && !t.IsChildOf(root))
                return;
            if (nodes.Any(n => ReferenceEquals(n.Go, c.GameObject)))
                return;
            var depth = 0;
            for (var p = t.Parent; p is not null; p = p.Parent)
                depth++;
            nodes.Add((c.GameObject, depth));
        }
        foreach (var g in _groups.ToArray())
            Note(g);
        foreach (var f in _fitters.ToArray())
            Note(f);
        if (nodes.Count == 0)
            return;

        // Stable sorts keep scene order among nodes of equal depth.
        var deepestFirst = nodes.OrderByDescending(n => n.Depth).Select(n => n.Go).ToArray();
        var topFirst = nodes.OrderBy(n => n.Depth).Select(n => n.Go).ToArray();
        for (var axis = 0; axis < 2; axis++)
        {
            foreach (var go in deepestFirst)
                foreach (var g in Enabled<LayoutGroup>(go))
                    Guard(g, axis == 0 ? g.CalculateLayoutInputHorizontal : g.CalculateLayoutInputVertical);
            foreach (var go in topFirst)
            {
                foreach (var f in Enabled<ContentSizeFitter>(go))
                    Guard(f, axis == 0 ? f.SetLayoutHorizontal : f.SetLayoutVertical);
                foreach (var g in Enabled<LayoutGroup>(go))
                    Guard(g, axis == 0 ? g.SetLayoutHorizontal : g.SetLayoutVertical);
            }
        }
    }

    private static IEnumerable<T> Enabled<T>(GameObject go) where T : Component
    {
        if (!EngineObject.IsPresent(go))
            yield break;
        foreach (var c in go.Components.ToArray())
            if (c is T t && t.IsActiveAndEnabled)
                yield return t;
    }

    private static void Guard(Component c, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"layout of '{c.Name}' ({c.GetType().Name}) failed: {e}", c);
        }
    }
}
