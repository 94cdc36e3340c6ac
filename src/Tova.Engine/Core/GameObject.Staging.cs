namespace Tova.Engine.Core;

/// <summary>
/// Staged objects: trees made for a scene build or an object copy before they join the scene. A
/// staged tree is in no world list, inactive in the hierarchy and makes no lifecycle call; its
/// root keeps its own active flag off (so parenting children under it wakes nothing) and holds the
/// flag it will have in <see cref="_stagedActive"/> until <see cref="World.CommitStaged"/>.
/// </summary>
public sealed partial class GameObject
{
    private bool _staged;
    private readonly bool _stagedActive;

    private GameObject(World world, string name, bool activeSelf, GameObject? stagedParent)
    {
        World = world;
        _name = name;
        var t = new Transform();
        t.Attach(this);
        _components.Add(t);
        Transform = t;
        CachedActiveInHierarchy = false;
        if (stagedParent is null)
        {
            _staged = true;
            _stagedActive = activeSelf;
            _activeSelf = false;
        }
        else
        {
            _activeSelf = activeSelf;
        }
    }

    /// <summary>A staged root: detached, inactive, silent.</summary>
    internal static GameObject CreateStagedRoot(World world, string name, bool activeSelf) => new(world, name, activeSelf, null);

    /// <summary>A staged object placed as the last child of <paramref name="parent"/>, itself staged.</summary>
    internal static GameObject CreateStagedChild(GameObject parent, string name, bool activeSelf)
    {
        var go = new GameObject(parent.World, name, activeSelf, parent);
        // The staged root's own flag is off, so this parenting changes no active state.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    internal bool IsStaged => _staged;

    /// <summary>Ends staging of a root: it takes its real active flag; the caller then runs the activation.</summary>
    internal void EndStaging()
    {
        _staged = false;
        _activeSelf = _stagedActive;
    }
}
