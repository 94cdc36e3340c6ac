using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Bench.Ui;

/// <summary>
/// Walks a draw list as a renderer does, turning every quad and glyph into vertices in a buffer
/// it keeps; the sum of the vertices stands for the drawing.
/// </summary>
internal sealed class ReplayRenderer : IRenderer
{
    private Vector2[] _vertices = new Vector2[4096];

    public float Checksum { get; private set; }

    public void RenderFrame(World world) => Checksum = Replay(world.Ui.DrawList);

    public float Replay(DrawList list)
    {
        var n = 0;
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.FilledRect or DrawCommandKind.TexturedQuad:
                    Put(ref n, c.Quad);
                    break;
                case DrawCommandKind.Text when c.Text is { } layout:
                    var glyphs = layout.Glyphs;
                    for (var g = 0; g < glyphs.Count; g++)
                        Put(ref n, ScreenQuad.Transform(glyphs[g].Rect, c.TextToScreen));
                    break;
            }
        }
        var sum = 0f;
        for (var i = 0; i < n; i++)
            sum += _vertices[i].X + _vertices[i].Y;
        return sum;
    }

    private void Put(ref int n, in ScreenQuad q)
    {
        if (n + 4 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[n++] = q.TopLeft;
        _vertices[n++] = q.TopRight;
        _vertices[n++] = q.BottomRight;
        _vertices[n++] = q.BottomLeft;
    }
}
