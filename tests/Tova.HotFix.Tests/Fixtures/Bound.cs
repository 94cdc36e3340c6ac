namespace Tova.HotFix.Tests.Fixtures;

/// <summary>Host calls and a host field read the binding tests give entries of their own.</summary>
public static class Bound
{
    public static int Call() => Math.Abs(-5);

    public static string Field() => string.Empty;
}
