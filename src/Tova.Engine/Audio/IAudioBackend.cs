using Tova.Engine.Assets;

namespace Tova.Engine.Audio;

/// <summary>
/// Plays audio for the world's sources (<see cref="World.Audio"/>). A backend makes one voice per
/// source and is updated once a frame in the "audio" phase. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("silent", "device").</summary>
    string Name { get; }

    /// <summary>A new, stopped voice.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Once a frame: feeds streams, restarts loops, notes voices that have finished.</summary>
    void Update();
}

/// <summary>
/// One playing channel of a backend, owned by one <see cref="AudioSource"/>. Disposing it stops it
/// and frees what it holds; every member of a disposed voice is a no-op.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>
    /// Plays <paramref name="clip"/> from its beginning, whatever the voice was doing. Throws
    /// <see cref="AudioFormatException"/> when the clip cannot be decoded; the voice is then stopped.
    /// </summary>
    void Play(AudioClip clip, float volume, bool loop);

    void Stop();

    /// <summary>Playing: started and neither stopped nor, unless looping, past the clip's end.</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip while playing; 0 when stopped.</summary>
    double Time { get; }

    float Volume { set; }

    /// <summary>Changing it while playing takes effect at once: a voice that stops looping ends with the current pass.</summary>
    bool Loop { set; }
}
