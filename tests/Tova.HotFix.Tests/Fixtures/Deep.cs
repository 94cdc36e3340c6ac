namespace Tova.HotFix.Tests.Fixtures;

/// <summary>An exception thrown three calls deep, for the frames a domain puts into it.</summary>
public static class Deep
{
    public static int Outer(int x)
    {
        var y = x + 1;
        return Middle(y) + 1;
    }

    private static int Middle(int y)
    {
        var z = y * 2;
        return Inner(z) * 2;
    }

    private static int Inner(int z)
    {
        if (z > 0)
            throw new InvalidOperationException("deep " + z);
        return z;
    }
}
