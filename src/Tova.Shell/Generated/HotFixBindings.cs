// The direct entry points of the host members that the game logic calls. This file is the binding
// generator's output; until it has been run over the game logic it registers nothing, and every host
// call of the game logic goes through reflection.

/// <summary>Registers the generated bindings with a hot-fix domain.</summary>
internal static class HotFixBindings
{
    public static void Register(Tova.HotFix.IHotFixDomain domain)
    {
        _ = domain;
    }
}
