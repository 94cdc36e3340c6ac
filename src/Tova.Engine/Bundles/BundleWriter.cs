using System.Text;
using Tova.Engine.Assets;

namespace Tova.Engine.Bundles;

/// <summary>
/// Writes a bundle file (docs/formats/bundle.md). The first asset added is the bundle's main asset.
/// Each add checks its asset as the reader will, so whatever the writer accepts the reader reads back;
/// a fault is an <see cref="ArgumentException"/> naming the asset. The same calls give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Payload)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        CheckName(bundleName, "bundle name");
        Name = bundleName;
    }

    public string Name { get; }

    /// <summary>The names added so far, in order.</summary>
    public IReadOnlyList<string> AssetNames => _assets.ConvertAll(a => a.Name);

    /// <summary>Adds a PNG or JPEG image as it is.</summary>
    public BundleWriter AddTexture(string name, byte[] encodedImage)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        if (BundleFormat.CheckImage(encodedImage, out _, out _) is { } bad)
            throw new ArgumentException($"texture '{name}': {bad}");
        return Add(name, AssetKind.Texture, (byte[])encodedImage.Clone());
    }

    /// <summary>Adds a decoded texture, encoded as PNG.</summary>
    public BundleWriter AddTexture(string name, Texture2D texture) =>
        AddTexture(name, PngEncoder.Encode(texture.Width, texture.Height, texture.Rgba));

    /// <summary>Adds a sprite atlas: its packed image (PNG or JPEG) and its sprites. <paramref name="tag"/> is the asset name and the atlas tag.</summary>
    public BundleWriter AddSpriteAtlas(string tag, byte[] encodedImage, IEnumerable<SpriteDefinition> sprites)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        ArgumentNullException.ThrowIfNull(sprites);
        if (BundleFormat.CheckImage(encodedImage, out var width, out var height) is { } bad)
            throw new ArgumentException($"atlas '{tag}': {bad}");
        var list = sprites.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var w = new BundleBuffer();
        w.U32((uint)encodedImage.Length);
        w.Bytes(encodedImage);
        w.U32((uint)list.Count);
        foreach (var s in list)
        {
            if (BundleFormat.CheckSprite(s, width, height) is { } badSprite)
                throw new ArgumentException($"atlas '{tag}': {badSprite}");
            CheckName(s.Name, $"atlas '{tag}' sprite name");
            if (!seen.Add(s.Name))
                throw new ArgumentException($"atlas '{tag}': sprite name '{s.Name}' appears twice");
            w.Name(s.Name);
            w.F32(s.Rect.X);
            w.F32(s.Rect.Y);
            w.F32(s.Rect.Width);
            w.F32(s.Rect.Height);
            w.F32(s.Pivot.X);
            w.F32(s.Pivot.Y);
            w.F32(s.Border.X);
            w.F32(s.Border.Y);
            w.F32(s.Border.Z);
            w.F32(s.Border.W);
        }
        return Add(tag, AssetKind.SpriteAtlas, w.ToArray());
    }

    public BundleWriter AddText(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Add(name, AssetKind.Text, (byte[])bytes.Clone());
    }

    public BundleWriter AddText(string name, string text) => AddText(name, Utf8(name, text));

    /// <summary>Adds encoded audio, kept as it is; its header must match <paramref name="format"/>.</summary>
    public BundleWriter AddAudioClip(string name, AudioFormat format, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var code = format switch
        {
            AudioFormat.Wav => BundleFormat.AudioWav,
            AudioFormat.Ogg => BundleFormat.AudioOgg,
            _ => throw new ArgumentException($"audio clip '{name}': unknown format {format}"),
        };
        if (BundleFormat.CheckAudio(code, data) is { } bad)
            throw new ArgumentException($"audio clip '{name}': {bad}");
        var payload = new byte[data.Length + 1];
        payload[0] = code;
        data.CopyTo(payload, 1);
        return Add(name, AssetKind.AudioClip, payload);
    }

    /// <summary>Adds a scene-object template as its JSON text (docs/formats/scene.md); the text is not interpreted here.</summary>
    public BundleWriter AddTemplate(string name, string json) => Add(name, AssetKind.Template, Utf8(name, json));

    /// <summary>Adds skeleton data (docs/formats/skeleton.md); its shape is checked.</summary>
    public BundleWriter AddSkeletonData(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (SkeletonJson.Check(json) is { } bad)
            throw new ArgumentException($"skeleton data '{name}': {bad}");
        return Add(name, AssetKind.SkeletonData, Utf8(name, json));
    }

    public BundleWriter AddManifest(AssetBundleManifest manifest, string name = AssetBundleManifest.AssetName)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var w = new BundleBuffer();
        manifest.Write(w);
        return Add(name, AssetKind.Manifest, w.ToArray());
    }

    /// <summary>The bundle file.</summary>
    public byte[] ToArray()
    {
        var w = new BundleBuffer();
        w.Bytes(BundleFormat.Magic);
        w.U16(BundleFormat.Version);
        w.U16(0);
        var lengthAt = w.Length;
        w.U32(0);
        w.U32((uint)_assets.Count);
        w.Name(Name);
        var tableSize = _assets.Sum(a => 2 + BundleFormat.StrictUtf8.GetByteCount(a.Name) + 1 + 4 + 4);
        long offset = w.Length + tableSize;
        foreach (var (name, kind, payload) in _assets)
        {
            w.Name(name);
            w.U8((byte)kind);
            w.U32((uint)offset);
            w.U32((uint)payload.Length);
            offset += payload.Length;
        }
        if (offset > int.MaxValue)
            throw new InvalidOperationException($"bundle '{Name}' would be {offset} bytes, more than a bundle can hold");
        foreach (var a in _assets)
            w.Bytes(a.Payload);
        w.PatchU32(lengthAt, (uint)w.Length);
        return w.ToArray();
    }

    private BundleWriter Add(string name, AssetKind kind, byte[] payload)
    {
        CheckName(name, "asset name");
        if (!_names.Add(name))
            throw new ArgumentException($"bundle '{Name}' already has an asset named '{name}'");
        _assets.Add((name, kind, payload));
        return this;
    }

    private static byte[] Utf8(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return BundleFormat.StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException($"asset '{name}': the text has an unpaired surrogate and cannot be written as UTF-8");
        }
    }

    /// <summary>A name is 1 to 65535 bytes of UTF-8.</summary>
    internal static void CheckName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException($"{what} is empty");
        int count;
        try
        {
            count = BundleFormat.StrictUtf8.GetByteCount(name);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException($"{what} '{name}' has an unpaired surrogate");
        }
        if (count > ushort.MaxValue)
            throw new ArgumentException($"{what} is {count} bytes of UTF-8, more than {ushort.MaxValue}");
    }
}
