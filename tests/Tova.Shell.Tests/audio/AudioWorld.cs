using System.Buffers.Binary;
using System.Diagnostics;
using Tova.Engine.Assets;
using Tova.Engine.Audio;
using Tova.Engine.Core;
using Tova.Engine.Prefs;
using Tova.Engine.Scenes;
using Tova.TestShared;

namespace Tova.Shell.Tests.audio;

/// <summary>
/// A shell world for audio tests: player preferences, a silent backend that counts plays and stops
/// per clip, a content folder built into the packaged resource set by the content builder, and an
/// asset resolver that serves clips from the asset manager's loaded bundles.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    private readonly ShellWorld _shell = new();

    public AudioWorld()
    {
        World.Preferences = new Preferences(Path.Combine(_shell.Root, "prefs"));
        Backend = new CountingBackend(World);
        World.Audio = Backend;
        World.AssetResolver = new LoadedBundleResolver(World);
    }

    public World World => _shell.World;

    /// <summary>The packaged resource set that <see cref="Build"/> fills.</summary>
    public string Packaged => _shell.Packaged;

    public CountingBackend Backend { get; }

    public AudioManager Audio => AudioManager.instance;

    public static string Hashed(string logicalName) => Util.GetStrMd5(logicalName).ToLowerInvariant();

    /// <summary>A 16-bit mono WAV file of <paramref name="seconds"/> of a quiet ramp at 8000 Hz.</summary>
    public static byte[] Wav(double seconds) => WavBuilder.Mono16((int)Math.Round(seconds * 8000), 8000, i => (short)(i % 200 - 100));

    /// <summary>Where tests put content files; <see cref="Build"/> turns them into the packaged resource set.</summary>
    public string Content => Path.Combine(_shell.Root, "content");

    /// <summary>Writes a content file (relative to <see cref="Content"/>).</summary>
    public void PutContent(string relative, byte[] bytes) => ShellWorld.Write(Content, relative, bytes);

    public void PutContent(string relative, string text) => PutContent(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A sound of the content folder: sounds/NAME.wav of <paramref name="seconds"/>, with its settings file.</summary>
    public void PutSound(string name, double seconds, bool loop = false, double volume = 1)
    {
        PutContent($"sounds/{name}.wav", Wav(seconds));
        PutContent($"sounds/{name}.json", $$"""{ "loop": {{(loop ? "true" : "false")}}, "volume": {{volume}} }""");
    }

    /// <summary>The engine tests' Ogg Vorbis tone (0.5 s) as sounds/NAME.ogg.</summary>
    public void PutOggSound(string name, bool loop = false)
    {
        PutContent($"sounds/{name}.ogg", File.ReadAllBytes(OggFixture()));
        PutContent($"sounds/{name}.json", $$"""{ "loop": {{(loop ? "true" : "false")}} }""");
    }

    private static string OggFixture([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Tova.Engine.Tests", "Audio", "Fixtures", "tone-mono.ogg");

    /// <summary>
    /// Builds the content folder into the packaged resource set with the content builder (bundles under
    /// data/, named by the hash of their logical names, and the manifest), then loads the manifest as the
    /// start-up does.
    /// </summary>
    public void Build()
    {
        Tova.Cli.Content.ContentBuilder.Build(Content, _shell.Packaged, "1.0");
        var assets = AssetManager.instance;
        assets.StartTask(assets.loadAssetBundles());
        Settle(() => !assets.ManifestPending);
        Assert.NotNull(assets.Manifest);
    }

    /// <summary>Stores the switches, then lets the manager have its first tick.</summary>
    public AudioManager Start(int? voice = null, int? sound = null)
    {
        if (voice is int v)
            World.Preferences!.SetInt(AudioManager.VoiceKey, v);
        if (sound is int s)
            World.Preferences!.SetInt(AudioManager.SoundKey, s);
        var audio = Audio;
        World.Step(0);
        return audio;
    }

    /// <summary>Runs frames without moving the clock until <paramref name="done"/> holds.</summary>
    public void Settle(Func<bool> done) => World.StepUntil(done, maxFrames: 5000, seconds: 0);

    /// <summary>Lets running clip loads finish: fetches on the thread pool, then the 0.1 s wait. The clock moves by exactly 0.1 s.</summary>
    public void FinishLoads()
    {
        Settle(AllFetchesDone);
        // Frames without time let each load pass its batch wait and reach its 0.1 s wait.
        World.StepFrames(5, 0);
        World.Step(0.1);
    }

    private static bool AllFetchesDone() =>
        AssetManager.instance.mAssetsLoading.Count == 0 && AssetManager.instance.mAssetsWating.Count == 0;

    /// <summary>The loaded clip object under the manager, or null.</summary>
    public AudioSource? Loaded(string name) => Audio.mAudioList.GetValueOrDefault(name);

    public void Dispose() => _shell.Dispose();
}

/// <summary>Serves scene-data asset references from the bundles the asset manager has loaded.</summary>
internal sealed class LoadedBundleResolver(World world) : AtlasAssetResolver(world)
{
    public override Asset? ResolveAsset(string bundle, string asset, Type assetType)
    {
        var file = AudioWorld.Hashed(bundle);
        var record = AssetManager.instance.mAssetsLoaded.FirstOrDefault(r => r.assetUrl == file);
        return record?.AssetBundle?.LoadAsset(asset);
    }
}

/// <summary>A silent backend that counts, per source object name, the plays and stops its voices were told.</summary>
public sealed class CountingBackend(World world) : IAudioBackend
{
    private readonly SilentAudioBackend _inner = new(world);

    public List<string> Journal { get; } = new();

    public int Plays(string clip) => Journal.Count(e => e == "play " + clip);

    public int Stops(string clip) => Journal.Count(e => e == "stop " + clip);

    public string Name => "counting";

    public IAudioVoice CreateVoice() => new Voice(this, _inner.CreateVoice());

    public void Update() { }

    public void Dispose() { }

    private sealed class Voice(CountingBackend owner, IAudioVoice inner) : IAudioVoice
    {
        private string _clip = "";

        public void Play(AudioClip clip, float volume, bool loop)
        {
            _clip = clip.Name;
            owner.Journal.Add("play " + clip.Name);
            inner.Play(clip, volume, loop);
        }

        public void Stop()
        {
            owner.Journal.Add("stop " + _clip);
            inner.Stop();
        }

        public bool IsPlaying => inner.IsPlaying;

        public double Time => inner.Time;

        public float Volume
        {
            set => inner.Volume = value;
        }

        public bool Loop
        {
            set => inner.Loop = value;
        }

        public void Dispose() => inner.Dispose();
    }
}
