/*
 * Builds one fixed UI scene in a given world and returns handles to the components a test may
 * inspect. Build draws the atlas with MakeAtlas and registers it under the world, then hangs every
 * element below one canvas through Node, keeping references as it goes. Images find their sprites
 * by atlas and sprite name, so the strings in Build and MakeAtlas must agree. Build steps no frame
 * itself; that is left to the caller. Positions, colours and texts are constants, so changing one
 * changes what is drawn for every test that uses the scene.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.UI;

namespace Tova.TestShared;

/// <summary>
/// The UI both the headless draw-list test and the window reference-image test show: three layered
/// panels, an image from an atlas made here, a nine-sliced panel, a Chinese label with an outline, a
/// bar filled to 60 % and a canvas group at half alpha. Canvas units: 800 × 450, scaled to the screen.
/// </summary>
public sealed class ReferenceUi
{
    public const int ReferenceWidth = 800;
    public const int ReferenceHeight = 450;

    public required Canvas Canvas { get; init; }
    /// <summary>
    /// Index i is the panel in layer i + 1.
    /// </summary>
    public required Image[] Panels { get; init; }
    public required Image Icon { get; init; }
    public required Image Sliced { get; init; }
    public required Label Title { get; init; }
    public required Outline TitleOutline { get; init; }
    /// <summary>
    /// The filled part only; the darker track behind it has no handle here.
    /// </summary>
    public required Image Bar { get; init; }
    public required CanvasGroup Group { get; init; }
    public required Image GroupImage { get; init; }
    public required Label GroupLabel { get; init; }
    public required SpriteAtlas Atlas { get; init; }

    /// <summary>A 64 × 32 atlas: "icon" on the left (four coloured quadrants with a white ring), "frame" on the right (an 8-texel border).</summary>
    public static SpriteAtlas MakeAtlas()
    {
        const int w = 64, h = 32;
        var rgba = new byte[w * h * 4];
        // Writes one texel into the row-major, four-bytes-per-texel array: (32, 0) starts at byte
        // 128 and (0, 1) at byte 256. Nothing checks the range, and x = 64 would land on the first
        // texel of the next row.
        void Put(int x, int y, byte r, byte g, byte b, byte a = 255)
        {
            var i = (y * w + x) * 4;
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
        {
            // Distance from the middle of texels 0 to 31, which is 15.5. The ring is tested before
            // the quadrants so that it covers them: (28, 15) is about 12.5 away and turns white,
            // while (15, 15) is about 0.7 away and takes a quadrant colour.
            var d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
            if (d is > 11 and < 14)
                Put(x, y, 255, 255, 255);
            else if (x < 16)
                Put(x, y, (byte)(y < 16 ? 230 : 40), 60, (byte)(y < 16 ? 40 : 220));
            else
                Put(x, y, 240, (byte)(y < 16 ? 200 : 120), 30);
        }
        for (var y = 0; y < 32; y++)
        for (var x = 32; x < 64; x++)
        {
            // Column within the right-hand sprite, so the same 0 to 31 limits serve both axes.
            var lx = x - 32;
            var border = lx < 8 || lx >= 24 || y < 8 || y >= 24;
            // The two-texel edge lies inside the eight-texel border, so it has to be tested first
            // or the border colour would replace it.
            var edge = lx < 2 || lx >= 30 || y < 2 || y >= 30;
            if (edge)
                Put(x, y, 20, 20, 20);
            else if (border)
                Put(x, y, 90, 140, 220);
            else
                Put(x, y, 235, 235, 245);
        }
        var texture = new Texture2D(w, h, rgba) { Name = "reference-atlas" };
        // The frame's rectangle starts at x = 32, where the second loop drew, and its border of 8
        // matches the band painted there. A different band width needs the same change in both
        // places.
        return new SpriteAtlas("reference", texture, new[]
        {
            new Sprite("icon", texture, new PixelRect(0, 0, 32, 32), new Vector2(0.5f), Vector4.Zero),
            new Sprite("frame", texture, new PixelRect(32, 0, 32, 32), new Vector2(0.5f), new Vector4(8, 8, 8, 8)),
        });
    }

    public static ReferenceUi Build(World world)
    {
        var atlas = MakeAtlas();
        // Registered before any image asks for a sprite by the name "reference".
        world.Atlases.Register(atlas);

        var canvasObject = new GameObject(world, "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        scaler.MatchWidthOrHeight = 0.5f;

        var layers = new RectTransform[3];
        for (var i = 0; i < 3; i++)
        {
            layers[i] = Node(world, "layer" + (i + 1), canvasObject.Transform);
            layers[i].Stretch();
        }

        var background = Node(world, "background", layers[0]);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = new Color(0.93f, 0.92f, 0.88f);

        var panelColors = new[] { new Color(0.16f, 0.22f, 0.38f), new Color(0.72f, 0.27f, 0.22f), new Color(0.2f, 0.58f, 0.32f) };
        var panels = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var rt = Node(world, "panel" + (i + 1), layers[i]);
            // Each panel is shifted by (70, 50) but measures 260 × 170, so neighbours overlap. All
            // three share the area x 180 to 300, y 220 to 290, where a wrong layer order would
            // show.
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(260, 170), new Vector2(40 + 70 * i, 120 + 50 * i));
            panels[i] = rt.GameObject.AddComponent<Image>();
            panels[i].Color = panelColors[i];
        }

        var iconRt = Node(world, "icon", layers[2]);
        iconRt.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(-40, -30));
        var icon = iconRt.GameObject.AddComponent<Image>();
        icon.SetSprite("reference", "icon");
        // The layout gave a zero size; the size comes from the sprite, so the sprite must be set
        // first.
        icon.SetNativeSize();
        iconRt.LocalScale = new Vector3(2, 2, 1);

        var slicedRt = Node(world, "sliced", layers[2]);
        slicedRt.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(240, 130), new Vector2(-40, 120));
        var sliced = slicedRt.GameObject.AddComponent<Image>();
        sliced.SetSprite("reference", "frame");
        sliced.Type = ImageType.Sliced;

        var titleRt = Node(world, "title", layers[2]);
        // The anchors span the full width, so the size's x is a difference: 800 - 80 leaves 720
        // units, 40 free on each side.
        titleRt.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-80, 60), new Vector2(0, -20));
        var title = titleRt.GameObject.AddComponent<Label>();
        title.Text = "资源更新中... Tova";
        title.FontSize = 36;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Color = new Color(1f, 0.95f, 0.4f);
        var outline = titleRt.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.1f, 0.05f, 0.2f, 1f);
        outline.EffectDistance = new Vector2(2, -2);

        var barBackRt = Node(world, "barBack", layers[2]);
        barBackRt.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-80, 28), new Vector2(0, 40));
        barBackRt.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.25f, 0.28f);
        var barRt = Node(world, "progress", barBackRt);
        // Inset by 2 within the 720 × 28 track, the bar is 716 × 24, and a fill of 0.6 covers
        // about 430 units of it.
        barRt.Stretch(2, 2, 2, 2);
        var bar = barRt.GameObject.AddComponent<Image>();
        bar.Color = new Color(0.98f, 0.75f, 0.15f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;

        var groupRt = Node(world, "group", layers[2]);
        // At the reference size this covers x 380 to 600, y 160 to 250, overlapping the third
        // panel and the sliced frame, so the half alpha blends with more than the plain
        // background.
        groupRt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(220, 90), new Vector2(90, -20));
        var group = groupRt.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var groupImage = groupRt.GameObject.AddComponent<Image>();
        // Image and label colours are opaque, so their translucency comes from the group's alpha
        // alone.
        groupImage.Color = Color.White;
        var groupLabelRt = Node(world, "groupLabel", groupRt);
        groupLabelRt.Stretch(8, 8, 8, 8);
        var groupLabel = groupLabelRt.GameObject.AddComponent<Label>();
        groupLabel.Text = "半透明 50%";
        groupLabel.FontSize = 28;
        groupLabel.Alignment = TextAnchor.MiddleCenter;
        groupLabel.Color = Color.Black;

        return new ReferenceUi
        {
            Canvas = canvas,
            Panels = panels,
            Icon = icon,
            Sliced = sliced,
            Title = title,
            TitleOutline = outline,
            Bar = bar,
            Group = group,
            GroupImage = groupImage,
            GroupLabel = groupLabel,
            Atlas = atlas,
        };
    }

    /// <summary>
    /// Callers lay out the returned rect transform and add components through its GameObject, so it
    /// must be the one that replaced the object's first transform.
    /// </summary>
    private static RectTransform Node(World world, string name, Transform parent)
    {
        var go = new GameObject(world, name);
        var rt = go.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }
}
