/*
 * Checks where vertical and horizontal layout groups put their children, and how a
 * ContentSizeFitter sizes a list around them. The table theory turns each Group and Child record
 * into live components under a container, runs one frame, and compares the results with rectangles
 * measured from that container's corner. The list facts start from ListScene instead, add rows to
 * its content, and read the fitted height after a frame or a forced canvas update. Settings and
 * children go in before that step, since it is the step that computes the sizes.
 */
using System.Numerics;
using Tova.Engine.Tests.UI.Input;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI.Layout;

public sealed class LayoutGroupTests
{
    /// <summary>A child: its own size, and the sizes a layout element gives it (-1: not given).</summary>
    public sealed record Child(float W, float H, float MinH = -1, float PrefH = -1, float FlexH = -1, bool Ignored = false, bool Inactive = false);

    /// <summary>
    /// Settings copied onto the group component. The container is 200 wide in each case and only
    /// its height varies; with the default 300 and Pad, 190 by 280 is left inside for the children.
    /// </summary>
    public sealed record Group(
        bool Vertical = true,
        float Spacing = 4,
        TextAnchor Alignment = TextAnchor.UpperLeft,
        bool ControlWidth = false,
        bool ControlHeight = false,
        bool ExpandWidth = false,
        bool ExpandHeight = false,
        float ContainerHeight = 300);

    private static readonly Padding Pad = new(5, 5, 10, 10);

    /// <summary>
    /// A container 200 wide (padding left 5, right 5, top 10, bottom 10) and its children; the expected
    /// rectangles are relative to the container's bottom-left corner (y up), worked out by hand.
    /// </summary>
    public static TheoryData<string, Group, Child[], Rect[]> Cases => new()
    {
        {
            "stacked from the top with padding and spacing", new Group(),
            new[] { new Child(50, 30), new Child(80, 50) },
            new[] { new Rect(5, 260, 50, 30), new Rect(5, 206, 80, 50) }
        },
        {
            "centred: the block of children sits in the middle both ways", new Group(Alignment: TextAnchor.MiddleCenter),
            // the block is 30 + 4 + 50 = 84 high in 280 inside: 98 spare, half of it above; x centred in 190 inside.
            new[] { new Child(50, 30), new Child(80, 50) },
            new[] { new Rect(75, 162, 50, 30), new Rect(60, 108, 80, 50) }
        },
        {
            "bottom-right alignment", new Group(Alignment: TextAnchor.LowerRight),
            new[] { new Child(50, 30), new Child(80, 50) },
            new[] { new Rect(145, 64, 50, 30), new Rect(115, 10, 80, 50) }
        },
        {
            "controlled, expanded width fills the inside", new Group(ControlWidth: true, ExpandWidth: true),
            new[] { new Child(50, 30), new Child(80, 50) },
            new[] { new Rect(5, 260, 190, 30), new Rect(5, 206, 190, 50) }
        },
        {
            "controlled height shares the spare height by flexible weights",
            new Group(ControlHeight: true),
            // preferred 30 + 50 + 4 + 20 padding = 104; 196 spare, shared 1 : 3.
            new[] { new Child(50, 0, PrefH: 30, FlexH: 1), new Child(80, 0, PrefH: 50, FlexH: 3) },
            new[] { new Rect(5, 211, 50, 79), new Rect(5, 10, 80, 197) }
        },
        {
            "controlled height too small goes between minimum and preferred",
            new Group(Spacing: 0, ControlHeight: true, ContainerHeight: 80),
            // inside 60; minima 10 + 20 = 30, preferred 30 + 50 = 80: 60 is 0.6 of the way.
            new[] { new Child(50, 0, MinH: 10, PrefH: 30), new Child(80, 0, MinH: 20, PrefH: 50) },
            new[] { new Rect(5, 48, 50, 22), new Rect(5, 10, 80, 38) }
        },
        {
            "uncontrolled children with forced expansion sit in their share by the alignment",
            new Group(Spacing: 0, ExpandHeight: true, Alignment: TextAnchor.MiddleLeft, ContainerHeight: 120),
            // inside 100, children 20 and 40: 40 spare, 20 more per slot; each child centred in its slot.
            new[] { new Child(50, 20), new Child(50, 40) },
            new[] { new Rect(5, 80, 50, 20), new Rect(5, 20, 50, 40) }
        },
        {
            "ignored and inactive children are left out", new Group(),
            new[] { new Child(50, 30), new Child(60, 60, Ignored: true), new Child(70, 70, Inactive: true), new Child(80, 50) },
            new[] { new Rect(5, 260, 50, 30), new Rect(0, 0, 60, 60), new Rect(0, 0, 70, 70), new Rect(5, 206, 80, 50) }
        },
        {
            "a horizontal group lines children up from the left", new Group(Vertical: false),
            new[] { new Child(50, 30), new Child(80, 50) },
            new[] { new Rect(5, 260, 50, 30), new Rect(59, 240, 80, 50) }
        },
    };

