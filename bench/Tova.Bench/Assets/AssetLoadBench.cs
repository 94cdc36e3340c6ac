/*
 * Times the engine's batch loading of packaged bundles against plain file reads and image decoding
 * of the same pictures. Setup writes the bundles under a temporary root and records, by index,
 * each one's file name, path and PNG position; both benchmarks only read those arrays.
 * ReadAndDecode cuts the PNG out of each file, while ShellBatches requests the bundles by name and
 * steps a world until each batch is done. Cleanup removes the whole temporary tree.
 */
using BenchmarkDotNet.Attributes;
using Tova.Engine.App;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Frame;

namespace Tova.Bench.Assets;

/// <summary>
/// 200 packaged bundles of 256 KiB, each one PNG texture and one text asset, loaded through batches
/// (one per bundle, path kind resolved per file) with LoadAll as each batch finishes, frames stepped
/// back to back; against reading the same files with File.ReadAllBytes and decoding the same PNGs.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBench
{
    private const int Count = 200;
    private const int BundleSize = 256 * 1024;
    private const int Side = 240; // noise compresses badly: the PNG is most of the bundle

    private string _root = null!;
    private Application _app = null!;
    /// <summary>
    /// Holds the lower-case MD5 names under which the files are stored, which are also the names
    /// passed to the asset manager.
    /// </summary>
    private string[] _names = null!;
    private string[] _files = null!;
    private (int Offset, int Length)[] _pngs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tova-bench-assets-" + Guid.NewGuid().ToString("N")[..12]);
        _app = new Application(Path.Combine(_root, "packaged"), Path.Combine(_root, "persistent"));
        Directory.CreateDirectory(_app.PersistentDataDirectory);
        var folder = Path.Combine(_app.PackagedAssetsDirectory, "data");
        Directory.CreateDirectory(folder);
        _names = new string[Count];
        _files = new string[Count];
        _pngs = new (int, int)[Count];
        var random = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            var logical = "bundle" + i;
            var rgba = new byte[Side * Side * 4];
            random.NextBytes(rgba);
            var png = PngEncoder.Encode(Side, Side, rgba);
            // A first bundle with empty text measures everything but the text, so the padding can
            // be worked out. If 230,000 bytes came back, 32,144 characters of text would bring it
            // to 262,144.
            var withoutText = Write(logical, png, "").Length;
            if (withoutText >= BundleSize)
                throw new InvalidOperationException($"the texture alone makes a bundle of {withoutText} bytes");
            var bytes = Write(logical, png, new string('t', BundleSize - withoutText));
            // The padding assumes that each added character grows the bundle by exactly one byte;
            // this check stops the run if that does not hold.
            if (bytes.Length != BundleSize)
                throw new InvalidOperationException($"bundle of {bytes.Length} bytes");
            _names[i] = Util.GetStrMd5(logical).ToLowerInvariant();
            _files[i] = Path.Combine(folder, _names[i]);
            File.WriteAllBytes(_files[i], bytes);
            // Finding the offset by search relies on the bundle holding the PNG bytes unchanged
            // and in one piece.
            _pngs[i] = (bytes.AsSpan().IndexOf(png), png.Length);
        }

        static byte[] Write(string name, byte[] png, string text) =>
            new BundleWriter(name).AddTexture("picture", png).AddText("notes", text).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Singleton<AssetPath>.DestroyInstance();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long ReadAndDecode()
    {
        long sum = 0;
        for (var i = 0; i < Count; i++)
        {
            var bytes = File.ReadAllBytes(_files[i]);
            var (offset, length) = _pngs[i];
            // The decoder is given an array holding only the PNG, so the baseline's time and
            // allocation include this copy.
            var image = StbImageSharp.ImageResult.FromMemory(bytes.AsSpan(offset, length).ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            sum += image.Width + image.Data.Length;
        }
        return sum;
    }

    [Benchmark]
    public long ShellBatches()
    {
        // The world is created and disposed inside the measured method, so its cost is part of
        // each result.
        using var world = new World(new WorldOptions { Clock = new SteppedClock(), Application = _app });
        var manager = AssetManager.instance;
        var batches = new TovaBatchAsset[Count];
        // Every batch is requested before the first step, so their loads are pending together.
        for (var i = 0; i < Count; i++)
            batches[i] = manager.LoadBatchAsset([_names[i]], AssetPathType.Type_RunAssets, null, AssetType.Default);
        var loaded = new bool[Count];
        var left = Count;
        long sum = 0;
        while (left > 0)
        {
            world.Step(0);
            for (var i = 0; i < Count; i++)
            {
                // The flag keeps a finished batch from being counted again on later frames, which
                // would end the loop early.
                if (loaded[i] || !batches[i].isDone)
                    continue;
                loaded[i] = true;
                left--;
                batches[i].LoadAll();
                var record = batches[i].GetAsset(0)!;
                // The pattern demands exactly two assets, texture first, matching the order in
                // which Setup added them.
                if (record.LoadAll() is not [Texture2D texture, TextAsset])
                    throw new InvalidOperationException($"bundle {record.assetUrl}: {record.Error}");
                sum += texture.Width + texture.Rgba.Length;
            }
        }
        return sum;
    }
}
