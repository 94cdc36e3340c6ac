using System.Runtime.InteropServices;
using Raylib_cs;
using Tova.Engine.Assets;
using Tova.Engine.UI;

namespace Tova.Engine.Raylib;

/// <summary>One corner of a quad as it is handed to the GPU: screen position, texture coordinate, colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct QuadVertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;
}

/// <summary>
/// Consecutive quads that share a texture and a clip: they go to the GPU as one draw call.
/// <see cref="Clip"/> is an index into <see cref="QuadBatch.Clips"/>, or -1 for the whole screen.
/// </summary>
public readonly record struct QuadRun(uint Texture, int Clip, int FirstVertex, int VertexCount);

/// <summary>A scissor rectangle in whole screen pixels, top-left origin.</summary>
public readonly record struct ScissorRect(int X, int Y, int Width, int Height)
{
    public static ScissorRect From(PixelRect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        return new ScissorRect(x, y, w, h);
    }
}

/// <summary>
/// The quads of one frame in drawing order, their corners written into one vertex array and cut into
/// runs wherever the texture or the clip changes. The arrays grow to the largest frame seen and are
/// reused, so a steady frame allocates nothing. <see cref="Submit"/> hands the runs to the GPU.
/// </summary>
public sealed class QuadBatch
{
    /// <summary>The most quads handed over between two checks of the GPU batch's room.</summary>
    public const int ChunkQuads = 1024;

    private QuadVertex[] _vertices = new QuadVertex[4 * 1024];
    private QuadRun[] _runs = new QuadRun[64];
    private ScissorRect[] _clips = new ScissorRect[8];
    private int _vertexCount, _runCount, _clipCount;
    private int _clip = -1;

    public ReadOnlySpan<QuadVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<QuadRun> Runs => _runs.AsSpan(0, _runCount);

    public ReadOnlySpan<ScissorRect> Clips => _clips.AsSpan(0, _clipCount);

    public int QuadCount => _vertexCount / 4;

    public void Clear()
    {
        _vertexCount = _runCount = _clipCount = 0;
        _clip = -1;
    }

    /// <summary>Quads added from here on are clipped to <paramref name="clip"/>; null lifts the clip.</summary>
    public void SetClip(ScissorRect? clip)
    {
        if (clip is not { } c)
        {
            _clip = -1;
            return;
        }
        if (_clipCount == _clips.Length)
            Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipCount] = c;
        _clip = _clipCount++;
    }

    /// <summary>
    /// Adds a quad showing texture region (u0, v0)-(u1, v1) (normalised, v down) over the corners of
    /// <paramref name="q"/>: top-left, bottom-left, bottom-right, top-right, the order the GPU batch
    /// takes quads in.
    /// </summary>
    public void Add(uint texture, in ScreenQuad q, float u0, float v0, float u1, float v1, byte r, byte g, byte b, byte a)
    {
        if (_runCount == 0 || _runs[_runCount - 1].Texture != texture || _runs[_runCount - 1].Clip != _clip)
        {
            if (_runCount == _runs.Length)
                Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new QuadRun(texture, _clip, _vertexCount, 0);
        }
        if (_vertexCount + 4 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        ref var run = ref _runs[_runCount - 1];
        run = run with { VertexCount = run.VertexCount + 4 };
        var v = _vertices.AsSpan(_vertexCount, 4);
        v[0] = new QuadVertex { X = q.TopLeft.X, Y = q.TopLeft.Y, U = u0, V = v0, R = r, G = g, B = b, A = a };
        v[1] = new QuadVertex { X = q.BottomLeft.X, Y = q.BottomLeft.Y, U = u0, V = v1, R = r, G = g, B = b, A = a };
        v[2] = new QuadVertex { X = q.BottomRight.X, Y = q.BottomRight.Y, U = u1, V = v1, R = r, G = g, B = b, A = a };
        v[3] = new QuadVertex { X = q.TopRight.X, Y = q.TopRight.Y, U = u1, V = v0, R = r, G = g, B = b, A = a };
        _vertexCount += 4;
    }

    /// <summary>Draw calls and GPU batches of the last <see cref="Submit"/>.</summary>
    public readonly record struct SubmitCounts(int DrawCalls, int Batches);

    /// <summary>
    /// Hands the runs to the GPU batch in order, the scissor set per run, and flushes it. A run is one
    /// draw call (split only when it does not fit in the batch's room); the batch goes to the GPU at
    /// each change of clip, when it is full and at the end.
    /// </summary>
    public SubmitCounts Submit() => Submit(Runs, Vertices, Clips);

    /// <summary>The same for runs kept elsewhere (the window benchmark's prepared copy).</summary>
    public static SubmitCounts Submit(ReadOnlySpan<QuadRun> runs, ReadOnlySpan<QuadVertex> vertices, ReadOnlySpan<ScissorRect> clips)
    {
        int drawCalls = 0, batches = 0, pending = 0;
        ScissorRect? scissor = null;
        for (var i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            ScissorRect? wanted = run.Clip < 0 ? null : clips[run.Clip];
            if (!Nullable.Equals(wanted, scissor))
            {
                // Either call draws what the batch holds before the scissor changes.
                if (pending > 0)
                    batches++;
                pending = 0;
                if (wanted is { } s)
                    Raylib_cs.Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                else
                    Raylib_cs.Raylib.EndScissorMode();
                scissor = wanted;
            }
            var end = run.FirstVertex + run.VertexCount;
            for (var start = run.FirstVertex; start < end; start += ChunkQuads * 4)
            {
                var count = Math.Min(ChunkQuads * 4, end - start);
                if (Rlgl.CheckRenderBatchLimit(count) && pending > 0)
                {
                    batches++;
                    pending = 0;
                }
                Rlgl.SetTexture(run.Texture);
                Rlgl.Begin(DrawMode.Quads);
                var chunk = vertices.Slice(start, count);
                for (var k = 0; k < chunk.Length; k++)
                {
                    ref readonly var v = ref chunk[k];
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
                Rlgl.End();
                drawCalls++;
                pending += count;
            }
        }
        Rlgl.SetTexture(0);
        if (scissor is not null)
            Raylib_cs.Raylib.EndScissorMode();
        else
            Rlgl.DrawRenderBatchActive();
        if (pending > 0)
            batches++;
        return new SubmitCounts(drawCalls, batches);
    }
}
