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
/// The quads of one frame. They are added in drawing order; <see cref="Finish"/> then orders them for
/// the GPU: a quad may move before earlier quads it does not overlap, so quads of one texture and clip
/// come together in as few runs as the picture allows. Overlapping quads keep their order whenever
/// their texture or clip differ (same texture and clip: they stay in one run, in order). Each quad gets
/// a level, one above the highest earlier overlapping quad of another texture or clip (equal to it for
/// the same ones); quads are drawn level by level, within a level grouped by texture and clip, and in
/// drawing order within a group. Overlap is found through a grid of screen cells, on the quads' bounding
/// rectangles. The arrays grow to the largest frame seen and are reused, so a steady frame allocates
/// nothing. <see cref="Submit"/> hands the runs to the GPU.
/// </summary>
public sealed class QuadBatch
{
    /// <summary>The most quads handed over between two checks of the GPU batch's room.</summary>
    public const int ChunkQuads = 1024;

    /// <summary>The side of a grid cell, in pixels.</summary>
    private const int CellSize = 64;

    private QuadVertex[] _input = new QuadVertex[4 * 1024];
    private QuadVertex[] _vertices = new QuadVertex[4 * 1024];
    private QuadInfo[] _quads = new QuadInfo[1024];
    private long[] _order = new long[1024];
    private QuadRun[] _runs = new QuadRun[64];
    private ScissorRect[] _clips = new ScissorRect[8];
    private (uint Texture, int Clip)[] _states = new (uint, int)[16];
    private int[] _cellHeads = [];
    private (int Quad, int Next)[] _cellEntries = new (int, int)[4096];
    private int _quadCount, _runCount, _clipCount, _stateCount, _entryCount, _cellsX, _cellsY;
    private int _clip = -1;

    private struct QuadInfo
    {
        public float MinX, MinY, MaxX, MaxY;
        public int State, Level;
    }

    /// <summary>After <see cref="Finish"/>: the corners in the order they are drawn.</summary>
    public ReadOnlySpan<QuadVertex> Vertices => _vertices.AsSpan(0, _quadCount * 4);

    public ReadOnlySpan<QuadRun> Runs => _runs.AsSpan(0, _runCount);

    public ReadOnlySpan<ScissorRect> Clips => _clips.AsSpan(0, _clipCount);

    public int QuadCount => _quadCount;

