using System.Collections;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Web;
using Tova.HotFix;

/// <summary>
/// The start-up component: boots the shell, owns the hot-fix domain and drives the hot-fix facade.
/// The first tick and the start-up stages live in ClientProxy.Startup.cs.
/// </summary>
public partial class ClientProxy : Component
{
    /// <summary>The file name of the hot-fix assembly in both file roots.</summary>
    internal const string HotFixFileName = "tova_hot";

    /// <summary>Logged when the hot-fix assembly cannot be loaded: it has to be built first.</summary>
    internal const string LoadFailedText = "加载热更程序集失败，请先用开发环境编译生成热更程序集 tova_hot";

    /// <summary>The facade type, by full name: the game logic's entry points are its methods.</summary>
    internal const string FacadeType = "HotFacade";

    /// <summary>How the warning for a hot-fix assembly whose facade cannot be entered begins.</summary>
    internal const string NoFacadeText = "the game logic will not start";

    public static ClientProxy? Instance;

    private bool hotInit;
    private IHotFixDomain? appdomain;
    private MemoryStream? fs;
    private MemoryStream? p;

    /// <summary>A callback taking one scene object; hot-fix methods reach host code as this through a registered convertor.</summary>
    public delegate void GameObjectDelegateMethod(GameObject go);

    /// <summary>The hot-fix domain; null until loading has begun.</summary>
    public IHotFixDomain? Appdomain => appdomain;

    /// <summary>Whether the per-frame forward to "Update" is on (for tests and diagnostics).</summary>
    internal bool HotInit => hotInit;

    /// <summary>Tests: installs a domain (such as a recording one) and marks the host running.</summary>
    internal void UseDomainForTests(IHotFixDomain domain, bool running = true)
    {
        appdomain = domain;
        hotInit = running;
    }

    /// <summary>Tests: starts the hot-fix load on its own, as the last start-up stage does.</summary>
    internal FrameTask StartHotFixLoadForTests() => StartTask(LoadHotFixAssembly());

    /// <summary>Tests: forgets the instance, as before the first scene.</summary>
    internal static void ResetForTests() => Instance = null;

    protected override void OnCreated() => Instance = this;

    protected override void OnTick()
    {
        if (hotInit)
            appdomain?.Invoke("HotFacade", "Update", null);
    }

    protected override void OnDestroyed()
    {
        fs?.Close();
        p?.Close();
        fs = null;
        p = null;
    }

    /// <summary>
    /// Creates the domain, reads "tova_hot" (the persistent copy when there is one, else the
    /// packaged one; no fallback between them), loads it, registers what the hot-fix code needs and
    /// enters the facade's "Main". A failed read or load is logged and loading goes on, so "Main" and
    /// "Update" still get invoked and find nothing.
    /// </summary>
    private IEnumerator LoadHotFixAssembly()
    {
        // The composition chose how the domain is made (ShellServices.DomainFactory).
        appdomain = ShellServices.Of(GameObject.World).DomainFactory();
        var paths = AssetPath.Instance;
        var local = paths.LocalFileExistEx(HotFixFileName);
        var url = string.Format("{0}{1}",
            paths.GetBasePath(local ? AssetPathType.Type_Local : AssetPathType.Type_StreamingAssets), HotFixFileName);

        var www = WebFetch.Start(url);
        while (!www.IsDone)
            yield return null;
        if (www.Error.Length != 0)
            Log.Error(www.Error);

        var dll = www.Bytes ?? Array.Empty<byte>();
        www.Release();

        p = null;
        fs = new MemoryStream(dll);
        try
        {
            appdomain.LoadAssembly(fs, p, new PdbReaderProvider());
            WarnWithoutFacade(appdomain);
        }
        catch (Exception e)
        {
            Log.Error($"{LoadFailedText}\n{e.GetType().Name}: {e.Message}");
        }

        InitializeHotFixRuntime();
        OnHotFixLoaded();
    }

    /// <summary>
    /// The domain stays silent when "Main" finds nothing, so a loaded assembly without a usable facade
    /// would leave the game logic dead without a word: say once what was looked for.
    /// </summary>
    private static void WarnWithoutFacade(IHotFixDomain domain)
    {
        if (domain.HoldsType(FacadeType) == false)
            Log.Warning($"{NoFacadeText}: the hot-fix assembly has no type \"{FacadeType}\" (in no namespace); its Main, Update and OnExternalMessage will not run");
        else if (domain.HoldsMethod(FacadeType, "Main", 0) == false)
            Log.Warning($"{NoFacadeText}: the hot-fix assembly's \"{FacadeType}\" has no method \"Main\" without parameters");
    }

    /// <summary>Marks the host running (the per-frame "Update" starts next frame), registers the bindings and enters "Main".</summary>
    private void OnHotFixLoaded()
    {
        hotInit = true;
        HotFixBindings.Register(appdomain!);
        try
        {
            appdomain!.Invoke(FacadeType, "Main", null);
        }
        finally
        {
            // Host and ad messages that arrived before the game logic ran are delivered now, in arrival
            // order, however "Main" ended: one that threw must not hold them for ever. What it threw is
            // still logged, by the frame loop, as the failure of this task.
            ExternalMessageQueue.Of(GameObject.World).MainReturned();
        }
    }
}
