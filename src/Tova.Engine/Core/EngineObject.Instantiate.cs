using Tova.Engine.Assets;
using Tova.Engine.Scenes;

namespace Tova.Engine.Core;

public abstract partial class EngineObject
{
    /// <summary>Copies a live object with its descendants into its world; see <see cref="World.Instantiate(GameObject, Transform?)"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.World.Instantiate(original, parent);
    }

    /// <summary>Copies the object of a component and returns the copy's counterpart; see <see cref="World.Instantiate{T}(T, Transform?)"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.GameObject.World.Instantiate(original, parent);
    }

    /// <summary>Makes a scene object from a template asset, in the parent's world or the current one.</summary>
    public static GameObject Instantiate(GameObjectTemplate template, Transform? parent = null)
    {
        var world = parent is not null ? parent.GameObject.World : World.Require;
        return world.Instantiate(template, parent);
    }
}
