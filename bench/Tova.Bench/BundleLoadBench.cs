/*
 * Compares loading whole bundles with decoding the same pictures from loose PNG files. Setup
 * writes each encoded picture twice, once alone and once inside a bundle with a short text, so
 * both benchmarks decode identical image data. The path arrays are filled there and only read
 * afterwards, and Cleanup deletes the directory that holds both sets.
 */
using BenchmarkDotNet.Attributes;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;

namespace Tova.Bench;

/// <summary>
/// Reading 200 bundles of about 256 KiB (a PNG and a text) against reading the same PNG files and
/// decoding them: the bundle path must stay within 1.5 times the baseline.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const int Count = 200;
    private string _dir = "";
    private string[] _bundles = [];
    private string[] _pngs = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("tova-bench-").FullName;
        var random = new Random(7);
        var text = new string('x', 2048);
        _bundles = new string[Count];
        _pngs = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            // Four bytes per pixel make 262,144 bytes of noise, which PNG can hardly shrink, so
            // the encoded file stays near that size.
            var rgba = new byte[256 * 256 * 4];
            random.NextBytes(rgba);
            var png = PngEncoder.Encode(256, 256, rgba);
            _pngs[i] = Path.Combine(_dir, $"{i}.png");
            File.WriteAllBytes(_pngs[i], png);
            _bundles[i] = Path.Combine(_dir, $"{i}.bundle");
            File.WriteAllBytes(_bundles[i], new BundleWriter($"b{i}").AddTexture("image", png).AddText("text", text).ToArray());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public long ReadAndDecodePng()
    {
        long sum = 0;
        foreach (var path in _pngs)
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            sum += image.Data.Length;
        }
        // Returning the total gives BenchmarkDotNet a result to consume, so the decoding cannot be
        // optimised away.
        return sum;
    }

    [Benchmark]
    public long ReadParseAndLoadBundle()
    {
        long sum = 0;
        foreach (var path in _bundles)
        {
            var bundle = AssetBundle.Parse(File.ReadAllBytes(path), path);
            // Anything that is not a texture must be a TextAsset, or the cast throws; the bundle
            // is unloaded only after its lengths have been read.
            foreach (var asset in bundle.LoadAllAssets())
                sum += asset is Texture2D t ? t.Rgba.Length : ((TextAsset)asset).Bytes.Length;
            bundle.Unload(false);
        }
        return sum;
    }
}
