using System.Numerics;
using System.Runtime.InteropServices;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Rendering;

namespace Tova.Engine.UI;

/// <summary>An element that takes pointer rays, as placed by the last layout.</summary>
/// <remarks>The quad is worked out when a ray asks (rays are few, drawn elements many).</remarks>
internal readonly record struct HitTarget(Graphic Graphic, Rect Local, Matrix3x2 ToScreen, PixelRect? Clip)
{
    public ScreenQuad Quad => ScreenQuad.Transform(Local, ToScreen);
}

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
    private readonly PackedList<HitTarget> _hits = new();
    private readonly List<Canvas> _canvasScratch = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Canvas> _drawnRoots = new();
    private readonly DrawList _list = new();
    private readonly List<DrawNode> _dirty = new();
    private Matrix3x2 _flip;
    private int _stamp;
    private int _builtStamp = -1;
    private bool _screenDirty = true;
    private bool _fullRebuild = true;
    private bool _drawDirty;
    private bool _inPhase;
    private int _screenWidth = -1, _screenHeight = -1;

    internal UiSystem(World world)
    {
        _world = world;
        world.Phases.Register(LayoutPhase, RunLayout);
    }

    /// <summary>
    /// The draw list of the latest layout. The UI updates this one list in place at every rebuild;
    /// take a snapshot to keep a frame.
    /// </summary>
    public DrawList DrawList => _list;

    /// <summary>How many times the draw list was rebuilt (frames in which nothing changed reuse it).</summary>
    public int Rebuilds { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The layout groups, size fitters and scroll views, once anything made them.</summary>
    internal UiLayoutSystem? Layout { get; set; }

    /// <summary>A recording renderer told before the list changes between frames.</summary>
    internal HeadlessRenderer? Watcher { get; set; }

    /// <summary>Something that concerns the whole UI changed (a canvas's sorting order): the next rebuild redraws everything.</summary>
    internal void MarkChanged()
    {
        _stamp++;
        _fullRebuild = true;
    }

    /// <summary>A setting of a component, or of a UI rectangle, changed: its node is drawn again and the layout around it redone.</summary>
    internal void MarkChanged(Component c)
    {
        _stamp++;
        var node = c as Transform ?? c.Transform;
        Invalidate(node);
        Layout?.NodeChanged(node);
    }

    internal void MarkScreenChanged()
    {
        _screenDirty = true;
        MarkChanged();
    }

    /// <summary>Marks a node's subtree to be drawn again (the nearest node drawn before, when it is new).</summary>
    private void Invalidate(Transform node)
    {
        for (Transform? t = node; t is not null; t = t.Parent)
        {
            if (t.Cache is DrawNode d)
            {
                Invalidate(d);
                return;
            }
        }
    }

    internal void Invalidate(DrawNode d)
    {
        _drawDirty = true;
        if (d.SelfDirty)
            return;
        d.SelfDirty = true;
        _dirty.Add(d);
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

    /// <summary>The pointer targets in drawing order, as placed by the last layout.</summary>
    internal ReadOnlySpan<HitTarget> Hits => _hits.Span;

    /// <summary>Draws the whole UI afresh now, whatever changed.</summary>
    internal void RedrawAll()
    {
        _fullRebuild = true;
        Refresh(inPhase: false);
    }

    /// <summary>Runs the layout step now (the frame phase does this every frame).</summary>
    public void LayoutNow() => Refresh(inPhase: false);

    private void RunLayout() => Refresh(inPhase: true);

    private void Refresh(bool inPhase)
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
            FitRootCanvases();
            _screenDirty = false;
        }
        for (var i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].TryResolvePending())
                _pending.RemoveAt(i);
        if (_stamp == _builtStamp && !_drawDirty && !_fullRebuild)
            return;
        _inPhase = inPhase;
        Rebuild(w, h);
        // What the rebuild itself marked (elements settling as they are built) does not call for another.
        _builtStamp = _stamp;
        _drawDirty = false;
    }

    private void Rebuild(int screenWidth, int screenHeight)
    {
        var list = _list;
        if (!_inPhase)
            Watcher?.ListChanging(list); // a frame already rendered keeps what it showed
        Rebuilds++;
        list.Version = Rebuilds;
        list.ScreenWidth = screenWidth;
        list.ScreenHeight = screenHeight;
        _flip = new Matrix3x2(1, 0, 0, -1, 0, screenHeight);
        RootCanvasesInOrder();
        var full = _fullRebuild || !SameRoots();
        _fullRebuild = false;
        _drawDirty = false;
        if (!full)
        {
            for (var i = 0; i < _roots.Count; i++)
            {
                var d = (DrawNode)_roots[i].Transform.Cache!;
                var ctx = RootContext(_roots[i]);
                if (ctx.World != d.ParentWorld || ctx.Scale != d.Scale)
                    Invalidate(d); // moved through a plain parent, or rescaled
            }
            RedrawDirty();
        }
        if (full)
            RedrawEverything();
    }

    private void RedrawEverything()
    {
        var list = _list;
        for (var i = 0; i < _drawnRoots.Count; i++)
            if (_drawnRoots[i].Transform.Cache is DrawNode old)
                old.IsRoot = false;
        list.Clear();
        _hits.Clear();
        for (var i = 0; i < _roots.Count; i++)
        {
            var canvas = _roots[i];
            Visit(list, canvas.Transform, RootContext(canvas), null, i, 0, 0);
            ((DrawNode)canvas.Transform.Cache!).IsRoot = true;
        }
        _drawnRoots.Clear();
        _drawnRoots.AddRange(_roots);
        // Whatever was marked and not reached is not drawn now; it is drawn when it comes back.
        for (var i = 0; i < _dirty.Count; i++)
            _dirty[i].SelfDirty = false;
        _dirty.Clear();
    }

    /// <summary>Draws each marked subtree again in place of its old commands.</summary>
    private void RedrawDirty()
    {
        // Nodes marked while drawing (an element settling as it is built) wait for the next rebuild.
        var count = _dirty.Count;
        for (var k = 0; k < count; k++)
        {
            var d = _dirty[k];
            if (!d.SelfDirty)
                continue; // drawn again with a marked ancestor
            if (!Locate(d, out var at, out var hitAt))
                continue;
            RedrawInPlace(d, at, hitAt);
        }
        // What was marked and not reached is not drawn now (hidden, or taken out): it is drawn when it comes back.
        for (var k = 0; k < count; k++)
            _dirty[k].SelfDirty = false;
        _dirty.RemoveRange(0, count);
        for (var k = 0; k < _dirty.Count; k++)
            _dirty[k].SelfDirty = true;
    }

    /// <summary>
    /// Where a node's commands and pointer targets start in the list, from the offsets along its drawn
    /// ancestors; false when it is not drawn now (below an inactive node, below a node drawn again
    /// anyway, or no longer where it was drawn).
    /// </summary>
    private static bool Locate(DrawNode d, out int at, out int hitAt)
    {
        at = d.Offset;
        hitAt = d.HitOffset;
        for (var n = d; ; n = n.Parent)
        {
            if (n.Parent is not { } p)
                return n.IsRoot;
            if (p.SelfDirty || !p.Drawn)
                return false;
            // Moved away since drawn (its old parent, drawn again without it, no longer holds it).
            if (!ReferenceEquals(n.Node.Parent, p.Node))
                return false;
            at += p.Offset;
            hitAt += p.HitOffset;
        }
    }

    /// <summary>Draws a subtree over its old commands and targets; what follows moves only when the count changed.</summary>
    private void RedrawInPlace(DrawNode d, int at, int hitAt)
    {
        int oldCommands = d.Commands, oldHits = d.Hits;
        _list.BeginRewrite(at, oldCommands);
        _hits.BeginRewrite(hitAt, oldHits);
        try
        {
            Visit(_list, d.Node, ContextFor(d), d.Parent, d.Index, at - d.Offset, hitAt - d.HitOffset);
        }
        finally
        {
            _list.EndRewrite();
            _hits.EndRewrite();
        }
        if (d.Commands != oldCommands || d.Hits != oldHits)
            Shift(d, d.Commands - oldCommands, d.Hits - oldHits);
    }

    /// <summary>What the node inherits: from its parent as drawn, or from its canvas.</summary>
    private Context ContextFor(DrawNode d) =>
        d.Parent is { } p
            ? new Context(p.World, p.Alpha, p.Blocks, p.HasClip, p.Clip, p.Scale)
            : RootContext(_drawnRoots[d.Index]);

    /// <summary>A subtree's commands or targets grew or shrank: what follows it under each ancestor moves along, and the ancestors' counts change.</summary>
    private void Shift(DrawNode d, int commands, int hits)
    {
        for (var n = d; ; n = n.Parent)
        {
            if (n.Parent is not { } p)
            {
                for (var j = n.Index + 1; j < _drawnRoots.Count; j++)
                {
                    var later = (DrawNode)_drawnRoots[j].Transform.Cache!;
                    later.Offset += commands;
                    later.HitOffset += hits;
                }
                return;
            }
            var siblings = p.Node.ChildList;
            for (var j = n.Index + 1; j < siblings.Count; j++)
            {
                if (siblings[j].Cache is DrawNode later)
                {
                    later.Offset += commands;
                    later.HitOffset += hits;
                }
            }
            p.Commands += commands;
            p.Hits += hits;
        }
    }

    private Context RootContext(Canvas canvas)
    {
        var parentWorld = canvas.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        return new Context(parentWorld, 1f, true, false, default, canvas.ScaleFactor);
    }

    /// <summary>Whether the root canvases to draw are the ones drawn last time, in the same order.</summary>
    private bool SameRoots()
    {
        if (_roots.Count != _drawnRoots.Count)
            return false;
        for (var i = 0; i < _roots.Count; i++)
            if (!ReferenceEquals(_roots[i], _drawnRoots[i]) || _roots[i].Transform.Cache is not DrawNode)
                return false;
        return true;
    }

    /// <summary>The root canvases to draw, by sorting order, then in hierarchy order (a list reused by every rebuild).</summary>
    private void RootCanvasesInOrder()
    {
        _roots.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy && c.IsRootCanvas)
                _roots.Add(c);
        }
        // Insertion sort: a handful of canvases, stable, and nothing allocated.
        for (var i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            var j = i - 1;
            while (j >= 0 && CompareRoots(_roots[j], c) > 0)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = c;
        }
    }

    private static int CompareRoots(Canvas a, Canvas b)
    {
        var bySort = a.SortingOrder.CompareTo(b.SortingOrder);
        return bySort != 0 ? bySort : CompareHierarchyOrder(a.Transform, b.Transform);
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

    /// <summary>What a node's children inherit from above: the world matrix, alpha, whether rays are blocked, the clip, the canvas scale.</summary>
    private readonly record struct Context(Matrix4x4 World, float Alpha, bool Blocks, bool HasClip, PixelRect Clip, float Scale);

    /// <summary>
    /// Draws a node and its subtree into <paramref name="list"/> (targets into the scratch list), noting
    /// each node's share and its place under <paramref name="parent"/>, whose share starts at
    /// <paramref name="parentStart"/> and <paramref name="parentHitStart"/>.
    /// </summary>
    private void Visit(DrawList list, Transform node, in Context ctx, DrawNode? parent, int index, int parentStart, int parentHitStart)
    {
        if (node.Cache is not DrawNode d)
            node.Cache = d = new DrawNode(this, node);
        d.SelfDirty = false;
        if (!ReferenceEquals(d.Parent, parent))
            d.Parent = parent;
        d.Index = index;
        if (parent is null)
        {
            d.ParentWorld = ctx.World;
            d.Scale = ctx.Scale;
        }
        var start = list.Count;
        var hitStart = _hits.Count;
        d.Offset = start - parentStart;
        d.HitOffset = hitStart - parentHitStart;
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            d.Drawn = false;
            d.Clips = false;
            d.Commands = d.Hits = 0;
            return;
        }
        var world = node is RectTransform rt ? rt.CachedLocalMatrix * ctx.World : node.LocalMatrix * ctx.World;
        var alpha = ctx.Alpha;
        var blocks = ctx.Blocks;
        var scale = ctx.Scale;

        var components = go.ComponentList;
        ClipRect? clip = null;
        var outlines = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case ClipRect { IsActiveAndEnabled: true } c:
                    clip = c;
                    break;
                case Outline { IsActiveAndEnabled: true }:
                    outlines = true;
                    break;
            }
        }

        // Local (y up) to screen pixels (y down): drop z, then flip.
        var toScreen = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * _flip;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } g || g.BuildFailed || !TryBuild(g, scale))
                continue;
            if (alpha > 0)
            {
                for (var j = 0; outlines && j < components.Count; j++)
                {
                    if (components[j] is not Outline { IsActiveAndEnabled: true } o)
                        continue;
                    var dist = o.EffectDistance;
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(dist.X, dist.Y));
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(dist.X, -dist.Y));
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(-dist.X, dist.Y));
                    g.Emit(list, toScreen, alpha, o.EffectColor, o.UseGraphicAlpha, new Vector2(-dist.X, -dist.Y));
                }
                g.Emit(list, toScreen, alpha, null, false, Vector2.Zero);
            }
            if (g.RaycastTarget && blocks)
                _hits.Add(new HitTarget(g, g.BuiltLocalRect, toScreen, ctx.HasClip ? ctx.Clip : null));
        }

        var hasClip = ctx.HasClip;
        var clipRect = ctx.Clip;
        var clips = clip is not null && node is RectTransform;
        if (clips)
        {
            var bounds = ScreenQuad.Transform(((RectTransform)node).Rect, toScreen).Bounds;
            if (hasClip)
                bounds = Intersect(bounds, clipRect);
            hasClip = true;
            clipRect = bounds;
            list.Add(new DrawCommand(DrawCommandKind.PushClip, default, default, null, default, null, default, bounds, clip));
        }
        d.Drawn = true;
        d.Clips = clips;
        var children = node.ChildList;
        if (children.Count > 0)
        {
            // Kept for drawing a child again on its own (a node gaining its first child is drawn again itself).
            d.World = world;
            d.Alpha = alpha;
            d.Blocks = blocks;
            d.HasClip = hasClip;
            d.Clip = clipRect;
            d.Scale = scale;
            var inner = new Context(world, alpha, blocks, hasClip, clipRect, scale);
            for (var i = 0; i < children.Count; i++)
                Visit(list, children[i], inner, d, i, start, hitStart);
        }
        if (clips)
            list.Add(new DrawCommand(DrawCommandKind.PopClip, default, default, null, default, null, default, default, clip));
        d.Commands = list.Count - start;
        d.Hits = _hits.Count - hitStart;
    }

    /// <summary>Brings the element's geometry up to date; false (logged, and skipped until it changes) when that throws.</summary>
    private static bool TryBuild(Graphic g, float scale)
    {
        try
        {
            g.EnsureBuilt(scale);
            return true;
        }
        catch (Exception e)
        {
            // One broken element (a missing or damaged font, say) must not blank the whole UI.
            g.BuildFailed = true;
            Log.Error($"{g.GetType().Name} on '{g.GameObject.Name}' cannot be drawn and is skipped until it changes: {e.Message}", g);
            return false;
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
        for (var i = NextHit(screenPoint, _hits.Stored - 1); i >= 0; i = NextHit(screenPoint, i - 1))
            result.Add(_hits[i].Graphic);
        return result;
    }

    /// <summary>The top-most element under a screen point on an object active in the hierarchy, or null; allocates nothing.</summary>
    internal Graphic? TopActiveHit(Vector2 screenPoint)
    {
        for (var i = NextHit(screenPoint, _hits.Stored - 1); i >= 0; i = NextHit(screenPoint, i - 1))
            if (_hits[i].Graphic.GameObject.ActiveInHierarchy)
                return _hits[i].Graphic;
        return null;
    }

    /// <summary>The index of the next element under the point at or below <paramref name="from"/>, top-most first; -1 when none.</summary>
    private int NextHit(Vector2 screenPoint, int from)
    {
        var p = new Vector2(screenPoint.X, _list.ScreenHeight - screenPoint.Y);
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
