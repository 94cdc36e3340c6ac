namespace Tova.HotFix.Tests.Fixtures;

/// <summary>
/// Methods for the look-up tests. The tests load this assembly again into a hot-fix domain and call
/// these through it, so the copy that runs is the domain's, with statics of its own.
/// </summary>
public class FacadeBase
{
    public static string Inherited(int x) => "base:" + x;

    public virtual string Describe() => "base";
}

public class Facade : FacadeBase
{
    public static int Calls;

    public static string Pick() => Count("none");

    public static string Pick(int a) => Count("int:" + a);

    public static string Pick(string a) => Count("string:" + a);

    public static string Pick(int a, int b) => Count($"two:{a},{b}");

    private static string Hidden(string s) => Count("hidden:" + s);

    public string Name = "";

    /// <summary>An instance made inside the domain (the tests hold no type of the domain's copy).</summary>
    public static Facade Make(string name) => new() { Name = name };

    public string Greet(string who) => Name + " greets " + who;

    public override string Describe() => "facade";

    public static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>Calls back into the domain that runs it, as game logic may through host code.</summary>
    public static object? Nested(IHotFixDomain domain) => domain.Invoke("Tova.HotFix.Tests.Fixtures.Facade", "Pick", null, 1);

    private static string Count(string s)
    {
        Calls++;
        return s;
    }
}
