using Tova.HotFix;

/// <summary>
/// Registers the generated bindings with a hot-fix domain, after the start-up registrations: the
/// binding generator's output (src/Tova.Shell/Generated) fills <see cref="Generated"/>. Without it
/// (an emptied folder, before the first run of the generator) nothing is registered and every host call
/// of the game logic goes through reflection; the shell still builds, so the generator can be run.
/// </summary>
internal static partial class HotFixBindings
{
    public static void Register(IHotFixDomain domain)
    {
        if (domain.Registry is { } r)
            Generated(r);
    }

    static partial void Generated(HotFixRegistry r);
}
