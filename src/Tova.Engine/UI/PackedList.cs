namespace Tova.Engine.UI;

/// <summary>
/// A growable run of values kept packed in one array, which a redraw rewrites in place: from a
/// start it overwrites the old values one by one, then closes the gap when fewer came or inserts the
/// surplus when more did (the rest of the array moves only then). Nothing is allocated once grown.
/// </summary>
internal sealed class PackedList<T>
{
    private T[] _items = new T[64];
    private int _count;
    private T[] _surplus = new T[16];
    private int _surplusCount;
    private bool _rewriting;
    private int _start, _old, _written;

    /// <summary>Where the next value goes: the count, or while rewriting the position reached.</summary>
    public int Count => _rewriting ? _start + _written : _count;

    /// <summary>The values stored (while rewriting, the old ones not yet overwritten are among them).</summary>
    public int Stored => _count;

    public ReadOnlySpan<T> Span => _items.AsSpan(0, _count);

    public T this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public void Add(in T value)
    {
        if (_rewriting)
        {
            if (_written < _old)
            {
                _items[_start + _written] = value;
            }
            else
            {
                if (_surplusCount == _surplus.Length)
                    Array.Resize(ref _surplus, _surplus.Length * 2);
                _surplus[_surplusCount++] = value;
            }
            _written++;
            return;
        }
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = value;
    }

    /// <summary>The values added from now on replace the <paramref name="oldCount"/> values from <paramref name="start"/>.</summary>
    public void BeginRewrite(int start, int oldCount)
    {
        if (_rewriting)
            throw new InvalidOperationException("a rewrite is already in progress");
        _rewriting = true;
        _start = start;
        _old = oldCount;
        _written = 0;
    }

    /// <summary>Ends the rewrite: closes the gap or puts the surplus in; returns how many values the run holds now.</summary>
    public int EndRewrite()
    {
        _rewriting = false;
        if (_written < _old)
            Splice(_start + _written, _old - _written, ReadOnlySpan<T>.Empty);
        else if (_surplusCount > 0)
            Splice(_start + _old, 0, _surplus.AsSpan(0, _surplusCount));
        Array.Clear(_surplus, 0, _surplusCount);
        _surplusCount = 0;
        return _written;
    }

    /// <summary>Replaces the <paramref name="oldCount"/> values from <paramref name="start"/> by <paramref name="replacement"/>, moving the rest.</summary>
    public void Splice(int start, int oldCount, ReadOnlySpan<T> replacement)
    {
        var delta = replacement.Length - oldCount;
        if (delta != 0)
        {
            if (_count + delta > _items.Length)
                Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + delta));
            Array.Copy(_items, start + oldCount, _items, start + replacement.Length, _count - (start + oldCount));
            if (delta < 0)
                Array.Clear(_items, _count + delta, -delta); // let go of what the moved tail no longer covers
            _count += delta;
        }
        replacement.CopyTo(_items.AsSpan(start));
    }

    public T[] ToArray() => Span.ToArray();
}
