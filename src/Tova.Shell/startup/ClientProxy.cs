using Tova.Engine;
using Tova.HotFix;

/// <summary>The start-up component: boots the shell and drives the hot-fix facade.</summary>
public partial class ClientProxy : Component
{
    public static ClientProxy? Instance;

    private bool hotInit;
    private IHotFixDomain? appdomain;

    public IHotFixDomain? Appdomain => appdomain;

    /// <summary>Tests: installs a domain (such as a recording one) and marks the host running.</summary>
    internal void UseDomainForTests(IHotFixDomain domain, bool running = true)
    {
        appdomain = domain;
        hotInit = running;
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnTick()
    {
        if (hotInit)
            appdomain?.Invoke("HotFacade", "Update", null);
    }
}
