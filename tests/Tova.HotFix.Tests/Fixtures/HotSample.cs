namespace Tova.HotFix.Tests.Fixtures;

/// <summary>Where the tests find assemblies to load from their bytes.</summary>
internal static class HotSample
{
    /// <summary>The sample game logic, built alongside the tests and copied next to them.</summary>
    public static string SamplePath => Path.Combine(AppContext.BaseDirectory, "tova_hot.dll");

    public static byte[] SampleBytes()
    {
        Assert.True(File.Exists(SamplePath), $"the sample game logic was not built next to the tests: {SamplePath}");
        return File.ReadAllBytes(SamplePath);
    }

    /// <summary>This test assembly itself: loaded into a domain, it brings <see cref="Facade"/> and its kin along as a separate copy.</summary>
    public static string SelfPath => typeof(HotSample).Assembly.Location;

    public static string SelfSymbolsPath => Path.ChangeExtension(SelfPath, ".pdb");

    public static HotFixDomain LoadSample()
    {
        var domain = new HotFixDomain(0);
        domain.LoadAssembly(new MemoryStream(SampleBytes()), null, new PdbReaderProvider());
        return domain;
    }

    public static HotFixDomain LoadSelf(bool withSymbols = false)
    {
        var domain = new HotFixDomain(0);
        using var symbols = withSymbols ? File.OpenRead(SelfSymbolsPath) : null;
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(SelfPath)), symbols, new PdbReaderProvider());
        return domain;
    }
}
