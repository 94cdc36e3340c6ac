using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Rendering;

namespace Tova.Engine.UI;

/// <summary>An element that takes pointer rays, as placed by the last layout.</summary>
internal readonly record struct HitTarget(Graphic Graphic, ScreenQuad Quad, PixelRect? Clip);

/// <summary>
/// The UI of one world: its canvases, the "layout" frame phase (before "draw") that fits canvases
/// to the screen, settles sprites waiting for their atlas and, when anything in the UI changed
/// since the last frame, rebuilds the draw list; and pointer ray tests against what was drawn.
/// </summary>
public sealed partial class UiSystem
{
    public const string LayoutPhase = FramePhases.Layout;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Image> _pending = new();
    private readonly List<HitTarget> _hits = new();
    private readonly List<(Transform Node, int Version, bool Active)> _plainNodes = new();
    private readonly List<PixelRect> _clipStack = new();
    private readonly List<Canvas> _canvasScratch = new();
    private readonly List<Canvas> _roots = new();
    private DrawList _front = new();
    private DrawList _back = new();
    private int _stamp;
    private int _builtStamp = -1;
    private bool _screenDirty = true;
    private int _screenWidth = -1, _screenHeight = -1;

    internal UiSystem(World world)
    {
        _world = world;
        world.Phases.Register(LayoutPhase, RunLayout);
    }

    /// <summary>The draw list of the latest layout. Valid until the next rebuild; take a snapshot to keep it.</summary>
    public DrawList DrawList => _front;

    /// <summary>How many times the draw list was rebuilt (frames in which nothing changed reuse it).</summary>
    public int Rebuilds { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void MarkChanged() => _stamp++;

    internal void MarkScreenChanged()
    {
        _screenDirty = true;
        _stamp++;
    }

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
        MarkScreenChanged();
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        MarkChanged();
    }

    internal void AddPending(Image image)
    {
        if (!_pending.Contains(image))
            _pending.Add(image);
    }

    /// <summary>Runs the layout step now (the frame phase does this every frame).</summary>
    public void LayoutNow() => RunLayout();

