using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

namespace Tova.TestShared;

/// <summary>
/// A busy screen of 2,000 UI elements under the three layers of a root canvas (1280 × 720 reference):
/// 60 panels in a grid and, in a clipped scroll view along the bottom, a list of 40 rows laid out by
/// a vertical layout group and fitted to them. Each panel and row holds 19 elements: images and
/// labels, and a bar whose horizontal layout group places two of them. 200 tweens run on them, two
/// in every panel and row: the anchored positions of two of its elements, or (<see cref="Motion.Resizing"/>)
/// one element's anchored position and the width of the first box in its bar, so that the bar's
/// group places the second box anew each frame. Paused, nothing changes.
/// </summary>
public sealed class LargeUi
{
    public const int Panels = 60;
    public const int Rows = 40;
    public const int ElementsPerPanel = 20;
    public const int Elements = (Panels + Rows) * ElementsPerPanel;
    public const int MovingCount = 2 * (Panels + Rows);

    private LargeUi(ScrollRect scroll, List<Tween> tweens, int elements)
    {
        Scroll = scroll;
        Tweens = tweens;
        ElementCount = elements;
    }

    public ScrollRect Scroll { get; }

    public IReadOnlyList<Tween> Tweens { get; }

    /// <summary>UI elements made in the panels and rows (the scroll view's viewport and content not counted).</summary>
    public int ElementCount { get; }

    public enum Motion
    {
        /// <summary>Two elements of each panel and row move.</summary>
        Moving,

        /// <summary>One element of each panel and row moves, and one box in its bar grows and shrinks.</summary>
        Resizing,

        /// <summary>The tweens are paused.</summary>
        Still,
    }

    public static LargeUi Build(World world, Motion motion = Motion.Moving)
    {
        var paused = motion == Motion.Still;
        var resizing = motion == Motion.Resizing;
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var layers = new RectTransform[3];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = Node(world, "layer" + (i + 1), canvas.Transform);
            layers[i].Stretch();
        }

        var tweens = new List<Tween>();
        var elements = 0;
        for (var p = 0; p < Panels; p++)
        {
            var panel = Node(world, "panel" + p, layers[p % 2 == 0 ? 0 : 2]);
            panel.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, 70), new Vector2(5 + p % 10 * 127, -5 - p / 10 * 72));
            elements += Fill(world, panel, p, tweens, paused, resizing);
        }

        // The list: a clipped viewport along the bottom of the screen, its content a fitted vertical list.
        var view = Node(world, "list", layers[1]);
        view.SetLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 280), Vector2.Zero);
        view.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        view.GameObject.AddComponent<ClipRect>();
        var content = Node(world, "content", view);
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.ChildControlHeight = true;
        list.Spacing = 2;
        list.Padding = new Padding(4, 4, 4, 4);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var r = 0; r < Rows; r++)
        {
            var row = Node(world, "row" + r, content);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 70;
            elements += Fill(world, row, Panels + r, tweens, paused, resizing);
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        if (elements != Elements || tweens.Count != MovingCount)
            throw new InvalidOperationException($"set-up made {elements} elements and {tweens.Count} tweens");
        return new LargeUi(scroll, tweens, elements);
    }

    /// <summary>A panel's own image and its 19 elements; returns 20.</summary>
    private static int Fill(World world, RectTransform panel, int index, List<Tween> tweens, bool paused, bool resizing)
    {
        panel.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
        var made = 1;
        for (var c = 0; c < 16; c++)
        {
            var child = Node(world, $"e{index}.{c}", panel);
            child.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, 12), new Vector2(c % 4 * 30, -(c / 4) * 14));
            if (c % 4 == 3)
            {
                var label = child.GameObject.AddComponent<Label>();
                label.Text = c % 8 == 3 ? "资源" : "v1.0";
                label.FontSize = 10;
            }
            else
            {
                child.GameObject.AddComponent<Image>().Color = new Color(c / 16f, 0.5f, 0.5f);
            }
            if (c == 1 || c == 2 && !resizing)
                Keep(tweens, child.TweenAnchorPos(child.AnchoredPosition + new Vector2(20, 0), 1f), paused);
            made++;
        }

        // A bar along the bottom whose group lines up two boxes; the first one's width is tweened.
        var bar = Node(world, $"bar{index}", panel);
        bar.SetLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 10), Vector2.Zero);
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = false;
        group.ChildForceExpandWidth = false;
        group.Spacing = 2;
        made++;
        for (var b = 0; b < 2; b++)
        {
            var box = Node(world, $"box{index}.{b}", bar);
            box.SizeDelta = new Vector2(30, 8);
            box.GameObject.AddComponent<Image>().Color = new Color(0.8f, 0.6f, 0.2f);
            if (b == 0 && resizing)
                Keep(tweens, Tova.Engine.Tweening.Tweens.To(() => box.SizeDelta, v => box.SizeDelta = v, new Vector2(60, 8), 1f, target: box), paused);
            made++;
        }
        return made;
    }

    private static void Keep(List<Tween> tweens, Tween tween, bool paused)
    {
        tween.Loops = -1;
        if (paused)
            tween.Pause();
        tweens.Add(tween);
    }

    private static RectTransform Node(World world, string name, Transform parent)
    {
        var rt = new GameObject(world, name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }
}
