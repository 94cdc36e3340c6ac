/*
 * Checks that a quad dump survives a trip through memory and that damaged input is refused. Both
 * tests start from one small valid dump, serialised to bytes: the first reads it back and compares
 * it piece by piece, the second spoils the bytes or the runs and expects an InvalidDataException
 * whose message names the fault.
 */
using Tova.Engine.Raylib;

namespace Tova.Desktop.Tests.Window;

/// <summary>The file a frame's quads are written to and read back from (no window needed).</summary>
public sealed class QuadDumpTests
{
    /// <summary>
    /// The default runs split the 12 vertices into 0–4, 4–8 and 8–12, and mix clip index 0 with -1,
    /// which points at no entry of Clips. Passing other runs keeps the rest valid, so a refusal
    /// comes from the runs alone.
    /// </summary>
    private static QuadDump Sample(IReadOnlyList<QuadRun>? runs = null) => new()
    {
        Width = 320,
        Height = 200,
        Clear = (13, 15, 20, 255),
        Textures = [new QuadDump.Texture(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]), new QuadDump.Texture(1, 1, [9, 9, 9, 255])],
        Clips = [new ScissorRect(10, 20, 30, 40)],
        Runs = runs ?? [new QuadRun(1, -1, 0, 4), new QuadRun(QuadDump.LibraryDefaultTexture, 0, 4, 4), new QuadRun(0, 0, 8, 4)],
        Vertices = Enumerable.Range(0, 12).Select(i => new QuadVertex
        {
            X = i + 0.25f, Y = -i, U = i / 12f, V = 1 - i / 12f, R = (byte)i, G = (byte)(2 * i), B = (byte)(3 * i), A = (byte)(255 - i),
        }).ToArray(),
    };

    private static byte[] Bytes(QuadDump dump)
    {
        using var s = new MemoryStream();
        dump.Write(s);
        return s.ToArray();
    }

    [Fact]
    public void A_dump_reads_back_as_it_was_written()
    {
        var written = Sample();
        var read = QuadDump.Read(new MemoryStream(Bytes(written)));
        Assert.Equal((written.Width, written.Height, written.Clear), (read.Width, read.Height, read.Clear));
        Assert.Equal(written.Textures.Select(t => (t.Width, t.Height)), read.Textures.Select(t => (t.Width, t.Height)));
        Assert.Equal(written.Textures.Select(t => t.Rgba), read.Textures.Select(t => t.Rgba));
        Assert.Equal(written.Clips, read.Clips);
        Assert.Equal(written.Runs, read.Runs);
        Assert.Equal(written.Vertices, read.Vertices);
    }

    public static TheoryData<string, string> BrokenDumps => new()
    {
        { "not a dump", "not a quad dump" },
        { "cut short", "ends early" },
        { "missing texture", "texture 2 of 2" },
        { "missing clip", "clip 1 of 1" },
        { "past the vertices", "vertices 8 to 16 of 12" },
    };

    [Theory]
    [MemberData(nameof(BrokenDumps))]
    public void A_broken_dump_is_refused(string fault, string expected)
    {
        // The eight-byte prefix replaces exactly the eight bytes skipped, so the length stays the
        // same. Bad runs must pass through Write without an exception, since these bytes are built
        // outside Assert.Throws. The last arm asks for 8 + 8 = 16 of 12 vertices; a misspelt fault
        // name would land there too.
        var bytes = fault switch
        {
            "not a dump" => "PNG....."u8.ToArray().Concat(Bytes(Sample()).Skip(8)).ToArray(),
            "cut short" => Bytes(Sample())[..^3],
            "missing texture" => Bytes(Sample([new QuadRun(2, -1, 0, 4)])),
            "missing clip" => Bytes(Sample([new QuadRun(0, 1, 0, 4)])),
            _ => Bytes(Sample([new QuadRun(0, -1, 8, 8)])),
        };
        var e = Assert.Throws<InvalidDataException>(() => QuadDump.Read(new MemoryStream(bytes)));
        Assert.Contains(expected, e.Message);
    }
}
