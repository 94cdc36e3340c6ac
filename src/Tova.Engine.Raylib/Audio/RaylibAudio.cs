using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tova.Engine.Assets;
using Tova.Engine.Audio;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Engine.Raylib;

/// <summary>
/// The audio backend on the machine's sound device. A clip is decoded once (<see cref="AudioDecoder"/>)
/// into one device sound; a one-shot voice plays an alias of it, so any number of sources can play
/// one clip at once. A looping voice plays a music stream of the clip's own bytes, which loops
/// without a gap; the streams are fed once a frame in <see cref="Update"/>. A clip's device sound is
/// freed once the clip is destroyed (its bundle unloaded) and no voice uses it. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _disposed;
    private static bool s_open;

    private RaylibAudio() { }

    public string Name => "device";

    /// <summary>Opens the default sound device; null (with one log line) when there is none or it cannot be opened.</summary>
    public static RaylibAudio? TryCreate()
    {
        // The device is one per process: a second backend would close it under the first.
        if (s_open)
            throw new InvalidOperationException("the sound device is open already; dispose its backend first");
        if (NoSoundHardware())
        {
            Log.Warning("audio: no sound device could be opened; sound is off");
            return null;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                s_open = true;
                return new RaylibAudio();
            }
            Log.Warning("audio: no sound device could be opened; sound is off");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"audio: the native audio library cannot be loaded ({e.Message}); sound is off");
        }
        return null;
    }

    /// <summary>
    /// On Linux without any sound card and without a configured sound server or ALSA setup, opening the
    /// device can only fail, and the native layer would fill standard error while trying.
    /// </summary>
    private static bool NoSoundHardware() =>
        OperatingSystem.IsLinux()
        && !Directory.Exists("/dev/snd")
        && Environment.GetEnvironmentVariable("PULSE_SERVER") is null
        && Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is null
        && !File.Exists(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc"));

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        if (!_disposed)
            _voices.Add(v);
        return v;
    }

    public void Update()
    {
        if (_disposed)
            return;
        foreach (var v in _voices)
            v.Update();
        // A destroyed clip's device sound goes once the last voice has let go of it.
        List<AudioClip>? gone = null;
        foreach (var (clip, sound) in _clips)
            if (clip.IsDestroyed && sound.Users == 0)
                (gone ??= new()).Add(clip);
        if (gone is null)
            return;
        foreach (var clip in gone)
        {
            Raylib_cs.Raylib.UnloadSound(_clips[clip].Sound);
            _clips.Remove(clip);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        foreach (var v in _voices.ToArray())
            v.Dispose();
        foreach (var s in _clips.Values)
            Raylib_cs.Raylib.UnloadSound(s.Sound);
        _clips.Clear();
        _disposed = true;
        Raylib_cs.Raylib.CloseAudioDevice();
        s_open = false;
    }

    /// <summary>Clips that hold a device sound now; for checks and tests.</summary>
    internal int LoadedClips => _clips.Count;

    private double Now => _clock.Elapsed.TotalSeconds;

    private sealed class ClipSound(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public int Users { get; set; }
    }

    /// <summary>The clip's device sound, made from its PCM on first use; null (logged once) when the device refuses it.</summary>
    private ClipSound? Acquire(AudioClip clip, PcmAudio pcm)
    {
        if (!_clips.TryGetValue(clip, out var entry))
        {
            Sound sound;
            fixed (byte* data = pcm.Data)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.FrameCount,
                    SampleRate = (uint)pcm.SampleRate,
                    SampleSize = (uint)pcm.BitsPerSample,
                    Channels = (uint)pcm.Channels,
                    Data = data,
                };
                // The device copies the samples into its own buffer.
                sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                Log.Error($"audio: the sound device refused clip '{clip.Name}'");
                return null;
            }
            entry = new ClipSound(sound);
            _clips[clip] = entry;
        }
        entry.Users++;
        return entry;
    }

    private void Release(ClipSound entry) => entry.Users--;

    private sealed class Voice(RaylibAudio owner) : IAudioVoice
    {
        private enum Kind
        {
            None,
            Sound,
            Music,
        }

        private Kind _kind;
        private ClipSound? _entry;
        private Sound _alias;
        private Music _music;
        private IntPtr _musicBytes;
        private double _length;
        private double _started;
        private float _volume = 1f;
        private bool _loop;
        private bool _stopped = true;
        private bool _disposed;

        private bool Dead => _disposed || owner._disposed;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            if (Dead)
                return;
            Free();
            var pcm = AudioDecoder.Decode(clip);
            _volume = volume;
            _loop = loop;
            _length = pcm.Length;
            _started = owner.Now;
            if (loop && StartMusic(clip))
            {
                _kind = Kind.Music;
            }
            else
            {
                var entry = owner.Acquire(clip, pcm);
                if (entry is null)
                    return;
                _entry = entry;
                _alias = Raylib_cs.Raylib.LoadSoundAlias(entry.Sound);
                Raylib_cs.Raylib.SetSoundVolume(_alias, volume);
                Raylib_cs.Raylib.PlaySound(_alias);
                _kind = Kind.Sound;
            }
            _stopped = false;
        }

        /// <summary>A music stream over a native copy of the clip's bytes (the stream reads them as it plays).</summary>
        private bool StartMusic(AudioClip clip)
        {
            var bytes = clip.Data;
            _musicBytes = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)_musicBytes, bytes.Length));
            ReadOnlySpan<byte> ext = clip.Format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;
            fixed (byte* type = ext)
                _music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)_musicBytes, bytes.Length);
            if (!Raylib_cs.Raylib.IsMusicValid(_music))
            {
                // Play it as a sound that is restarted at its end instead.
                Log.Warning($"audio: clip '{clip.Name}' cannot be streamed; it loops as a sound");
                FreeMusic();
                return false;
            }
            _music.Looping = true;
            Raylib_cs.Raylib.SetMusicVolume(_music, _volume);
            Raylib_cs.Raylib.PlayMusicStream(_music);
            return true;
        }

        public void Stop()
        {
            if (Dead)
                return;
            _stopped = true;
            switch (_kind)
            {
                case Kind.Sound:
                    Raylib_cs.Raylib.StopSound(_alias);
                    break;
                case Kind.Music:
                    Raylib_cs.Raylib.StopMusicStream(_music);
                    break;
            }
        }

        public bool IsPlaying => !Dead && !_stopped && _kind switch
        {
            Kind.Sound => (bool)Raylib_cs.Raylib.IsSoundPlaying(_alias) || (_loop && !_stopped),
            Kind.Music => (bool)Raylib_cs.Raylib.IsMusicStreamPlaying(_music),
            _ => false,
        };

        public double Time
        {
            get
            {
                if (!IsPlaying)
                    return 0;
                if (_kind == Kind.Music)
                    return Raylib_cs.Raylib.GetMusicTimePlayed(_music);
                return Math.Min(owner.Now - _started, _length);
            }
        }

        public float Volume
        {
            set
            {
                _volume = value;
                if (Dead)
                    return;
                if (_kind == Kind.Sound)
                    Raylib_cs.Raylib.SetSoundVolume(_alias, value);
                else if (_kind == Kind.Music)
                    Raylib_cs.Raylib.SetMusicVolume(_music, value);
            }
        }

        public bool Loop
        {
            set
            {
                _loop = value;
                // The stream reads the flag at its end; a sound is restarted by Update while it is set.
                if (!Dead && _kind == Kind.Music)
                    _music.Looping = value;
            }
        }

        public void Update()
        {
            if (Dead || _stopped)
                return;
            if (_kind == Kind.Music)
            {
                Raylib_cs.Raylib.UpdateMusicStream(_music);
                if (!Raylib_cs.Raylib.IsMusicStreamPlaying(_music))
                    Free(); // ended after looping was switched off
            }
            else if (_kind == Kind.Sound && !Raylib_cs.Raylib.IsSoundPlaying(_alias))
            {
                if (_loop)
                {
                    Raylib_cs.Raylib.PlaySound(_alias);
                    _started = owner.Now;
                }
                else
                {
                    Free(); // a finished one-shot lets go of its clip's sound
                }
            }
        }

        private void Free()
        {
            if (_kind == Kind.Sound)
            {
                Raylib_cs.Raylib.StopSound(_alias);
                Raylib_cs.Raylib.UnloadSoundAlias(_alias);
                owner.Release(_entry!);
                _entry = null;
            }
            else if (_kind == Kind.Music)
            {
                FreeMusic();
            }
            _kind = Kind.None;
            _stopped = true;
        }

        private void FreeMusic()
        {
            if (Raylib_cs.Raylib.IsMusicValid(_music))
            {
                Raylib_cs.Raylib.StopMusicStream(_music);
                Raylib_cs.Raylib.UnloadMusicStream(_music);
            }
            _music = default;
            if (_musicBytes != IntPtr.Zero)
            {
                NativeMemory.Free((void*)_musicBytes);
                _musicBytes = IntPtr.Zero;
            }
        }

        public void Dispose()
        {
            if (_disposed)
                return;
            if (!owner._disposed)
            {
                Free();
                owner._voices.Remove(this);
            }
            _disposed = true;
        }
    }
}
