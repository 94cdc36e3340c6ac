using Tova.Engine.Core;

/// <summary>
/// A lazily created single component, on a scene object of its own named after its type's full name,
/// under one shared root named "SingletonMono"; both survive scene loads. The stored reference is
/// what decides whether an instance exists: the scene is not searched for an existing component.
/// Main thread only.
/// </summary>
public class SingletonMono<T> : Component where T : Component, new()
{
    /// <summary>The name of the shared root scene object.</summary>
    public const string RootName = "SingletonMono";

    protected static T? _Instance;

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        if (_Instance is not null)
            return _Instance;
        var name = typeof(T).FullName ?? typeof(T).Name;
        var go = new GameObject(name);
        _Instance = go.AddComponent<T>();
        SingletonResets.Track(typeof(SingletonMono<T>), ResetForTests);
        GameObject.DontDestroyOnLoad(go);
        var root = GameObject.Find(RootName);
        if (root == null)
        {
            root = new GameObject(RootName);
            GameObject.DontDestroyOnLoad(root);
        }
        go.Transform.SetParent(root.Transform);
        return _Instance;
    }

    /// <summary>
    /// Looks at the scene, not at the stored instance: true when a scene object named "SingletonMono"
    /// has a direct child named after <typeparamref name="T"/>'s full name.
    /// </summary>
    public static bool haveInstance
    {
        get
        {
            var root = GameObject.Find(RootName);
            if (root == null)
                return false;
            var name = typeof(T).FullName ?? typeof(T).Name;
            foreach (var child in root.Transform.Children)
                if (child.GameObject.Name == name)
                    return true;
            return false;
        }
    }

    /// <summary>Tests only: forgets the stored component (the shell itself never clears it).</summary>
    internal static void ResetForTests() => _Instance = null;
}