    /// <summary>
    /// Lays out one case and compares child by child. With heights controlled and weights 1 : 3,
    /// the 196 spare gives the children 30 + 49 = 79 and 50 + 147 = 197; the first sits at 300 - 10
    /// - 79 = 211 and the second at 211 - 4 - 197 = 10, right on the bottom padding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_are_placed_as_worked_out_by_hand(string name, Group g, Child[] children, Rect[] expected)
    {
        using var s = new InputScene();
        // Anchor and pivot at zero make the position the container's bottom-left corner. Because
        // it stands at (100, 100), world rectangles need its origin subtracted before they match
        // the table.
        var container = s.Ui.Add(name, anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new Vector2(200, g.ContainerHeight), pos: new Vector2(100, 100));
        HorizontalOrVerticalLayoutGroup group = g.Vertical
            ? container.GameObject.AddComponent<VerticalLayoutGroup>()
            : container.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = Pad;
        group.Spacing = g.Spacing;
        group.ChildAlignment = g.Alignment;
        group.ChildControlWidth = g.ControlWidth;
        group.ChildControlHeight = g.ControlHeight;
        group.ChildForceExpandWidth = g.ExpandWidth;
        group.ChildForceExpandHeight = g.ExpandHeight;
        // Select is lazy, so ToArray is what creates the children, and it must do so before the
        // frame runs. The index keeps rects aligned with expected, left-out children included.
        var rects = children.Select((c, i) =>
        {
            // Children start anchored at the container's bottom-left corner: where the group leaves them alone, they stay there.
            var rt = s.Ui.Add($"child{i}", container, anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new Vector2(c.W, c.H));
            // A child with nothing given gets no layout element, so only its rectangle's size is
            // there to go by. Once one value is given, the others go in as -1.
            if (c.MinH >= 0 || c.PrefH >= 0 || c.FlexH >= 0 || c.Ignored)
            {
                var e = rt.GameObject.AddComponent<LayoutElement>();
                e.MinHeight = c.MinH;
                e.PreferredHeight = c.PrefH;
                e.FlexibleHeight = c.FlexH;
                e.IgnoreLayout = c.Ignored;
            }
            if (c.Inactive)
                rt.GameObject.SetActive(false);
            return rt;
        }).ToArray();

        // One frame runs the layout; until then the children still hold the sizes and corner
        // positions they were created with.
        s.Frame();

        var origin = UiScene.WorldRect(container);
        for (var i = 0; i < rects.Length; i++)
        {
            var r = UiScene.WorldRect(rects[i]);
            Approx.Equal(expected[i], r with { X = r.X - origin.X, Y = r.Y - origin.Y });
        }
    }

    /// <summary>
    /// Makes an empty list 200 wide that hangs from its top-left corner. The caller owns the
    /// returned scene and has to dispose it.
    /// </summary>
    private static (InputScene Scene, RectTransform Content, VerticalLayoutGroup Group) ListScene()
    {
        var s = new InputScene();
        // With anchor and pivot at the top, a change of height moves only the bottom edge: the top
        // stays at 600 - 50 = 550. The height of 10 lasts only until the fitter sets its own.
        var content = s.Ui.Add("content", anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(200, 10), pos: new Vector2(100, -50));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(0, 0, 5, 5);
        group.Spacing = 2;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return (s, content, group);
    }

    [Fact]
    public void A_fitted_list_grows_with_its_rows_in_the_next_layout_or_at_once_when_forced()
    {
        var (s, content, _) = ListScene();
        // A local taken from a deconstructed tuple can't be a using declaration itself, so a
        // second name for the same scene does the disposing.
        using var _s = s;
        for (var i = 0; i < 3; i++)
            s.Ui.Add($"row{i}", content, size: new Vector2(100, 40));
        s.Frame();
        Assert.Equal(5 + 40 * 3 + 2 * 2 + 5, content.Size.Y, 3);
        Approx.Equal(new Vector2(100, 550), new Vector2(UiScene.WorldRect(content).X, UiScene.WorldRect(content).YMax)); // the top stays put

        // One more row adds 40 and one spacing of 2, taking 134 to 176, but only when a layout
        // pass runs.
        var added = s.Ui.Add("row3", content, size: new Vector2(100, 40));
        Assert.Equal(134, content.Size.Y, 3); // not before the layout step...
        Canvas.ForceUpdateCanvases();
        Assert.Equal(176, content.Size.Y, 3); // ...unless forced
        var top = UiScene.WorldRect(content);
        var row = UiScene.WorldRect(added);
        Approx.Equal(new Vector2(top.X, top.YMax - 5 - 3 * 42 - 40), row.Min);
        Assert.Equal(200, row.Width, 3); // rows take the list's width by default

        added.GameObject.SetActive(false);
        s.Frame();
        Assert.Equal(134, content.Size.Y, 3);
    }

    [Fact]
    public void Rows_with_their_own_groups_and_wrapped_labels_size_the_list()
    {
        var (s, content, group) = ListScene();
        using var _s = s;
        // Controlling both axes makes the list take each row's height from what the row reports:
        // the inner group's for the icons, the wrapped text's for the label.
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;

        // A row that is itself a horizontal group of two fixed icons with padding.
        var row = s.Ui.Add("row", content);
        var inner = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        inner.Padding = new Padding(3, 3, 4, 6);
        s.Ui.Add("icon1", row, size: new Vector2(20, 30));
        s.Ui.Add("icon2", row, size: new Vector2(20, 50));

        // A label too long for the list's width: its height is that of the text wrapped at 200.
        var text = s.Ui.Add<Label>("text", content);
        text.FontSize = 20;
        text.Text = string.Join(" ", Enumerable.Repeat("wrapping words", 12));
        s.Frame();

        var rowHeight = 4 + 50 + 6;
        Assert.Equal(rowHeight, row.Size.Y, 3);
        Assert.Equal(200, text.RectTransform!.Size.X, 3);
        var lineHeight = text.Font.LineHeight(20);
        // Without this check the next one would also hold for a label left on a single line.
        Assert.True(text.RectTransform.Size.Y > 1.5f * lineHeight, $"label height {text.RectTransform.Size.Y} should span several lines of {lineHeight}");
        Assert.Equal(text.PreferredHeight, text.RectTransform.Size.Y, 3);
        Assert.Equal(5 + rowHeight + 2 + text.RectTransform.Size.Y + 5, content.Size.Y, 3);
    }
}
