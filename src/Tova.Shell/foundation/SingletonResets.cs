/// <summary>
/// For tests only: every singleton type that has made an instance leaves a way to forget it here, so
/// that a test can start from a shell without instances (each test runs its own engine world, and
/// instances made in an earlier world must not leak into the next). The shell itself never resets.
/// </summary>
internal static class SingletonResets
{
    private static readonly Dictionary<Type, Action> s_resets = new();

    internal static void Track(Type singleton, Action reset)
    {
        lock (s_resets)
            s_resets.TryAdd(singleton, reset);
    }

    /// <summary>Tests: forgets the instance of every <see cref="Singleton{T}"/> and <see cref="SingletonMono{T}"/>.</summary>
    internal static void ResetAllForTests()
    {
        Action[] resets;
        lock (s_resets)
            resets = s_resets.Values.ToArray();
        foreach (var reset in resets)
            reset();
    }
}
