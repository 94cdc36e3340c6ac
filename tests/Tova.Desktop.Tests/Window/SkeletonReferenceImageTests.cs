using System.Numerics;
using System.Runtime.CompilerServices;
using Tova.Cli.Content;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Skeletal;
using Tova.Engine.UI;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// The sample hero, from the packaged set the build made of the sample content, drawn in the window
/// at a pose set by hand (the window's clock is real time, so the player stands still): mid-walk,
/// and half-way through the crossfade from idle to cheer. To accept a new look run with
/// TOVA_UPDATE_REFERENCE=1; on a mismatch the fresh screenshot is written beside the test output.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkeletonReferenceImageTests
{
    private readonly WindowFixture _window;

    public SkeletonReferenceImageTests(WindowFixture window) => _window = window;

    private static string ReferencePath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reference", name + ".png");

    private static AssetBundle Packaged(string logical)
    {
        var file = ContentNames.BundleFileName(logical);
        return AssetBundle.Parse(File.ReadAllBytes(Path.Combine(UpdateLoop.PackagedSet(), "data", file)), file);
    }

    [WindowTheory]
    [InlineData("hero-mid-walk")]
    [InlineData("hero-mid-crossfade")]
    public void The_hero_matches_its_committed_picture(string picture)
    {
        var world = _window.Fresh();
        world.Atlases.Register(Packaged("hero").LoadAsset<SpriteAtlas>("hero")!);
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var rt = new GameObject(world, "Hero").ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(24, 50), new Vector2(320, 80));
        rt.LocalScale = new Vector3(5, 5, 1);
        var view = rt.GameObject.AddComponent<SkeletonView>();
        view.SkeletonData = Packaged("Hero_SkeletonData").LoadAsset<SkeletonData>("Hero_SkeletonData");
        var player = view.Player!;
        player.Speed = 0;
        if (picture == "hero-mid-walk")
        {
            view.Play("walk").TrackTime = 0.3f;
        }
        else
        {
            view.Play("idle").TrackTime = 0.4f;
            var cheer = player.SetAnimation(0, "cheer", loop: false);
            cheer.MixDuration = 0.4f;
            cheer.MixTime = 0.2f;
            cheer.TrackTime = 0.2f;
        }
        _window.Host.Run(maxFrames: 3);
        var actualPath = Path.Combine(AppContext.BaseDirectory, picture + ".actual.png");
        File.Delete(actualPath);
        Assert.True(_window.Host.SaveScreenshot(actualPath));

        // The torso is there, blue, about 20 units up the hero (100 pixels above its feet).
        var (r, _, b) = ReferencePicture.Pixel(ReferencePicture.Load(actualPath), 320, 180);
        Assert.True(b > 150 && r < 120, $"no torso at the hero's middle: ({r}, {b})");
        ReferencePicture.AssertMatches(actualPath, ReferencePath(picture));
    }
}
