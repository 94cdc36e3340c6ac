using System.Collections;
using Tova.Engine.Assets;
using Tova.Engine.Audio;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;

/// <summary>
/// The game's sounds on three kinds of channel: one background channel (music, one clip at a time,
/// resumed when music is switched back on), one single-shot channel (one clip at a time, restarted
/// when asked again) and any number of effects. Each clip is loaded on first use from its own bundle,
/// as a copy of the bundle's scene object with an audio source, and kept as a child of the manager's
/// object for reuse. The stored switches "voice" (music) and "sound" (effects) are read once, at the
/// manager's first tick. Main thread only. See docs/audio.md.
/// </summary>
public class AudioManager : Component
{
    /// <summary>Player preference that turns music off when it holds anything but 0.</summary>
    public const string VoiceKey = "voice";

    /// <summary>Player preference that turns effects off when it holds anything but 0.</summary>
    public const string SoundKey = "sound";

    protected static AudioManager? mInst;

    /// <summary>Every loaded clip by the name it was requested under (letter case kept).</summary>
    protected internal Dictionary<string, AudioSource> mAudioList = new(StringComparer.Ordinal);
    protected internal AudioSource? mSingleAudioSource;
    protected internal AudioSource? mBackAudioSource;
    /// <summary>Name last asked for on the single-shot channel while music was on.</summary>
    protected internal string? mSingleAudioName = "";
    /// <summary>Name last asked for on the background channel, also while music was off.</summary>
    protected internal string? mBackAudioName = "";
    /// <summary>Effects asked for before their clip was loaded; each plays once when it arrives.</summary>
    protected internal List<string> mWaitPlayAudio = new();
    /// <summary>Names whose load is running.</summary>
    protected internal List<string> mLoadingAudio = new();
    protected internal bool mEnableAudio;
    protected internal bool mEnableSound;

    /// <summary>The one manager, on its own scene object "AudioManager" that survives scene loads.</summary>
    public static AudioManager instance
    {
        get
        {
            // A manager left over from an earlier world (tests run several in one process) is not reused.
            if (mInst == null || !ReferenceEquals(mInst.GameObject.World, World.Current))
            {
                var go = new GameObject("AudioManager");
                mInst = go.AddComponent<AudioManager>();
                GameObject.DontDestroyOnLoad(go);
            }
            return mInst;
        }
    }

    /// <summary>Music switch. Writing another value stores it, then resumes the background clip (true) or stops both music channels (false).</summary>
    public bool enableAudio
    {
        get => mEnableAudio;
        set
        {
            if (value == mEnableAudio)
                return;
            mEnableAudio = value;
            if (value)
                PlayBackAudio(mBackAudioName);
            else
                DisableAudio();
        }
    }

    /// <summary>Effect switch; writing it changes nothing else.</summary>
    public bool enableSound
    {
        get => mEnableSound;
        set => mEnableSound = value;
    }

    protected override void OnFirstRun()
    {
        var prefs = GameObject.World.Preferences;
        enableAudio = (prefs?.GetInt(VoiceKey) ?? 0) == 0;
        mEnableSound = (prefs?.GetInt(SoundKey) ?? 0) == 0;
    }

    protected void EnableAudio() => PlayBackAudio(mBackAudioName);

    /// <summary>Stops the single-shot and background clips; effects play on and both channels keep their source.</summary>
    protected void DisableAudio()
    {
        if (EngineObject.IsPresent(mSingleAudioSource) && mSingleAudioSource.IsPlaying)
            mSingleAudioSource.Stop();
        if (EngineObject.IsPresent(mBackAudioSource) && mBackAudioSource.IsPlaying)
            mBackAudioSource.Stop();
    }

    /// <summary>Plays an effect; one asked for before its clip is loaded plays once when the clip arrives.</summary>
    public void PlayAudio(string? audioName)
    {
        if (string.IsNullOrEmpty(audioName) || !mEnableSound)
            return;
        if (!mAudioList.TryGetValue(audioName, out var source))
        {
            if (!mWaitPlayAudio.Contains(audioName))
                mWaitPlayAudio.Add(audioName);
            StartTask(LoadAudioSource(audioName));
            return;
        }
        if (EngineObject.IsPresent(source))
            source.Play();
    }

    /// <summary>Plays a clip on the single-shot channel, from the beginning when it is the current one.</summary>
    public void PlaySingleAudio(string? audioName)
    {
        if (!mEnableAudio)
            return;
        mSingleAudioName = audioName;
        if (EngineObject.IsPresent(mSingleAudioSource))
        {
            if (mSingleAudioSource.Name == audioName)
            {
                if (mSingleAudioSource.IsPlaying)
                    mSingleAudioSource.Stop();
                mSingleAudioSource.Play();
                return;
            }
            if (mSingleAudioSource.IsPlaying)
                mSingleAudioSource.Stop();
            mSingleAudioSource = null;
        }
        if (string.IsNullOrEmpty(audioName))
            return;
        if (mAudioList.TryGetValue(audioName, out var source))
        {
            mSingleAudioSource = source;
            if (EngineObject.IsPresent(source))
                source.Play();
            return;
        }
        mSingleAudioSource = null;
        StartTask(LoadAudioSource(audioName));
    }

