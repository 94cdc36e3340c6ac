using System.Security.Cryptography;
using System.Text;

namespace Tova.Attack.Update;

/// <summary>Resource sets as the content tool lays them out: the files, "files.txt" (name|md5|size) and "version.txt".</summary>
public static class Sets
{
    /// <summary><paramref name="count"/> files: "tova_hot" and bundle-like names under "data", of 200 to 6000 bytes each, drawn from <paramref name="seed"/>.</summary>
    public static Dictionary<string, byte[]> Make(int count, int seed)
    {
        var random = new Random(seed);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = i == 0 ? "tova_hot" : $"data/{i % 7}/" + Md5(Encoding.UTF8.GetBytes("bundle" + i));
            var bytes = new byte[random.Next(200, 6000)];
            random.NextBytes(bytes);
            files[name] = bytes;
        }
        return files;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string List(IEnumerable<KeyValuePair<string, byte[]>> files) =>
        string.Concat(files.Select(f => $"{f.Key}|{Md5(f.Value)}|{f.Value.Length}\n"));

    /// <summary>Writes the set into <paramref name="dir"/>; <paramref name="list"/> replaces the list made from the files.</summary>
    public static void Write(string dir, string version, IReadOnlyDictionary<string, byte[]> files, string? list = null)
    {
        foreach (var (name, bytes) in files)
            WriteFile(dir, name, bytes);
        WriteFile(dir, "files.txt", Encoding.UTF8.GetBytes(list ?? List(files)));
        WriteFile(dir, "version.txt", Encoding.UTF8.GetBytes(version));
    }

    public static void WriteFile(string dir, string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Every stored file under <paramref name="dir"/> by its MD5: the log and analytics files the shell
    /// writes beside the set and the update's own folder are left out.
    /// </summary>
    public static SortedDictionary<string, string> Snapshot(string dir)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir))
            return all;
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            if (rel is "tova.log" or "analytics.jsonl" || rel.StartsWith(UpdateStaging.FolderName + "/", StringComparison.Ordinal))
                continue;
            all[rel] = Md5(File.ReadAllBytes(f));
        }
        return all;
    }

    /// <summary>What a set stored in a data folder looks like by MD5: its files, its version file and its list.</summary>
    public static SortedDictionary<string, string> Expected(IReadOnlyDictionary<string, byte[]> files, string version, string? list = null)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
            all[name] = Md5(bytes);
        all["version.txt"] = Md5(Encoding.UTF8.GetBytes(version));
        all["files.txt"] = Md5(Encoding.UTF8.GetBytes(list ?? List(files)));
        return all;
    }

    public static bool Same(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);
}
