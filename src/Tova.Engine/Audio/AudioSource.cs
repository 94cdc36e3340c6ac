using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the world's audio backend (<see cref="World.Audio"/>).
/// <see cref="Clip"/>, <see cref="Volume"/>, <see cref="Loop"/> and <see cref="PlayOnAwake"/> are
/// scene data: templates and object copies carry them. Playback state is not: a copy starts stopped.
/// A source plays only while it is enabled on an active object; disabling or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private IAudioVoice? _voice;
    private IAudioBackend? _voiceBackend;

    /// <summary>The clip to play. Giving another clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 (silent) to 1 (as recorded); other values are clamped, NaN reads as 0.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice is not null)
                _voice.Volume = _volume;
        }
    }

    /// <summary>Start again from the beginning when the clip ends.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
                _voice.Loop = value;
        }
    }

    /// <summary>Play as soon as the source is enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip plays: after <see cref="Play"/>, until <see cref="Stop"/> or, unless looping, the clip's end.</summary>
    public bool IsPlaying => !IsDestroyed && _voice is not null && _voice.IsPlaying;

    /// <summary>Seconds into the clip while playing; 0 when stopped.</summary>
    public double Time => !IsDestroyed && _voice is not null ? _voice.Time : 0;

    /// <summary>
    /// Plays the clip from its beginning; a playing source restarts. Logs a warning and does nothing
    /// without a clip or while the source is disabled; a clip that cannot be decoded is logged once
    /// (an error) and not played.
    /// </summary>
    public void Play()
    {
        if (IsDestroyed)
            return;
        if (_clip is null || _clip.IsDestroyed)
        {
            Log.Warning($"audio source on '{Name}' has no clip to play", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio source on '{Name}' cannot play '{_clip.Name}': it is disabled or its object is inactive", this);
            return;
        }
        var backend = GameObject.World.Audio;
        if (_voice is null || !ReferenceEquals(_voiceBackend, backend))
        {
            _voice?.Dispose();
            _voice = backend.CreateVoice();
            _voiceBackend = backend;
        }
        try
        {
            _voice.Play(_clip, _volume, _loop);
        }
        catch (AudioFormatException e)
        {
            if (AudioDecoder.FirstReport(_clip))
                Log.Error($"audio source on '{Name}': {e.Message}", this);
        }
    }

    /// <summary>Stops playing; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop() => _voice?.Stop();

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceBackend = null;
    }
}
