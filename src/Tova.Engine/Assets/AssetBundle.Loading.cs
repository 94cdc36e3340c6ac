using Tova.Engine.Bundles;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Assets;

/// <summary>
/// A parsed bundle. Assets are made on first load and then cached: loading the same name twice gives
/// the same object. Images are decoded on that first load, so parsing a bundle costs no pixel work.
/// Main thread only.
/// </summary>
public sealed partial class AssetBundle
{
    private readonly Entry[] _entries;
    private readonly Dictionary<string, int> _index;
    private byte[]? _bytes;

    private AssetBundle(string name, string source, byte[] bytes, Entry[] entries, Dictionary<string, int> index)
    {
        Name = name;
        Source = source;
        _bytes = bytes;
        _entries = entries;
        _index = index;
    }

    /// <summary>The bundle's logical name, as its writer gave it.</summary>
    public string Name { get; }

    /// <summary>Where the bundle was read from (a URL or path), as given to <see cref="Parse"/>.</summary>
    public string Source { get; }

    /// <summary>True once <see cref="Unload"/> has run; nothing more can be loaded.</summary>
    public bool IsUnloaded => _bytes is null;

    /// <summary>The asset names in table order: the main asset first.</summary>
    public string[] GetAllAssetNames() => Array.ConvertAll(_entries, e => e.Name);

    public bool Contains(string name) => _index.ContainsKey(name);

    /// <summary>The kind of the asset named <paramref name="name"/>, or null when there is none.</summary>
    public AssetKind? GetAssetKind(string name) => _index.TryGetValue(name, out var i) ? _entries[i].Kind : null;

    /// <summary>The asset named <paramref name="name"/> (exact, case-sensitive), or null when the bundle has none.</summary>
    /// <exception cref="InvalidOperationException">The bundle is unloaded.</exception>
    /// <exception cref="BundleFormatException">The asset's image cannot be decoded.</exception>
    public Asset? LoadAsset(string name)
    {
        ThrowIfUnloaded();
        return _index.TryGetValue(name, out var i) ? Load(_entries[i]) : null;
    }

    /// <summary>The asset named <paramref name="name"/> when it is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name) as T;

    /// <summary>Every asset of the bundle, in table order (the main asset first).</summary>
    public Asset[] LoadAllAssets()
    {
        ThrowIfUnloaded();
        return Array.ConvertAll(_entries, Load);
    }

    /// <summary>Every asset that is a <typeparamref name="T"/>, in table order.</summary>
    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets().OfType<T>().ToArray();

    /// <summary>
    /// Drops the bundle's bytes. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from
    /// it are destroyed too (they become absent); without, they stay usable. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_bytes is null)
            return;
        _bytes = null;
        foreach (var e in _entries)
        {
            if (unloadAllLoadedObjects && e.Loaded is { } a)
                Destroy(a);
            e.Release();
        }
    }

    public override string ToString() => $"bundle {Name} ({_entries.Length} assets{(IsUnloaded ? ", unloaded" : "")})";

    private void ThrowIfUnloaded()
    {
        if (_bytes is null)
            throw new InvalidOperationException($"bundle '{Name}' from {Source} is unloaded");
    }

    private static void Destroy(Asset a)
    {
        a.MarkDestroyed();
        if (a is SpriteAtlas atlas)
        {
            atlas.Texture.MarkDestroyed();
            foreach (var s in atlas.Sprites)
                s.MarkDestroyed();
        }
    }

    private Asset Load(Entry e)
    {
        if (e.Loaded is { } done)
            return done;
        Asset asset = e.Kind switch
        {
            AssetKind.Texture => Decode(e, e.Image, e.Name),
            AssetKind.SpriteAtlas => MakeAtlas(e),
            AssetKind.Text => new TextAsset(e.Name, e.Payload.ToArray()),
            AssetKind.AudioClip => new AudioClip(e.Name, e.AudioFormat, e.Image.ToArray()),
            AssetKind.Template => new GameObjectTemplate(e.Name, e.Json!),
            AssetKind.SkeletonData => new SkeletonData(e.Name, e.Json!, e.Skeleton),
            AssetKind.Manifest => e.Manifest!,
            _ => throw new BundleFormatException($"{Source}: asset '{e.Name}' has unknown kind {(byte)e.Kind}"),
        };
        e.Loaded = asset;
        return asset;
    }

    private SpriteAtlas MakeAtlas(Entry e)
    {
        var texture = Decode(e, e.Image, e.Name);
        var sprites = e.Sprites!.Select(d => new Sprite(d.Name, texture, d.Rect, d.Pivot, d.Border));
        return new SpriteAtlas(e.Name, texture, sprites);
    }

    private Texture2D Decode(Entry e, ArraySegment<byte> image, string name)
    {
        try
        {
            return ImageDecoder.Decode(image, name);
        }
        catch (InvalidDataException ex)
        {
            throw new BundleFormatException($"{Source}: asset '{e.Name}': {ex.Message}");
        }
    }

    /// <summary>One table entry and what parsing found in its payload.</summary>
    private sealed class Entry(string name, AssetKind kind, ArraySegment<byte> payload)
    {
        public string Name { get; } = name;
        public AssetKind Kind { get; } = kind;
        public ArraySegment<byte> Payload { get; private set; } = payload;

        /// <summary>The encoded image of a texture or atlas, the encoded sound of a clip.</summary>
        public ArraySegment<byte> Image { get; set; }
        public SpriteDefinition[]? Sprites { get; set; }
        public AudioFormat AudioFormat { get; set; }
        public string? Json { get; set; }
        public AssetBundleManifest? Manifest { get; set; }

        /// <summary>Skeleton data as read while checking it, kept for the asset.</summary>
        public SkeletonModel? Skeleton { get; set; }

        public Asset? Loaded { get; set; }

        public void Release()
        {
            Payload = default;
            Image = default;
            Sprites = null;
            Json = null;
            Manifest = null;
            Skeleton = null;
            Loaded = null;
        }
    }
}
