namespace Tova.HotFix;

/// <summary>
/// Totals the time of the calls into a domain. A call made while another one runs (game logic calling
/// back into its domain through host code) is part of the outer call's time and counts once.
/// Main thread only, as the domains are.
/// </summary>
internal sealed class CallTimer
{
    private readonly TimeProvider _time;
    private int _depth;
    private long _start;

    public CallTimer(TimeProvider? time) => _time = time ?? TimeProvider.System;

    /// <summary>The running total, in ticks of the clock's timestamps.</summary>
    public long Ticks { get; private set; }

    public void Enter()
    {
        if (_depth++ == 0)
            _start = _time.GetTimestamp();
    }

    public void Exit()
    {
        if (--_depth == 0)
            Ticks += _time.GetTimestamp() - _start;
    }
}
