using Tova.Engine.Audio;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.Core;

public sealed partial class World
{
    /// <summary>The frame phase, just before "draw", in which the audio backend is updated.</summary>
    public const string AudioPhase = "audio";

    private IAudioBackend? _audio;

    /// <summary>
    /// The audio backend the world's sources play through. Without one set, the first use makes a
    /// <see cref="SilentAudioBackend"/> on this world's clock. Set it once, where the program is
    /// composed, before any source plays; sources that played on an earlier backend move to the new
    /// one at their next play. The world does not dispose a backend that was set: its owner does.
    /// </summary>
    public IAudioBackend Audio
    {
        get
        {
            if (_audio is null)
            {
                _audio = new SilentAudioBackend(this);
                EnsureAudioPhase();
            }
            return _audio;
        }
        set
        {
            _audio = value ?? throw new ArgumentNullException(nameof(value));
            EnsureAudioPhase();
        }
    }

    private void EnsureAudioPhase()
    {
        if (!Phases.Contains(AudioPhase))
            Phases.InsertBefore(FramePhases.Draw, AudioPhase, RunAudio);
    }

    private void RunAudio()
    {
        try
        {
            _audio?.Update();
        }
        catch (Exception e)
        {
            Log.Error($"audio backend {_audio?.Name} update failed: {e}");
        }
    }
}
