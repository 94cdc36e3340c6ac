using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.Assets;

/// <summary>Base of everything loaded from an asset bundle.</summary>
public abstract class Asset : EngineObject
{
    private string _name = "";

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Frees what the asset holds; called when its bundle unloads with destruction.</summary>
    internal void MarkDestroyed() => IsDestroyed = true;
}

/// <summary>A decoded image: RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"texture of {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Whatever the renderer uploaded for this texture; owned by the renderer.</summary>
    public object? RendererHandle { get; set; }
}

/// <summary>A rectangle in pixels: x and y of its top-left corner, its width and height.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>A named region of a texture, with its pivot and nine-slice borders.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, PixelRect rect, Vector2 pivot, Vector4 border)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The region in the texture, from its top-left corner.</summary>
    public PixelRect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0,0 bottom-left; 1,1 top-right).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The tag of the atlas the sprite came from, or null.</summary>
    public string? AtlasTag { get; internal set; }
}

/// <summary>One packed texture with named sprites; its tag is its logical name.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites;

    public SpriteAtlas(string tag, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = tag;
        Tag = tag;
        Texture = texture;
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            s.AtlasTag = tag;
            _sprites[s.Name] = s;
        }
    }

    public string Tag { get; }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<Sprite> Sprites => _sprites.Values;

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}

/// <summary>A text file carried by a bundle.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>An audio clip as its encoded bytes; the audio backend decodes it once.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, AudioFormat format, byte[] data)
    {
        Name = name;
        Format = format;
        Data = data;
    }

    public AudioFormat Format { get; }

    public byte[] Data { get; }

    /// <summary>Whatever the audio backend decoded or loaded for this clip.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Length in seconds, when known (set by whoever decodes the clip).</summary>
    public double Length { get; set; }
}

/// <summary>A scene-object template: the JSON text of a tree of objects (docs/formats/scene.md).</summary>
public sealed class GameObjectTemplate : Asset
{
    public GameObjectTemplate(string name, string json)
    {
        Name = name;
        Json = json;
    }

    public string Json { get; }
}
