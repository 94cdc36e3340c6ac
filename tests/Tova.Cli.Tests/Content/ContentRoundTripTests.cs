/*
 * Builds content and loads it back through the engine's own bundle and asset types, so that the
 * builder and the loaders are held to one format. One test puts every kind of content through a
 * single build, a theory pins the name each kind of input gets, and the last follows dependencies
 * through the manifest. In all of them a ContentTree takes the inputs, Build writes the set, and
 * Bundle or Manifest opens the result.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using SkeletonData = Tova.Engine.Skeletal.SkeletonData;
using static Tova.Cli.Tests.Content.ContentTree;

namespace Tova.Cli.Tests.Content;

public sealed class ContentRoundTripTests : IDisposable
{
    private readonly ContentTree _tree = new();

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void Every_kind_of_content_reads_back_from_its_bundle()
    {
        // The window names sprite 'panel' of atlas 'common', so the sheet added below must define
        // it or the build is refused.
        var window = Template("Main", Sprite("sprite", "common", "panel"));
        var sheet = Png(16, 8);
        var coin = Png(3, 5, seed: 11);
        var gem = Png(6, 2, seed: 99);
        var jpeg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny.jpg"));
        var wav = Wav();
        _tree.Add("windows/Main.json", window)
            .Add("objects/Reward.json", Template("Reward"))
            .Add("atlases/common/sheet.png", sheet)
            .Add("atlases/common/sprites.json", """{"image":"sheet.png","sprites":{"panel":{"rect":[0,0,8,8],"pivot":[0,1],"border":[2,3,2,1]},"dot":{"rect":[8,2,4,4]}}}""")
            .Add("atlases/items/coin.png", coin)
            .Add("atlases/items/gem.png", gem)
            .Add("atlases/items/sprites.json", """{"padding":1,"sprites":{"coin":{"pivot":[0.5,0]}}}""")
            .Add("sounds/Bgm.wav", wav)
            .Add("sounds/Bgm.json", """{"loop":true,"volume":0.5}""")
            .Add("sounds/tone.ogg", Ogg)
            .Add("texts/config.json", """{"lives":3}""")
            .Add("texts/notes.txt", "plain text")
            .Add("skeletons/Hero.json", Skeleton)
            .Add("textures/Back.png", Png(4, 4))
            .Add("textures/photo.jpg", jpeg);

        _tree.Build();

        // The template must come back as the same text, not just equal JSON. Windows keep the case
        // of their file name, while the object Reward.json is asked for as "reward".
        Assert.Equal(window, _tree.Bundle("Main").LoadAsset<GameObjectTemplate>("Main")!.Json);
        Assert.Equal(Template("Reward"), _tree.Bundle("reward").LoadAsset<GameObjectTemplate>("reward")!.Json);

        var common = _tree.Bundle("common");
        Assert.Equal(["common"], common.GetAllAssetNames());
        var atlas = common.LoadAsset<SpriteAtlas>("common")!;
        Assert.Equal("common", atlas.Tag);
        // Compares decoded pixels, so the test does not depend on how the bundle stores the image.
        Assert.Equal(ImageDecoder.Decode(sheet, "").Rgba, atlas.Texture.Rgba);
        var panel = atlas.GetSprite("panel")!;
        Assert.Equal((new PixelRect(0, 0, 8, 8), new System.Numerics.Vector2(0, 1), new System.Numerics.Vector4(2, 3, 2, 1)), (panel.Rect, panel.Pivot, panel.Border));
        Assert.Equal(new PixelRect(8, 2, 4, 4), atlas.GetSprite("dot")!.Rect);

        // A packed sprite's rectangle in the packed image holds exactly its source pixels.
        var items = _tree.Bundle("items").LoadAsset<SpriteAtlas>("items")!;
        foreach (var (name, png) in new[] { ("coin", coin), ("gem", gem) })
        {
            var s = items.GetSprite(name)!;
            var source = ImageDecoder.Decode(png, name);
            // Equal width and height mean that the packer neither trimmed nor turned the sprite,
            // which the row by row comparison below depends on.
            Assert.Equal((source.Width, source.Height), ((int)s.Rect.Width, (int)s.Rect.Height));
            // Pixels take four bytes, so row y of the source starts at y * width * 4: for the 3x5
            // coin, row 2 is bytes 24 to 35. In the packed image the same row starts at ((Y + 2) *
            // atlas width + X) * 4, offset by the sprite's rectangle.
            for (var y = 0; y < source.Height; y++)
                Assert.Equal(
                    source.Rgba.AsSpan(y * source.Width * 4, source.Width * 4).ToArray(),
                    items.Texture.Rgba.AsSpan((((int)s.Rect.Y + y) * items.Texture.Width + (int)s.Rect.X) * 4, source.Width * 4).ToArray());
        }
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), items.GetSprite("coin")!.Pivot);

        // A sound bundle leads with an object whose audio source plays the clip beside it.
        var bgm = _tree.Bundle("bgm");
        // Order and case both count: the object comes first under the lower-case bundle name, and
        // the clip keeps its file name as written.
        Assert.Equal(["bgm", "Bgm.wav"], bgm.GetAllAssetNames());
        var source0 = JsonNode.Parse(bgm.LoadAsset<GameObjectTemplate>("bgm")!.Json)!["objects"]![0]!["components"]![0]!;
        Assert.Equal("AudioSource", (string)source0["type"]!);
        // The clip reference names the sound's own bundle.
        Assert.Equal("""{"bundle":"bgm","asset":"Bgm.wav"}""", source0["fields"]!["clip"]!.ToJsonString());
        Assert.True((bool)source0["fields"]!["loop"]!);
        Assert.Equal(0.5, (double)source0["fields"]!["volume"]!);
        Assert.Equal(wav, bgm.LoadAsset<AudioClip>("Bgm.wav")!.Data);
        var tone = _tree.Bundle("tone").LoadAsset<AudioClip>("tone.ogg")!;
        Assert.Equal(AudioFormat.Ogg, tone.Format);
        Assert.Equal(Ogg, tone.Data);
        // The tone has no settings file beside it, so this shows the default: a sound does not
        // loop unless its settings say so.
        Assert.False((bool)JsonNode.Parse(_tree.Bundle("tone").LoadAsset<GameObjectTemplate>("tone")!.Json)!["objects"]![0]!["components"]![0]!["fields"]!["loop"]!);

        // A text loses a .json extension in its asset name but keeps any other, hence "config"
        // here and "notes.txt" next.
        Assert.Equal("""{"lives":3}""", _tree.Bundle("config").LoadAsset<TextAsset>("config")!.Text);
        Assert.Equal("plain text", _tree.Bundle("notes.txt").LoadAsset<TextAsset>("notes.txt")!.Text);
        Assert.Equal(Skeleton, _tree.Bundle("Hero_SkeletonData").LoadAsset<SkeletonData>("Hero_SkeletonData")!.Json);
        var back = _tree.Bundle("back").LoadAsset<Texture2D>("back")!;
        Assert.Equal(ImageDecoder.Decode(Png(4, 4), "").Rgba, back.Rgba);
        Assert.Equal(8, _tree.Bundle("photo").LoadAsset<Texture2D>("photo")!.Width);
    }

    /// <summary>
    /// Windows, texts and skeletons keep their case, while objects, atlases, sounds and textures
    /// are lower-cased. A .json ending is dropped from a text even when doubled, so a.json.json
    /// gives "a", and a skeleton gains "_SkeletonData". The hash column holds fixed MD5 values for
    /// some names; null leaves only the computed comparison.
    /// </summary>
    [Theory]
    [InlineData("windows/MainWindow.json", "MainWindow", "85644ee843dfffda19287556b9e18ea3")]
    [InlineData("windows/shop.json", "shop", null)]
    [InlineData("objects/Reward.json", "reward", "f9b11ed03ce21394fd0e5b19ae2d3873")]
    [InlineData("atlases/Common/sheet.png", "common", "9efab2399c7c560b34de477b9aa0a465")]
    [InlineData("sounds/BGM.wav", "bgm", "6a7975d3dc974fd522610adfc8b1ce38")]
    [InlineData("sounds/Click.ogg", "click", null)]
    [InlineData("texts/config.json", "config", "2245023265ae4cf87d02c8b6ba991139")]
    [InlineData("texts/Config.json", "Config", null)]
    [InlineData("texts/a.json.json", "a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("texts/notes.txt", "notes.txt", "a5d5286f1e67b6cd6876223e53f999c4")]
    [InlineData("skeletons/Hero.json", "Hero_SkeletonData", "732f0df00e720fb48eab65ba47ed571e")]
    [InlineData("textures/Back.PNG", "back", null)]
    public void Each_bundle_is_named_as_its_loader_asks_for_it(string rel, string logical, string? knownHash)
    {
        // The top folder decides which valid bytes the file gets, because the build would refuse
        // content that does not match its folder.
        var bytes = rel.Split('/')[0] switch
        {
            "windows" or "objects" => Encoding.UTF8.GetBytes(Template("X")),
            "atlases" => Png(4, 4),
            "sounds" => rel.EndsWith(".ogg") ? Ogg : Wav(),
            "texts" => Encoding.UTF8.GetBytes("{}"),
            "skeletons" => Encoding.UTF8.GetBytes(Skeleton),
            _ => Png(2, 2),
        };
        _tree.Add(rel, bytes);
        // An image named as a sheet needs a sprites.json that says so; both files still make one
        // bundle, as Assert.Single requires below.
        if (rel.StartsWith("atlases/"))
            _tree.Add(Path.GetDirectoryName(rel) + "/sprites.json", """{"image":"sheet.png","sprites":{"s":{"rect":[0,0,1,1]}}}""");

        var report = _tree.Build();

        var built = Assert.Single(report.Bundles);
        Assert.Equal(logical, built.LogicalName);
        // A bundle's file name is the lower-case hex MD5 of its logical name in UTF-8, so case
        // matters: "config" and "Config" are different files.
        Assert.Equal(ContentTree.Md5(Encoding.UTF8.GetBytes(logical)), built.FileName);
        if (knownHash is not null)
            Assert.Equal(knownHash, built.FileName);
        Assert.Equal(logical, _tree.Bundle(logical).Name);
        // Only the first asset is compared, since a sound bundle also holds its clip.
        Assert.Equal(logical, _tree.Bundle(logical).GetAllAssetNames()[0]);
    }

    [Fact]
    public void A_bundle_depends_on_what_its_content_uses_and_lists_the_deepest_last()
    {
        // The uses form a chain with a shortcut: Shop uses common and reward, reward uses frame,
        // and frame uses common again. The atlas 'lazy' is marked onRequest, and Shop also refers
        // to itself; neither may turn up as a dependency.
        _tree.Add("windows/Shop.json", Template("Shop", Sprite("bg", "common", "s"), Asset("item", "reward", "reward"), Sprite("late", "lazy", "s"), Asset("own", "Shop", "Shop")))
            .Add("objects/reward.json", Template("reward", Asset("look", "frame", "frame"), Sprite("icon", "lazy", "s")))
            .Add("objects/frame.json", Template("frame", Sprite("edge", "common", "s")))
            .Add("atlases/common/sheet.png", Png(2, 2))
            .Add("atlases/common/sprites.json", """{"image":"sheet.png","sprites":{"s":{"rect":[0,0,1,1]}}}""")
            .Add("atlases/lazy/s.png", Png(2, 2))
            .Add("atlases/lazy/sprites.json", """{"onRequest":true}""")
            .Add("atlases/hero/s.png", Png(2, 2))
            .Add("skeletons/Hero.json", """{"format":"tova-skeleton","version":1,"atlas":"hero","bones":[{"name":"root"}]}""")
            .Add("texts/t.txt", "x");

        var report = _tree.Build();
        var m = _tree.Manifest();
        // The manifest speaks in hashed file names, so expected logical names are mapped before
        // they are sorted; their order after hashing differs from the order written here.
        string F(string logical) => Tova.Cli.Content.ContentNames.BundleFileName(logical);

        Assert.Equal(new[] { "Shop", "frame", "reward", "common", "hero", "lazy", "Hero_SkeletonData", "t.txt" }.Select(F).Order(StringComparer.Ordinal), m.GetAllAssetBundles());
        Assert.Equal(new[] { F("common"), F("reward") }.Order(StringComparer.Ordinal), m.GetDirectDependencies(F("Shop")));
        // Follows uses through other bundles, so frame appears although Shop never names it.
        var all = m.GetAllDependencies(F("Shop"));
        Assert.Equal(new[] { "common", "frame", "reward" }.Select(F).Order(StringComparer.Ordinal), all.Order(StringComparer.Ordinal));
        Assert.True(Array.IndexOf(all, F("reward")) < Array.IndexOf(all, F("frame")), "reward comes before frame, which it uses");
        // Shop uses common directly too, yet common must come after frame. Reading the array from
        // its end therefore meets each bundle only after the ones it uses.
        Assert.True(Array.IndexOf(all, F("frame")) < Array.IndexOf(all, F("common")), "frame comes before common, which it uses");
        Assert.Equal([F("hero")], m.GetAllDependencies(F("Hero_SkeletonData")));
        Assert.Empty(m.GetAllDependencies(F("lazy")));
        Assert.Empty(m.GetAllDependencies(F("t.txt")));
        // The build report gives logical names and direct dependencies only, so frame is absent
        // here.
        Assert.Equal(["common", "reward"], report.Bundles.Single(b => b.LogicalName == "Shop").Dependencies);
    }
}
