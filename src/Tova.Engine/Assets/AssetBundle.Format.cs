/*
 * Turns the bytes of a bundle file into an AssetBundle, which is constructed only after every
 * check has passed. Parse reads the header and the entry table, then confirms that the payloads
 * exactly fill the rest of the file before ParsePayload looks inside them. What ParsePayload and
 * its helpers find is stored on each Entry, where Load later picks it up to build the asset. Entry
 * payloads are segments of the input array, not copies, so that array must not change while the
 * bundle is in use.
 */
using Tova.Engine.Bundles;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Assets;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Parses a bundle file (docs/formats/bundle.md). The structure, the names, every asset's table
    /// entry and the small payloads (atlas sprite tables, manifests, skeleton data, audio and image
    /// headers) are checked here; images are decoded when their asset is first loaded. Any fault is a
    /// <see cref="BundleFormatException"/> naming <paramref name="source"/>; nothing is allocated
    /// beyond what the file's own size bounds.
    /// </summary>
    public static AssetBundle Parse(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        source = string.IsNullOrEmpty(source) ? "bundle" : source;
        var r = new BundleReader(bytes, source, 0, bytes.Length);
        var magic = BundleFormat.Magic;
        // Only the bytes present are compared, so a file under four bytes with the right start
        // passes here and is left to the read below.
        if (!bytes.AsSpan(0, Math.Min(4, bytes.Length)).SequenceEqual(magic[..Math.Min(4, bytes.Length)]))
            throw r.Fail("not a bundle file (wrong magic)");
        r.Bytes(magic.Length, "magic");
        var version = r.U16("format version");
        if (version != BundleFormat.Version)
            throw r.Fail($"unsupported bundle format version {version} (this reader knows version {BundleFormat.Version})");
        var flags = r.U16("flags");
        if (flags != 0)
            throw r.Fail($"unknown flags 0x{flags:X4}");
        var length = r.U32("file length");
        // Once both length checks pass, the header's length equals bytes.Length, which the later
        // bounds use.
        if (length > (uint)bytes.Length)
            throw r.Fail($"truncated: the header gives {length} bytes, the file has {bytes.Length}");
        if (length < (uint)bytes.Length)
            throw r.Fail($"{bytes.Length - length} bytes after the end that the header gives ({length})");
        var count = r.Count("asset count", BundleFormat.MinEntrySize);
        var name = r.Name("bundle name");

        var entries = new Entry[count];
        // Collections grow as entries are read rather than by the declared count, so their size follows the file.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var entryName = r.Name($"name of asset {i}");
            var kindAt = r.Position;
            var kind = r.U8($"kind of asset '{entryName}'");
            if (!BundleFormat.IsKnownKind(kind))
                throw r.Fail($"asset '{entryName}' has unknown kind {kind} (offset {kindAt})");
            var offset = r.U32($"offset of asset '{entryName}'");
            var size = r.U32($"length of asset '{entryName}'");
            if (!index.TryAdd(entryName, i))
                throw r.Fail($"asset name '{entryName}' appears twice");
            // Subtracting avoids uint wraparound: in a 100-byte file, offset 90 with size
            // 4294967290 would sum to 84 and pass, but 100 - 90 leaves 10 and it is refused. The
            // short-circuit keeps the subtraction from going below zero, and the bound makes the
            // int casts below lossless.
            if (offset > (uint)bytes.Length || size > (uint)bytes.Length - offset)
                throw r.Fail($"asset '{entryName}' at offset {offset} with length {size} lies outside the {bytes.Length}-byte file");
            entries[i] = new Entry(entryName, (AssetKind)kind, new ArraySegment<byte>(bytes, (int)offset, (int)size));
        }

        // Payloads follow the table back to back, in table order, up to the end of the file.
        var expected = r.Position;
        foreach (var e in entries)
        {
            // With a table ending at 60 and payloads of 10 and 5 bytes, the offsets must be 60 and
            // 70 and the file 75 bytes long. This rules out gaps and overlaps; an empty payload
            // shares its offset with the next one.
            if (e.Payload.Offset != expected)
                throw r.Fail($"asset '{e.Name}' starts at offset {e.Payload.Offset}, expected {expected}");
            expected += e.Payload.Count;
        }
        if (expected != bytes.Length)
            throw r.Fail($"payloads end at offset {expected}, the file at {bytes.Length}");

        foreach (var e in entries)
            ParsePayload(e, $"{source}: asset '{e.Name}'");
        return new AssetBundle(name, source, bytes, entries, index);
    }

    private static void ParsePayload(Entry e, string where)
    {
        // Positions count from the start of the whole file, because the segment's array is the
        // complete input.
        var p = new BundleReader(e.Payload.Array!, where, e.Payload.Offset, e.Payload.Offset + e.Payload.Count);
        switch (e.Kind)
        {
            case AssetKind.Texture:
            {
                if (BundleFormat.CheckImage(e.Payload, out _, out _) is { } bad)
                    throw p.Fail(bad);
                e.Image = e.Payload;
                break;
            }
            case AssetKind.SpriteAtlas:
                ParseAtlas(e, ref p);
                break;
            case AssetKind.Text:
                // Text is not checked as UTF-8; Load copies the payload bytes as they are.
                break;
            case AssetKind.AudioClip:
            {
                var format = p.U8("audio format");
                var data = p.Bytes(p.Remaining, "audio data");
                if (BundleFormat.CheckAudio(format, data) is { } bad)
                    throw p.Fail(bad);
                // Anything but the WAV code becomes Ogg, so this mapping depends on CheckAudio
                // running first.
                e.AudioFormat = format == BundleFormat.AudioWav ? AudioFormat.Wav : AudioFormat.Ogg;
                e.Image = data;
                break;
            }
            case AssetKind.Template:
                e.Json = Utf8(e.Payload, ref p);
                break;
            case AssetKind.SkeletonData:
                e.Json = Utf8(e.Payload, ref p);
                try
                {
                    // The model is kept beside the JSON, and Load hands both to the asset without
                    // reading the skeleton again.
                    e.Skeleton = SkeletonReader.Read(e.Json, e.Name);
                }
                catch (SkeletonFormatException ex)
                {
                    throw p.Fail($"skeleton data: {ex.Message}");
                }
                break;
            case AssetKind.Manifest:
                e.Manifest = AssetBundleManifest.Read(e.Name, ref p);
                break;
        }
    }

    private static void ParseAtlas(Entry e, ref BundleReader p)
    {
        var imageLength = p.Count("atlas image length", 1);
        var image = p.Bytes(imageLength, "atlas image");
        if (BundleFormat.CheckImage(image, out var width, out var height) is { } bad)
            throw p.Fail("atlas image: " + bad);
        var count = p.Count("sprite count", BundleFormat.MinSpriteRecordSize);
        var sprites = new List<SpriteDefinition>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = p.Name($"name of sprite {i}");
            // Arguments are evaluated left to right, so their order here and in the next two lines
            // is the field order in the file.
            var rect = new PixelRect(p.F32("sprite x"), p.F32("sprite y"), p.F32("sprite width"), p.F32("sprite height"));
            var pivot = new System.Numerics.Vector2(p.F32("pivot x"), p.F32("pivot y"));
            var border = new System.Numerics.Vector4(p.F32("left border"), p.F32("bottom border"), p.F32("right border"), p.F32("top border"));
            var sprite = new SpriteDefinition(name, rect, pivot, border);
            sprites.Add(sprite);
            // The image had to be checked first, since its width and height are needed here.
            if (BundleFormat.CheckSprite(sprite, width, height) is { } badSprite)
                throw p.Fail(badSprite);
            // SpriteAtlas keys sprites by name, so a repeated name would silently replace the
            // earlier sprite.
            if (!names.Add(name))
                throw p.Fail($"sprite name '{name}' appears twice");
        }
        p.ExpectEnd("atlas");
        e.Image = image;
        e.Sprites = sprites.ToArray();
    }

    private static string Utf8(ArraySegment<byte> bytes, ref BundleReader p)
    {
        try
        {
            var span = bytes.AsSpan();
            // A leading byte order mark takes three bytes in UTF-8; left in, it would become the
            // first character of the JSON.
            if (span.StartsWith("\uFEFF"u8))
                span = span[3..];
            return BundleFormat.StrictUtf8.GetString(span);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw p.Fail("text is not valid UTF-8");
        }
    }
}
