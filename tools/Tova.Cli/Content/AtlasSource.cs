using System.Numerics;
using System.Text.Json;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;

namespace Tova.Cli.Content;

/// <summary>
/// An atlas folder: either one sheet image named by sprites.json, whose sprites give their rectangles,
/// or a folder of images, one per sprite, that are packed into one image here.
/// </summary>
internal sealed class AtlasSource
{
    public const string SettingsFile = "sprites.json";
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];

    public required byte[] Image { get; init; }
    public required IReadOnlyList<SpriteDefinition> Sprites { get; init; }
    public required bool OnRequest { get; init; }

    /// <param name="dir">The atlas folder.</param>
    /// <param name="rel">The folder relative to the content root, for messages ("atlases/common").</param>
    public static AtlasSource Read(string dir, string rel)
    {
        var settingsRel = $"{rel}/{SettingsFile}";
        var settingsPath = Path.Combine(dir, SettingsFile);
        var entries = Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        foreach (var sub in Directory.EnumerateDirectories(dir))
            throw new ContentException($"{rel}/{Path.GetFileName(sub)}", "an atlas folder holds images and sprites.json only, no folders");

        JsonDocument? settings = File.Exists(settingsPath) ? Json.Parse(Json.ReadText(settingsPath, settingsRel), settingsRel) : null;
        using var _ = settings;
        var root = settings?.RootElement;
        if (root is { } r)
            Json.Members(r, settingsRel, "atlas", "onRequest", "image", "padding", "sprites");
        var onRequest = root is { } r1 && Json.Bool(r1, "onRequest", settingsRel, "atlas") == true;
        var sheet = root is { } r2 ? Json.Text(r2, "image", settingsRel, "atlas") : null;
        var spriteSettings = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (root is { } r3 && r3.TryGetProperty("sprites", out var sp))
        {
            if (sp.ValueKind != JsonValueKind.Object)
                throw new ContentException(settingsRel, "atlas.sprites: must be an object of sprites by name");
            foreach (var p in sp.EnumerateObject())
            {
                Json.Members(p.Value, settingsRel, $"sprite '{p.Name}'", sheet is null ? ["pivot", "border"] : ["rect", "pivot", "border"]);
                spriteSettings[p.Name] = p.Value.Clone();
            }
        }

        var images = entries.Where(n => n != SettingsFile).ToList();
        foreach (var n in images)
            if (!s_imageExtensions.Contains(Path.GetExtension(n!).ToLowerInvariant()))
                throw new ContentException($"{rel}/{n}", "is neither an image (.png, .jpg) nor sprites.json");

        if (sheet is not null)
            return FromSheet(dir, rel, settingsRel, sheet, images!, spriteSettings, onRequest);
        if (root is { } r4 && r4.TryGetProperty("padding", out var pad) && (!pad.TryGetInt32(out var pv) || pv is < 0 or > 64))
            throw new ContentException(settingsRel, "atlas.padding: must be a whole number from 0 to 64");
        var padding = root is { } r5 && r5.TryGetProperty("padding", out var pd) ? pd.GetInt32() : 2;
        return Packed(dir, rel, settingsRel, images!, spriteSettings, onRequest, padding);
    }

    private static AtlasSource FromSheet(string dir, string rel, string settingsRel, string sheet, List<string> images,
        Dictionary<string, JsonElement> settings, bool onRequest)
    {
        if (!images.Contains(sheet))
            throw new ContentException(settingsRel, $"atlas.image: '{sheet}' is not an image of this folder");
        foreach (var other in images.Where(i => i != sheet))
            throw new ContentException($"{rel}/{other}", $"is not used: the atlas is the sheet '{sheet}' named by sprites.json");
        var bytes = File.ReadAllBytes(Path.Combine(dir, sheet));
        if (ImageDecoder.Check(bytes, out _, out _) is { } bad)
            throw new ContentException($"{rel}/{sheet}", bad);
        if (settings.Count == 0)
            throw new ContentException(settingsRel, "atlas.sprites: a sheet needs at least one sprite");
        var sprites = new List<SpriteDefinition>();
        foreach (var (name, s) in settings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var rect = Json.Numbers(s, "rect", 4, settingsRel, $"sprite '{name}'")
                ?? throw new ContentException(settingsRel, $"sprite '{name}': needs \"rect\" [x, y, width, height] in pixels from the sheet's top-left corner");
            sprites.Add(Define(name, new PixelRect(rect[0], rect[1], rect[2], rect[3]), s, settingsRel));
        }
        return new AtlasSource { Image = bytes, Sprites = sprites, OnRequest = onRequest };
    }

    private static AtlasSource Packed(string dir, string rel, string settingsRel, List<string> images,
        Dictionary<string, JsonElement> settings, bool onRequest, int padding)
    {
        if (images.Count == 0)
            throw new ContentException(rel, "an atlas folder needs images to pack, or a sprites.json that names a sheet");
        var textures = new List<(string Name, Texture2D Texture)>();
        foreach (var file in images)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (textures.Any(t => t.Name == name))
                throw new ContentException($"{rel}/{file}", $"a second image for sprite '{name}'");
            try
            {
                textures.Add((name, ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, file)), name)));
            }
            catch (InvalidDataException e)
            {
                throw new ContentException($"{rel}/{file}", e.Message);
            }
        }
        foreach (var name in settings.Keys)
            if (!textures.Any(t => t.Name == name))
                throw new ContentException(settingsRel, $"sprite '{name}' has no image in the folder");

        var packed = SpritePacker.Pack(textures.Select(t => (t.Name, t.Texture.Width, t.Texture.Height)).ToList(), padding)
            ?? throw new ContentException(rel, $"the sprites do not fit in one {ImageDecoder.MaxSide}x{ImageDecoder.MaxSide} image");
        var rgba = new byte[packed.Width * packed.Height * 4];
        var sprites = new List<SpriteDefinition>();
        foreach (var (name, texture) in textures)
        {
            var (x, y) = packed.Places[name];
            for (var row = 0; row < texture.Height; row++)
                texture.Rgba.AsSpan(row * texture.Width * 4, texture.Width * 4).CopyTo(rgba.AsSpan(((y + row) * packed.Width + x) * 4));
            var s = settings.TryGetValue(name, out var e) ? e : default;
            sprites.Add(Define(name, new PixelRect(x, y, texture.Width, texture.Height), s, settingsRel));
        }
        return new AtlasSource { Image = PngEncoder.Encode(packed.Width, packed.Height, rgba), Sprites = sprites, OnRequest = onRequest };
    }

    private static SpriteDefinition Define(string name, PixelRect rect, JsonElement s, string settingsRel)
    {
        var where = $"sprite '{name}'";
        var pivot = s.ValueKind == JsonValueKind.Object ? Json.Numbers(s, "pivot", 2, settingsRel, where) : null;
        var border = s.ValueKind == JsonValueKind.Object ? Json.Numbers(s, "border", 4, settingsRel, where) : null;
        return new SpriteDefinition(name, rect,
            pivot is null ? new Vector2(0.5f, 0.5f) : new Vector2(pivot[0], pivot[1]),
            border is null ? Vector4.Zero : new Vector4(border[0], border[1], border[2], border[3]));
    }
}
