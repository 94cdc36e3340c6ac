using System.Net;
using Tova.Engine.Core;
using Tova.HotFix;

/// <summary>
/// What the program that composes the shell hands it: the settings and the services chosen for this
/// run. Installed once on the world (<see cref="Install"/>) before the first scene loads; the shell's
/// components find it through their world (<see cref="Of"/>). A world with none installed gets the
/// defaults, as in a test that builds only the part it needs.
/// </summary>
public sealed record ShellServices
{
    private static readonly ShellServices s_defaults = new();

    public ShellSettings Settings { get; init; } = new();

    /// <summary>Makes the hot-fix domain when the start-up begins loading the hot-fix assembly.</summary>
    public Func<IHotFixDomain> DomainFactory { get; init; } = static () => HotFixBackends.Create(HotFixBackends.Jit);

    /// <summary>Resolves the game server's host name to its addresses for the socket client.</summary>
    public Func<string, IPAddress[]> Resolver { get; init; } = Dns.GetHostAddresses;

    /// <summary>
    /// Whether the start-up component's first tick runs the start-up stages. Off only where a test drives
    /// one stage by hand.
    /// </summary>
    public bool StartUp { get; init; } = true;

    /// <summary>Called with the name of each step the update's staging reaches; a crash test stops the process there.</summary>
    public Action<string>? StagingProbe { get; init; }

    /// <summary>Installs these services on <paramref name="world"/>; a world takes one set.</summary>
    public ShellServices Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Add(this);
    }

    /// <summary>The services installed on <paramref name="world"/>, or the defaults.</summary>
    public static ShellServices Of(World world) => world.Services.Find<ShellServices>() ?? s_defaults;
}
