/// <summary>
/// A lazily created single instance of a plain class. Main thread only: the test for an existing
/// instance is a plain reference test without a lock.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? _Instance;

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        CreateInstance();
        return _Instance!;
    }

    /// <summary>Creates the instance if there is none; does nothing otherwise.</summary>
    public static void CreateInstance()
    {
        if (_Instance is not null)
            return;
        _Instance = new T();
        SingletonResets.Track(typeof(Singleton<T>), DestroyInstance);
    }

    /// <summary>Forgets the instance; the next request makes a new one. Whoever still holds the old one keeps it.</summary>
    public static void DestroyInstance() => _Instance = null;
}
