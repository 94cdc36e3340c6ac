namespace Tova.HotFix.Tests.Fixtures;

/// <summary>Async game logic that waits for what the test completes, from another thread or on a clock.</summary>
public static class Awaits
{
    public static async Task<string> ResumeAfter(Task<int> gate)
    {
        var v = await gate;
        return v + " on thread " + Environment.CurrentManagedThreadId;
    }

    public static async Task<Exception?> CatchAwaited(Task gate)
    {
        try
        {
            await gate;
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    public static async Task ThrowAfter(Task gate)
    {
        await gate;
        throw new InvalidOperationException("thrown after the await");
    }

    public static async Task CancelAfter(Task gate, CancellationToken token)
    {
        await gate;
        token.ThrowIfCancellationRequested();
    }

    public static async Task<int> Delayed(int millis)
    {
        await Task.Delay(millis);
        return millis;
    }

    private static readonly AsyncLocal<string?> s_flow = new();

    /// <summary>Sets a flowing value before its await and changes it after: returns what it read after the await.</summary>
    public static async Task<string> FlowAcross(Task gate, string value)
    {
        s_flow.Value = value;
        await gate;
        var after = s_flow.Value ?? "none";
        s_flow.Value = "changed after the await";
        return after;
    }

    public static string ReadFlow() => s_flow.Value ?? "none";

    public static void SetFlow(string? value) => s_flow.Value = value;
}
