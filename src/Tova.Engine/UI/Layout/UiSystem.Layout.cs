using Tova.Engine.Rendering;

namespace Tova.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Moves whenever anything in the UI changes (layout passes compare it).</summary>
    internal int ChangeStamp => _stamp;

    /// <summary>Fits every active root canvas to the screen now (the layout phase does it too).</summary>
    internal void FitRootCanvases()
    {
        // Fitting may add or remove canvases: walk a copy (a list kept for this).
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_canvases);
        for (var i = 0; i < _canvasScratch.Count; i++)
        {
            var c = _canvasScratch[i];
            if (c.IsActiveAndEnabled && c.Transform.Parent is null)
                c.FitScreen(_world.ScreenWidth, _world.ScreenHeight);
        }
        _canvasScratch.Clear();
    }
}
