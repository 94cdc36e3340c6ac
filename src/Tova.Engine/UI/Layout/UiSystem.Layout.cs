using Tova.Engine.Rendering;

namespace Tova.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Moves whenever anything in the UI changes (layout passes compare it).</summary>
    internal int ChangeStamp => _stamp;

    /// <summary>Fits every active root canvas to the screen now (the layout phase does it too).</summary>
    internal void FitRootCanvases()
    {
        foreach (var c in _canvases.ToArray())
            if (c.IsActiveAndEnabled && c.Transform.Parent is null)
                c.FitScreen(_world.ScreenWidth, _world.ScreenHeight);
    }
}
