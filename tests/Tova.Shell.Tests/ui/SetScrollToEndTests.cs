using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.ui;

public sealed class SetScrollToEndTests
{
    /// <summary>Adds rows to the list in its tick and then, when told, scrolls to the end in the same tick.</summary>
    private sealed class Chat : Component
    {
        public RectTransform? Content;
        public GameObject? Scroll;
        public PointerWorld? Ui;
        public int RowsToAdd;
        public bool ScrollToEnd;
        public bool PositionOnly;

        protected override void OnTick()
        {
            for (; RowsToAdd > 0; RowsToAdd--)
                Ui!.Box($"row{Content!.ChildCount}", 0, 0, 200, 50, Content);
            if (ScrollToEnd)
                GameObjectUtil.SetScrollToEnd(Scroll!);
            else if (PositionOnly)
                Scroll!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0;
            ScrollToEnd = PositionOnly = false;
        }
    }

    private static (PointerWorld Ui, ScrollRect Scroll, RectTransform Content, Chat Chat) ChatView()
    {
        var ui = new PointerWorld();
        var view = ui.Box("view", 100, 100, 200, 200);
        view.AddComponent<ClipRect>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = ui.Rect("content", 0, 0, 0, 0, view.Transform);
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Horizontal = false;
        var chat = new GameObject(ui.World, "chat").AddComponent<Chat>();
        chat.Content = content;
        chat.Scroll = view.GameObject;
        chat.Ui = ui;
        chat.RowsToAdd = 2;
        ui.Frame();
        ui.Frame();
        return (ui, scroll, content, chat);
    }

    [Fact]
    public void A_list_that_has_just_grown_ends_at_the_bottom_in_the_same_frame()
    {
        var (ui, scroll, content, chat) = ChatView();
        using var _ = ui;
        Assert.Equal(110, content.Size.Y, 3); // two rows and a gap: shorter than the view

        chat.RowsToAdd = 6;
        chat.ScrollToEnd = true;
        ui.Frame();

        // 8 rows of 50 with 7 gaps of 10: 470 high, its bottom at the view's bottom edge (y 100).
        Assert.Equal(470, content.Size.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(100, PointerWorld.WorldRect(content).Y, 2);
        var last = (RectTransform)content.Children[^1];
        Assert.Equal(100, PointerWorld.WorldRect(last).Y, 2);
        // What this very frame drew shows the last row inside the view.
        var drawn = ui.Renderer.LastFrame!.By(last.GameObject.GetComponent<Image>()!).Single().Quad.Bounds;
        Assert.Equal(600 - 150, drawn.Y, 2); // top-left origin: the row spans y 100..150 from the bottom
    }

    [Fact]
    public void Setting_the_position_alone_right_after_the_growth_stops_short_of_the_end()
    {
        var (ui, scroll, content, chat) = ChatView();
        using var _ = ui;

        chat.RowsToAdd = 6;
        chat.PositionOnly = true;
        ui.Frame();

        // The position was taken from the old, short content; the grown list hangs below the view.
        Assert.True(PointerWorld.WorldRect(content).Y < 99, $"content bottom at {PointerWorld.WorldRect(content).Y}");
        Assert.True(scroll.VerticalNormalizedPosition > 0.5f);
    }
}
