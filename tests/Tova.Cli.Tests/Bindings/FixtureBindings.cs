using Tova.HotFix;

/// <summary>
/// The bindings the generator made of the fixture game logic bindings_hot (Generated/, checked in like
/// the shell's and compared byte for byte): compiled here so a test can run the fixture through them.
/// After changing the fixture, regenerate them:
/// <c>dotnet run --project tools/Tova.Cli -- bindings tests/Tova.Cli.BindingFixture/bin/Debug/net10.0/bindings_hot.dll --out tests/Tova.Cli.Tests/Bindings/Generated</c>.
/// </summary>
internal static partial class HotFixBindings
{
    public static void Register(HotFixRegistry r) => Generated(r);

    static partial void Generated(HotFixRegistry r);
}
