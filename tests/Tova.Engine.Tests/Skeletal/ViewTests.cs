using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.Skeletal;

/// <summary>The skeleton view in a canvas: what its pose puts into the UI's draw list as frames are stepped.</summary>
public sealed class ViewTests
{
    private static readonly PixelRect DotSource = new(0, 0, 4, 4), RingSource = new(4, 0, 4, 4);

    private static List<DrawCommand> Drawn(HeadlessRenderer r, SkeletonView view) => r.LastFrame!.By(view).ToList();

    [Fact]
    public void The_setup_pose_draws_each_attachment_with_its_pivot_on_its_bone()
    {
        var (world, view, renderer) = SkeletonFixtures.ViewInCanvas();
        using var _ = world;
        world.Step();

        var c = Drawn(renderer, view);
        Assert.Equal([DotSource, DotSource, RingSource], c.Select(x => x.Source));
        Assert.All(c, x => Assert.Equal(DrawCommandKind.TexturedQuad, x.Kind));
        // Screen y grows downwards from the top of the 100-pixel screen; the view sits at the bottom-left.
        // Slot a: the 4x4 dot centred on root (2, 3).
        Assert.Equal(new PixelRect(0, 95, 4, 4), c[0].Quad.Bounds);
        // Slot b: the dot centred on hand (12, 8), its x scaled 2 along the arm (up): 4 wide, 8 tall.
        var b = c[1].Quad;
        Assert.Equal(new PixelRect(10, 88, 4, 8), b.Bounds);
        Assert.Equal(new Vector2(10, 96), b.TopLeft, new Vec2Near()); // the sprite's x axis points up, its y axis left
        // Slot c: the ring's bottom-left corner on arm (12, 3), turned 90°.
        Assert.Equal(new PixelRect(8, 93, 4, 4), c[2].Quad.Bounds);
        Assert.Same(world.Atlases.Get("parts")!.Texture, c[0].Texture);
    }

    [Fact]
    public void Draw_order_attachment_and_colour_keys_show_in_the_draw_list()
    {
        var (world, view, renderer) = SkeletonFixtures.ViewInCanvas();
        using var _ = world;
        view.Play("kinds", loop: false);
        world.Step(); // the first frame of a world has no time
        world.Step(0.5);
        Assert.Equal([DotSource, DotSource, RingSource], Drawn(renderer, view).Select(x => x.Source));
        Assert.Equal(0.75f, Drawn(renderer, view)[1].Color.G, 3);

        world.StepFrames(2, 0.3); // 1.1 s: slot a shows nothing, the order is c, b, a
        var c = Drawn(renderer, view);
        Assert.Equal([RingSource, DotSource], c.Select(x => x.Source));

        world.Step(0.5); // 1.6 s: slot a shows the ring, still drawn last
        Assert.Equal([RingSource, DotSource, RingSource], Drawn(renderer, view).Select(x => x.Source));
    }

    [Fact]
    public void The_view_colour_and_canvas_alpha_tint_every_attachment()
    {
        var (world, view, renderer) = SkeletonFixtures.ViewInCanvas();
        using var _ = world;
        view.Color = new Color(1, 0.5f, 1, 1);
        view.AddComponent<CanvasGroup>().Alpha = 0.5f;
        world.Step();
        Assert.All(Drawn(renderer, view), x => Assert.Equal(new Color(1, 0.5f, 1, 0.5f), x.Color));
    }

    [Fact]
    public void Attachments_appear_once_their_atlas_arrives()
    {
        var (world, view, renderer) = SkeletonFixtures.ViewInCanvas(registerAtlas: false);
        using var _ = world;
        Action<SpriteAtlas>? deliver = null;
        world.Atlases.AtlasRequested += (tag, callback) => deliver = callback;
        world.Step();
        Assert.Empty(Drawn(renderer, view));
        Assert.NotNull(deliver);

        deliver!(SkeletonFixtures.Atlas());
        world.Step();
        Assert.Equal(3, Drawn(renderer, view).Count);
    }

    [Fact]
    public void A_view_given_an_animation_loops_it_from_its_first_frame()
    {
        var (world, view, _) = SkeletonFixtures.ViewInCanvas();
        using var __ = world;
        var go = new GameObject(world, "other");
        go.Transform.SetParent(view.Transform, false);
        var second = go.AddComponent<SkeletonView>();
        second.SkeletonData = view.SkeletonData;
        second.Animation = "walk";
        world.StepFrames(3, 0.1);
        Assert.Equal("walk", second.Player!.Current(0)!.Animation.Name);
        Assert.Equal(0.2f, second.Player.Current(0)!.TrackTime, 4); // the first frame has no time
        Assert.Null(view.Player!.Current(0));
        Assert.True(EngineComponents.Register(new ComponentRegistry()).TryGet("SkeletonView", out _)); // scene files may name it
    }

    private sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
