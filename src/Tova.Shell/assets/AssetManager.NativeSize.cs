using Tova.Engine.Core;
using Tova.Engine.UI;

public partial class AssetManager
{
    /// <summary>
    /// Sizes a UI image to its sprite's native size (one texel per canvas unit; the image's anchors
    /// collapse to their minimum). Anything else, an image without a sprite, or null: nothing happens.
    /// </summary>
    public void SetNativeSize(EngineObject? obj)
    {
        if (obj is Image image && EngineObject.IsPresent(image))
            image.SetNativeSize();
    }
}
