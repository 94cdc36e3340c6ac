/*
 * Builds the small inputs that the bundle tests share: pictures, sounds, skeleton and template
 * text, sprite rectangles and a dependency manifest. The generated bytes are computed from
 * positions and not drawn at random, so a test can rely on the same content in every run. Pixels
 * feeds the PNG helper, and EveryKind gathers the pieces in one BundleWriter, which the calling
 * test turns into bytes. The readonly arrays are shared by their callers and their elements can
 * still be written, so a test that damages bytes must work on a copy or on a finished bundle.
 */
using System.Numerics;
using System.Text;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.TestShared;

namespace Tova.Engine.Tests.Bundles;

/// <summary>Small inputs for bundle tests: images, sounds, skeleton data and a bundle holding every kind.</summary>
internal static class Fixtures
{
    /// <summary>An 8x4 JPEG: reddish left half, dark right half.</summary>
    public static readonly byte[] Jpeg8x4 = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAEAAgDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAj/xAAdEAABAgcAAAAAAAAAAAAAAAAAAQgHJSZBVGFj/8QAFQEBAQAAAAAAAAAAAAAAAAAABQf/xAAjEQAAAwYHAAAAAAAAAAAAAAACBUIAAQMEI2EGBxUXQ1JT/9oADAMBAAIRAxEAPwCTnht/hhTsjy7px0ACh4Xnp3QoNUSlP7Cux+eZiYbpmFYfCp/hCu3/2Q==");

    /// <summary>RGBA pixels where each pixel's value is a function of its position.</summary>
    public static byte[] Pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Rows follow one another with four bytes a pixel: in a 6x5 picture pixel (2, 1)
                // starts at (1 * 6 + 2) * 4 = 32 and holds 32, 16, 3, 253. The casts keep the low
                // eight bits, so red and green repeat after 16 columns or rows.
                var i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 16);
                rgba[i + 1] = (byte)(y * 16);
                rgba[i + 2] = (byte)(x ^ y);
                rgba[i + 3] = (byte)(255 - x);
            }
        return rgba;
    }

    public static byte[] Png(int w, int h) => PngEncoder.Encode(w, h, Pixels(w, h));

    /// <summary>A mono 16-bit PCM WAV file of <paramref name="samples"/> samples.</summary>
    public static byte[] Wav(int samples, int rate = 8000) => WavBuilder.Mono16(samples, rate, i => (short)(i * 97 % 20000 - 10000));

    /// <summary>Bytes that start like an Ogg stream; clips are kept encoded, so the reader only looks at the header.</summary>
    public static byte[] Ogg() => [.. "OggS"u8, 0, 2, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>
    /// Each bone's parent is listed before it and key times rise within a track. The optional parts
    /// appear too: a bone without a parent, a slot with a null attachment and a stepped curve.
    /// </summary>
    public const string Skeleton = """
        {
          "format": "tova-skeleton",
          "version": 1,
          "atlas": "hero",
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 10, "length": 20 },
            { "name": "arm", "parent": "body", "x": 4, "rotation": 15 }
          ],
          "slots": [
            { "name": "torso", "bone": "body", "attachment": "torso" },
            { "name": "hand", "bone": "arm", "attachment": null }
          ],
          "animations": {
            "wave": {
              "duration": 1,
              "bones": {
                "arm": {
                  "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 40, "curve": "stepped" }, { "time": 1, "angle": 0 } ],
                  "translate": [ { "time": 0, "x": 0, "y": 0 } ]
                }
              },
              "slots": { "hand": { "attachment": [ { "time": 0, "name": "fist" }, { "time": 1, "name": null } ] } }
            }
          }
        }
        """;

    public const string Template = """{"format":"tova-template","version":1,"objects":[{"name":"Panel"}]}""";

    /// <summary>
    /// The rectangles have to lie inside the image they are packed with: dot spans x 8 to 12 and y
    /// 4 to 8, which just fits the height of the 16x8 picture in EveryKind.
    /// </summary>
    public static readonly SpriteDefinition[] Sprites =
    [
        new("panel", new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), new Vector4(2, 3, 2, 1)),
        new("dot", new PixelRect(8, 4, 4, 4), new Vector2(0, 1), Vector4.Zero),
    ];

    /// <summary>
    /// Bundle a needs its own empty entry, because a manifest refuses a dependency that is not in
    /// its set.
    /// </summary>
    public static AssetBundleManifest Manifest() => AssetBundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
    {
        ["w"] = ["a"],
        ["a"] = [],
    });

    /// <summary>One asset of every kind, the template first.</summary>
    public static BundleWriter EveryKind() => new BundleWriter("every")
        .AddTemplate("window", Template)
        .AddTexture("picture", Png(6, 5))
        .AddTexture("photo", Jpeg8x4)
        .AddSpriteAtlas("common", Png(16, 8), Sprites)
        .AddText("config", Encoding.UTF8.GetBytes("{\"lives\":3}"))
        .AddAudioClip("music", AudioFormat.Wav, Wav(40))
        .AddAudioClip("click", AudioFormat.Ogg, Ogg())
        .AddSkeletonData("hero_SkeletonData", Skeleton)
        .AddManifest(Manifest());
}
