/*
 * Checks how AssetBundleManifest orders, stores and refuses graphs of bundle dependencies. Make
 * turns tuples into the dictionary that Create takes, and the Diamond graph, where two paths lead
 * to c, serves the tests of order, lookup and reading back. The graphs in Refusals must instead
 * fail while the manifest is made, with a message that names the bundles.
 */
using Tova.Engine.Assets;
using Tova.Engine.Bundles;

namespace Tova.Engine.Tests.Bundles;

public sealed class ManifestTests
{
    /// <summary>
    /// ToDictionary throws an ArgumentException of its own on a repeated name, so a graph must list
    /// each bundle once.
    /// </summary>
    private static AssetBundleManifest Make(params (string Bundle, string[] Deps)[] graph) =>
        AssetBundleManifest.Create(graph.ToDictionary(g => g.Bundle, g => (IReadOnlyList<string>)g.Deps));

    // w needs a and b; both need c; c needs d; e stands alone.
    private static readonly (string, string[])[] Diamond =
    [
        ("w", ["b", "a"]), ("a", ["c"]), ("b", ["c"]), ("c", ["d"]), ("d", []), ("e", []),
    ];

    [Theory]
    [InlineData("w", new[] { "a", "b", "c", "d" })]
    [InlineData("a", new[] { "c", "d" })]
    [InlineData("c", new[] { "d" })]
    [InlineData("d", new string[0])]
    [InlineData("e", new string[0])]
    public void All_dependencies_hold_each_bundle_once_and_before_what_it_depends_on(string bundle, string[] expectedSet)
    {
        var m = Make(Diamond);
        var all = m.GetAllDependencies(bundle);

        // Sorting keeps repeats, so c, reached through both a and b, would show up as an extra
        // element if it were listed twice.
        Assert.Equal(expectedSet, all.Order(StringComparer.Ordinal));
        var graph = Diamond.ToDictionary(g => g.Item1, g => g.Item2);
        // Both a, b and b, a are right at the start of the list for w, so the rule is checked and
        // not one fixed order. A missing dependency gives index -1 and fails too.
        for (var i = 0; i < all.Length; i++)
            foreach (var dep in graph[all[i]])
                Assert.True(Array.IndexOf(all, dep) > i, $"{all[i]} must come before its dependency {dep} in [{string.Join(",", all)}]");
    }

    [Fact]
    public void Direct_dependencies_keep_their_listed_order_and_unknown_bundles_have_none()
    {
        var m = Make(Diamond);
        Assert.Equal(["b", "a"], m.GetDirectDependencies("w"));
        Assert.Equal(["a", "b", "c", "d", "e", "w"], m.GetAllAssetBundles());
        Assert.Empty(m.GetDirectDependencies("zzz"));
        Assert.Empty(m.GetAllDependencies("zzz"));
        // Names are case-sensitive: W is unknown although w exists.
        Assert.Empty(m.GetAllDependencies("W"));
    }

    [Fact]
    public void A_manifest_reads_back_from_its_bundle_unchanged()
    {
        var written = Make(Diamond);
        var bytes = new BundleWriter(AssetBundleManifest.BundleName).AddManifest(written).ToArray();
        var read = AssetBundle.Parse(bytes, "data").LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        Assert.Equal(written.GetAllAssetBundles(), read.GetAllAssetBundles());
        foreach (var b in written.GetAllAssetBundles())
        {
            Assert.Equal(written.GetDirectDependencies(b), read.GetDirectDependencies(b));
            // Comparing the full list shows that its order survives the round trip as well.
            Assert.Equal(written.GetAllDependencies(b), read.GetAllDependencies(b));
        }
    }

    public static TheoryData<(string, string[])[], string> Refusals => new()
    {
        { [("a", ["x"])], "bundle 'a' depends on 'x', which is not a bundle of the set" },
        { [("a", ["a"])], "bundle 'a' depends on itself" },
        { [("a", ["b"]), ("b", ["c"]), ("c", ["a"])], "cycle: a -> b -> c -> a" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Unknown_dependencies_and_cycles_are_refused_naming_the_bundles((string, string[])[] graph, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => Make(graph));
        Assert.Contains(message, e.Message);
    }
}
