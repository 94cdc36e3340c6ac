using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.UI;

namespace Tova.Engine.Input;

/// <summary>The pointer service of a world: where pointer state comes from and the "input" phase that polls it.</summary>
public sealed class PointerService
{
    private readonly World _world;
    private IPointerInput? _source;

    internal PointerService(World world) => _world = world;

    /// <summary>Where pointer state comes from; setting one registers the "input" phase at the head of the frame.</summary>
    public IPointerInput? Source
    {
        get => _source;
        set
        {
            _source = value;
            if (value is not null)
                _world.Phases.RegisterOnce(FramePhases.Input, Poll);
        }
    }

    /// <summary>The pointer state of the current frame (all false at the origin without a pointer source).</summary>
    public PointerState State { get; private set; }

    private void Poll()
    {
        State = _source?.Poll() ?? default;
        // The UI's events of the state just polled.
        _world.PointerEvents.Process(State);
    }
}

public static class WorldInput
{
    extension(World world)
    {
        internal PointerService PointerService => world.Services.GetOrAdd(world, static w => new PointerService(w));

        /// <summary>Where pointer state comes from (<see cref="PointerService.Source"/>).</summary>
        public IPointerInput? Pointer
        {
            get => world.Services.Find<PointerService>()?.Source;
            set => world.PointerService.Source = value;
        }

        /// <summary>The pointer state of the current frame.</summary>
        public PointerState PointerState => world.Services.Find<PointerService>()?.State ?? default;
    }
}
