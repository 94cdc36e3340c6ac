using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tova.Desktop;
using Tova.Engine.Assets;
using Tova.Engine.Audio;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Prefs;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;

namespace Tova.Attack.Fuzz;

/// <summary>
/// One reader of outside bytes under attack. <see cref="Run"/> reads an input and returns how many
/// bytes of output it made (pixels, samples; 0 when it makes none); an exception of a type in
/// <see cref="Refusals"/> is the reader refusing the input as it should, any other is a crash. Every
/// input may allocate at most <see cref="Bound"/> bytes (of its length and its output).
/// </summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }

    public required Func<IReadOnlyList<byte[]>> Seeds { get; init; }

    public IReadOnlyList<byte[]> Tokens { get; init; } = [];

    public required Func<byte[], long> Run { get; init; }

    public required Type[] Refusals { get; init; }

    /// <summary>The most an input of the given length, making the given output, may allocate.</summary>
    public required Func<int, long, long> Bound { get; init; }

    /// <summary>What the bound says, for the docs and the fault lines.</summary>
    public required string BoundText { get; init; }

    /// <summary>The reader keeps state shared by the whole process: inputs run one at a time.</summary>
    public bool OneThread { get; init; }

    public bool Refuses(Exception e) => Refusals.Any(t => t.IsInstanceOfType(e));
}

/// <summary>Every fuzz target, with its seeds: the readers of bundles, images, audio, scenes, skeletons, lists, versions, settings and frames.</summary>
public static class Targets
{
    private const long KiB = 1024, MiB = 1024 * KiB;

    /// <summary>The stored list a changed one is compared with.</summary>
    private static readonly Lazy<string> s_storedList = new(() => Text(FileListSeeds()[0]));

    private static string SeedFolder(string kind) => Path.Combine(AppContext.BaseDirectory, "Seeds", kind);

    private static IReadOnlyList<byte[]> Files(string kind) =>
        Directory.EnumerateFiles(SeedFolder(kind), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>Small images in every PNG colour type the encoder writes, beside the sample atlases.</summary>
    private static byte[] Png(int w, int h, int seed)
    {
        var rgba = new byte[w * h * 4];
        new Random(seed).NextBytes(rgba);
        return PngEncoder.Encode(w, h, rgba);
    }

    private static byte[] Wav()
    {
        var samples = new byte[400];
        new Random(3).NextBytes(samples);
        var b = new byte[44 + samples.Length];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length);
        samples.CopyTo(b.AsSpan(44));
        return b;
    }

