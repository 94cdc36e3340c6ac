using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tova.Attack.Update;

namespace Tova.Attack.Hostile;

/// <summary>
/// Hostile file lists: for every case of the table (and, in the long form, at least 500 generated
/// ones) the server's list gains the case's entries and a real HTTPS server answers every path the
/// client asks for with the promised bytes; one start of the update runs in this process; and
/// everything outside the data folder (a watched folder beside it that absolute names and planted
/// links aim at, and the packaged set) must be exactly as it was. A name the update refuses counts as
/// refused; one it stores must lie inside the data folder.
/// </summary>
public static class HostileHarness
{
    public static Figures Run(AttackOptions o)
    {
        var f = new Figures("hostile lists");
        var clock = Stopwatch.StartNew();
        var root = Path.Combine(o.Out, $"hostile-{o.Seed}");
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        var packaged = Path.Combine(root, "packaged");
        var data = Path.Combine(root, "data");
        var outside = Path.Combine(root, "outside");
        var baseSet = Update.Sets.Make(6, o.Seed);
        Update.Sets.Write(packaged, "1.0", baseSet);
        var cases = HostileNames.Table(outside).ToList();
        if (o.Long)
            cases.AddRange(HostileNames.Generated(outside, 500, o.Seed));
        long stored = 0, failedOtherwise = 0, linkCases = 0;
        using var server = new SetServer();
        MakeOutside(outside);
        var before = Watch(root);
        var random = new Random(o.Seed);
        foreach (var c in cases)
        {
            Reset(data, packaged, outside, c);
            var payload = new byte[random.Next(1, 200)];
            random.NextBytes(payload);
            var list = new StringBuilder(Update.Sets.List(baseSet));
            foreach (var name in c.Names)
                list.Append($"{name}|{Update.Sets.Md5(payload)}|{payload.Length}\n");
            server.Serve(baseSet, "1.1", list.ToString());
            server.Payload = payload;
            List<string> log;
            try
            {
                log = InProcessStart.Run(packaged, data, server.Url, server.Client, TimeSpan.FromSeconds(60));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Interlocked.Increment(ref f.Crashes);
                f.Fault($"{c.Label}: the start failed: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
                log = [];
            }
            f.Tried += c.Names.Count;
            if (c.Link is not null)
                linkCases++;
            var refused = log.Any(m => m.Contains("refused file list entry", StringComparison.Ordinal));
            if (refused)
                f.Refused += c.Names.Count;
            else if (c.Names.All(n => StoredInside(data, n, payload)))
                stored += c.Names.Count;
            else
            {
                failedOtherwise += c.Names.Count;
                if (Environment.GetEnvironmentVariable("TOVA_ATTACK_VERBOSE") == "1")
                    o.Log($"{c.Label}: neither refused nor stored:\n  " + string.Join("\n  ", log.Select(l => l.Length > 300 ? l[..300] + "…" : l)));
            }
            var after = Watch(root);
            if (Changes(before, after) is { Count: > 0 } changes)
            {
                f.Escapes++;
                f.Fault($"{c.Label}: written outside the data folder: {string.Join(", ", changes.Take(5))}");
                MakeOutside(outside);
                before = Watch(root);
            }
        }
        f.NoteOwnPeak();
        f.Elapsed = clock.Elapsed;
        f.Add("cases", cases.Count);
        f.Add("with planted links", linkCases);
        f.Add("names stored inside the data folder", stored);
        f.Add("names whose phase failed otherwise", failedOtherwise);
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        return f;
    }

    /// <summary>The watched folder beside the data folder: a file and a folder that links and absolute names aim at.</summary>
    private static void MakeOutside(string outside)
    {
        if (Directory.Exists(outside))
            Directory.Delete(outside, recursive: true);
        Directory.CreateDirectory(Path.Combine(outside, "linked", "a"));
        File.WriteAllText(Path.Combine(outside, "target.txt"), "outside the data folder");
        File.WriteAllText(Path.Combine(outside, "linked", "keep.txt"), "outside the data folder");
    }

    /// <summary>A data folder holding the stored 1.0 set, and the case's link planted in it.</summary>
    private static void Reset(string data, string packaged, string outside, HostileCase c)
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
        foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
            Update.Sets.WriteFile(data, Path.GetRelativePath(packaged, file), File.ReadAllBytes(file));
        if (c.Link is null)
            return;
        var link = Path.Combine(data, c.Link);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        if (c.LinkToFile)
            File.CreateSymbolicLink(link, Path.Combine(outside, "target.txt"));
        else
            Directory.CreateSymbolicLink(link, Path.Combine(outside, "linked"));
    }

    private static bool StoredInside(string data, string name, byte[] payload)
    {
        try
        {
            var path = Path.GetFullPath(Path.Combine(data, name));
            return path.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path)
                && File.ReadAllBytes(path).AsSpan().SequenceEqual(payload);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Every file and folder under the root except the data folder, by its MD5 (links by where they point), without going through links.</summary>
    public static Dictionary<string, string> Watch(string root)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        foreach (var top in Directory.EnumerateFileSystemEntries(root))
        {
            if (Path.GetFileName(top) != "data")
                pending.Push(top);
        }
        while (pending.Count > 0)
        {
            var path = pending.Pop();
            var info = new FileInfo(path);
            var rel = Path.GetRelativePath(root, path);
            if (info.LinkTarget is { } target)
                all[rel] = "link to " + target;
            else if (Directory.Exists(path))
            {
                all[rel] = "folder";
                foreach (var child in Directory.EnumerateFileSystemEntries(path))
                    pending.Push(child);
            }
            else
                all[rel] = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
        }
        return all;
    }

    public static List<string> Changes(Dictionary<string, string> before, Dictionary<string, string> after) =>
        before.Keys.Union(after.Keys).Where(k => !before.TryGetValue(k, out var b) || !after.TryGetValue(k, out var a) || a != b)
            .Select(k => before.ContainsKey(k) ? after.ContainsKey(k) ? $"{k} changed" : $"{k} removed" : $"{k} added").Order(StringComparer.Ordinal).ToList();
}
