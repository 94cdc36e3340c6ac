using System.Numerics;
using Tova.Engine.Assets;

namespace Tova.Engine.Bundles;

/// <summary>
/// One sprite of an atlas as a bundle stores it: its rectangle in the atlas image (pixels from the
/// top-left corner), its pivot (fraction of the rectangle, 0,0 bottom-left) and its nine-slice borders
/// in pixels (left, bottom, right, top; all zero for a plain sprite).
/// </summary>
public readonly record struct SpriteDefinition(string Name, PixelRect Rect, Vector2 Pivot, Vector4 Border)
{
    public SpriteDefinition(string name, PixelRect rect)
        : this(name, rect, new Vector2(0.5f, 0.5f), Vector4.Zero)
    {
    }
}
