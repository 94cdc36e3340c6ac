using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.Audio;

/// <summary>The sound service of a world: the backend its sources play through and the "audio" phase.</summary>
public sealed class AudioService
{
    private readonly World _world;
    private IAudioBackend? _backend;

    internal AudioService(World world) => _world = world;

    /// <summary>
    /// The audio backend the world's sources play through. Without one set, the first use makes a
    /// <see cref="SilentAudioBackend"/> on the world's clock. Set it once, where the program is
    /// composed, before any source plays; sources that played on an earlier backend move to the new
    /// one at their next play. The world does not dispose a backend that was set: its owner does.
    /// </summary>
    public IAudioBackend Backend
    {
        get
        {
            if (_backend is null)
            {
                _backend = new SilentAudioBackend(_world);
                _world.Phases.RegisterOnce(FramePhases.Audio, Run);
            }
            return _backend;
        }
        set
        {
            _backend = value ?? throw new ArgumentNullException(nameof(value));
            _world.Phases.RegisterOnce(FramePhases.Audio, Run);
        }
    }

    private void Run()
    {
        try
        {
            _backend?.Update();
        }
        catch (Exception e)
        {
            Log.Error($"audio backend update failed: {e}");
        }
    }
}

public static class WorldAudio
{
    extension(World world)
    {
        /// <summary>The world's audio backend (<see cref="AudioService.Backend"/>).</summary>
        public IAudioBackend Audio
        {
            get => world.Services.GetOrAdd(world, static w => new AudioService(w)).Backend;
            set => world.Services.GetOrAdd(world, static w => new AudioService(w)).Backend = value;
        }
    }
}