    private void RunLayout()
    {
        var w = _world.ScreenWidth;
        var h = _world.ScreenHeight;
        if (w != _screenWidth || h != _screenHeight)
        {
            _screenWidth = w;
            _screenHeight = h;
            MarkScreenChanged();
        }
        if (_stamp != _builtStamp || _screenDirty)
        {
            // Refit every frame something changed: code may have moved or scaled a canvas by hand.
            // Fitting may add or remove canvases: walk a copy.
            _canvasScratch.Clear();
            _canvasScratch.AddRange(_canvases);
            for (var i = 0; i < _canvasScratch.Count; i++)
            {
                var c = _canvasScratch[i];
                if (c.IsActiveAndEnabled && c.Transform.Parent is null)
                    c.FitScreen(w, h);
            }
            _canvasScratch.Clear();
            _screenDirty = false;
        }
        for (var i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].TryResolvePending())
                _pending.RemoveAt(i);
        if (_stamp == _builtStamp && !PlainNodesChanged())
            return;
        Rebuild(w, h);
        _builtStamp = _stamp;
    }

    private bool PlainNodesChanged()
    {
        foreach (var (node, version, active) in _plainNodes)
            if (node.IsDestroyed || node.Version != version || node.GameObject.ActiveSelf != active)
                return true;
        return false;
    }

    private void Rebuild(int screenWidth, int screenHeight)
    {
        (_front, _back) = (_back, _front);
        var list = _front;
        list.Clear();
        list.Version = Rebuilds + 1;
        list.ScreenWidth = screenWidth;
        list.ScreenHeight = screenHeight;
        _hits.Clear();
        _plainNodes.Clear();
        _clipStack.Clear();
        Rebuilds++;
        var flip = new Matrix3x2(1, 0, 0, -1, 0, screenHeight);
        foreach (var canvas in RootCanvasesInOrder())
        {
            var t = canvas.Transform;
            var parentWorld = t.Parent?.LocalToWorld ?? Matrix4x4.Identity;
            Visit(list, t, parentWorld, flip, 1f, true, canvas.ScaleFactor);
        }
    }

    /// <summary>The root canvases to draw, by sorting order, then in hierarchy order (a list reused by every rebuild).</summary>
    private List<Canvas> RootCanvasesInOrder()
    {
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy && c.IsRootCanvas)
                _roots.Add(c);
        _roots.Sort(static (a, b) =>
        {
            var bySort = a.SortingOrder.CompareTo(b.SortingOrder);
            return bySort != 0 ? bySort : CompareHierarchyOrder(a.Transform, b.Transform);
        });
        return _roots;
    }

    /// <summary>Pre-order position in the scene: an ancestor comes before its descendants, siblings by index.</summary>
    private static int CompareHierarchyOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        int da = Depth(a), db = Depth(b);
        var order = da.CompareTo(db);
        while (da > db)
        {
            a = a.Parent!;
            da--;
        }
        while (db > da)
        {
            b = b.Parent!;
            db--;
        }
        if (ReferenceEquals(a, b))
            return order; // one is the other's ancestor: the shallower first
        while (!ReferenceEquals(a.Parent, b.Parent))
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var n = t.Parent; n is not null; n = n.Parent)
            d++;
        return d;
    }

    private void Visit(DrawList list, Transform node, in Matrix4x4 parentWorld, in Matrix3x2 flip, float alpha, bool blocks, float scale)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            if (node is not RectTransform)
                _plainNodes.Add((node, node.Version, go.ActiveSelf));
            return;
        }
        Matrix4x4 world;
        if (node is RectTransform rt)
        {
            world = rt.CachedLocalMatrix * parentWorld;
        }
        else
        {
            _plainNodes.Add((node, node.Version, go.ActiveSelf));
            world = node.LocalMatrix * parentWorld;
        }

        var components = go.Components;
        ClipRect? clip = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
            else if (components[i] is ClipRect { IsActiveAndEnabled: true } c)
            {
                clip = c;
            }
        }

        // Local (y up) to screen pixels (y down): drop z, then flip.
        var toScreen = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * flip;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } g || g.BuildFailed)
                continue;
            try
            {
                g.EnsureBuilt(scale);
            }
            catch (Exception e)
            {
                // One broken element (a missing or damaged font, say) must not blank the whole UI.
                g.BuildFailed = true;
                Log.Error($"{g.GetType().Name} on '{go.Name}' cannot be drawn and is skipped until it changes: {e.Message}", g);
                continue;
            }
            if (alpha > 0)
            {
                for (var j = 0; j < components.Count; j++)
                {
                    if (components[j] is not Outline { IsActiveAndEnabled: true } o)
                        continue;
                    var d = o.EffectDistance;
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(d.X, d.Y));
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(d.X, -d.Y));
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(-d.X, d.Y));
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(-d.X, -d.Y));
                }
                g.Emit(list, toScreen, alpha, null, false, Vector2.Zero);
            }
            if (g.RaycastTarget && blocks)
                _hits.Add(new HitTarget(g, ScreenQuad.Transform(g.LocalRect, toScreen), _clipStack.Count > 0 ? _clipStack[^1] : null));
        }

        if (clip is not null && node is RectTransform clipRect)
        {
            var bounds = ScreenQuad.Transform(clipRect.Rect, toScreen).Bounds;
            if (_clipStack.Count > 0)
                bounds = Intersect(bounds, _clipStack[^1]);
            _clipStack.Add(bounds);
            list.Add(new DrawCommand(DrawCommandKind.PushClip, default, default, null, default, null, default, bounds, clip));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(list, children[i], world, flip, alpha, blocks, scale);
        if (clip is not null && node is RectTransform)
        {
            _clipStack.RemoveAt(_clipStack.Count - 1);
            list.Add(new DrawCommand(DrawCommandKind.PopClip, default, default, null, default, null, default, default, clip));
        }
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// The elements under a screen point (bottom-left origin, y up), top-most first, as placed by the
    /// last layout. Only graphics with <see cref="Graphic.RaycastTarget"/> set, under canvas groups
    /// that block rays, and inside any clip count; alpha does not matter.
    /// </summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var result = new List<Graphic>();
        for (var i = NextHit(screenPoint, _hits.Count - 1); i >= 0; i = NextHit(screenPoint, i - 1))
            result.Add(_hits[i].Graphic);
        return result;
    }

    /// <summary>The top-most element under a screen point on an object active in the hierarchy, or null; allocates nothing.</summary>
    internal Graphic? TopActiveHit(Vector2 screenPoint)
    {
        for (var i = NextHit(screenPoint, _hits.Count - 1); i >= 0; i = NextHit(screenPoint, i - 1))
            if (_hits[i].Graphic.GameObject.ActiveInHierarchy)
                return _hits[i].Graphic;
        return null;
    }

    /// <summary>The index of the next element under the point at or below <paramref name="from"/>, top-most first; -1 when none.</summary>
    private int NextHit(Vector2 screenPoint, int from)
    {
        var p = new Vector2(screenPoint.X, _front.ScreenHeight - screenPoint.Y);
        for (var i = from; i >= 0; i--)
        {
            var h = _hits[i];
            if (!EngineObject.IsPresent(h.Graphic) || !h.Graphic.IsActiveAndEnabled)
                continue;
            if (h.Clip is { } c && !(p.X >= c.X && p.X <= c.X + c.Width && p.Y >= c.Y && p.Y <= c.Y + c.Height))
                continue;
            if (h.Quad.Contains(p))
                return i;
        }
        return -1;
    }

    /// <summary>The top-most element under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastAll(screenPoint).FirstOrDefault();
}
