using Tova.Engine.Assets;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>Scene files, template copies and copies of live objects, on a world.</summary>
public static class WorldScenes
{
    private sealed class ResolverSlot
    {
        public IAssetResolver? Resolver;
    }

    extension(World world)
    {
        /// <summary>
        /// Resolves the asset references of scene data. Defaults to <see cref="AtlasAssetResolver"/>
        /// (sprites from <see cref="Atlases"/>, nothing else); the application sets its own to serve
        /// assets of bundles.
        /// </summary>
        public IAssetResolver AssetResolver
        {
            get
            {
                var slot = world.Services.GetOrAdd(static () => new ResolverSlot());
                return slot.Resolver ??= new AtlasAssetResolver(world);
            }
            set => world.Services.GetOrAdd(static () => new ResolverSlot()).Resolver = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>
        /// Loads a scene from a document: its objects are made (staged, out of the scene) first, so a
        /// document that fails to build leaves the current scene as it was; then every top-level object
        /// not marked to survive is destroyed and the new objects join the scene.
        /// </summary>
        public IReadOnlyList<GameObject> LoadScene(SceneDocument scene)
        {
            ArgumentNullException.ThrowIfNull(scene);
            var staged = scene.Stage(world, world.AssetResolver);
            world.LoadScene(_ => staged.Commit(null));
            return staged.Roots;
        }

        /// <summary>
        /// Copies a live object with its descendants (see docs/formats/scene.md, "Copies"). The copy keeps
        /// the original's local values relative to <paramref name="parent"/> (the top level when null) and
        /// its own active flags: the copy of an inactive object is inactive. References inside the copied
        /// tree point to the copies. The copy's components go through their lifecycle as components of a
        /// newly added object do, once the whole copy is in place.
        /// </summary>
        public GameObject Instantiate(GameObject original, Transform? parent = null)
        {
            world.CheckOriginal(original);
            var staged = SceneCopier.Stage(original, out _);
            staged.Commit(parent);
            return staged.Roots[0];
        }

        /// <summary>Copies the scene object of <paramref name="original"/> and returns the copy's counterpart of the component.</summary>
        public T Instantiate<T>(T original, Transform? parent = null) where T : Component
        {
            ArgumentNullException.ThrowIfNull(original);
            if (original.IsDestroyed)
                throw new ArgumentException($"cannot copy destroyed {typeof(T).Name}", nameof(original));
            world.CheckOriginal(original.GameObject);
            var staged = SceneCopier.Stage(original.GameObject, out var scope);
            var copy = (T)scope.Map[original];
            staged.Commit(parent);
            return copy;
        }

        /// <summary>Makes a new scene object from a template asset (read once per asset, built anew each time).</summary>
        public GameObject Instantiate(GameObjectTemplate template, Transform? parent = null)
        {
            ArgumentNullException.ThrowIfNull(template);
            var doc = SceneDocument.Of(template);
            return doc.Build(world, parent)[0];
        }

        private void CheckOriginal(GameObject original)
        {
            ArgumentNullException.ThrowIfNull(original);
            if (original.IsDestroyed)
                throw new ArgumentException($"cannot copy destroyed object '{original.Name}'", nameof(original));
            if (!ReferenceEquals(original.World, world))
                throw new ArgumentException($"'{original.Name}' belongs to another world", nameof(original));
        }
    }
}
