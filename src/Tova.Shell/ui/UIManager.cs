using System.Collections;
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.UI;

/// <summary>
/// Owns the root canvas "Canvas" and its three layers ("layer1", "layer2", "layer3" at indexes 0, 1,
/// 2) and makes windows: a window's bundle is loaded with its dependencies as one batch, its first
/// asset (a scene-object template) is built, named after the window, put into a layer and given a
/// <see cref="UILuaBehaviour"/>, which reports its life to the hot-fix facade. It keeps no list of
/// windows and closes none: the hot-fix code does that.
/// </summary>
/// <remarks>
/// Failures are logged and make no window: a bundle that did not load, a bundle without assets, a
/// first asset that is not a template, a template that cannot be built, a layer index outside 0 to 2
/// or a layer child that is missing. Nothing is reported to the hot-fix code then.
/// </remarks>
public class UIManager : Component
{
    /// <summary>The scene object the manager lives on.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>The layer children are this followed by 1, 2 or 3.</summary>
    public const string LayerPrefix = "layer";

    public const int LayerCount = 3;

    private static UIManager? mInst;

    private Transform?[] layers = new Transform?[LayerCount];
    private Canvas? canvas;
    private CanvasScaler? canvasScaler;
    private RectTransform? rectTransform;

    /// <summary>
    /// The manager. On first use, or after it was destroyed, the scene object "Canvas" is found by
    /// name, marked to survive scene loads and given local scale one, and a new manager is added to it
    /// and initialised.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no active scene object named "Canvas".</exception>
    public static UIManager instance
    {
        get
        {
            if (mInst != null)
                return mInst;
            var go = GameObject.Find(CanvasName);
            if (go == null)
            {
                const string message = "UIManager: there is no active scene object named \"" + CanvasName + "\"; the UI manager cannot be made";
                Log.Error(message);
                throw new InvalidOperationException(message);
            }
            GameObject.DontDestroyOnLoad(go);
            go.Transform.LocalScale = Vector3.One;
            mInst = go.AddComponent<UIManager>();
            SingletonResets.Track(typeof(UIManager), static () => mInst = null);
            mInst.Init();
            return mInst;
        }
    }

    /// <summary>The root canvas of the "Canvas" scene object.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The canvas scaler of the "Canvas" scene object.</summary>
    public CanvasScaler? CanvasScaler => canvasScaler;

    /// <summary>Does nothing; calling it through <see cref="instance"/> makes the manager exist.</summary>
    public void pass()
    {
    }

    /// <summary>
    /// Starts loading the window <paramref name="name"/> into layer <paramref name="layer"/> (0, 1 or 2)
    /// and returns at once; the window appears once its bundles have loaded.
    /// </summary>
    public void CreateWindow(string name, int layer)
    {
        if (name is null)
        {
            Log.Error("UIManager.CreateWindow: no window name given; no window is made", this);
            return;
        }
        if (LayerOrError(layer, $"CreateWindow(\"{name}\", {layer})", "no window is made") is null)
            return;
        StartTask(LoadWindowAsync(name, layer));
    }

    /// <summary>
    /// Makes <paramref name="obj"/> a child of layer <paramref name="layer"/> (not keeping its world
    /// position) at local position zero with local scale one; its active state and components are left
    /// alone. A bad layer index or a missing layer child is logged and leaves the object where it is.
    /// </summary>
    public void AddPerfabToLayer(GameObject obj, int layer)
    {
        if (obj == null)
        {
            Log.Error($"UIManager.AddPerfabToLayer: the scene object is null or destroyed (layer {layer})", this);
            return;
        }
        var parent = LayerOrError(layer, $"AddPerfabToLayer('{obj.Name}', {layer})", "the object stays where it is");
        if (parent is null)
            return;
        Place(obj, parent);
    }

    private void Init()
    {
        canvas = GameObject.GetComponent<Canvas>();
        canvasScaler = GameObject.GetComponent<CanvasScaler>();
        rectTransform = GameObject.GetComponent<RectTransform>();
        layers = new Transform?[LayerCount];
        for (var i = 0; i < LayerCount; i++)
            layers[i] = DirectChild(Transform, LayerPrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (child.GameObject.Name == name)
                return child;
        return null;
    }

    private IEnumerator LoadWindowAsync(string name, int layer)
    {
        var assets = AssetManager.instance;
        // A window asked for while the manifest is still on its way waits for it, so that it gets its dependencies.
        while (assets.ManifestPending)
            yield return null;
        var files = assets.GetAllDependencies(name, true);
        var batch = assets.LoadBatchAsset(files, AssetPathType.Type_RunAssets, null, AssetType.Default);
        yield return StartTask(batch.Wating());
        batch.LoadAll();

        var record = batch.GetAsset(0);
        var bundle = record?.AssetBundle;
        if (bundle is null)
        {
            Log.Error($"UIManager: window '{name}' not made: bundle {files[0]} could not be loaded ({record?.Error})", this);
            yield break;
        }
        var names = bundle.GetAllAssetNames();
        if (names.Length == 0)
        {
            Log.Error($"UIManager: window '{name}' not made: bundle {files[0]} holds no assets", this);
            yield break;
        }
        if (bundle.LoadAsset(names[0]) is not GameObjectTemplate template)
        {
            Log.Error($"UIManager: window '{name}' not made: the first asset '{names[0]}' of bundle {files[0]} is not a scene-object template", this);
            yield break;
        }
        // The layer may have gone while the bundles loaded.
        var parent = LayerOrError(layer, $"CreateWindow(\"{name}\", {layer})", "no window is made");
        if (parent is null)
            yield break;

        GameObject window;
        try
        {
            window = EngineObject.Instantiate(template);
        }
        catch (SceneDataException e)
        {
            Log.Error($"UIManager: window '{name}' not made: {e.Message}", this);
            yield break;
        }
        window.Name = name;
        Place(window, parent);
        window.SetActive(true);
        window.AddComponent<UILuaBehaviour>();
    }

    private static void Place(GameObject obj, Transform parent)
    {
        var t = obj.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
    }

    /// <summary>The layer container of <paramref name="layer"/>, or null with the error logged.</summary>
    private Transform? LayerOrError(int layer, string what, string outcome)
    {
        if (layer is < 0 or >= LayerCount)
        {
            Log.Error($"UIManager.{what}: layer {layer} is not 0, 1 or 2; {outcome}", this);
            return null;
        }
        var parent = layers[layer];
        if (parent == null)
        {
            Log.Error($"UIManager.{what}: \"{CanvasName}\" has no child \"{LayerPrefix}{layer + 1}\"; {outcome}", this);
            return null;
        }
        return parent;
    }
}
