using Tova.Engine.Core;
using Tova.Engine.Logging;

/// <summary>
/// A fixed stock of inactive copies of a template, parked under the pool root, handed out (activated)
/// last-in first-out and taken back (deactivated and parked). It never grows. A copy given back while
/// it is parked already is refused with an error in the log, as the generic pool does.
/// </summary>
public class GameObjectPool
{
    private readonly int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly GameObject poolObjectPrefab;
    private readonly Stack<GameObject> availableObjStack;
    // The parked copies, so that one given back twice is not parked twice and handed out twice.
    private readonly HashSet<GameObject> parked = new(ReferenceEqualityComparer.Instance);

    public GameObjectPool(string poolName, GameObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        availableObjStack = new Stack<GameObject>();
        for (var index = 0; index < initCount; index++)
            AddObjectToPool(NewObjectInstance());
    }

    /// <summary>The most recently parked copy, activated; null (with a warning) when none is left.</summary>
    public GameObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Log.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }
        var go = availableObjStack.Pop();
        parked.Remove(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>Parks <paramref name="po"/> in this pool when <paramref name="pool"/> is this pool's name; otherwise logs and leaves it alone.</summary>
    public void ReturnObjectToPool(string pool, GameObject po)
    {
        if (poolName.Equals(pool))
        {
            // A destroyed object cannot be parked: its transform is gone from the tree.
            if (po == null)
            {
                Log.Error($"Trying to return a missing object to pool {poolName}");
                return;
            }
            if (parked.Contains(po))
            {
                Log.Error($"{po.Name} given back to pool {poolName} twice: the second release is ignored");
                return;
            }
            AddObjectToPool(po);
        }
        else
        {
            Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
        }
    }

    private GameObject NewObjectInstance() => EngineObject.Instantiate(poolObjectPrefab);

    private void AddObjectToPool(GameObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        parked.Add(go);
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>Idle copies now in the stack (for inspection; the pool itself never consults a count).</summary>
    internal int AvailableCount => availableObjStack.Count;
}
