using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Tova.Engine.Bundles;

namespace Tova.Cli.Tests;

/// <summary>
/// Tiny image files whose headers claim huge pictures, decoded in a child process that reports how far
/// its peak resident memory rose: managed and native memory together (the image library allocates
/// native memory, which the collector's counters do not see).
/// </summary>
public sealed class ImageCheckTests : IDisposable
{
    private const long Limit = 4 * 1024 * 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("tova-image-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private static void Chunk(List<byte> png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        png.AddRange(head);
        png.AddRange(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head[4..], .. data]));
        png.AddRange(crc);
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> and whose data is a few zero rows.</summary>
    private static byte[] ClaimingPng(int width, int height, byte depth, byte colour)
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colour;
        Chunk(png, "IHDR", header);
        using var z = new MemoryStream();
        using (var deflate = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(new byte[4096]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return [.. png];
    }

    /// <summary>A JPEG (progressive with 0xC2, baseline with 0xC0) claiming 8192 × 8192 in three components, with a few bytes of scan.</summary>
    private static byte[] ClaimingJpeg(byte frame)
    {
        var j = new List<byte> { 0xFF, 0xD8 };
        j.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        j.AddRange(Enumerable.Repeat((byte)1, 64));
        j.AddRange([0xFF, frame, 0x00, 0x11, 0x08, 0x20, 0x00, 0x20, 0x00, 0x03, 0x01, 0x11, 0x00, 0x02, 0x11, 0x00, 0x03, 0x11, 0x00]);
        j.AddRange([0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        j.AddRange([0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        j.AddRange([0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00, 0x02, 0x00, 0x03, 0x00, 0x00, (byte)(frame == 0xC2 ? 0 : 63), 0x00]);
        j.AddRange(new byte[40]);
        j.AddRange([0xFF, 0xD9]);
        return [.. j];
    }

    /// <summary>The largest flat picture that the bound still lets a file of its size have: decoded, not refused.</summary>
    private static byte[] LargestFlatAccepted()
    {
        byte[]? best = null;
        for (var side = 64; side <= 2048; side += 32)
        {
            var png = PngEncoder.Encode(side, side, new byte[side * side * 4]);
            if ((long)side * side > ImageDecoder.PixelBudget(png.Length))
                break;
            best = png;
        }
        return best!;
    }

    public static TheoryData<string, Func<byte[]>, bool> Files => new()
    {
        // what, the file, whether it decodes
        { "PNG claiming 8192x8192 RGBA", () => ClaimingPng(8192, 8192, 8, 6), false },
        { "PNG claiming 8192x8192 at one bit a pixel", () => ClaimingPng(8192, 8192, 1, 0), false },
        { "PNG claiming 2000x2000", () => ClaimingPng(2000, 2000, 8, 2), false },
        { "progressive JPEG claiming 8192x8192", () => ClaimingJpeg(0xC2), false },
        { "baseline JPEG claiming 8192x8192", () => ClaimingJpeg(0xC0), false },
        { "the largest flat PNG its size allows", LargestFlatAccepted, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_small_file_never_makes_the_decode_take_more_than_4_MiB(string what, Func<byte[]> make, bool decodes)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var bytes = make();
        Assert.True(bytes.Length <= 2048, $"{what}: the fixture is {bytes.Length} bytes");
        var file = Path.Combine(_dir, "image");
        File.WriteAllBytes(file, bytes);

        var (code, output) = RunTova("image", "check", file);

        Assert.True(code == (decodes ? 0 : 1), $"{what}: exit {code}\n{output}");
        var memory = output.Split('\n').Single(l => l.StartsWith("memory: ", StringComparison.Ordinal));
        var numbers = System.Text.RegularExpressions.Regex.Matches(memory, @"\d+").Select(m => long.Parse(m.Value)).ToArray();
        Assert.True(numbers.Length == 3 && numbers.All(n => n <= Limit), $"{what}: {memory}");
    }

    private static (int Code, string Output) RunTova(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No background compiler thread: its stack would count as mapped memory.
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tova.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + error.Result);
    }
}
