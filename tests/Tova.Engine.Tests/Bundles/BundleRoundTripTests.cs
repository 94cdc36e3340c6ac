/*
 * Writes bundles with BundleWriter, parses the bytes with AssetBundle and compares the assets with
 * what went in. Most tests start from Fixtures.EveryKind, which holds an asset of each kind tested
 * here, and go through ReadBack. Others cover the life of a loaded bundle, caching and Unload, and
 * the input that the writer must refuse. Everything happens in memory, without files or a world.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Tests.Bundles;

public sealed class BundleRoundTripTests
{
    /// <summary>
    /// Goes through the finished bytes, so nothing can pass merely because writer and reader share
    /// an object. The second argument is a source label, not the bundle's name, which comes from
    /// the data.
    /// </summary>
    private static AssetBundle ReadBack(BundleWriter w) => AssetBundle.Parse(w.ToArray(), "test.bundle");

    [Fact]
    public void Every_kind_reads_back_as_written_with_the_main_asset_first()
    {
        var bundle = ReadBack(Fixtures.EveryKind());

        Assert.Equal("every", bundle.Name);
        // Order matters here: other tests index into LoadAllAssets by these positions.
        Assert.Equal(["window", "picture", "photo", "common", "config", "music", "click", "hero_SkeletonData", "manifest"], bundle.GetAllAssetNames());

        Assert.Equal(Fixtures.Template, bundle.LoadAsset<GameObjectTemplate>("window")!.Json);

        var picture = bundle.LoadAsset<Texture2D>("picture")!;
        Assert.Equal((6, 5), (picture.Width, picture.Height));
        Assert.Equal(Fixtures.Pixels(6, 5), picture.Rgba);

        var photo = bundle.LoadAsset<Texture2D>("photo")!;
        Assert.Equal((8, 4), (photo.Width, photo.Height));
        // Four bytes per pixel, so index 0 is the red value of the first pixel and 7 * 4 = 28 that
        // of the last one in the 8-pixel top row. Limits are used in place of exact values.
        Assert.True(photo.Rgba[0] > 150 && photo.Rgba[(7 * 4)] < 80, "left half red, right half dark");

        Assert.Equal("{\"lives\":3}", bundle.LoadAsset<TextAsset>("config")!.Text);

        var music = bundle.LoadAsset<AudioClip>("music")!;
        Assert.Equal(AudioFormat.Wav, music.Format);
        Assert.Equal(Fixtures.Wav(40), music.Data);
        var click = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal(AudioFormat.Ogg, click.Format);
        Assert.Equal(Fixtures.Ogg(), click.Data);

        Assert.Equal(Fixtures.Skeleton, bundle.LoadAsset<SkeletonData>("hero_SkeletonData")!.Json);

        var manifest = bundle.LoadAsset<AssetBundleManifest>("manifest")!;
        Assert.Equal(["a", "w"], manifest.GetAllAssetBundles());
        Assert.Equal(["a"], manifest.GetAllDependencies("w"));
    }

    [Fact]
    public void An_atlas_carries_its_sprites_on_one_texture_with_rects_pivots_and_borders()
    {
        var atlas = ReadBack(Fixtures.EveryKind()).LoadAsset<SpriteAtlas>("common")!;

        Assert.Equal("common", atlas.Tag);
        Assert.Equal((16, 8), (atlas.Texture.Width, atlas.Texture.Height));
        Assert.Equal(Fixtures.Pixels(16, 8), atlas.Texture.Rgba);
        Assert.Equal(2, atlas.SpriteCount);
        foreach (var d in Fixtures.Sprites)
        {
            var s = atlas.GetSprite(d.Name)!;
            // The sprites must refer to the atlas's own texture object; a copy with equal pixels
            // would fail.
            Assert.Same(atlas.Texture, s.Texture);
            Assert.Equal("common", s.AtlasTag);
            Assert.Equal(d.Rect, s.Rect);
            Assert.Equal(d.Pivot, s.Pivot);
            Assert.Equal(d.Border, s.Border);
        }
    }

    [Fact]
    public void Loading_is_cached_per_name_and_typed_loads_of_another_kind_give_null()
    {
        var bundle = ReadBack(Fixtures.EveryKind());

        Assert.Same(bundle.LoadAsset("picture"), bundle.LoadAsset("picture"));
        // "common" is fourth in the bundle's order, hence index 3. Loading one asset and loading
        // all of them must share the same cache.
        Assert.Same(bundle.LoadAsset("common"), bundle.LoadAllAssets()[3]);
        // The name exists but is a texture: a wrong type gives null, just as an unknown name does,
        // and does not throw.
        Assert.Null(bundle.LoadAsset<TextAsset>("picture"));
        // Names are matched with regard to case.
        Assert.Null(bundle.LoadAsset("Picture"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Equal(AssetKind.SpriteAtlas, bundle.GetAssetKind("common"));
        Assert.Equal(["music", "click"], bundle.LoadAllAssets<AudioClip>().Select(c => c.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_drops_the_bundle_and_destroys_loaded_objects_only_when_asked(bool destroy)
    {
        var bundle = ReadBack(Fixtures.EveryKind());
        var atlas = bundle.LoadAsset<SpriteAtlas>("common")!;
        var sprite = atlas.GetSprite("panel")!;
        var text = bundle.LoadAsset<TextAsset>("config")!;

        bundle.Unload(destroy);
        // Unloading again must be harmless; only loading after an unload throws.
        bundle.Unload(destroy);

        Assert.True(bundle.IsUnloaded);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("config"));
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAllAssets());
        // The texture and sprite were reached through the atlas and not loaded by name, yet they
        // must share its fate.
        EngineObject[] loaded = [atlas, atlas.Texture, sprite, text];
        // With destroy false the objects outlive their bundle, and with destroy true none of them
        // is present any more.
        Assert.All(loaded, o => Assert.Equal(!destroy, EngineObject.IsPresent(o)));
        if (!destroy)
            Assert.Equal("{\"lives\":3}", text.Text);
    }

    [Fact]
    public void The_same_calls_write_the_same_bytes()
    {
        // Two separate builds are compared, so anything that varies between runs of the writer,
        // such as a time or a random id, would break this.
        Assert.Equal(Fixtures.EveryKind().ToArray(), Fixtures.EveryKind().ToArray());
    }

    [Fact]
    public void A_bundle_without_assets_reads_back_empty()
    {
        var bundle = ReadBack(new BundleWriter("empty"));
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Empty(bundle.LoadAllAssets());
    }

    /// <summary>
    /// Each row holds a function and not a finished writer, so the exception is raised inside the
    /// test's Assert.Throws and not while the table is built. Example: a sprite at x 2 with width 3
    /// ends at 5, outside a 4-pixel image; borders of 3 and 2 need 5 pixels of a sprite 4 wide.
    /// </summary>
    public static TheoryData<string, Func<BundleWriter, BundleWriter>, string> WriterRefusals => new()
    {
        { "same name twice", w => w.AddText("a", "1").AddText("a", "2"), "already has an asset named 'a'" },
        { "empty name", w => w.AddText("", "1"), "asset name is empty" },
        { "texture that is no image", w => w.AddTexture("t", "GIF89a...."u8.ToArray()), "not a PNG or JPEG" },
        { "sprite outside its image", w => w.AddSpriteAtlas("a", Fixtures.Png(4, 4), [new("s", new PixelRect(2, 2, 3, 2))]), "is not inside the 4x4 image" },
        { "borders wider than the sprite", w => w.AddSpriteAtlas("a", Fixtures.Png(4, 4), [new("s", new PixelRect(0, 0, 4, 4), Vector2.Zero, new Vector4(3, 0, 2, 0))]), "do not fit" },
        { "sprite twice", w => w.AddSpriteAtlas("a", Fixtures.Png(4, 4), [new("s", new PixelRect(0, 0, 1, 1)), new("s", new PixelRect(1, 1, 1, 1))]), "appears twice" },
        { "WAV that is Ogg", w => w.AddAudioClip("c", AudioFormat.Wav, Fixtures.Ogg()), "no RIFF/WAVE header" },
        { "Ogg that is WAV", w => w.AddAudioClip("c", AudioFormat.Ogg, Fixtures.Wav(4)), "no OggS header" },
        { "skeleton of the wrong shape", w => w.AddSkeletonData("s", """{"format":"tova-skeleton","version":1,"bones":[]}"""), "$.bones" },
        { "text with a lone surrogate", w => w.AddTemplate("t", "\uD800"), "unpaired surrogate" },
    };

    [Theory]
    [MemberData(nameof(WriterRefusals))]
    public void The_writer_refuses_what_the_reader_would_refuse(string _, Func<BundleWriter, BundleWriter> add, string message)
    {
        // ToArray is never called, so the refusal must come from the Add call that received the
        // bad input, where the caller can still tell which asset it was.
        var e = Assert.Throws<ArgumentException>(() => add(new BundleWriter("b")));
        Assert.Contains(message, e.Message);
    }
}
