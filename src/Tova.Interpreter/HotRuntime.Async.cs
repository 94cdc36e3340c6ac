namespace Tova.Interpreter;

public sealed partial class HotRuntime
{
    /// <summary>
    /// The clock interpreted <c>Task.Delay</c> is measured on (the engine's, so delays move with a
    /// stepped clock in tests); null leaves <c>Task.Delay</c> to the system's timer.
    /// </summary>
    public TimeProvider? Time { get; set; }
}
