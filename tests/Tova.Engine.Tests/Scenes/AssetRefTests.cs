/*
 * Checks how sprite and asset references in templates turn into live objects. A sprite named by
 * atlas is looked up in the world's Atlases and, when the atlas is not there yet, waits until it
 * arrives; an asset named by bundle is fetched from the application's IAssetResolver. The tests
 * instantiate small templates, supply the atlas or resolver before or after, and read the fields
 * back, along with the warnings and the text SceneWriter produces.
 */
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;

using static Tova.Engine.Tests.Scenes.SceneTestKit;

namespace Tova.Engine.Tests.Scenes;

public sealed class AssetRefTests : IDisposable
{
    private readonly World _world = new();

    public AssetRefTests() => Register();

    public void Dispose() => _world.Dispose();

    private static GameObjectTemplate SpriteTemplate() => Asset("icons", Template("""
        { "name": "Icon", "components": [ { "type": "Everything", "fields": {
            "sprite": { "atlas": "common", "sprite": "star" },
            "entries": [] } } ] }
        """));

    /// <summary>
    /// Logs each request in order and returns whatever is stored under the name without looking at
    /// assetType, so a wrong type reaches the engine and its own check is put to the test.
    /// </summary>
    private sealed class BundleResolver(Dictionary<(string, string), Asset> assets) : IAssetResolver
    {
        public List<string> Asked { get; } = new();

        public Sprite? ResolveSprite(string atlas, string sprite)
        {
            Asked.Add($"sprite {atlas}/{sprite}");
            return null;
        }

        public Asset? ResolveAsset(string bundle, string asset, Type assetType)
        {
            Asked.Add($"{assetType.Name} {bundle}/{asset}");
            return assets.GetValueOrDefault((bundle, asset));
        }
    }

    [Fact]
    public void A_sprite_of_a_loaded_atlas_resolves_at_once()
    {
        var atlas = Atlas("common", "star");
        _world.Atlases.Register(atlas);
        var icon = _world.Instantiate(SpriteTemplate());
        Assert.Same(atlas.GetSprite("star"), icon.GetComponent<Everything>()!.sprite);
    }

    [Fact]
    public void A_sprite_waits_for_its_atlas_and_its_copies_wait_too()
    {
        var requested = new List<string>();
        Action<SpriteAtlas>? give = null;
        // The handler keeps the callback instead of answering, which holds the atlas back until
        // the test has made and changed its copies.
        _world.Atlases.AtlasRequested += (tag, g) => { requested.Add(tag); give = g; };

        var icon = _world.Instantiate(SpriteTemplate());
        var copy = EngineObject.Instantiate(icon);
        // Three copies are taken while the sprite is still missing: one stays as it is, one gets
        // another sprite by hand, and one is destroyed before the atlas comes.
        var overridden = EngineObject.Instantiate(icon);
        var gone = EngineObject.Instantiate(icon);
        var own = Atlas("own", "x").GetSprite("x");
        overridden.GetComponent<Everything>()!.sprite = own;
        EngineObject.DestroyImmediate(gone);
        _world.Step();

        // Several objects wait for the same atlas, but it is requested only once.
        Assert.Equal(["common"], requested);
        Assert.Null(icon.GetComponent<Everything>()!.sprite);
        var atlas = Atlas("common", "star");
        give!(atlas);
        _world.Step();

        var star = atlas.GetSprite("star");
        Assert.Same(star, icon.GetComponent<Everything>()!.sprite);
        Assert.Same(star, copy.GetComponent<Everything>()!.sprite);
        // A sprite set by hand during the wait must win over the late arrival.
        Assert.Same(own, overridden.GetComponent<Everything>()!.sprite);
        // Zero here also covers the overridden and the destroyed copy: their waits must end too,
        // or they would stay in the world.
        Assert.Equal(0, _world.SpriteWaitCount);
        // Once the atlas is there, new copies resolve while they are built.
        Assert.Same(star, _world.Instantiate(SpriteTemplate()).GetComponent<Everything>()!.sprite);
    }

    [Fact]
    public void A_sprite_missing_from_a_loaded_atlas_is_a_warning_and_null()
    {
        _world.Atlases.Register(Atlas("common", "moon"));
        using var log = Log.Capture();
        var icon = _world.Instantiate(SpriteTemplate());
        Assert.Null(icon.GetComponent<Everything>()!.sprite);
        Assert.Contains("icons: object 'Icon': component 'Everything': field 'sprite': sprite 'star' is not in atlas 'common'", log.Messages(LogLevel.Warning));
        // The atlas is loaded and lacks the sprite, so there is nothing left to wait for and no
        // wait may be recorded.
        Assert.Equal(0, _world.SpriteWaitCount);
    }

