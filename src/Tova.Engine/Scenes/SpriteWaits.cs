using System.Collections;
using Tova.Engine.Assets;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>
/// A sprite of scene data whose atlas was not loaded when the object was built: the member (or the
/// list element at <see cref="Index"/>) stays null until an atlas with that tag is registered.
/// </summary>
internal sealed record PendingSprite(Component Owner, SceneMember Member, int Index, string Atlas, string Sprite);

/// <summary>
/// The sprites of built or copied objects still waiting for their atlas, and the "scene-sprites" phase
/// (registered with the first wait) in which those whose atlas has arrived are filled in.
/// </summary>
internal sealed class SpriteWaits
{
    private readonly World _world;

    internal SpriteWaits(World world) => _world = world;

    private List<PendingSprite>? _spriteWaits;

    /// <summary>Sprites of built or copied objects still waiting for their atlas.</summary>
    internal int Count => _spriteWaits?.Count ?? 0;

    internal void Add(PendingSprite wait)
    {
        if (_spriteWaits is null)
        {
            _spriteWaits = new List<PendingSprite>();
            _world.Phases.RegisterOnce(FramePhases.SceneSprites, RunSpriteWaits);
        }
        _spriteWaits.Add(wait);
        if (ImageOf(wait) is { } image)
            image.SetSceneSpriteWait(true);
    }

    /// <summary>The image whose own sprite the wait is for, if it is one.</summary>
    private static UI.Image? ImageOf(PendingSprite wait) =>
        wait is { Owner: UI.Image image, Index: < 0 } && wait.Member.DeclaringType == typeof(UI.Image) && wait.Member.Name == nameof(UI.Image.Sprite)
            ? image
            : null;

    /// <summary>The waits a copy inherits: one for each wait of a copied component (filled only if the copy's slot is still empty then).</summary>
    internal List<PendingSprite> CopyFor(CopyScope scope)
    {
        var copies = new List<PendingSprite>();
        if (_spriteWaits is null)
            return copies;
        foreach (var w in _spriteWaits)
            if (scope.Map.TryGetValue(w.Owner, out var copy))
                copies.Add(w with { Owner = (Component)copy });
        return copies;
    }

    internal PendingSprite? Find(Component owner, SceneMember member, int index)
    {
        if (_spriteWaits is null)
            return null;
        foreach (var w in _spriteWaits)
            if (ReferenceEquals(w.Owner, owner) && ReferenceEquals(w.Member, member) && w.Index == index)
                return w;
        return null;
    }

    /// <summary>Fills every wait whose atlas is now registered, and drops the waits of destroyed components.</summary>
    internal void RunSpriteWaits()
    {
        if (_spriteWaits is not { Count: > 0 } waits)
            return;
        // A setter may build objects that wait in turn: work on a snapshot, keep what is added meanwhile.
        var snapshot = waits.ToArray();
        waits.Clear();
        var kept = new List<PendingSprite>();
        foreach (var w in snapshot)
        {
            if (!EngineObject.IsPresent(w.Owner))
                continue;
            var atlas = _world.Atlases.Get(w.Atlas);
            if (atlas is null)
            {
                kept.Add(w);
                continue;
            }
            var sprite = atlas.GetSprite(w.Sprite);
            if (sprite is null)
            {
                Log.Warning($"sprite '{w.Sprite}' is not in atlas '{w.Atlas}' (wanted by {w.Member} on '{w.Owner.GameObject.Name}')", w.Owner);
                // Drawn as an image whose sprite was missing when it was built: plain colour.
                ImageOf(w)?.SetSceneSpriteWait(false);
                continue;
            }
            try
            {
                Fill(w, sprite);
            }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
                Log.Error($"setting sprite '{w.Sprite}' into {w.Member} on '{w.Owner.GameObject.Name}' threw: {inner}", w.Owner);
            }
        }
        waits.InsertRange(0, kept);
    }

    private static void Fill(PendingSprite w, Sprite sprite)
    {
        var current = w.Member.Get(w.Owner);
        if (w.Index < 0)
        {
            // Someone set the member since: their value stands.
            if (current is null)
                w.Member.Set(w.Owner, sprite);
            return;
        }
        if (current is IList list && w.Index < list.Count && list[w.Index] is null)
            list[w.Index] = sprite;
    }
}

internal static class WorldSpriteWaits
{
    extension(World world)
    {
        internal SpriteWaits SpriteWaits => world.Services.GetOrAdd(world, static w => new SpriteWaits(w));

        /// <summary>Sprites of built or copied objects still waiting for their atlas.</summary>
        internal int SpriteWaitCount => world.Services.Find<SpriteWaits>()?.Count ?? 0;
    }
}
