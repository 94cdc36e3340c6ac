using Tova.Engine.Logging;

namespace Tova.Engine.UI;

/// <summary>A UI event's callback without arguments (a button's click).</summary>
public delegate void UiAction();

/// <summary>A UI event's callback with one value (a toggle's bool, a slider's float, a scroll position).</summary>
public delegate void UiAction<in T>(T value);

/// <summary>
/// A list of callbacks a control invokes (a button's click). Listeners run in the order they were
/// added; one added or removed while the event runs takes effect from the next call. A listener
/// that throws is logged at error level and the others still run. Listeners are code, not data:
/// copies of a control start with none.
/// </summary>
public sealed class UiEvent
{
    private readonly List<UiAction> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(UiAction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last added instance of <paramref name="listener"/>; nothing when it is not there.</summary>
    public void RemoveListener(UiAction listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0)
            return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"UI event listener failed: {e}");
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose callbacks take one value (a scroll view's new position).</summary>
public sealed class UiEvent<T>
{
    private readonly List<UiAction<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(UiAction<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(UiAction<T> listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"UI event listener failed: {e}");
            }
        }
    }
}
