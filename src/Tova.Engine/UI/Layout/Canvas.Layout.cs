using Tova.Engine.Core;

namespace Tova.Engine.UI;

public sealed partial class Canvas
{
    /// <summary>
    /// Brings the UI of the current world up to date now instead of at the end of the frame: layout
    /// groups and size fitters do their work, then the draw list and the pointer's hit list are
    /// rebuilt. Code that has just changed the UI and needs its sizes (scrolling to the end of a
    /// list that has grown) calls this.
    /// </summary>
    public static void ForceUpdateCanvases() => ForceUpdateCanvases(World.Require);

    /// <inheritdoc cref="ForceUpdateCanvases()"/>
    public static void ForceUpdateCanvases(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.UiLayout.Rebuild(null);
        world.Ui.LayoutNow();
    }
}

/// <summary>Layout of one part of the UI on demand.</summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the layout groups and size fitters at and below <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.GameObject.World.UiLayout.Rebuild(root);
    }
}
