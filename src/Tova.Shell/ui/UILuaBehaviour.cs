using Tova.Engine.Core;

/// <summary>
/// The window lifecycle bridge: the UI manager attaches one to every window it makes, and it tells
/// the hot-fix facade when the window first runs ("UIAwake" with the scene object), is shown
/// ("UIShow"), hidden ("UIClose") and destroyed ("UIDestroy"), each of the last three with the scene
/// object's name. It has no logic of its own.
/// </summary>
/// <remarks>
/// The enabling that comes with being attached to an active object happens before the first run and
/// reports nothing, so the first "UIShow" always follows "UIAwake". Disabling and destruction have no
/// such guard: a window hidden before its first run reports "UIClose" without a "UIAwake" before it.
/// While no hot-fix domain is installed (before loading has begun) the reports go nowhere.
/// </remarks>
public class UILuaBehaviour : Component
{
    private bool isInit;

    protected override void OnEnabled()
    {
        if (!isInit)
            return;
        Report("UIShow", GameObject.Name);
    }

    protected override void OnFirstRun()
    {
        Report("UIAwake", GameObject);
        isInit = true;
        if (IsActiveAndEnabled)
            Report("UIShow", GameObject.Name);
    }

    protected override void OnDisabled()
    {
        if (ObjectGone())
            return;
        Report("UIClose", GameObject.Name);
    }

    protected override void OnDestroyed()
    {
        if (ObjectGone())
            return;
        Report("UIDestroy", GameObject.Name);
    }

    /// <summary>The scene object has already been destroyed (as opposed to being on its way out).</summary>
    private bool ObjectGone()
    {
        try
        {
            return GameObject.IsDestroyed;
        }
        catch (InvalidOperationException)
        {
            return true; // never attached
        }
    }

    private static void Report(string method, object argument) =>
        ClientProxy.Instance?.Appdomain?.Invoke("HotFacade", method, null, new object?[] { argument });
}