    private static IReadOnlyList<byte[]> BundleSeeds()
    {
        var ogg = Files("ogg")[0];
        var template = File.ReadAllText(Path.Combine(SeedFolder("scene"), "Cell.json"));
        var skeleton = File.ReadAllText(Path.Combine(SeedFolder("skeleton"), "Hero.json"));
        var atlas = Png(8, 8, 1);
        var sprites = new[] { new SpriteDefinition("a", new PixelRect(0, 0, 4, 4)), new SpriteDefinition("b", new PixelRect(4, 4, 4, 4), new Vector2(0, 1), new Vector4(1, 1, 1, 1)) };
        var manifest = AssetBundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
        {
            ["ui"] = ["common"],
            ["common"] = [],
        });
        return
        [
            new BundleWriter("ui").AddTexture("icon", Png(4, 4, 2)).AddText("config", "{\"a\":1}").AddTemplate("Cell", template).ToArray(),
            new BundleWriter("common").AddSpriteAtlas("common", atlas, sprites).AddAudioClip("click", AudioFormat.Wav, Wav()).AddAudioClip("bgm", AudioFormat.Ogg, ogg).ToArray(),
            new BundleWriter("hero").AddSkeletonData("Hero", skeleton).AddText("t", "x").ToArray(),
            new BundleWriter("data").AddManifest(manifest).ToArray(),
        ];
    }

    private static readonly string[] s_jsonTokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-0", "1e309", "-1e309", "NaN", "1e-400", "4294967296", "-2147483649",
        "9223372036854775808", "0.5", "\"\\u0000\"", "\"\\ud800\"", "\"\\ud800\":", "\\ud800", "\\udc00", "\\u0000", "\"..\"", "\"/\"", "\"\"", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "{\"a\":{\"a\":{\"a\":{\"a\":{",
        "\"name\"", "\"type\"", "\"fields\"", "\"children\"", "\"components\"", "\"objects\"", "\"version\"", "\"format\"", "\"bones\"", "\"slots\"",
        "\"animations\"", "\"parent\"", "\"attachment\"", "\"skins\"", "\"#FFFFFFFF\"", "\"#zz\"",
    ];

    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new()
        {
            Name = "bundle",
            Seeds = BundleSeeds,
            Tokens = [[0xFF, 0xFF, 0xFF, 0xFF], [0, 0, 0, 0], "TVBN"u8.ToArray(), [0x89, 0x50, 0x4E, 0x47], [0xFF, 0xD8, 0xFF], "OggS"u8.ToArray(), "RIFF"u8.ToArray()],
            // Parsing checks every payload's structure but decodes nothing: the file's own length bounds it.
            Run = b =>
            {
                var bundle = AssetBundle.Parse(b, "fuzz");
                return bundle.GetAllAssetNames().Length;
            },
            Refusals = [typeof(BundleFormatException)],
            Bound = (n, _) => 16 * n + 256 * KiB,
            BoundText = "16 × its length + 256 KiB (parsing decodes nothing)",
        },
        new()
        {
            Name = "png",
            Seeds = () => [.. Files("png"), Png(1, 1, 1), Png(3, 5, 2), Png(17, 2, 3)],
            Tokens = [[0, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0xFF], "IHDR"u8.ToArray(), "IDAT"u8.ToArray(), "IEND"u8.ToArray(), "PLTE"u8.ToArray(), "tRNS"u8.ToArray(), [0, 0, 0x20, 0]],
            Run = b =>
            {
                var t = ImageDecoder.Decode(b, "fuzz");
                return 4L * t.Width * t.Height;
            },
            Refusals = [typeof(InvalidDataException)],
            Bound = (n, _) => 4 * ImageDecoder.PixelBudget(n) + 4 * n + 1 * MiB,
            BoundText = "4 bytes for each pixel its length allows (PixelBudget) + 4 × its length + 1 MiB",
        },
        new()
        {
            Name = "jpeg",
            Seeds = () => Files("jpeg"),
            Tokens = [[0xFF, 0xD8], [0xFF, 0xC0], [0xFF, 0xC2], [0xFF, 0xC4], [0xFF, 0xDA], [0xFF, 0xDB], [0xFF, 0xDD], [0xFF, 0xD9], [0xFF, 0xFF], [0, 0]],
            Run = b =>
            {
                var t = ImageDecoder.Decode(b, "fuzz");
                return 4L * t.Width * t.Height;
            },
            Refusals = [typeof(InvalidDataException)],
            // The image library takes buffers of its own besides the texture: component planes and its output.
            Bound = (n, _) => 4 * (4 * ImageDecoder.PixelBudget(n)) + 16 * n + 2 * MiB,
            BoundText = "16 bytes for each pixel its length allows (the library's planes and output beside the texture) + 16 × its length + 2 MiB",
        },
        new()
        {
            Name = "scene",
            Seeds = () => Files("scene"),
            Tokens = Mutator.Utf8(s_jsonTokens),
            Run = b =>
            {
                var doc = SceneDocument.Parse(Text(b), "fuzz", Registry);
                return doc.ObjectCount;
            },
            Refusals = [typeof(SceneDataException)],
            Bound = (n, _) => 64 * n + 1 * MiB,
            BoundText = "64 × its length + 1 MiB",
            OneThread = true,
        },
        new()
        {
            Name = "skeleton",
            Seeds = () => Files("skeleton"),
            Tokens = Mutator.Utf8(s_jsonTokens),
            Run = b => SkeletonReader.Read(Text(b), "fuzz").Bones.Count,
            Refusals = [typeof(SkeletonFormatException)],
            Bound = (n, _) => 64 * n + 1 * MiB,
            BoundText = "64 × its length + 1 MiB",
        },
        new()
        {
            Name = "file-list",
            Seeds = FileListSeeds,
            Tokens = Mutator.Utf8("|", "\n", "\r\n", "..", "/", "\\", ":", "\0", ".update", ".UPDATE/", "%2e%2e", "C:", "//", "./", "\u202e", "\u0085", "18446744073709551616", "-1", "+1", " 1"),
            Run = b =>
            {
                var text = Text(b);
                var staging = Staging;
                long n = 0;
                foreach (var e in FileList.Entries(text))
                {
                    n++;
                    _ = e.WhyUncheckable(signed: false);
                    _ = e.WhyUncheckable(signed: true);
                    _ = e.Size;
                    _ = staging.CheckName(e.Name);
                }
                n += FileList.ChangedEntries(text, s_storedList.Value).Count + FileList.AllEntries(text).Count;
                return n;
            },
            Refusals = [],
            Bound = (n, _) => 64 * n + 256 * KiB,
            BoundText = "64 × its length + 256 KiB",
        },
        new()
        {
            Name = "version",
            Seeds = () => Mutator.Utf8("1.0", "1.1", "2.10", " 3 . 4 ", "+1.-2", "1.2.3", "2147483647.2147483647", "0.0\n"),
            Tokens = Mutator.Utf8(".", "\0", " ", "\t", "\u00a0", "\u0660", "\uff11", "+", "-", "2147483648", "999999999999", "e3", "0x1", "1_0"),
            Run = b => VersionText.TryParse(Text(b), out var v) ? v == VersionText.OrderValue(Text(b)) ? 1 : throw new InvalidOperationException("TryParse and OrderValue disagree") : 0,
            Refusals = [],
            Bound = (n, _) => 64 * n + 64 * KiB,
            BoundText = "64 × its length + 64 KiB",
        },
        new()
        {
            Name = "settings",
            Seeds = () => Mutator.Utf8(SettingsSeed, "{}", "{\"updateServerCertificate\":\"cert.pem\",\"updatePublicKey\":\"update.pub\"}"),
            Tokens = Mutator.Utf8([.. s_jsonTokens, "\"updateUrl\"", "\"updateServerCertificate\"", "\"updatePublicKey\"", "\"windowWidth\"", "\"updateParallel\"", "\"https://\"", "\"http://x/\"", "//", "/*", "*/"]),
            Run = b => Settings.Parse(Text(b), "fuzz", SettingsFolder).WindowWidth,
            Refusals = [typeof(SettingsException)],
            Bound = (n, _) => 64 * n + 1 * MiB,
            BoundText = "64 × its length + 1 MiB",
        },
        new()
        {
            Name = "prefs",
            Seeds = () => Mutator.Utf8("{\n  \"sound\": { \"int\": 1 },\n  \"volume\": { \"float\": 0.5 },\n  \"name\": { \"string\": \"\u73a9\u5bb6\" }\n}", "{}"),
            Tokens = Mutator.Utf8([.. s_jsonTokens, "\"int\"", "\"float\"", "\"string\""]),
            // The preferences file never stops the game: a damaged one is set aside and the game starts with none.
            Run = b =>
            {
                var dir = PrefsFolder;
                File.WriteAllBytes(Path.Combine(dir, Preferences.FileName), b);
                return new Preferences(dir).ToString().Length;
            },
            Refusals = [],
            Bound = (n, _) => 64 * n + 1 * MiB,
            BoundText = "64 × its length + 1 MiB",
        },
        new()
        {
            Name = "frames",
            Seeds = FrameSeeds,
            Tokens = [[0, 0], [0xFF, 0xFF], [0x00, 0x02], [0x01, 0x02], [0xFF, 0x01]],
            Run = FrameCutter.Check,
            Refusals = [],
            // Bodies are copied out once; small ones share 4 KiB blocks, each read's batch is pooled.
            Bound = (n, _) => 8 * n + 256 * KiB,
            BoundText = "8 × its length + 256 KiB",
            OneThread = true,
        },
        new()
        {
            Name = "ogg",
            Seeds = () => Files("ogg"),
            Tokens = ["OggS"u8.ToArray(), "\u0001vorbis"u8.ToArray(), "\u0003vorbis"u8.ToArray(), "\u0005vorbis"u8.ToArray(), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], [0, 0, 0, 0, 0, 0, 0, 0]],
            // With ReachBehindChecksums, half the inputs get their page checksums made right again, so that the
            // change reaches the decoder behind the checksum; which half is fixed by the input's last byte, so a
            // kept input replays the same way.
            Run = b =>
            {
                if (ReachBehindChecksums && b.Length > 0 && (b[^1] & 1) == 0)
                {
                    b = (byte[])b.Clone();
                    VorbisHeaders.Reseal(b);
                }
                return AudioDecoder.DecodeOgg(b, "fuzz").Data.Length;
            },
            Refusals = [typeof(AudioFormatException)],
            // What it decodes may be far larger than the file; what it allocates beyond its output may not.
            Bound = (n, output) => 4 * output + 64 * n + 4 * MiB,
            BoundText = "4 × the PCM it returns + 64 × its length + 4 MiB",
        },
    ];

    /// <summary>
    /// Whether Ogg inputs may get their page checksums made right after a change (the long form, replays and
    /// afl): changes then reach the decoding library itself, deeper and slower. The short form leaves the
    /// checksums as the change left them.
    /// </summary>
    public static bool ReachBehindChecksums { get; set; } = true;

    private static ComponentRegistry? s_registry;

    /// <summary>The executable's components: the engine's and the shell's.</summary>
    private static ComponentRegistry Registry
    {
        get
        {
            if (s_registry is null)
            {
                EngineComponents.Register(ComponentRegistry.Shared);
                ShellComponents.Register();
                ComponentRegistry.Shared.Register<ClientProxy>().Register<UpdateView>();
                s_registry = ComponentRegistry.Shared;
            }
            return s_registry;
        }
    }

    private static readonly Lazy<string> s_scratch = new(() => Directory.CreateTempSubdirectory("tova-fuzz-").FullName);

    private static readonly Lazy<UpdateStaging> s_staging = new(() =>
    {
        var data = Path.Combine(s_scratch.Value, "data");
        Directory.CreateDirectory(Path.Combine(data, "data"));
        return new UpdateStaging(data);
    });

    private static UpdateStaging Staging => s_staging.Value;

    private static string SettingsFolder => s_scratch.Value;

    [ThreadStatic]
    private static string? t_prefs;

    /// <summary>A folder of this thread's own for the preferences file.</summary>
    private static string PrefsFolder => t_prefs ??= Directory.CreateDirectory(Path.Combine(s_scratch.Value, "prefs-" + Environment.CurrentManagedThreadId)).FullName;

    private const string SettingsSeed = """
        {
          // every key once
          "updateUrl": "https://localhost:8443/android/",
          "storeUrl": "https://tova.example/store",
          "scramblerKey": "T0va-Sh3ll-K3y16",
          "adUserId": "10001",
          "analyticsAppKey": "5A0F3C7E19B24D86A1E0C4F7B3D29E58",
          "analyticsChannel": "desktop",
          "fullScreen": false,
          "windowWidth": 1280,
          "windowHeight": 720,
          "httpTimeoutSeconds": 30,
          "debugLog": true,
          "updateStallSeconds": 30,
          "updateMinBytesPerSecond": 1024,
          "updateParallel": 6,
          "adLoadSeconds": 1,
          "adFailLoads": false,
          "adVideoSeconds": 5,
          "gameServerHost": "127.0.0.1",
          "gameServerPort": 9300,
          "hotfixBackend": "interpreter",
          "hotfixTrace": false,
        }
        """;

    private static IReadOnlyList<byte[]> FileListSeeds()
    {
        var lines = new StringBuilder();
        var signed = new StringBuilder();
        for (var i = 0; i < 6; i++)
        {
            var bytes = Encoding.UTF8.GetBytes("file " + i);
            var name = i == 0 ? "tova_hot" : $"data/{Convert.ToHexStringLower(MD5.HashData(bytes))}";
            lines.Append($"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}\n");
            signed.Append($"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}|{Convert.ToHexStringLower(SHA256.HashData(bytes))}\n");
        }
        return Mutator.Utf8(lines.ToString(), signed.ToString(), "a|b\n\n|x|\nc/d|0123456789abcdef0123456789ABCDEF|12|\n");
    }

    private static IReadOnlyList<byte[]> FrameSeeds()
    {
        static byte[] Frames(params int[] sizes)
        {
            var s = new MemoryStream();
            var r = new Random(sizes.Sum());
            foreach (var n in sizes)
            {
                s.WriteByte((byte)n);
                s.WriteByte((byte)(n >> 8));
                var body = new byte[n];
                r.NextBytes(body);
                s.Write(body);
            }
            return s.ToArray();
        }
        return [Frames(3, 0, 5, 1), Frames(600, 2, 2000), Frames(0, 0, 0), Frames(511, 512, 513), Frames(4000, 90, 90, 90)];
    }
}
