/// <summary>
/// A pool of plain items: a stack of idle items, a callback run on every item taken and one on every
/// item given back, and counts. <see cref="Get"/> makes a new item when none is idle, so the pool
/// grows to the most items out at once. Giving back an item that is already idle is refused with an
/// error in the log (it would otherwise be handed out twice). Main thread only.
/// </summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly HashSet<T> m_Idle = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Items this pool has made.</summary>
    public int countAll { get; private set; }

    /// <summary>Items made and not idle: handed out and not given back.</summary>
    public int countActive => countAll - countInactive;

    /// <summary>Idle items.</summary>
    public int countInactive => m_Stack.Count;

    /// <summary>The most recently given back item, or a new one; the get callback runs on it.</summary>
    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            m_Idle.Remove(element);
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Gives an item back: the release callback runs on it and it becomes idle.</summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_Idle.Contains(element))
        {
            Tova.Engine.Logging.Log.Error($"{typeof(T).Name} given back to its pool twice: the second release is ignored");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Idle.Add(element);
    }
}
