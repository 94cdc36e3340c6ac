using System.Collections;
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.UI;

/// <summary>
/// Static helpers with which the hot-fix code works on the scene tree and on UI rectangles without
/// touching the engine directly: children by path, by name anywhere in a subtree or all at once,
/// layers and destruction, and the fields of UI rectangles. The tween helpers are in
/// GameObjectUtil.Tween.cs, the scroll helper in GameObjectUtil.Scroll.cs.
/// </summary>
/// <remarks>
/// "Absent" is null or destroyed (the engine's equality with null). A path is names separated by
/// "/", each looked up among the direct children (active or not) of the node reached so far, the
/// first child of exactly that name taken; so a single name finds a direct child only. The tree
/// helpers answer a missing node with null and report nothing. Main thread only.
/// </remarks>
public partial class GameObjectUtil
{
    public GameObjectUtil()
    {
    }

    // ---- children by path ----

    /// <summary>The scene object at <paramref name="path"/> below <paramref name="gObj"/>; <paramref name="gObj"/> itself for an empty or null path; null when absent or not found.</summary>
    public static GameObject? GetChild(GameObject? gObj, string? path)
    {
        if (gObj == null)
            return null;
        return GetTranChild(gObj.Transform, path)?.GameObject;
    }

    /// <summary>The scene object of the node at <paramref name="path"/> below <paramref name="tran"/> (of <paramref name="tran"/> itself for an empty path).</summary>
    public static GameObject? GetChild(Transform? tran, string? path) => GetTranChild(tran, path)?.GameObject;

    /// <summary>The node at <paramref name="path"/> below <paramref name="tran"/>; <paramref name="tran"/> itself for an empty or null path; null when absent or not found.</summary>
    public static Transform? GetTranChild(Transform? tran, string? path)
    {
        if (tran == null)
            return null;
        if (string.IsNullOrEmpty(path))
            return tran;
        return tran.Find(path);
    }

    /// <summary>The component <typeparamref name="M"/> of the node that <see cref="GetChild(GameObject?, string?)"/> finds; null when there is no node or it has none.</summary>
    public static M? GetChildComponent<M>(GameObject? gObj, string? path) where M : class =>
        GetChild(gObj, path)?.GetComponent<M>();

    /// <summary>The component <typeparamref name="M"/> of the node that <see cref="GetTranChild"/> finds.</summary>
    public static M? GetChildComponent<M>(Transform? tran, string? path) where M : class =>
        GetTranChild(tran, path)?.GameObject.GetComponent<M>();

    /// <summary>Adds a new <typeparamref name="M"/> to the node that <see cref="GetChild(GameObject?, string?)"/> finds and returns it; null when there is no node.</summary>
    public static M? AddChildComponent<M>(GameObject? rootObj, string? path) where M : Component, new() =>
        GetChild(rootObj, path)?.AddComponent<M>();

    // ---- search by name ----

