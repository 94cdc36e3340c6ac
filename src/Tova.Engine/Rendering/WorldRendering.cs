using Tova.Engine.Core;
using Tova.Engine.Frame;

namespace Tova.Engine.Rendering;

/// <summary>The drawing service of a world: the surface's size and the renderer of the "draw" phase.</summary>
public sealed class DrawService
{
    private readonly World _world;
    private IRenderer? _renderer;

    internal DrawService(World world) => _world = world;

    /// <summary>The renderer of the draw phase (registered with the first one); null draws nothing.</summary>
    public IRenderer? Renderer
    {
        get => _renderer;
        set
        {
            _renderer = value;
            if (value is not null)
                _world.Phases.RegisterOnce(FramePhases.Draw, Draw);
        }
    }

    /// <summary>Size of the drawing surface in pixels; the window backend sets it every frame.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    private void Draw() => _renderer?.RenderFrame(_world);
}

public static class WorldRendering
{
    extension(World world)
    {
        internal DrawService DrawService => world.Services.GetOrAdd(world, static w => new DrawService(w));

        /// <summary>The renderer of the draw phase; null draws nothing.</summary>
        public IRenderer? Renderer
        {
            get => world.Services.Find<DrawService>()?.Renderer;
            set => world.DrawService.Renderer = value;
        }

        /// <summary>Width of the drawing surface in pixels; the window backend sets it every frame.</summary>
        public int ScreenWidth
        {
            get => world.DrawService.ScreenWidth;
            set => world.DrawService.ScreenWidth = value;
        }

        /// <summary>Height of the drawing surface in pixels.</summary>
        public int ScreenHeight
        {
            get => world.DrawService.ScreenHeight;
            set => world.DrawService.ScreenHeight = value;
        }
    }
}
