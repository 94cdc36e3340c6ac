/*
 * Checks that an AudioSource keeps its clip and settings on the three ways it can be duplicated:
 * from a template, by Instantiate on a live source, and through scene data written and read again.
 * Clips travel through JSON as a bundle and asset name, so the two JSON tests install a Resolver
 * on the world before instantiating; the live copy needs none. All tests share one world and one
 * half-second clip per test instance.
 */
using Tova.Engine.Assets;
using Tova.Engine.Audio;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using Tova.TestShared;

namespace Tova.Engine.Tests.Audio;

public sealed class AudioCopyTests : IDisposable
{
    private readonly World _world = new();
    private readonly AudioClip _clip = new("theme", AudioFormat.Wav, WavBuilder.Mono16(0.5));

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Knows one asset only: bundle "music" with the clip's own name. Any other pair gives null, so
    /// a wrongly written reference shows up as a missing clip.
    /// </summary>
    private sealed class Resolver(World world, AudioClip clip) : AtlasAssetResolver(world)
    {
        public override Asset? ResolveAsset(string bundle, string asset, Type assetType) =>
            bundle == "music" && asset == clip.Name ? clip : null;
    }

    [Fact]
    public void A_template_source_gets_its_clip_and_settings_and_starts_stopped()
    {
        _world.AssetResolver = new Resolver(_world, _clip);
        var template = new GameObjectTemplate("theme", """
            { "format": "tova-template", "version": 1, "objects": [ { "name": "theme", "components": [
              { "type": "AudioSource", "fields": { "Clip": { "bundle": "music", "asset": "theme" }, "Volume": 0.5, "Loop": true } } ] } ] }
            """);
        var source = _world.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(_clip, source.Clip);
        Assert.Equal((0.5f, true, false), (source.Volume, source.Loop, source.IsPlaying));
    }

    [Fact]
    public void A_copy_of_a_playing_source_keeps_clip_volume_and_loop_but_not_playing()
    {
        var original = new GameObject(_world, "theme").AddComponent<AudioSource>();
        original.Clip = _clip;
        original.Volume = 0.25f;
        original.Loop = true;
        // Started before copying, so that a copy which took over the playing state would be
        // caught.
        original.Play();
        var copy = EngineObject.Instantiate(original);
        Assert.Same(_clip, copy.Clip);
        Assert.Equal((0.25f, true, false), (copy.Volume, copy.Loop, copy.IsPlaying));
        copy.Play();
        original.Stop();
        Assert.True(copy.IsPlaying); // each source has its own voice
    }

    [Fact]
    public void A_source_written_out_as_scene_data_reads_back_with_its_clip()
    {
        _world.AssetResolver = new Resolver(_world, _clip);
        var original = new GameObject(_world, "theme").AddComponent<AudioSource>();
        original.Clip = _clip;
        original.PlayOnAwake = true;
        // NameAsset supplies the bundle and asset names written for the clip; they must be the
        // pair that Resolver accepts, or the clip would not come back.
        var json = SceneWriter.WriteTemplate(original.GameObject, new SceneWriteOptions { NameAsset = a => ("music", a.Name) });
        var back = _world.Instantiate(new GameObjectTemplate("theme", json)).GetComponent<AudioSource>()!;
        Assert.Same(_clip, back.Clip);
        Assert.True(back.PlayOnAwake);
        Assert.True(back.IsPlaying); // played when it was enabled
    }
}
