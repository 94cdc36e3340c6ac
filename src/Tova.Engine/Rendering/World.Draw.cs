using Tova.Engine.Rendering;

namespace Tova.Engine.Core;

public sealed partial class World
{
    /// <summary>The renderer of the draw phase; null draws nothing.</summary>
    public IRenderer? Renderer { get; set; }

    private void RunDraw() => Renderer?.RenderFrame(this);
}