    public void Clear()
    {
        _quadCount = _runCount = _clipCount = _stateCount = 0;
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
        for (var i = 0; i < _clipCount; i++)
        {
            if (_clips[i].Equals(c))
            {
                _clip = i;
                return;
            }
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
        if (_quadCount == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
            Array.Resize(ref _input, _quads.Length * 4);
        }
        var v = _input.AsSpan(_quadCount * 4, 4);
        v[0] = new QuadVertex { X = q.TopLeft.X, Y = q.TopLeft.Y, U = u0, V = v0, R = r, G = g, B = b, A = a };
        v[1] = new QuadVertex { X = q.BottomLeft.X, Y = q.BottomLeft.Y, U = u0, V = v1, R = r, G = g, B = b, A = a };
        v[2] = new QuadVertex { X = q.BottomRight.X, Y = q.BottomRight.Y, U = u1, V = v1, R = r, G = g, B = b, A = a };
        v[3] = new QuadVertex { X = q.TopRight.X, Y = q.TopRight.Y, U = u1, V = v0, R = r, G = g, B = b, A = a };
        ref var info = ref _quads[_quadCount++];
        info.MinX = MathF.Min(MathF.Min(q.TopLeft.X, q.TopRight.X), MathF.Min(q.BottomRight.X, q.BottomLeft.X));
        info.MaxX = MathF.Max(MathF.Max(q.TopLeft.X, q.TopRight.X), MathF.Max(q.BottomRight.X, q.BottomLeft.X));
        info.MinY = MathF.Min(MathF.Min(q.TopLeft.Y, q.TopRight.Y), MathF.Min(q.BottomRight.Y, q.BottomLeft.Y));
        info.MaxY = MathF.Max(MathF.Max(q.TopLeft.Y, q.TopRight.Y), MathF.Max(q.BottomRight.Y, q.BottomLeft.Y));
        info.State = State(texture, _clip);
        info.Level = 0;
    }

    private int State(uint texture, int clip)
    {
        for (var i = _stateCount - 1; i >= 0; i--)
            if (_states[i] == (texture, clip))
                return i;
        if (_stateCount == _states.Length)
            Array.Resize(ref _states, _states.Length * 2);
        _states[_stateCount] = (texture, clip);
        return _stateCount++;
    }

    /// <summary>Orders the quads added for a screen of this size and cuts them into runs.</summary>
    public void Finish(int screenWidth, int screenHeight)
    {
        AssignLevels(screenWidth, screenHeight);
        if (_order.Length < _quadCount)
            _order = new long[_quads.Length];
        if (_vertices.Length < _quadCount * 4)
            _vertices = new QuadVertex[_input.Length];
        // Level, then state, then drawing order: one sortable number per quad.
        for (var i = 0; i < _quadCount; i++)
            _order[i] = ((long)_quads[i].Level << 44) | ((long)_quads[i].State << 24) | (uint)i;
        var order = _order.AsSpan(0, _quadCount);
        order.Sort();
        _runCount = 0;
        _emitted = 0;
        _lastState = -1;
        for (var levelStart = 0; levelStart < order.Length;)
        {
            var level = order[levelStart] >> 44;
            var levelEnd = levelStart;
            while (levelEnd < order.Length && order[levelEnd] >> 44 == level)
                levelEnd++;
            // The level's group of the state the last level ended with goes first, so the run goes on.
            int groupStart = levelStart, groupEnd = levelStart;
            while (groupStart < levelEnd && StateOf(order[groupStart]) != _lastState)
                groupStart++;
            groupEnd = groupStart;
            while (groupEnd < levelEnd && StateOf(order[groupEnd]) == _lastState)
                groupEnd++;
            Emit(order[groupStart..groupEnd]);
            Emit(order[levelStart..groupStart]);
            Emit(order[groupEnd..levelEnd]);
            levelStart = levelEnd;
        }
    }

    private int _emitted, _lastState;

    private static int StateOf(long key) => (int)((key >> 24) & 0xF_FFFF);

    /// <summary>Appends quads, given by their sort keys, to the drawn vertices, starting a run at each change of state.</summary>
    private void Emit(ReadOnlySpan<long> keys)
    {
        for (var k = 0; k < keys.Length; k++)
        {
            var i = (int)(keys[k] & 0xFF_FFFF);
            var state = StateOf(keys[k]);
            if (state != _lastState)
            {
                if (_runCount == _runs.Length)
                    Array.Resize(ref _runs, _runs.Length * 2);
                var (texture, clip) = _states[state];
                _runs[_runCount++] = new QuadRun(texture, clip, _emitted * 4, 0);
                _lastState = state;
            }
            ref var run = ref _runs[_runCount - 1];
            run = run with { VertexCount = run.VertexCount + 4 };
            _input.AsSpan(i * 4, 4).CopyTo(_vertices.AsSpan(_emitted * 4, 4));
            _emitted++;
        }
    }

    /// <summary>Gives every quad its level, looking for earlier quads it overlaps in the grid cells it covers.</summary>
    private void AssignLevels(int screenWidth, int screenHeight)
    {
        _cellsX = Math.Max(1, (screenWidth + CellSize - 1) / CellSize);
        _cellsY = Math.Max(1, (screenHeight + CellSize - 1) / CellSize);
        if (_cellHeads.Length < _cellsX * _cellsY)
            _cellHeads = new int[_cellsX * _cellsY];
        _cellHeads.AsSpan(0, _cellsX * _cellsY).Fill(-1);
        _entryCount = 0;
        for (var i = 0; i < _quadCount; i++)
        {
            ref var q = ref _quads[i];
            int x0 = Cell(q.MinX, _cellsX), x1 = Cell(q.MaxX, _cellsX), y0 = Cell(q.MinY, _cellsY), y1 = Cell(q.MaxY, _cellsY);
            var level = 0;
            for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                for (var e = _cellHeads[cy * _cellsX + cx]; e >= 0; e = _cellEntries[e].Next)
                {
                    ref readonly var o = ref _quads[_cellEntries[e].Quad];
                    var needed = o.State == q.State ? o.Level : o.Level + 1;
                    if (needed > level && o.MinX < q.MaxX && q.MinX < o.MaxX && o.MinY < q.MaxY && q.MinY < o.MaxY)
                        level = needed;
                }
            }
            q.Level = level;
            for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                if (_entryCount == _cellEntries.Length)
                    Array.Resize(ref _cellEntries, _cellEntries.Length * 2);
                var cell = cy * _cellsX + cx;
                _cellEntries[_entryCount] = (i, _cellHeads[cell]);
                _cellHeads[cell] = _entryCount++;
            }
        }
    }

    /// <summary>The grid cell of a coordinate; off-screen coordinates fall into the border cells.</summary>
    private static int Cell(float v, int cells)
    {
        var c = v / CellSize;
        return c >= cells ? cells - 1 : c > 0 ? (int)c : 0;
    }

    /// <summary>Draw calls and GPU batches of the last <see cref="Submit"/>.</summary>
    public readonly record struct SubmitCounts(int DrawCalls, int Batches);

    /// <summary>
    /// Hands the runs of the last <see cref="Finish"/> to the GPU batch in order, the scissor set per run, and flushes it. A run is one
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
