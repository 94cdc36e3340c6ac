using Tova.Engine.Assets;
using Tova.Engine.Core;

namespace Tova.Engine.Audio;

/// <summary>
/// A backend that plays nothing but keeps every voice's state on the world's frame clock: a clip of
/// length L played at frame time t is playing in every frame before t + L and stops being playing
/// at the first frame whose time is t + L or later, unless it loops. Clips are decoded as for the
/// device, so a clip that would fail there fails here too. Used by tests and when no audio device opens.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;

    /// <summary>A backend on <paramref name="world"/>'s frame clock (<see cref="World.Time"/>).</summary>
    public SilentAudioBackend(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _now = () => world.Time;
    }

    /// <summary>A backend on any clock reading in seconds.</summary>
    public SilentAudioBackend(Func<double> now) => _now = now ?? throw new ArgumentNullException(nameof(now));

    public string Name => "silent";

    public IAudioVoice CreateVoice() => new Voice(this);

    /// <summary>Nothing to feed: state is worked out from the clock when asked.</summary>
    public void Update() { }

    public void Dispose() { }

    private sealed class Voice(SilentAudioBackend owner) : IAudioVoice
    {
        private bool _playing;
        private bool _loop;
        private double _start;
        private double _length;
        private bool _disposed;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            if (_disposed)
                return;
            _playing = false;
            var pcm = AudioDecoder.Decode(clip);
            _length = pcm.Length;
            _start = owner._now();
            _loop = loop;
            _playing = true;
        }

        public void Stop() => _playing = false;

        public bool IsPlaying
        {
            get
            {
                Settle();
                return _playing;
            }
        }

        public double Time
        {
            get
            {
                Settle();
                if (!_playing)
                    return 0;
                var t = owner._now() - _start;
                return _loop ? t % _length : t;
            }
        }

        public float Volume
        {
            set { }
        }

        public bool Loop
        {
            set
            {
                Settle();
                if (_playing && _loop && !value)
                {
                    // The current pass is the last: start counts from its beginning.
                    var passes = Math.Floor((owner._now() - _start) / _length);
                    _start += passes * _length;
                }
                _loop = value;
            }
        }

        /// <summary>A one-shot voice past its end has stopped.</summary>
        private void Settle()
        {
            if (_playing && !_loop && owner._now() >= _start + _length)
                _playing = false;
        }

        public void Dispose()
        {
            _playing = false;
            _disposed = true;
        }
    }
}
