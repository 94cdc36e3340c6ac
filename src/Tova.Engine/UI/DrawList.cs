using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Rendering;

namespace Tova.Engine.UI;

public enum DrawCommandKind
{
    /// <summary>A quad of one colour.</summary>
    FilledRect,

    /// <summary>A quad showing a region of a texture, multiplied by a tint.</summary>
    TexturedQuad,

    /// <summary>A run of laid-out glyphs in one size and colour.</summary>
    Text,

    /// <summary>From here on only pixels inside <see cref="DrawCommand.Clip"/> are drawn.</summary>
    PushClip,

    /// <summary>Restores the clip in force before the matching push.</summary>
    PopClip,
}

/// <summary>
/// Four corners in screen pixels, origin at the top-left of the screen, y growing downwards (the
/// renderer's convention). For an unrotated element the corners form an axis-aligned rectangle.
/// </summary>
public readonly record struct ScreenQuad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    /// <summary>The smallest axis-aligned rectangle holding the four corners (x, y of its top-left).</summary>
    public PixelRect Bounds
    {
        get
        {
            var minX = MathF.Min(MathF.Min(TopLeft.X, TopRight.X), MathF.Min(BottomRight.X, BottomLeft.X));
            var maxX = MathF.Max(MathF.Max(TopLeft.X, TopRight.X), MathF.Max(BottomRight.X, BottomLeft.X));
            var minY = MathF.Min(MathF.Min(TopLeft.Y, TopRight.Y), MathF.Min(BottomRight.Y, BottomLeft.Y));
            var maxY = MathF.Max(MathF.Max(TopLeft.Y, TopRight.Y), MathF.Max(BottomRight.Y, BottomLeft.Y));
            return new PixelRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a screen point (top-left origin) lies inside the quad (edges included).</summary>
    public bool Contains(Vector2 p)
    {
        var a = Cross(TopLeft, TopRight, p);
        var b = Cross(TopRight, BottomRight, p);
        var c = Cross(BottomRight, BottomLeft, p);
        var d = Cross(BottomLeft, TopLeft, p);
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    public static ScreenQuad Transform(Rect local, in Matrix3x2 toScreen) => new(
        Vector2.Transform(new Vector2(local.XMin, local.YMax), toScreen),
        Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen),
        Vector2.Transform(new Vector2(local.XMax, local.YMin), toScreen),
        Vector2.Transform(new Vector2(local.XMin, local.YMin), toScreen));

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}

/// <summary>One drawing step. Which members mean something depends on <see cref="Kind"/>.</summary>
public readonly struct DrawCommand
{
    public DrawCommand(DrawCommandKind kind, ScreenQuad quad, Color color, Texture2D? texture, PixelRect source,
        TextLayout? text, Matrix3x2 textToScreen, PixelRect clip, Component? owner)
    {
        Kind = kind;
        Quad = quad;
        Color = color;
        Texture = texture;
        Source = source;
        Text = text;
        TextToScreen = textToScreen;
        Clip = clip;
        Owner = owner;
    }

    public DrawCommandKind Kind { get; }

    /// <summary>Filled and textured quads: the corners. Text: the label's rectangle.</summary>
    public ScreenQuad Quad { get; }

    /// <summary>The fill colour, the texture tint or the text colour, with every canvas group's alpha applied.</summary>
    public Color Color { get; }

    public Texture2D? Texture { get; }

    /// <summary>Textured quads: the region of the texture in texels, from its top-left corner.</summary>
    public PixelRect Source { get; }

    /// <summary>Text: the glyphs, laid out in the label's local units.</summary>
    public TextLayout? Text { get; }

    /// <summary>Text: maps the layout's local units (y up) to screen pixels (y down).</summary>
    public Matrix3x2 TextToScreen { get; }

    /// <summary>Push: the clip rectangle now in force (already intersected with the outer one), screen pixels.</summary>
    public PixelRect Clip { get; }

    /// <summary>The element that made the command (a graphic, or the clipping component).</summary>
    public Component? Owner { get; }

    public override string ToString() => Kind switch
    {
        DrawCommandKind.Text => $"Text '{Text?.Text}' size {Text?.FontSize} {Color.ToHex()} at {Quad.Bounds}",
        DrawCommandKind.PushClip => $"PushClip {Clip}",
        DrawCommandKind.PopClip => "PopClip",
        _ => $"{Kind} {Color.ToHex()} at {Quad.Bounds}" + (Texture is null ? "" : $" from {Source}"),
    };
}

/// <summary>The commands of one frame, in drawing order (later commands draw over earlier ones).</summary>
/// <remarks>
/// The UI keeps one list and updates it in place: a frame in which part of the UI changed replaces
/// only the commands of the changed subtrees (<see cref="Replace"/>), the rest stay where they are.
/// </remarks>
public sealed class DrawList
{
    private readonly PackedList<DrawCommand> _commands = new();
    private CommandView? _view;

    /// <summary>The commands in drawing order (indexing does not allocate).</summary>
    public IReadOnlyList<DrawCommand> Commands => _view ??= new CommandView(this);

    /// <summary>Bumped every time the list is rebuilt.</summary>
    public int Version { get; internal set; }

    /// <summary>The screen size the list was built for.</summary>
    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>The number of commands (while the UI redraws part of the list, the position it has reached).</summary>
    public int Count => _commands.Count;

    /// <summary>The commands as a span, valid until the list next changes.</summary>
    internal ReadOnlySpan<DrawCommand> Span => _commands.Span;

    public IEnumerable<DrawCommand> OfKind(DrawCommandKind kind) => Commands.Where(c => c.Kind == kind);

    /// <summary>The commands made by one element.</summary>
    public IEnumerable<DrawCommand> By(Component owner) => Commands.Where(c => ReferenceEquals(c.Owner, owner));

    internal void Clear() => _commands.Clear();

    internal void Add(in DrawCommand c) => _commands.Add(c);

    /// <summary>Adds a filled quad (no texture) or a textured one.</summary>
    internal void AddQuad(in ScreenQuad quad, Color color, Texture2D? texture, in PixelRect source, Component owner) =>
        _commands.Add(texture is null
            ? new DrawCommand(DrawCommandKind.FilledRect, quad, color, null, default, null, default, default, owner)
            : new DrawCommand(DrawCommandKind.TexturedQuad, quad, color, texture, source, null, default, default, owner));

    /// <summary>The commands added from now on replace the <paramref name="oldCount"/> commands from <paramref name="start"/> (one subtree's).</summary>
    internal void BeginRewrite(int start, int oldCount) => _commands.BeginRewrite(start, oldCount);

    /// <summary>Ends a rewrite, moving what follows when the subtree's count changed; returns its new count.</summary>
    internal int EndRewrite() => _commands.EndRewrite();

    /// <summary>A copy that later rebuilds leave alone.</summary>
    public DrawList Snapshot()
    {
        var copy = new DrawList { Version = Version, ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight };
        copy._commands.Splice(0, 0, _commands.Span);
        return copy;
    }

    private sealed class CommandView(DrawList list) : IReadOnlyList<DrawCommand>
    {
        public DrawCommand this[int index] => list._commands[index];

        public int Count => list._commands.Stored;

        public IEnumerator<DrawCommand> GetEnumerator()
        {
            var version = list.Version;
            for (var i = 0; i < list._commands.Stored; i++)
            {
                if (list.Version != version)
                    throw new InvalidOperationException("the draw list was rebuilt while it was being read");
                yield return list._commands[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Records the frames' draw lists instead of drawing them (headless runs and tests).</summary>
/// <remarks>
/// It keeps a reference to the UI's list, not a copy: the copy is made when <see cref="LastFrame"/>
/// is read (and kept while the list does not change), or when the UI is about to change the list
/// outside a frame before anything read it.
/// </remarks>
public sealed class HeadlessRenderer : IRenderer
{
    private DrawList? _live;
    private int _liveVersion = -1;
    private DrawList? _copy;

    /// <summary>The draw list of the last frame rendered (a copy, kept until a later frame brings a different list).</summary>
    public DrawList? LastFrame
    {
        get
        {
            if (_copy is null && _live is not null)
                _copy = _live.Snapshot();
            return _copy;
        }
    }

    public int FramesRendered { get; private set; }

    public void RenderFrame(World world)
    {
        FramesRendered++;
        var ui = world.Ui;
        ui.Watcher = this;
        var list = ui.DrawList;
        if (ReferenceEquals(list, _live) && list.Version == _liveVersion)
            return;
        _live = list;
        _liveVersion = list.Version;
        _copy = null;
        ui.Watcher = this;
    }

    /// <summary>The UI is changing the list between frames: keep the frame rendered last as it was.</summary>
    internal void ListChanging(DrawList list)
    {
        if (_copy is null && ReferenceEquals(list, _live) && list.Version == _liveVersion)
            _copy = list.Snapshot();
    }
}
