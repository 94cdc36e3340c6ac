using Tova.Engine.Core;

namespace Tova.Engine.Rendering;

/// <summary>Draws a frame; the draw phase calls it once per frame. Headless worlds may have none.</summary>
public interface IRenderer
{
    void RenderFrame(World world);
}