    /// <summary>
    /// The first scene object named <paramref name="objName"/> in a depth-first, pre-order walk of
    /// <paramref name="gObj"/>'s subtree (<paramref name="gObj"/> first, then each child's whole
    /// subtree in child order); null when absent, for a null or empty name, or when none matches.
    /// </summary>
    public static GameObject? GetChildRecursively(GameObject? gObj, string? objName)
    {
        if (gObj == null || string.IsNullOrEmpty(objName))
            return null;
        return Search(gObj.Transform, objName)?.GameObject;

        static Transform? Search(Transform node, string name)
        {
            if (node.GameObject.Name == name)
                return node;
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var found = Search(children[i], name);
                if (found is not null)
                    return found;
            }
            return null;
        }
    }

    /// <summary>The component <typeparamref name="M"/> of the object <see cref="GetChildRecursively"/> finds; null when none is found.</summary>
    public static M? GetComponentRecursively<M>(GameObject? gObj, string? objName) where M : class =>
        GetChildRecursively(gObj, objName)?.GetComponent<M>();

    /// <summary>
    /// Every node of <paramref name="tran"/>'s subtree named <paramref name="name"/>, <paramref name="tran"/>
    /// included, in pre-order; an empty list when none matches, null when <paramref name="tran"/> is absent.
    /// </summary>
    public static List<Transform>? GetTranChilds(Transform? tran, string? name)
    {
        if (tran == null)
            return null;
        var list = new List<Transform>();
        Collect(tran, name, list);
        return list;

        static void Collect(Transform node, string? name, List<Transform> into)
        {
            if (node.GameObject.Name == name)
                into.Add(node);
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
                Collect(children[i], name, into);
        }
    }

    /// <summary>The direct children's scene objects in child order; null when <paramref name="parent"/> is absent.</summary>
    public static GameObject[]? GetAllChilds(GameObject? parent)
    {
        if (parent == null)
            return null;
        var children = parent.Transform.Children;
        var result = new GameObject[children.Count];
        for (var i = 0; i < result.Length; i++)
            result[i] = children[i].GameObject;
        return result;
    }

    // ---- layers and destruction ----

    /// <summary>Sets the layer of every object of the subtree (children first, then the object); nothing when absent.</summary>
    public static void SetLayerRecursively(GameObject? gObj, int layer)
    {
        if (gObj == null)
            return;
        SetLayerRecursively(gObj.Transform, layer);
    }

    /// <summary>Sets the layer of every object of the subtree: each child's subtree in child order, then the node itself; nothing when absent.</summary>
    public static void SetLayerRecursively(Transform? tran, int layer)
    {
        if (tran == null)
            return;
        var children = tran.Children;
        for (var i = 0; i < children.Count; i++)
            SetLayerRecursively(children[i], layer);
        tran.GameObject.Layer = layer;
    }

    /// <summary>
    /// Destroys, at the end of the frame, every direct child of <paramref name="obj"/> whose name is not
    /// <paramref name="name"/>; children of that name stay.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="obj"/> is absent or <paramref name="name"/> is null; nothing is destroyed.</exception>
    public static void RemoveAllChildButName(GameObject? obj, string? name)
    {
        if (obj == null)
            throw new ArgumentNullException(nameof(obj), "RemoveAllChildButName needs a present scene object");
        // A null name would match no child and so destroy them all: refuse it instead.
        ArgumentNullException.ThrowIfNull(name);
        foreach (var child in obj.Transform.Children)
            if (child.GameObject.Name != name)
                EngineObject.Destroy(child.GameObject);
    }

    /// <summary>The engine's deferred destruction: the object goes at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    /// <summary>The engine's immediate destruction.</summary>
    public static void DestroyImmediate(GameObject? obj) => EngineObject.DestroyImmediate(obj);

    /// <summary>
    /// Destroys <paramref name="obj"/> once <paramref name="time"/> seconds of the frame clock have
    /// passed, at the end of the frame that reaches that time; 0 or less is the end of this frame, as
    /// <see cref="Destroy(EngineObject?)"/>. An object destroyed meanwhile by other code is left alone.
    /// The wait runs on the shell's frame-task caller, so it does not depend on any component of
    /// the object.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="time"/> is not a number; nothing is destroyed.</exception>
    public static void Destroy(GameObject? obj, float time)
    {
        if (float.IsNaN(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "the delay is a number of seconds");
        if (obj == null)
            return;
        if (time <= 0)
        {
            EngineObject.Destroy(obj);
            return;
        }
        CorountineCaller.Instance.Call(DestroyLater(obj, time));
    }

    private static IEnumerator DestroyLater(GameObject obj, float time)
    {
        yield return new Delay(time);
        if (obj != null)
            EngineObject.Destroy(obj);
    }

    // ---- UI rectangles ----

    public static void SetAnchoredPosition(RectTransform Rect, float x, float y) => Need(Rect).AnchoredPosition = new Vector2(x, y);

    public static Vector2 GetAnchoredPosition(RectTransform Rect) => Need(Rect).AnchoredPosition;

    public static void SetAnchoredPosition3D(RectTransform Rect, float x, float y, float z) => Need(Rect).AnchoredPosition3D = new Vector3(x, y, z);

    /// <summary>The x and y of the 3D anchored position only.</summary>
    public static Vector2 GetAnchoredPosition3D(RectTransform Rect)
    {
        var p = Need(Rect).AnchoredPosition3D;
        return new Vector2(p.X, p.Y);
    }

    public static void SetAnchorMax(RectTransform Rect, float x, float y) => Need(Rect).AnchorMax = new Vector2(x, y);

    public static Vector2 GetAnchorMax(RectTransform Rect) => Need(Rect).AnchorMax;

    public static void SetAnchorMin(RectTransform Rect, float x, float y) => Need(Rect).AnchorMin = new Vector2(x, y);

    public static Vector2 GetAnchorMin(RectTransform Rect) => Need(Rect).AnchorMin;

    public static void SetOffsetMax(RectTransform Rect, float x, float y) => Need(Rect).OffsetMax = new Vector2(x, y);

    public static Vector2 GetOffsetMax(RectTransform Rect) => Need(Rect).OffsetMax;

    public static void SetOffsetMin(RectTransform Rect, float x, float y) => Need(Rect).OffsetMin = new Vector2(x, y);

    public static Vector2 GetOffsetMin(RectTransform Rect) => Need(Rect).OffsetMin;

    public static void SetPivot(RectTransform Rect, float x, float y) => Need(Rect).Pivot = new Vector2(x, y);

    public static Vector2 GetPivot(RectTransform Rect) => Need(Rect).Pivot;

    public static void SetSizeDelta(RectTransform Rect, float x, float y) => Need(Rect).SizeDelta = new Vector2(x, y);

    public static Vector2 GetSizeDelta(RectTransform Rect) => Need(Rect).SizeDelta;

    /// <summary>Width and height of the rectangle as laid out.</summary>
    public static Vector2 GetRectSize(RectTransform Rect) => Need(Rect).Size;

    /// <summary>A present target, or a clear error naming the fault (not a null dereference deep inside).</summary>
    private static T Need<T>(T? target, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(target))] string? what = null) where T : EngineObject
    {
        if (target == null)
            throw new ArgumentNullException(what, $"{typeof(T).Name} is null or destroyed");
        return target;
    }
}
