using Tova.Engine.Core;
using Tova.Engine.Logging;

/// <summary>
/// Named pools of scene objects made from a template, for the hot-fix code. A pool of scene objects
/// (<see cref="GameObjectPool"/>) has a fixed stock made at creation; idle copies are parked,
/// inactive, under the shared pool root "ObjectPool" below the manager's own object. The generic
/// pools (<see cref="ObjectPool{T}"/>) hold plain items and grow on demand. Main thread only.
/// </summary>
public class ObjectPoolManager : Component
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new();
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    protected static ObjectPoolManager? mInst;

    /// <summary>The manager, made on first use (or after its component was destroyed) on a new object "ObjectPoolManager" that survives scene loads.</summary>
    public static ObjectPoolManager instance
    {
        get
        {
            if (mInst == null)
            {
                var go = new GameObject("ObjectPoolManager");
                mInst = go.AddComponent<ObjectPoolManager>();
                GameObject.DontDestroyOnLoad(go);
            }
            return mInst;
        }
    }

    /// <summary>The pool root, made again under the manager's object whenever it is absent.</summary>
    private Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null)
            {
                var go = new GameObject("ObjectPool");
                go.Transform.SetParent(GameObject.Transform);
                go.Transform.LocalScale = System.Numerics.Vector3.One;
                go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = go.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool of <paramref name="initSize"/> copies of <paramref name="prefab"/>, replacing any pool of that name (whose copies stay parked).</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, GameObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>An object of the named pool, activated; null when there is no such pool or it is used up.</summary>
    public GameObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result == null)
            Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    /// <summary>Gives <paramref name="go"/> back to the named pool.</summary>
    public void Release(string poolName, GameObject go)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    /// <summary>Makes a generic pool of <typeparamref name="T"/> under <paramref name="poolName"/>, replacing any generic pool of that name.</summary>
    public ObjectPool<T> CreatePool<T>(string poolName, Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class, new()
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>The generic pool of that name, or null when there is none or it holds another item type.</summary>
    public ObjectPool<T>? GetPool<T>(string poolName) where T : class, new() =>
        m_ObjectPools.GetValueOrDefault(poolName) as ObjectPool<T>;

    /// <summary>An item of the named generic pool (made new when the pool has no idle one); null, logged, when there is no such pool of <typeparamref name="T"/>.</summary>
    public T? Get<T>(string poolName) where T : class, new()
    {
        var pool = GetPool<T>(poolName);
        if (pool is null)
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        return pool.Get();
    }

    /// <summary>Gives an item back to the named generic pool; logged and ignored when there is no such pool of <typeparamref name="T"/>.</summary>
    public void Release<T>(string poolName, T obj) where T : class, new()
    {
        var pool = GetPool<T>(poolName);
        if (pool is null)
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }
        pool.Release(obj);
    }
}
