using Tova.Engine.Assets;

namespace Tova.Engine.Bundles;

/// <summary>
/// The dependencies of every bundle of a set, keyed by bundle file name. It is the asset named
/// <see cref="AssetName"/> in the bundle named <see cref="BundleName"/>.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The file name, and logical name, of the bundle that carries the manifest.</summary>
    public const string BundleName = "data";

    /// <summary>The manifest's asset name inside its bundle.</summary>
    public const string AssetName = "manifest";

    private readonly string[] _bundles;
    private readonly Dictionary<string, int> _index;
    private readonly int[][] _direct;
    private readonly int[][] _all;

    private AssetBundleManifest(string name, string[] bundles, int[][] direct, int[][] all)
    {
        Name = name;
        _bundles = bundles;
        _direct = direct;
        _all = all;
        _index = new Dictionary<string, int>(bundles.Length, StringComparer.Ordinal);
        for (var i = 0; i < bundles.Length; i++)
            _index[bundles[i]] = i;
    }

    /// <summary>
    /// Builds a manifest from each bundle's direct dependencies. Every dependency must itself be a key;
    /// a bundle may not depend on itself, directly or through others.
    /// </summary>
    /// <exception cref="ArgumentException">An unknown dependency, a self-dependency or a cycle; the message names the bundles.</exception>
    public static AssetBundleManifest Create(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies, string name = AssetName)
    {
        var bundles = directDependencies.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Length; i++)
        {
            if (string.IsNullOrEmpty(bundles[i]))
                throw new ArgumentException("a bundle name is empty");
            index[bundles[i]] = i;
        }
        var direct = new int[bundles.Length][];
        for (var i = 0; i < bundles.Length; i++)
        {
            var list = new List<int>();
            foreach (var d in directDependencies[bundles[i]])
            {
                if (!index.TryGetValue(d, out var j))
                    throw new ArgumentException($"bundle '{bundles[i]}' depends on '{d}', which is not a bundle of the set");
                if (j == i)
                    throw new ArgumentException($"bundle '{bundles[i]}' depends on itself");
                if (!list.Contains(j))
                    list.Add(j);
            }
            direct[i] = list.ToArray();
        }
        var all = new int[bundles.Length][];
        for (var i = 0; i < bundles.Length; i++)
            all[i] = Closure(i, direct, bundles);
        return new AssetBundleManifest(name, bundles, direct, all);
    }

    /// <summary>
    /// Every bundle that <paramref name="root"/> needs, each before the bundles it depends on: the
    /// reverse of a depth-first post-order over the direct dependencies in their listed order.
    /// </summary>
    private static int[] Closure(int root, int[][] direct, string[] names)
    {
        var state = new byte[direct.Length]; // 0 unseen, 1 on the path, 2 finished
        var post = new List<int>();
        var path = new List<int>();
        void Visit(int n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var d in direct[n])
            {
                if (state[d] == 1)
                {
                    var cycle = path.Skip(path.IndexOf(d)).Append(d).Select(x => names[x]);
                    throw new ArgumentException($"bundles depend on each other in a cycle: {string.Join(" -> ", cycle)}");
                }
                if (state[d] == 0)
                    Visit(d);
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            post.Add(n);
        }
        Visit(root);
        post.RemoveAt(post.Count - 1); // the root itself
        post.Reverse();
        return post.ToArray();
    }

    /// <summary>Every bundle of the set, in ordinal order of their names.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles that <paramref name="bundle"/> names itself; empty for a bundle the manifest does not know.</summary>
    public string[] GetDirectDependencies(string bundle) => Names(bundle, _direct);

    /// <summary>
    /// Every bundle that <paramref name="bundle"/> needs, directly or not, each listed before the bundles
    /// it depends on: loading the list from its last entry to its first loads the deepest first.
    /// Empty for a bundle the manifest does not know.
    /// </summary>
    public string[] GetAllDependencies(string bundle) => Names(bundle, _all);

    private string[] Names(string bundle, int[][] lists) =>
        bundle is not null && _index.TryGetValue(bundle, out var i) ? Array.ConvertAll(lists[i], j => _bundles[j]) : [];

    internal static AssetBundleManifest Read(string name, ref BundleReader r)
    {
        // Each bundle takes at least its name and its two list counts.
        var count = r.Count("manifest bundle count", 2 + 1 + 4 + 4);
        var bundles = new string[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            bundles[i] = r.Name($"manifest bundle name {i}");
            if (!seen.Add(bundles[i]))
                throw r.Fail($"manifest names bundle '{bundles[i]}' twice");
        }
        var direct = new int[count][];
        var all = new int[count][];
        for (var i = 0; i < count; i++)
        {
            direct[i] = ReadList(ref r, i, bundles, "direct");
            all[i] = ReadList(ref r, i, bundles, "all");
        }
        r.ExpectEnd("manifest");
        return new AssetBundleManifest(name, bundles, direct, all);
    }

    private static int[] ReadList(ref BundleReader r, int owner, string[] bundles, string what)
    {
        var n = r.Count($"{what} dependency count of '{bundles[owner]}'", 4);
        var list = new int[n];
        for (var k = 0; k < n; k++)
        {
            var at = r.Position;
            var j = r.U32($"{what} dependency of '{bundles[owner]}'");
            if (j >= (uint)bundles.Length || j == owner)
                throw r.Fail($"{what} dependency {k} of '{bundles[owner]}' at offset {at} is bundle index {j}, not another of the {bundles.Length} bundles");
            list[k] = (int)j;
        }
        return list;
    }

    internal void Write(BundleBuffer w)
    {
        w.U32((uint)_bundles.Length);
        foreach (var b in _bundles)
            w.Name(b);
        for (var i = 0; i < _bundles.Length; i++)
        {
            w.U32((uint)_direct[i].Length);
            foreach (var j in _direct[i])
                w.U32((uint)j);
            w.U32((uint)_all[i].Length);
            foreach (var j in _all[i])
                w.U32((uint)j);
        }
    }
}
