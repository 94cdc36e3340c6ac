namespace Tova.TestShared;

/// <summary>Whether the slow tests run: only with TOVA_SLOW=1, so that the default test run stays quick.</summary>
public static class Slow
{
    public const string Reason = "slow test: set TOVA_SLOW=1 to run it";

    public static bool Enabled => Environment.GetEnvironmentVariable("TOVA_SLOW") == "1";
}

/// <summary>A fact that runs only when <see cref="Slow.Enabled"/>.</summary>
public sealed class SlowFactAttribute : FactAttribute
{
    public SlowFactAttribute()
    {
        if (!Slow.Enabled)
            Skip = Slow.Reason;
    }
}

/// <summary>A theory that runs only when <see cref="Slow.Enabled"/>.</summary>
public sealed class SlowTheoryAttribute : TheoryAttribute
{
    public SlowTheoryAttribute()
    {
        if (!Slow.Enabled)
            Skip = Slow.Reason;
    }
}
