using Tova.HotFix;

/// <summary>
/// The bindings the generator made of the fixture game logic bindings_hot (Generated/, checked in like
/// the shell's and compared byte for byte): compiled here so a test can run the fixture through them.
/// </summary>
internal static partial class HotFixBindings
{
    public static void Register(HotFixRegistry r) => Generated(r);

    static partial void Generated(HotFixRegistry r);
}
