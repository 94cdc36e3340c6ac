using Tova.Engine.Logging;

namespace Tova.Engine.Assets;

/// <summary>
/// The sprite atlases a world knows. Asking for a sprite of an atlas that is not registered raises
/// <see cref="AtlasRequested"/> with the atlas tag and a callback; the application loads the atlas
/// (now or later) and hands it to the callback, which registers it.
/// </summary>
public sealed class SpriteAtlases
{
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly HashSet<string> _requested = new(StringComparer.Ordinal);

    /// <summary>Raised once per tag until an atlas with that tag is registered.</summary>
    public event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    public void Register(SpriteAtlas atlas)
    {
        _atlases[atlas.Tag] = atlas;
        _requested.Remove(atlas.Tag);
    }

    public void Unregister(string tag) => _atlases.Remove(tag);

    public SpriteAtlas? Get(string tag) => _atlases.TryGetValue(tag, out var a) && !a.IsDestroyed ? a : null;

    /// <summary>The sprite, or null while its atlas is not there (the request is then raised once).</summary>
    public Sprite? GetSprite(string tag, string spriteName)
    {
        var atlas = Get(tag);
        if (atlas is null)
        {
            Request(tag);
            atlas = Get(tag);
        }
        return atlas?.GetSprite(spriteName);
    }

    private void Request(string tag)
    {
        if (!_requested.Add(tag))
            return;
        var handler = AtlasRequested;
        if (handler is null)
        {
            Log.Warning($"sprite atlas '{tag}' is not loaded and nobody answers atlas requests");
            return;
        }
        handler(tag, atlas =>
        {
            if (atlas is null || atlas.IsDestroyed)
            {
                _requested.Remove(tag);
                return;
            }
            Register(atlas);
        });
    }
}