    /// <summary>Plays a clip on the background channel; the name is remembered even while music is off.</summary>
    public void PlayBackAudio(string? audioName)
    {
        mBackAudioName = audioName;
        if (!mEnableAudio)
            return;
        if (EngineObject.IsPresent(mBackAudioSource))
        {
            if (mBackAudioSource.Name == audioName)
            {
                if (mBackAudioSource.IsPlaying)
                    return;
                mBackAudioSource.Volume = 1f;
                mBackAudioSource.Play();
                return;
            }
            if (mBackAudioSource.IsPlaying)
                mBackAudioSource.Stop();
            mBackAudioSource = null;
        }
        if (string.IsNullOrEmpty(audioName))
            return;
        if (mAudioList.TryGetValue(audioName, out var source))
        {
            mBackAudioSource = source;
            if (EngineObject.IsPresent(source))
            {
                source.Volume = 1f;
                source.Play();
            }
            return;
        }
        mBackAudioSource = null;
        StartTask(LoadAudioSource(audioName));
    }

    /// <summary>
    /// Loads one clip: the bundle of the lower-cased name with its dependencies as one batch, a copy of
    /// its scene object named after the clip under the manager's object, then whatever request waits for it.
    /// </summary>
    public IEnumerator LoadAudioSource(string? audioName)
    {
        if (string.IsNullOrEmpty(audioName) || mLoadingAudio.Contains(audioName))
            yield break;
        mLoadingAudio.Add(audioName);
        var assets = AssetManager.instance;
        // A load asked for while the manifest is on its way waits for it, so that it gets its dependencies.
        while (assets.ManifestPending)
            yield return null;
        var files = assets.GetAllDependencies(audioName.ToLowerInvariant(), true);
        var batch = assets.LoadBatchAsset(files, AssetPathType.Type_RunAssets, null, AssetType.Default);
        yield return assets.StartTask(batch.Wating());

        batch.LoadAll();
        var bundle = batch.GetAsset(0)?.AssetBundle;
        if (bundle is null || bundle.GetAllAssetNames().Length == 0)
        {
            // Forgotten, so that a later request loads it again (the disk or the download may have been
            // mended since); the effect asked for now does not wait for that one.
            mLoadingAudio.Remove(audioName);
            mWaitPlayAudio.Remove(audioName);
            // A failed fetch would otherwise stay the bundle's record, and a retry would find it failed.
            if (bundle is null && batch.GetAsset(0) is { } failed)
                assets.DestroyLoadedAsset(failed);
            Log.Error($"audio load: clip '{audioName}' not loaded: bundle {files[0]} {(bundle is null ? $"could not be loaded ({batch.GetAsset(0)?.Error})" : "holds no assets")}");
            yield break;
        }
        var held = bundle.LoadAsset(bundle.GetAllAssetNames()[0]) as GameObjectTemplate;
        yield return new Delay(0.1);

        mLoadingAudio.Remove(audioName);
        if (held is null || held.IsDestroyed)
            yield break;
        GameObject copy;
        try
        {
            copy = GameObject.World.Instantiate(held);
        }
        catch (SceneDataException e)
        {
            Log.Error($"audio load: clip '{audioName}': its scene object cannot be copied: {e.Message}");
            yield break;
        }
        if (copy == null)
            yield break;
        var source = copy.GetComponent<AudioSource>();
        if (source is null)
        {
            EngineObject.Destroy(copy);
            yield break;
        }
        copy.Name = audioName;
        copy.Transform.SetParent(Transform, worldPositionStays: false);
        mAudioList[audioName] = source;
        if (mWaitPlayAudio.Remove(audioName))
            source.Play();
        if (audioName == mSingleAudioName)
        {
            mSingleAudioSource = source;
            if (!source.IsPlaying)
                source.Play();
        }
        if (audioName == mBackAudioName)
        {
            mBackAudioSource = source;
            if (!source.IsPlaying)
                source.Play();
        }
    }

    /// <summary>
    /// Stops and destroys every loaded clip, at once, so that the next request for any of them loads
    /// it again. Remembered names, waiting effects and running loads are left as they are.
    /// </summary>
    public void Clear()
    {
        foreach (var source in mAudioList.Values)
        {
            if (!EngineObject.IsPresent(source))
                continue;
            if (source.IsPlaying)
                source.Stop();
            EngineObject.DestroyImmediate(source.GameObject);
        }
        mAudioList.Clear();
    }
}
