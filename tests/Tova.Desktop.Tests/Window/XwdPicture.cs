using System.Buffers.Binary;
using System.Diagnostics;
using Tova.Engine.Bundles;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// Captures an X window with xwd and turns its dump (X Window Dump format, version 7: a big-endian
/// header, the window name, the colour map, then the pixels) into a PNG. Only true-colour dumps of
/// 24 or 32 bits per pixel are read, which is what a virtual display of depth 24 gives.
/// </summary>
internal static class XwdPicture
{
    /// <summary>Captures the window; with <paramref name="crop"/> (x, y from the top, width, height) only that part is kept.</summary>
    public static void Capture(string windowId, string pngPath, (int X, int Y, int Width, int Height)? crop = null)
    {
        var dump = pngPath + ".xwd";
        var psi = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-id", windowId, "-silent", "-out", dump })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xwd failed: {errors}");
        }
        var (width, height, rgba) = Read(File.ReadAllBytes(dump));
        File.Delete(dump);
        if (crop is { } c)
        {
            var part = new byte[c.Width * c.Height * 4];
            for (var y = 0; y < c.Height; y++)
                rgba.AsSpan(((c.Y + y) * width + c.X) * 4, c.Width * 4).CopyTo(part.AsSpan(y * c.Width * 4));
            (width, height, rgba) = (c.Width, c.Height, part);
        }
        File.WriteAllBytes(pngPath, PngEncoder.Encode(width, height, rgba));
    }

    /// <summary>
    /// Captures until two captures in a row are alike: the log line a picture waits for is written in the
    /// frame that ends a tween, and the window may not have shown that frame yet.
    /// </summary>
    public static void CaptureStill(string windowId, string pngPath, (int X, int Y, int Width, int Height)? crop = null)
    {
        Capture(windowId, pngPath, crop);
        for (var tries = 0; tries < 20; tries++)
        {
            var before = ReferencePicture.Load(pngPath);
            Capture(windowId, pngPath, crop);
            if (ReferencePicture.Alike(before, ReferencePicture.Load(pngPath)))
                return;
        }
        Assert.Fail($"the window did not hold still for a picture ({pngPath})");
    }

    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        uint U(int field) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(field * 4, 4));
        var headerSize = (int)U(0);
        if (file.Length < 100 || U(1) != 7)
            throw new InvalidDataException("not an X window dump of version 7");
        var (format, width, height, byteOrder, bitsPerPixel, bytesPerLine) = (U(2), (int)U(4), (int)U(5), U(7), (int)U(11), (int)U(12));
        var (redMask, greenMask, blueMask, colours) = (U(14), U(15), U(16), (int)U(19));
        if (format != 2 || bitsPerPixel is not (24 or 32))
            throw new InvalidDataException($"only true-colour pictures are read (format {format}, {bitsPerPixel} bits per pixel)");
        var pixels = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        var step = bitsPerPixel / 8;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = file.AsSpan(pixels + y * bytesPerLine + x * step, step);
                uint v = 0;
                for (var b = 0; b < step; b++)
                    v |= (uint)at[byteOrder == 0 ? b : step - 1 - b] << (8 * b);
                var o = (y * width + x) * 4;
                rgba[o] = Channel(v, redMask);
                rgba[o + 1] = Channel(v, greenMask);
                rgba[o + 2] = Channel(v, blueMask);
                rgba[o + 3] = 255;
            }
        }
        return (width, height, rgba);
    }

    private static byte Channel(uint value, uint mask) =>
        mask == 0 ? (byte)0 : (byte)((value & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}
