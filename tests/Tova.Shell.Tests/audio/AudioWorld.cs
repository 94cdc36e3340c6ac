using System.Buffers.Binary;
using System.Diagnostics;
using Tova.Engine;

namespace Tova.Shell.Tests.audio;

/// <summary>
/// A shell world for audio tests: player preferences, a silent backend that counts plays and stops
/// per source, bundle files written into the packaged bundle folder (one per clip, plus the manifest),
/// and an asset resolver that serves clips from the asset manager's loaded bundles.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    private readonly ShellWorld _shell = new();
    private readonly Dictionary<string, IReadOnlyList<string>> _deps = new(StringComparer.Ordinal);

    public AudioWorld()
    {
        World.Preferences = new Preferences(Path.Combine(_shell.Root, "prefs"));
        Backend = new CountingBackend(World);
        World.Audio = Backend;
        World.AssetResolver = new LoadedBundleResolver(World);
    }

    public World World => _shell.World;

    public CountingBackend Backend { get; }

    public AudioManager Audio => AudioManager.instance;

    public static string Hashed(string logicalName) => Util.GetStrMd5(logicalName).ToLowerInvariant();

    /// <summary>A 16-bit mono WAV file of <paramref name="seconds"/> of a quiet ramp at 8000 Hz.</summary>
    public static byte[] Wav(double seconds)
    {
        var frames = (int)Math.Round(seconds * 8000);
        var file = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24), 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), 16000);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), 16);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), (uint)(frames * 2));
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(44 + i * 2), (short)(i % 200 - 100));
        return file;
    }

    /// <summary>The template of a clip bundle: one object carrying a source of the bundle's clip.</summary>
    public static string ClipTemplate(string bundle, string clip, bool loop = false, float volume = 1f) => $$"""
        { "format": "tova-template", "version": 1, "objects": [ { "name": "{{bundle}}-template",
          "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [ { "type": "AudioSource", "fields": {
            "Clip": { "bundle": "{{bundle}}", "asset": "{{clip}}" }, "Loop": {{(loop ? "true" : "false")}}, "Volume": {{volume}} } } ] } ] }
        """;

    /// <summary>
    /// Writes the bundle of the clip named <paramref name="name"/> (its file is the hash of the lower-cased
    /// name): a template first, then the clip "name.wav" of <paramref name="seconds"/>.
    /// </summary>
    public void PutClip(string name, double seconds, bool loop = false, float volume = 1f)
    {
        var logical = name.ToLowerInvariant();
        Put(logical, new BundleWriter(Hashed(logical))
            .AddTemplate(logical, ClipTemplate(logical, logical + ".wav", loop, volume))
            .AddAudioClip(logical + ".wav", AudioFormat.Wav, Wav(seconds)));
    }

    /// <summary>Like <see cref="PutClip"/> with the engine tests' Ogg Vorbis tone (0.5 s) as the clip "name.ogg".</summary>
    public void PutOggClip(string name, bool loop = false)
    {
        var logical = name.ToLowerInvariant();
        Put(logical, new BundleWriter(Hashed(logical))
            .AddTemplate(logical, ClipTemplate(logical, logical + ".ogg", loop))
            .AddAudioClip(logical + ".ogg", AudioFormat.Ogg, File.ReadAllBytes(OggFixture())));
    }

    private static string OggFixture([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Tova.Engine.Tests", "Audio", "Fixtures", "tone-mono.ogg");

    /// <summary>Writes a bundle for the logical name; its dependencies go into the manifest.</summary>
    public void Put(string logical, BundleWriter bundle, params string[] dependsOn)
    {
        ShellWorld.Write(Path.Combine(_shell.Packaged, "data"), Hashed(logical), bundle.ToArray());
        _deps[Hashed(logical)] = dependsOn.Select(Hashed).ToArray();
    }

    /// <summary>Writes the manifest of every bundle put so far and loads it, as the start-up does.</summary>
    public void LoadManifest()
    {
        var manifest = AssetBundleManifest.Create(_deps);
        ShellWorld.Write(Path.Combine(_shell.Packaged, "data"), AssetBundleManifest.BundleName,
            new BundleWriter(AssetBundleManifest.BundleName).AddManifest(manifest).ToArray());
        var assets = AssetManager.instance;
        assets.StartTask(assets.loadAssetBundles());
        Settle(() => !assets.ManifestPending);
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

    /// <summary>Runs frames without moving the clock until <paramref name="done"/> holds (10 s of wall time at most).</summary>
    public void Settle(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "condition not reached within 10 s");
            World.Step(0);
            if (!done())
                Thread.Sleep(1);
        }
    }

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