    [Fact]
    public void Sprites_in_a_list_wait_by_index_and_a_written_waiting_sprite_keeps_its_name()
    {
        ComponentRegistry.Shared.Register<Frames>();
        var root = _world.Instantiate(Asset("anim", Template("""
            { "name": "A", "components": [ { "type": "Frames", "fields": { "frames": [
                { "atlas": "fx", "sprite": "f0" }, null, { "atlas": "fx", "sprite": "f2" } ] } } ] }
            """)));
        var frames = root.GetComponent<Frames>()!;
        // The two waiting sprites and the one written as null look alike in the array; only the
        // world's record of waits tells them apart.
        Assert.Equal([null, null, null], frames.frames!);

        var written = SceneWriter.WriteTemplate(root, new SceneWriteOptions { Indented = false });
        // The writer takes the names from the pending waits, so saving before the atlas has loaded
        // does not turn the references into nulls.
        Assert.Contains("""[{"atlas":"fx","sprite":"f0"},null,{"atlas":"fx","sprite":"f2"}]""", written, StringComparison.Ordinal);

        var atlas = Atlas("fx", "f0", "f2");
        _world.Atlases.Register(atlas);
        _world.Step();
        // Slot 1 was null in the data and stays null, while slots 0 and 2 each get their own
        // sprite.
        Assert.Equal([atlas.GetSprite("f0"), null, atlas.GetSprite("f2")], frames.frames!);
    }

    public sealed class Frames : Component
    {
        public Sprite?[]? frames;
    }

    [Fact]
    public void Bundle_assets_come_from_the_application_resolver()
    {
        var text = new TextAsset("cfg", [1]);
        var clip = new AudioClip("cfg", AudioFormat.Wav, [1]);
        // The second entry is an audio clip that the template below asks for through a TextAsset
        // field.
        var resolver = new BundleResolver(new() { [("data", "cfg")] = text, [("sfx", "click")] = clip });
        _world.AssetResolver = resolver;
        using var log = Log.Capture();

        var root = _world.Instantiate(Asset("t", Template("""
            { "name": "R", "components": [ { "type": "Everything", "fields": { "textAsset": { "bundle": "data", "asset": "cfg" } } } ],
              "children": [
                { "name": "Wrong", "components": [ { "type": "Everything", "fields": { "textAsset": { "bundle": "sfx", "asset": "click" } } } ] },
                { "name": "Missing", "components": [ { "type": "Everything", "fields": { "textAsset": { "bundle": "data", "asset": "nope" } } } ] },
                { "name": "Loose", "components": [ { "type": "Everything", "fields": { "sprite": { "bundle": "ui", "asset": "loose" } } } ] } ] }
            """)));

        Assert.Same(text, root.GetComponent<Everything>()!.textAsset);
        Assert.Null(root.Transform.Find("Wrong")!.GameObject.GetComponent<Everything>()!.textAsset);
        Assert.Null(root.Transform.Find("Missing")!.GameObject.GetComponent<Everything>()!.textAsset);
        // Requests come root first, then the children in order. The last one shows that a sprite
        // given by bundle and asset goes through ResolveAsset with type Sprite, and not through
        // ResolveSprite.
        Assert.Equal(["TextAsset data/cfg", "TextAsset sfx/click", "TextAsset data/nope", "Sprite ui/loose"], resolver.Asked);
        // A wrong type or a missing asset costs only that field: it becomes null with a warning
        // that gives the object path, and the rest of the template is still built.
        Assert.Contains("t: object 'R/Wrong': component 'Everything': field 'textAsset': asset 'click' of bundle 'sfx' is a AudioClip, not a TextAsset", log.Messages(LogLevel.Warning));
        Assert.Contains("t: object 'R/Missing': component 'Everything': field 'textAsset': TextAsset 'nope' of bundle 'data' was not found", log.Messages(LogLevel.Warning));

        // Written back with names from the application, the copy reads the same.
        var json = SceneWriter.WriteTemplate(root, new SceneWriteOptions { NameAsset = a => ReferenceEquals(a, text) ? ("data", "cfg") : null });
        // Only the root's text asset needs a name, since the fields that failed to resolve are
        // null by now.
        Assert.Contains("\"bundle\": \"data\"", json, StringComparison.Ordinal);
        // Without NameAsset the writer has no name for the text asset and refuses to write,
        // instead of silently dropping the reference.
        Assert.Throws<SceneDataException>(() => SceneWriter.WriteTemplate(root));
    }
}
