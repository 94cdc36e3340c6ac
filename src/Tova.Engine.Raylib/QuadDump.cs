using System.Text;

namespace Tova.Engine.Raylib;

/// <summary>
/// One frame's quads as the window renderer handed them to the GPU, with the pixels of every texture
/// they sample: enough for a bare loop of the window library to draw the same picture again (the
/// idle-window comparison's same-picture baseline, docs/performance.md). In a <see cref="QuadRun"/>
/// here, <see cref="QuadRun.Texture"/> is an index into <see cref="Textures"/>, or
/// <see cref="LibraryDefaultTexture"/> for the library's own white texture.
/// </summary>
/// <remarks>
/// The file (little-endian): the 8 bytes <c>TOVAQD01</c>; the screen's width and height (int32 each);
/// the clear colour (4 bytes, RGBA); the texture count, then per texture its width, height (int32) and
/// width × height × 4 bytes of RGBA, rows top down; the clip count, then per clip x, y, width, height
/// (int32); the run count, then per run texture (uint32), clip (int32, -1 for none), first vertex and
/// vertex count (int32); the vertex count, then per vertex x, y, u, v (float32) and r, g, b, a (bytes).
/// </remarks>
public sealed class QuadDump
{
    public const uint LibraryDefaultTexture = uint.MaxValue;

    private static readonly byte[] Magic = "TOVAQD01"u8.ToArray();

    public readonly record struct Texture(int Width, int Height, byte[] Rgba);

    public int Width { get; init; }
    public int Height { get; init; }
    public (byte R, byte G, byte B, byte A) Clear { get; init; }
    public IReadOnlyList<Texture> Textures { get; init; } = [];
    public IReadOnlyList<ScissorRect> Clips { get; init; } = [];
    public IReadOnlyList<QuadRun> Runs { get; init; } = [];
    public QuadVertex[] Vertices { get; init; } = [];

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Width);
        w.Write(Height);
        w.Write(Clear.R);
        w.Write(Clear.G);
        w.Write(Clear.B);
        w.Write(Clear.A);
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Rgba);
        }
        w.Write(Clips.Count);
        foreach (var c in Clips)
        {
            w.Write(c.X);
            w.Write(c.Y);
            w.Write(c.Width);
            w.Write(c.Height);
        }
        w.Write(Runs.Count);
        foreach (var r in Runs)
        {
            w.Write(r.Texture);
            w.Write(r.Clip);
            w.Write(r.FirstVertex);
            w.Write(r.VertexCount);
        }
        w.Write(Vertices.Length);
        foreach (var v in Vertices)
        {
            w.Write(v.X);
            w.Write(v.Y);
            w.Write(v.U);
            w.Write(v.V);
            w.Write(v.R);
            w.Write(v.G);
            w.Write(v.B);
            w.Write(v.A);
        }
    }

    /// <summary>Reads a dump; <see cref="InvalidDataException"/> when the file is not one or does not hold together.</summary>
    public static QuadDump Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                throw new InvalidDataException("not a quad dump");
            int width = r.ReadInt32(), height = r.ReadInt32();
            var clear = (r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            var textures = new Texture[Count(r, 1 << 16)];
            for (var i = 0; i < textures.Length; i++)
            {
                int tw = r.ReadInt32(), th = r.ReadInt32();
                if (tw <= 0 || th <= 0 || (long)tw * th > 1 << 26)
                    throw new InvalidDataException($"texture {i} is {tw} × {th}");
                var rgba = r.ReadBytes(tw * th * 4);
                if (rgba.Length != tw * th * 4)
                    throw new EndOfStreamException();
                textures[i] = new Texture(tw, th, rgba);
            }
            var clips = new ScissorRect[Count(r, 1 << 20)];
            for (var i = 0; i < clips.Length; i++)
                clips[i] = new ScissorRect(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            var runs = new QuadRun[Count(r, 1 << 24)];
            for (var i = 0; i < runs.Length; i++)
                runs[i] = new QuadRun(r.ReadUInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            var vertices = new QuadVertex[Count(r, 1 << 26)];
            for (var i = 0; i < vertices.Length; i++)
                vertices[i] = new QuadVertex
                {
                    X = r.ReadSingle(), Y = r.ReadSingle(), U = r.ReadSingle(), V = r.ReadSingle(),
                    R = r.ReadByte(), G = r.ReadByte(), B = r.ReadByte(), A = r.ReadByte(),
                };
            foreach (var run in runs)
            {
                if (run.Texture != LibraryDefaultTexture && run.Texture >= textures.Length)
                    throw new InvalidDataException($"a run draws from texture {run.Texture} of {textures.Length}");
                if (run.Clip < -1 || run.Clip >= clips.Length)
                    throw new InvalidDataException($"a run is clipped by clip {run.Clip} of {clips.Length}");
                if (run.FirstVertex < 0 || run.VertexCount < 0 || run.VertexCount % 4 != 0 || run.FirstVertex + (long)run.VertexCount > vertices.Length)
                    throw new InvalidDataException($"a run covers vertices {run.FirstVertex} to {run.FirstVertex + (long)run.VertexCount} of {vertices.Length}");
            }
            return new QuadDump { Width = width, Height = height, Clear = clear, Textures = textures, Clips = clips, Runs = runs, Vertices = vertices };
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the quad dump ends early");
        }
    }

    private static int Count(BinaryReader r, int most)
    {
        var n = r.ReadInt32();
        return n >= 0 && n <= most ? n : throw new InvalidDataException($"a count of {n}");
    }
}
