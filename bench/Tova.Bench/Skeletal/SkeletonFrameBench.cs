/*
 * Builds three worlds once and then times one step of each, so that the cost of animating can be
 * told from the cost of drawing. The skeleton comes from generated JSON, and one parsed copy
 * serves both the playing and the still views. The baseline is made from the playing views' pose,
 * so that world has to be built and stepped first. Each benchmark steps its own world and returns
 * its renderer's checksum, which keeps the result in use.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tova.Bench.Ui;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.Skeletal;
using Tova.Engine.UI;

namespace Tova.Bench.Skeletal;

/// <summary>
/// One headless frame (<c>world.Step</c>: ticks, layout, draw list, a renderer that walks it) of 200
/// skeletons of 30 bones, each bone with a sprite and keyed by rotation, translation and scale
/// (one key of three curved); against the baseline of the same 6,000 sprites drawn as UI images
/// whose transforms were precomputed from one frame of the animation, the draw list rebuilt every
/// frame all the same. "Still skeletons" are the views with nothing playing, their draw list rebuilt
/// each frame: the drawing part of the animated frame alone. The goal is animated ≤ 2× the baseline.
/// </summary>
[MemoryDiagnoser]
public class SkeletonFrameBench
{
    private const int Skeletons = 200;
    private const int Bones = 30;
    private const double Frame = 1.0 / 60;

    private World _animated = null!, _sprites = null!, _still = null!;
    private ReplayRenderer _animatedRenderer = null!, _spritesRenderer = null!, _stillRenderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var data = new SkeletonData("bench", Json());
        (_animated, _animatedRenderer, var views) = Build(data, play: true);
        // The pose is read below, so it must have been computed by then: three steps of 1/60 s
        // bring each view 0.05 s past its starting time.
        _animated.StepFrames(3, Frame);
        (_still, _stillRenderer, _) = Build(data, play: false);
        _still.StepFrames(3, Frame);
        (_sprites, _spritesRenderer) = BuildSprites(views);
        _sprites.StepFrames(3, Frame);
        // The timings compare only if the three worlds draw equally much: 200 × 30 = 6,000 quads
        // each. A missing sprite or a culled view stops the run here instead of flattering one
        // side.
        var drawn = _animated.Ui.DrawList.Count;
        if (drawn != Skeletons * Bones || _sprites.Ui.DrawList.Count != drawn || _still.Ui.DrawList.Count != drawn)
            throw new InvalidOperationException($"frames drew {drawn}, {_sprites.Ui.DrawList.Count} and {_still.Ui.DrawList.Count} quads");
    }

    /// <summary>A skeleton of 30 bones in three limbs of ten off the root, a sprite per bone, one looping animation.</summary>
    private static string Json()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("""{"format":"tova-skeleton","version":2,"atlas":"bench","bones":[{"name":"b0"}""");
        for (var i = 1; i < Bones; i++)
        {
            // Bones 1 to 3 hang off the root, turned by -40, 0 and 40 degrees; each later one
            // hangs off the bone three before it, so b4 follows b1 and b7 follows b4. A parent is
            // thus listed before its children.
            var parent = i <= 3 ? 0 : i - 3;
            sb.Append(inv, $$""",{"name":"b{{i}}","parent":"b{{parent}}","x":{{(i <= 3 ? 0 : 6)}},"rotation":{{(i <= 3 ? (i - 2) * 40 : 5)}}}""");
        }
        sb.Append("],\"slots\":[");
        // The attachments cycle through p0 to p3, the names that Atlas() gives its sprites; the
        // two must change together.
        for (var i = 0; i < Bones; i++)
            sb.Append(inv, $$"""{{(i > 0 ? "," : "")}}{"name":"s{{i}}","bone":"b{{i}}","attachment":"p{{i % 4}}"}""");
        sb.Append("],\"animations\":{\"move\":{\"duration\":1.2,\"bones\":{");
        for (var i = 0; i < Bones; i++)
        {
            // The swing differs between neighbouring bones, from 5 to 11 degrees: bone 9 gets 5 +
            // 9 % 7 = 7.
            var a = 5 + i % 7;
            sb.Append(inv, $$"""
                {{(i > 0 ? "," : "")}}"b{{i}}":{
                  "rotate":[{"time":0,"angle":0,"curve":[0.3,0,0.7,1]},{"time":0.6,"angle":{{a}}},{"time":1.2,"angle":0}],
                  "translate":[{"time":0,"x":0,"y":0},{"time":1.2,"x":1,"y":{{i % 3}}}],
                  "scale":[{"time":0,"x":1,"y":1},{"time":0.6,"x":1.05,"y":1.05},{"time":1.2,"x":1,"y":1}]}
                """);
        }
        // Closes, from the inside out, the bones, the animation "move", the animations and the
        // document.
        sb.Append("}}}}");
        return sb.ToString();
    }

    private static SpriteAtlas Atlas()
    {
        // Four sprites of 8×8 side by side fill the 32×8 texture, at four bytes a pixel.
        var texture = new Texture2D(32, 8, new byte[32 * 8 * 4]);
        return new SpriteAtlas("bench", texture, Enumerable.Range(0, 4).Select(i =>
            new Sprite("p" + i, texture, new PixelRect(i * 8, 0, 8, 8), new Vector2(0.5f, 0.2f), Vector4.Zero)));
    }

    private static (World, ReplayRenderer, RectTransform) MakeCanvas()
    {
        var world = new World();
        world.ScreenWidth = 1280;
        world.ScreenHeight = 720;
        var renderer = new ReplayRenderer();
        world.Renderer = renderer;
        world.Atlases.Register(Atlas());
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        return (world, renderer, (RectTransform)canvas.Transform);
    }

    private static RectTransform Node(World world, string name, Transform parent, Vector2 size, Vector2 pivot, Vector2 position)
    {
        var rt = new GameObject(world, name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, pivot, size, position);
        return rt;
    }

    /// <summary>
    /// Twenty to a row: view 45 stands in column 5 of row 2, at (350, 192). The last, 199, is at
    /// (1218, 654), still inside the 1280×720 screen.
    /// </summary>
    private static Vector2 Place(int i) => new(40 + i % 20 * 62, 60 + i / 20 * 66);

    private static (World, ReplayRenderer, List<SkeletonView>) Build(SkeletonData data, bool play)
    {
        var (world, renderer, canvas) = MakeCanvas();
        var views = new List<SkeletonView>();
        for (var i = 0; i < Skeletons; i++)
        {
            var view = Node(world, "s" + i, canvas, Vector2.Zero, Vector2.Zero, Place(i)).GameObject.AddComponent<SkeletonView>();
            view.SkeletonData = data;
            // Staggers the views by 13 ms each, so that they don't all sit at the same point of
            // the animation.
            if (play)
                view.Play("move").TrackTime = i * 0.013f;
            views.Add(view);
        }
        // With nothing playing, nothing else marks the UI changed; this does so ahead of layout in
        // each frame, or the draw list would not be rebuilt and the step would measure too little.
        if (!play)
            world.Phases.InsertBefore(UiSystem.LayoutPhase, "touch", world.Ui.MarkChanged);
        return (world, renderer, views);
    }

    /// <summary>Every attachment of the animated views as an image, placed where the current pose puts it.</summary>
    private static (World, ReplayRenderer) BuildSprites(List<SkeletonView> views)
    {
        var (world, renderer, canvas) = MakeCanvas();
        var atlas = world.Atlases.Get("bench")!;
        for (var i = 0; i < views.Count; i++)
        {
            // Stands where the view of the same index stands, so the bones' transforms, relative
            // to their skeleton, can be used as local ones below.
            var holder = Node(world, "s" + i, canvas, Vector2.Zero, Vector2.Zero, Place(i));
            // Going by the draw order gives the images the same order among their siblings as the
            // slots have.
            foreach (var slot in views[i].Skeleton!.DrawOrder)
            {
                var sprite = atlas.GetSprite(slot.AttachmentName!)!;
                var m = slot.Bone.World;
                var rt = Node(world, slot.Name, holder, new Vector2(sprite.Rect.Width, sprite.Rect.Height), sprite.Pivot, Vector2.Zero);
                rt.LocalPosition = new Vector3(m.M31, m.M32, 0);
                // The first row of the matrix is where the bone's x axis ends up: its angle is the
                // rotation, so (0, 1) gives 90 degrees, and its length is the scale.
                rt.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI);
                // One length serves both axes because the animation keys x and y scale alike;
                // uneven keys in Json() would need the second row measured too.
                var scale = new Vector2(m.M11, m.M12).Length();
                rt.LocalScale = new Vector3(scale, scale, 1);
                rt.GameObject.AddComponent<Image>().Sprite = sprite;
            }
        }
        world.Phases.InsertBefore(UiSystem.LayoutPhase, "touch", world.Ui.MarkChanged);
        return (world, renderer);
    }

    [Benchmark(Baseline = true)]
    public float SpritesAtPrecomputedTransforms()
    {
        _sprites.Step(Frame);
        return _spritesRenderer.Checksum;
    }

    [Benchmark]
    public float AnimatedSkeletons()
    {
        // The animation moves on with each call, so 72 calls of 1/60 s cover its 1.2 s and the
        // mean takes in the whole movement, not one pose.
        _animated.Step(Frame);
        return _animatedRenderer.Checksum;
    }

    [Benchmark]
    public float StillSkeletons()
    {
        _still.Step(Frame);
        return _stillRenderer.Checksum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _animated.Dispose();
        _sprites.Dispose();
        _still.Dispose();
    }
}
