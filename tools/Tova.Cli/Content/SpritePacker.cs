using Tova.Engine.Bundles;

namespace Tova.Cli.Content;

/// <summary>
/// Shelf packing: sprites sorted tallest first (then widest, then by name) fill rows left to right.
/// The image is a power of two wide, as narrow as lets the rows fit within the size limit, and as
/// tall as its rows. The same sprites always get the same places.
/// </summary>
internal static class SpritePacker
{
    public sealed record Result(int Width, int Height, IReadOnlyDictionary<string, (int X, int Y)> Places);

    public static Result? Pack(IReadOnlyList<(string Name, int Width, int Height)> sprites, int padding)
    {
        var order = sprites.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        long area = order.Sum(s => (long)(s.Width + 2 * padding) * (s.Height + 2 * padding));
        var widest = order.Max(s => s.Width + 2 * padding);
        var width = 1;
        while (width < widest || (long)width * width < area)
            width *= 2;
        for (; width <= ImageDecoder.MaxSide; width *= 2)
        {
            var places = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
            int x = 0, y = 0, rowHeight = 0;
            foreach (var s in order)
            {
                var w = s.Width + 2 * padding;
                if (x + w > width)
                {
                    y += rowHeight;
                    x = 0;
                    rowHeight = 0;
                }
                places[s.Name] = (x + padding, y + padding);
                x += w;
                rowHeight = Math.Max(rowHeight, s.Height + 2 * padding);
            }
            var height = y + rowHeight;
            if (height <= ImageDecoder.MaxSide)
                return new Result(width, height, places);
        }
        return null;
    }
}
