using BenchmarkDotNet.Attributes;
using Tova.Engine.Bundles;

namespace Tova.Bench.Assets;

/// <summary>
/// The engine's PNG decoder, which writes straight into the texture's one buffer, against the image
/// library's decode of the same file (the baseline), on a 512 × 512 picture with a gradient and noise.
/// </summary>
[MemoryDiagnoser]
public class PngDecodeBench
{
    private const int Side = 512;
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        var rgba = new byte[Side * Side * 4];
        var random = new Random(7);
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)((i / 4 % Side) / 2 + random.Next(16));
        _png = PngEncoder.Encode(Side, Side, rgba);
    }

    [Benchmark(Baseline = true)]
    public int ImageLibrary() => StbImageSharp.ImageResult.FromMemory(_png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int Engine() => ImageDecoder.Decode(_png, "bench").Rgba.Length;
}
