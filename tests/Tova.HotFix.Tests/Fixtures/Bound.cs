namespace Tova.HotFix.Tests.Fixtures;

/// <summary>Host calls and a host field read the binding tests give entries of their own.</summary>
public static class Bound
{
    // Over a long: Math.Abs of an int is run by the interpreter itself, never as a host call.
    public static int Call() => (int)Math.Abs(-5L);

    public static string Field() => string.Empty;
}
