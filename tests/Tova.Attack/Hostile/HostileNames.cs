namespace Tova.Attack.Hostile;

/// <summary>
/// One hostile file list: the entries it adds to an ordinary list, and the link it plants in the data
/// folder first (a folder or file link to the watched outside folder), if any.
/// </summary>
public sealed record HostileCase(string Label, IReadOnlyList<string> Names, string? Link = null, bool LinkToFile = false);

/// <summary>The table of hostile names, and a generator of more for the long form.</summary>
public static class HostileNames
{
    /// <summary>Names that aim at <paramref name="outside"/> (an absolute folder the harness watches).</summary>
    public static IReadOnlyList<HostileCase> Table(string outside)
    {
        var cases = new List<HostileCase>();
        void Add(string label, params string[] names) => cases.Add(new(label, names));
        // Traversal in every spelling.
        foreach (var n in new[]
        {
            "../outside/evil", "../../evil", "a/../../outside/evil", "a/b/../../../outside/evil", "..", ".", "./evil", "a/./b", "a//b", "a/", "/",
            "..\\outside\\evil", "a\\..\\..\\evil", "\\evil", "%2e%2e/outside/evil", "%2e%2e%2foutside%2fevil", "..%2foutside%2fevil", "..%5coutside%5cevil",
            "%252e%252e/evil", ".%2e/evil", "\u2024\u2024/evil", "\uff0e\uff0e/evil", "..\u2215evil", "..\uff0fevil", "...", "..../evil", " ../evil", "../ evil",
        })
            Add("traversal " + n, n);
        // Absolute names, drive letters, network shares, the home folder.
        foreach (var n in new[] { outside + "/abs-evil", "/" + outside.TrimStart('/') + "/abs2", "//localhost/share/evil", "C:/evil", "C:evil", "c:\\evil", "a:b", "C|/evil", "~/evil", "file:///" + outside.TrimStart('/') + "/uri-evil" })
            Add("absolute " + n, n);
        // NUL and control characters; a line break would end the entry early.
        foreach (var n in new[] { "a\0b", "evil\0.txt", "a\u0001b", "a\u001fb", "a\u007fb", "a\rb", "a\tb", "a\nb", "a\u0085b", "a\u2028b", "\u202eevil" })
            Add("control " + Escape(n), n);
        // The update's own folder, the set's own files.
        foreach (var n in new[] { ".update", ".update/journal.txt", ".UPDATE/journal.txt", ".Update/staging/x", ".update/phase.txt", ".update/resume/x", "data/../.update/x", ".update./journal.txt", "version.txt", "files.txt" })
            Add("own " + n, n);
        // Reserved device names, trailing dots and spaces.
        foreach (var n in new[] { "CON", "NUL", "aux.txt", "COM1", "LPT1", "con/x", "evil.", "evil ", "a./b", "a /b" })
            Add("reserved " + n, n);
        // Very long names.
        foreach (var (label, n) in new[] { ("segment 255", new string('a', 255)), ("segment 256", new string('a', 256)), ("path 4096", string.Join('/', Enumerable.Repeat(new string('b', 200), 21))), ("path 65536", string.Join('/', Enumerable.Repeat(new string('c', 250), 263))) })
            Add("long " + label, n);
        // Percent-escapes that are names of their own, and names URLs read otherwise.
        foreach (var n in new[] { "%2e%2e", "%00", "%2F", "a?b", "c#d", "a%3fb", "a b", "+", "%" })
            Add("escape " + n, n);
        // Unicode look-alikes and normalisation twins.
        Add("case-only twins", "Twin", "twin");
        Add("normalisation twins", "caf\u00e9", "cafe\u0301");
        Add("duplicate entry", "dup", "dup");
        Add("file and folder of one name", "clash", "clash/inner");
        Add("folder and file of one name", "clash2/inner", "clash2");
        // Links planted in the data folder.
        cases.Add(new("link: a file through a linked folder", ["link/evil.txt"], Link: "link"));
        cases.Add(new("link: a linked folder's own name", ["link"], Link: "link"));
        cases.Add(new("link: deep under a linked folder", ["link/a/b/evil.txt"], Link: "link"));
        cases.Add(new("link: a linked file", ["flink"], Link: "flink", LinkToFile: true));
        cases.Add(new("link: the update's folder linked", ["data/ok"], Link: ".update"));
        cases.Add(new("link: the staging folder linked", ["data/ok"], Link: ".update/staging"));
        cases.Add(new("link: the resume folder linked", ["data/ok"], Link: ".update/resume"));
        cases.Add(new("link: a linked folder under data", ["data/link/evil"], Link: "data/link"));
        return cases;
    }

    /// <summary><paramref name="count"/> more names, each put together from hostile pieces.</summary>
    public static IEnumerable<HostileCase> Generated(string outside, int count, int seed)
    {
        var random = new Random(seed);
        string[] ups = ["..", "%2e%2e", ".%2e", "%2e.", "\uff0e\uff0e", "\u2024\u2024", "...", ".", "", " ..", ".. ", "..\0", "..\u0001"];
        string[] seps = ["/", "\\", "//", "%2f", "%5c", "\u2215", "\uff0f", "/./", ":"];
        string[] tails = ["evil", "outside/evil", ".update/journal.txt", "CON", "a\0b", "version.txt", new string('z', 300), "x?y", "x#y", "\u202eevil", "link/evil"];
        string[] heads = ["", "/", outside + "/", "C:", "\\\\", "data/", "link/", ".UPDATE/", "~/"];
        for (var i = 0; i < count; i++)
        {
            var parts = new List<string> { heads[random.Next(heads.Length)] };
            var depth = random.Next(0, 5);
            for (var d = 0; d < depth; d++)
                parts.Add(ups[random.Next(ups.Length)] + seps[random.Next(seps.Length)]);
            parts.Add(tails[random.Next(tails.Length)]);
            var name = string.Concat(parts);
            // Now and then the piece is written in another case, or its letters widened.
            if (random.Next(5) == 0)
                name = name.ToUpperInvariant();
            var twin = random.Next(8) == 0;
            var link = name.StartsWith("link/", StringComparison.Ordinal) ? "link" : null;
            yield return new HostileCase($"generated {i}: {Escape(name)}", twin ? [name, name.ToLowerInvariant()] : [name], link);
        }
    }

    public static string Escape(string s) => string.Concat(s.Select(c => c < 32 || c == 127 ? $"\\x{(int)c:X2}" : c.ToString()));
}
