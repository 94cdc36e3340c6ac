/*
 * Turns a content folder into a finished resource set in two phases. Build first works in memory:
 * Discover lists the sources, Load turns each into an Item with its bundle writer and references,
 * and Index, Resolve and CheckCycles test the items against each other. Only then are the bundles
 * serialised into a sorted map from relative path to bytes, which Write compares with the output
 * folder and stores. The order matters: references can be resolved only once every item is loaded
 * and indexed, and the file list and signature are computed from the final bytes.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Text;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.Engine.Prefs;

namespace Tova.Cli.Content;

/// <summary>
/// Builds a resource set from a content folder (docs/content.md): one bundle per window, scene object,
/// atlas, sound, text, skeleton and texture, named by the MD5 of its logical name under data/; the
/// manifest bundle data/data; the hot-fix assembly tova_hot; version.txt and files.txt. The whole
/// input is read and checked before anything is written, so a broken file leaves the output as it
/// was. Files whose bytes would not change are not rewritten.
/// </summary>
public static partial class ContentBuilder
{
    /// <summary>
    /// Both the subfolder for bundles and the first part of their paths in files.txt and in the
    /// report.
    /// </summary>
    public const string DataDirectory = "data";
    public const string HotfixFile = "tova_hot";
    public const string VersionFile = "version.txt";
    public const string FileListFile = "files.txt";

    /// <summary>
    /// The content folder whose files go beside the set as they are, for the game to fetch over HTTP
    /// when it wants them: they are no bundles and files.txt does not list them, so the update never
    /// copies them into the data folder.
    /// </summary>
    public const string ServerFolder = "server";

    /// <summary>
    /// The lookup is case-sensitive, so a folder called "Windows" is refused as unknown. The server
    /// folder is not in this map because it yields no bundles; Discover skips it before looking
    /// here.
    /// </summary>
    private static readonly Dictionary<string, ContentKind> s_folders = new(StringComparer.Ordinal)
    {
        ["windows"] = ContentKind.Window,
        ["objects"] = ContentKind.Object,
        ["atlases"] = ContentKind.Atlas,
        ["sounds"] = ContentKind.Sound,
        ["texts"] = ContentKind.Text,
        ["skeletons"] = ContentKind.Skeleton,
        ["textures"] = ContentKind.Texture,
    };

    [GeneratedRegex(@"^[0-9]+\.[0-9]+(\.[0-9]+)*$")]
    private static partial Regex VersionPattern();

    /// <param name="inDir">The content folder.</param>
    /// <param name="outDir">The resource set folder; created when missing.</param>
    /// <param name="version">The set's version, major.minor (minor 0 to 9999), written as it is given.</param>
    /// <param name="hotfixPath">The hot-fix assembly to ship as tova_hot, or null for none.</param>
    /// <param name="progress">Called with (done, total, item) as bundles are built.</param>
    /// <param name="signing">The key that signs the set (files.sig, with its public key as update.pub), or null for an unsigned set.</param>
    /// <exception cref="ContentException">A broken input; nothing has been written.</exception>
    public static BuildReport Build(string inDir, string outDir, string version, string? hotfixPath = null, Action<int, int, string>? progress = null, SetSigning? signing = null)
    {
        // Cheap checks of the arguments come first, so a mistyped version or path fails before any
        // content is read.
        CheckVersion(version);
        if (!Directory.Exists(inDir))
            throw new ContentException(inDir, "content folder not found");
        byte[]? hotfix = null;
        if (hotfixPath is not null)
        {
            if (!File.Exists(hotfixPath))
                throw new ContentException(hotfixPath, "hot-fix assembly not found");
            hotfix = File.ReadAllBytes(hotfixPath);
        }

        var served = Served(inDir);
        var sources = Discover(inDir);
        var items = new List<Item>();
        for (var i = 0; i < sources.Count; i++)
        {
            // The total is one more than the number of sources because the manifest counts as a
            // step. With 3 sources the calls run (0, 4) to (2, 4) for the sources, (3, 4) for the
            // manifest and (4, 4) with an empty item at the end.
            progress?.Invoke(i, sources.Count + 1, sources[i].Rel);
            items.Add(Load(sources[i]));
        }
        // Index must come before Resolve, which looks names up in it, and Resolve before
        // CheckCycles, which walks the dependencies it returns.
        var byName = Index(items);
        var deps = Resolve(items, byName);
        CheckCycles(items, deps, byName);

        var set = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var built = new List<BuiltBundle>();
        foreach (var item in items)
        {
            var file = ContentNames.BundleFileName(item.Logical);
            set[$"{DataDirectory}/{file}"] = item.Writer.ToArray();
            built.Add(new BuiltBundle(item.Logical, file, item.Kind, item.Rel, deps[item.Logical]));
        }
        progress?.Invoke(sources.Count, sources.Count + 1, AssetBundleManifest.BundleName);
        // The report keeps dependencies as logical names, while the manifest is keyed by file name
        // on both sides, so each dependency is hashed here just as the bundle's own name was.
        var manifest = AssetBundleManifest.Create(built.ToDictionary(
            b => b.FileName,
            b => (IReadOnlyList<string>)b.Dependencies.Select(ContentNames.BundleFileName).ToList()));
        set[$"{DataDirectory}/{AssetBundleManifest.BundleName}"] = new BundleWriter(AssetBundleManifest.BundleName).AddManifest(manifest).ToArray();
        if (hotfix is not null)
            set[HotfixFile] = hotfix;
        progress?.Invoke(sources.Count + 1, sources.Count + 1, "");

        return Write(outDir, version, set, built, served, signing);
    }

    /// <summary>The files of the server folder, by name; checked before anything is written.</summary>
    private static SortedDictionary<string, byte[]> Served(string inDir)
    {
        var served = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var dir = Path.Combine(inDir, ServerFolder);
        if (!Directory.Exists(dir))
            return served;
        // The loop body throws, so it runs at most once: the first subfolder found is the one
        // reported.
        foreach (var sub in Directory.EnumerateDirectories(dir))
            throw new ContentException($"{ServerFolder}/{Path.GetFileName(sub)}", $"the {ServerFolder} folder holds files only, no folders");
        foreach (var path in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            // Served files land in the root of the output folder, where one of these names would
            // collide with the set's own file or with the data directory. The signature names are
            // refused for unsigned builds too, since Write deletes files of those names when there
            // is no signing key.
            if (name is VersionFile or FileListFile or HotfixFile or SetSignature.FileName or SetSignature.PublicKeyFile || string.Equals(name, DataDirectory, StringComparison.OrdinalIgnoreCase))
                throw new ContentException($"{ServerFolder}/{name}", $"'{name}' is a file of the set itself and cannot be served beside it");
            served[name] = File.ReadAllBytes(path);
        }
        return served;
    }

    /// <summary>Major "." minor with optional further parts; the minor number stays below 10000 so that versions order.</summary>
    public static void CheckVersion(string version)
    {
        var parts = version?.Split('.') ?? [];
        // The pattern guarantees at least two parts before they are indexed, and TryParse then
        // refuses numbers too large for an int. "1.9999" and "1.2.3" pass, while "1" and "1.10000"
        // do not. Parts after the minor number are held to digits only, with no upper limit.
        if (version is null || !VersionPattern().IsMatch(version) || !int.TryParse(parts[0], out _) || !int.TryParse(parts[1], out var minor) || minor > 9999)
            throw new ContentException("--version", $"'{version}' is not a version major.minor (whole numbers, minor 0 to 9999)");
    }

    /// <summary>
    /// One input still to be loaded. Path is what gets opened, and for an atlas it is a folder; Rel
    /// is the same place relative to the content folder with "/" separators, used in messages and
    /// in the report.
    /// </summary>
    private sealed record Source(ContentKind Kind, string Path, string Rel);

    /// <summary>
    /// A loaded source with all that the cross-checks need, so that the later steps do not go back
    /// to the input files.
    /// </summary>
    private sealed class Item
    {
        public required string Logical { get; init; }
        public required string Rel { get; init; }
        public required ContentKind Kind { get; init; }
        /// <summary>
        /// Holds the bundle's contents until the checks have passed. Resolve reads its asset names
        /// to test references, and Build takes its bytes afterwards.
        /// </summary>
        public required BundleWriter Writer { get; init; }
        /// <summary>
        /// References found in the content, not yet checked. They stay empty for kinds that refer
        /// to nothing, and Resolve then gives the bundle no dependencies.
        /// </summary>
        public IReadOnlyList<SpriteRef> Sprites { get; init; } = [];
        public IReadOnlyList<AssetRef> Assets { get; init; } = [];
        /// <summary>
        /// Set for atlas items only; Resolve checks the kind before it relies on this being
        /// non-null.
        /// </summary>
        public AtlasSource? Atlas { get; init; }
    }

    private static List<Source> Discover(string inDir)
    {
        var sources = new List<Source>();
        // The file system promises no order, so folders and files are sorted by ordinal value.
        // This keeps the order of the report, and the choice of which of two clashing files gets
        // the blame, the same on every machine.
        foreach (var dir in Directory.EnumerateDirectories(inDir).Order(StringComparer.Ordinal))
        {
            var folder = Path.GetFileName(dir);
            if (folder == ServerFolder)
                continue;
            if (!s_folders.TryGetValue(folder, out var kind))
                throw new ContentException(folder, $"unknown content folder (known: {string.Join(", ", s_folders.Keys.Append(ServerFolder))})");
            if (kind == ContentKind.Atlas)
            {
                // Loose files would belong to no atlas, so the first one found stops the build.
                foreach (var f in Directory.EnumerateFiles(dir))
                    throw new ContentException($"{folder}/{Path.GetFileName(f)}", "the atlases folder holds one folder per atlas, no files");
                foreach (var a in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
                    sources.Add(new Source(kind, a, $"{folder}/{Path.GetFileName(a)}"));
                continue;
            }
            foreach (var sub in Directory.EnumerateDirectories(dir))
                throw new ContentException($"{folder}/{Path.GetFileName(sub)}", $"the {folder} folder holds files only, no folders");
            // Kept as a list because each sound settings file searches it again for the sound it
            // belongs to.
            var files = Directory.EnumerateFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            foreach (var name in files)
            {
                var rel = $"{folder}/{name}";
                var ext = Path.GetExtension(name!).ToLowerInvariant();
                // The extension was lowered above, so "Logo.PNG" counts as an image. Atlases never
                // get this far, which leaves texts as the one kind for the last arm: they may have
                // any extension.
                var wanted = kind switch
                {
                    ContentKind.Window or ContentKind.Object or ContentKind.Skeleton => ext == ".json",
                    ContentKind.Sound => ext is ".wav" or ".ogg" || (ext == ".json" && files.Any(f => IsSoundFor(f!, name!))),
                    ContentKind.Texture => ext is ".png" or ".jpg" or ".jpeg",
                    _ => true,
                };
                if (!wanted)
                    throw new ContentException(rel, kind == ContentKind.Sound && ext == ".json"
                        ? "sound settings name no sound file (.wav or .ogg of the same name)"
                        : $"is not a file the {folder} folder takes");
                if (kind == ContentKind.Sound && ext == ".json")
                    continue; // read with its sound
                sources.Add(new Source(kind, Path.Combine(dir, name!), rel));
            }
        }
        return sources;
    }

    /// <summary>
    /// Stems are compared with letter case: "Click.json" belongs to "Click.wav" or "Click.ogg", but
    /// not to "click.wav".
    /// </summary>
    private static bool IsSoundFor(string soundFile, string settingsFile) =>
        Path.GetExtension(soundFile).ToLowerInvariant() is ".wav" or ".ogg" &&
        Path.GetFileNameWithoutExtension(soundFile) == Path.GetFileNameWithoutExtension(settingsFile);

    /// <summary>
    /// Reads one source, checks it on its own and starts its bundle. References are only collected
    /// here, because the bundles they point to may not be loaded yet. A ContentException thrown
    /// inside passes both catch blocks unchanged; argument and I/O errors are wrapped so that they
    /// name the source.
    /// </summary>
    private static Item Load(Source s)
    {
        var fileName = Path.GetFileName(s.Path);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        try
        {
            switch (s.Kind)
            {
                case ContentKind.Window:
                case ContentKind.Object:
                {
                    // Window names keep their letter case and object names lose it, so "Shop.json"
                    // becomes bundle "Shop" in one folder and "shop" in the other.
                    var logical = s.Kind == ContentKind.Window ? ContentNames.Window(stem) : ContentNames.Lower(stem);
                    var json = Json.ReadText(s.Path, s.Rel);
                    var refs = TemplateScanner.Scan(json, s.Rel);
                    return new Item
                    {
                        Logical = logical, Rel = s.Rel, Kind = s.Kind, Sprites = refs.Sprites, Assets = refs.Assets,
                        Writer = new BundleWriter(logical).AddTemplate(logical, json),
                    };
                }
                case ContentKind.Atlas:
                {
                    // An atlas is a folder, so its full name is used: the stem of "ui.main" would
                    // lose ".main".
                    var logical = ContentNames.Lower(fileName);
                    var atlas = AtlasSource.Read(s.Path, s.Rel);
                    return new Item
                    {
                        Logical = logical, Rel = s.Rel, Kind = s.Kind, Atlas = atlas,
                        Writer = new BundleWriter(logical).AddSpriteAtlas(logical, atlas.Image, atlas.Sprites),
                    };
                }
                case ContentKind.Sound:
                    return LoadSound(s, fileName, stem);
                case ContentKind.Text:
                {
                    var logical = ContentNames.Text(fileName);
                    // Removing ".json" leaves nothing of a file called just ".json", and a bundle
                    // needs a name to be found by.
                    if (logical.Length == 0)
                        throw new ContentException(s.Rel, "a text's name without \".json\" is empty");
                    var bytes = File.ReadAllBytes(s.Path);
                    // Parsed only to refuse broken JSON, and the result is dropped at once. What
                    // goes into the bundle is the file's bytes as read above.
                    if (fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                        Json.Parse(Json.ReadText(s.Path, s.Rel), s.Rel).Dispose();
                    return new Item { Logical = logical, Rel = s.Rel, Kind = s.Kind, Writer = new BundleWriter(logical).AddText(logical, bytes) };
                }
                case ContentKind.Skeleton:
                {
                    var logical = ContentNames.Skeleton(stem);
                    var json = Json.ReadText(s.Path, s.Rel);
                    if (SkeletonJson.Check(json) is { } bad)
                        throw new ContentException(s.Rel, bad);
                    var atlas = SkeletonJson.AtlasOf(json);
                    // The atlas named by the skeleton, if any, becomes a reference with an empty
                    // sprite name. Resolve then requires the atlas to exist and does not look for
                    // a sprite in it.
                    return new Item
                    {
                        Logical = logical, Rel = s.Rel, Kind = s.Kind,
                        Sprites = atlas is null ? [] : [new SpriteRef(atlas, "", "$.atlas")],
                        Writer = new BundleWriter(logical).AddSkeletonData(logical, json),
                    };
                }
                // Textures are the one kind left for this branch. A new ContentKind without a case
                // of its own would be handled as an image here.
                default:
                {
                    var logical = ContentNames.Lower(stem);
                    var bytes = File.ReadAllBytes(s.Path);
                    if (ImageDecoder.Check(bytes, out _, out _) is { } bad)
                        throw new ContentException(s.Rel, bad);
                    return new Item { Logical = logical, Rel = s.Rel, Kind = s.Kind, Writer = new BundleWriter(logical).AddTexture(logical, bytes) };
                }
            }
        }
        catch (ArgumentException e)
        {
            // The bundle writer's own checks: the message names the asset.
            throw new ContentException(s.Rel, e.Message, e);
        }
        catch (IOException e)
        {
            throw new ContentException(s.Rel, $"cannot be read ({e.Message})", e);
        }
    }

    /// <summary>
    /// Packs a sound as two assets of one bundle: a generated template that comes first, and the
    /// clip it plays. The file's extension picks the check and the format, so Ogg data in a ".wav"
    /// file is refused for its missing RIFF header.
    /// </summary>
    private static Item LoadSound(Source s, string fileName, string stem)
    {
        var logical = ContentNames.Lower(stem);
        var bytes = File.ReadAllBytes(s.Path);
        var ogg = Path.GetExtension(fileName).Equals(".ogg", StringComparison.OrdinalIgnoreCase);
        if ((ogg ? AudioCheck.Ogg(bytes) : AudioCheck.Wav(bytes)) is { } bad)
            throw new ContentException(s.Rel, bad);

        var loop = false;
        var volume = 1.0;
        // Settings are optional. Without the file, or without one of its values, the sound plays
        // once at full volume.
        var settingsPath = Path.Combine(Path.GetDirectoryName(s.Path)!, stem + ".json");
        if (File.Exists(settingsPath))
        {
            var rel = $"{Path.GetDirectoryName(s.Rel)}/{stem}.json";
            using var doc = Json.Parse(Json.ReadText(settingsPath, rel), rel);
            Json.Members(doc.RootElement, rel, "sound", "loop", "volume");
            loop = Json.Bool(doc.RootElement, "loop", rel, "sound") ?? false;
            volume = Json.Number(doc.RootElement, "volume", rel, "sound") ?? 1.0;
            // Both ends are allowed: 0 is a silent sound and 1 the full volume.
            if (volume is < 0 or > 1)
                throw new ContentException(rel, "sound.volume: must be from 0 to 1");
        }
        // The clip is stored under its file name, extension and letter case included, while the
        // bundle name is lowered: "Click.wav" gives clip "Click.wav" in bundle "click". The
        // template and AddAudioClip must be given the same clip name, or the audio source would
        // point at an asset the bundle lacks.
        var template = SoundTemplate(logical, fileName, loop, volume);
        return new Item
        {
            Logical = logical, Rel = s.Rel, Kind = s.Kind,
            Writer = new BundleWriter(logical).AddTemplate(logical, template).AddAudioClip(fileName, ogg ? AudioFormat.Ogg : AudioFormat.Wav, bytes),
        };
    }

    /// <summary>The scene object a sound bundle leads with: one object carrying an audio source that plays the clip of the same bundle.</summary>
    internal static string SoundTemplate(string logical, string clip, bool loop, double volume)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block has to end and flush it before the
        // stream is read below.
        using (var w = new System.Text.Json.Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("format", TemplateScanner.Format);
            w.WriteNumber("version", TemplateScanner.Version);
            w.WriteStartArray("objects");
            w.WriteStartObject();
            w.WriteString("name", logical);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "AudioSource");
            w.WriteStartObject("fields");
            w.WriteStartObject("clip");
            w.WriteString("bundle", logical);
            w.WriteString("asset", clip);
            w.WriteEndObject();
            w.WriteBoolean("loop", loop);
            w.WriteNumber("volume", volume);
            // Fixed to false and not open to the settings file, so the source does not start by
            // itself when the object appears.
            w.WriteBoolean("playOnAwake", false);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// All kinds share one space of names, since the bundle's file name is derived from the logical
    /// name alone. "objects/Door.json" and "textures/door.png" both become "door"; the one loaded
    /// second is reported, together with the one that holds the name.
    /// </summary>
    private static Dictionary<string, Item> Index(List<Item> items)
    {
        var byName = new Dictionary<string, Item>(StringComparer.Ordinal);
        foreach (var item in items)
            if (!byName.TryAdd(item.Logical, item))
                throw new ContentException(item.Rel, $"its bundle name '{item.Logical}' is already the bundle of {byName[item.Logical].Rel}");
        return byName;
    }

    /// <summary>Checks every reference and gives each bundle its direct dependencies (logical names, ordinal order).</summary>
    private static Dictionary<string, IReadOnlyList<string>> Resolve(List<Item> items, Dictionary<string, Item> byName)
    {
        var deps = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            // A sorted set folds repeated references to one bundle into a single dependency and
            // gives the order the summary promises.
            var set = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var r in item.Sprites)
            {
                if (!byName.TryGetValue(r.Atlas, out var atlas) || atlas.Kind != ContentKind.Atlas)
                {
                    // This search ignoring case serves the message only. A reference to "Icons"
                    // still fails when the atlas is "icons", but the error shows the spelling that
                    // works.
                    var near = items.FirstOrDefault(i => i.Kind == ContentKind.Atlas && string.Equals(i.Logical, r.Atlas, StringComparison.OrdinalIgnoreCase));
                    throw new ContentException(item.Rel, $"{r.Where}: no atlas has the tag '{r.Atlas}'" + (near is null ? "" : $" (atlas tags are lower case: '{near.Logical}')"));
                }
                // An empty sprite name refers to the atlas as a whole, so there is no sprite to
                // look for.
                if (r.Sprite.Length > 0 && !atlas.Atlas!.Sprites.Any(sp => sp.Name == r.Sprite))
                    throw new ContentException(item.Rel, $"{r.Where}: atlas '{r.Atlas}' has no sprite '{r.Sprite}'");
                // An atlas marked OnRequest gets the same checks as the others but is not recorded
                // as a dependency, so the manifest does not tie it to this bundle.
                if (!atlas.Atlas!.OnRequest)
                    set.Add(atlas.Logical);
            }
            foreach (var r in item.Assets)
            {
                if (!byName.TryGetValue(r.Bundle, out var target))
                    throw new ContentException(item.Rel, $"{r.Where}: no bundle is named '{r.Bundle}'");
                if (!target.Writer.AssetNames.Contains(r.Asset))
                    throw new ContentException(item.Rel, $"{r.Where}: bundle '{r.Bundle}' has no asset '{r.Asset}' (it has {string.Join(", ", target.Writer.AssetNames.Select(n => $"'{n}'"))})");
                // A bundle may refer to its own assets. Recording that as a dependency would make
                // CheckCycles report the bundle as a cycle of one.
                if (target != item)
                    set.Add(target.Logical);
            }
            deps[item.Logical] = set.ToList();
        }
        return deps;
    }

    /// <summary>
    /// Depth-first search over the dependencies that throws at the first cycle. Resolve has made an
    /// entry for every item and lists only names that exist, so the lookups by name below cannot
    /// miss.
    /// </summary>
    private static void CheckCycles(List<Item> items, Dictionary<string, IReadOnlyList<string>> deps, Dictionary<string, Item> byName)
    {
        // A missing name or 0 means not visited, 1 means on the path being walked, and 2 means
        // finished with no cycle below it. Meeting a 1 closes a cycle; meeting a 2 is only a
        // shared dependency and is not walked again.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        void Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var d in deps[n])
            {
                if (state.GetValueOrDefault(d) == 1)
                {
                    // Drops the part of the path that merely leads to the cycle. With the path A,
                    // B, C and C depending on B, the message shows the files of B -> C -> B.
                    var cycle = path.Skip(path.IndexOf(d)).Append(d).Select(x => byName[x].Rel);
                    throw new ContentException(byName[d].Rel, $"bundles depend on each other in a cycle: {string.Join(" -> ", cycle)}");
                }
                if (state.GetValueOrDefault(d) == 0)
                    Visit(d);
            }
            // Each nested visit has removed its own name by now, so the last entry is n.
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
        // Bundles need not be connected to each other, so every one not yet reached starts a walk
        // of its own.
        foreach (var item in items)
            if (state.GetValueOrDefault(item.Logical) == 0)
                Visit(item.Logical);
    }

    /// <summary>
    /// Brings the output folder in line with the set: new and changed files first, then removal of
    /// stale ones, then version, list and signature. With this order version.txt does not change
    /// before the files of the new set are in place.
    /// </summary>
    private static BuildReport Write(string outDir, string version, SortedDictionary<string, byte[]> set, List<BuiltBundle> built, SortedDictionary<string, byte[]> served, SetSigning? signing)
    {
        var written = new List<string>();
        var unchanged = new List<string>();
        var removed = new List<string>();
        // Creates the output folder too when it is missing.
        Directory.CreateDirectory(Path.Combine(outDir, DataDirectory));

        // Served names hold no directory part and cannot be one of the set's own, so the two maps
        // never write to the same path. The write happens inside the condition, and its result
        // picks the report list.
        foreach (var (rel, bytes) in set.Concat(served))
            (WriteIfChanged(Path.Combine(outDir, rel), bytes) ? written : unchanged).Add(rel);

        // Whatever an earlier build left that is no longer part of the set goes, so that the folder is the set.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(outDir, DataDirectory)).Order(StringComparer.Ordinal))
        {
            var rel = $"{DataDirectory}/{Path.GetFileName(f)}";
            if (!set.ContainsKey(rel))
            {
                File.Delete(f);
                removed.Add(rel);
            }
        }
        // Outside the data directory, files are removed by exact name only: the hot-fix assembly
        // here and the signature files further down.
        var hot = Path.Combine(outDir, HotfixFile);
        if (!set.ContainsKey(HotfixFile) && File.Exists(hot))
        {
            File.Delete(hot);
            removed.Add(HotfixFile);
        }

        // One line per file of the set, as path|MD5|length|SHA-256 with lower-case hex, ended by
        // "\n" on every platform. The map is sorted by ordinal value, so the same set gives the
        // same bytes. The files in meta are not listed.
        var list = new StringBuilder();
        foreach (var (rel, bytes) in set)
        {
            list.Append(rel).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(bytes.Length)
                .Append('|').Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('\n');
        }
        // The same two arrays are signed and written, so the signature covers exactly the bytes
        // that end up on disk.
        var versionBytes = Encoding.UTF8.GetBytes(version);
        var listBytes = Encoding.UTF8.GetBytes(list.ToString());
        var meta = new List<(string, byte[])> { (VersionFile, versionBytes), (FileListFile, listBytes) };
        if (signing is not null)
        {
            meta.Add((SetSignature.PublicKeyFile, Encoding.ASCII.GetBytes(SetSignature.PublicPem(signing.Key))));
            meta.Add((SetSignature.FileName, Encoding.ASCII.GetBytes(SetSignature.Sign(signing.Key, versionBytes, listBytes, signing.Expires))));
        }
        else
        {
            // An unsigned build leaves no signature of an earlier one behind: it would not match the new list.
            foreach (var rel in new[] { SetSignature.FileName, SetSignature.PublicKeyFile })
            {
                if (File.Exists(Path.Combine(outDir, rel)))
                {
                    File.Delete(Path.Combine(outDir, rel));
                    removed.Add(rel);
                }
            }
        }
        foreach (var (rel, bytes) in meta)
            (WriteIfChanged(Path.Combine(outDir, rel), bytes) ? written : unchanged).Add(rel);

        return new BuildReport(version, built, written, unchanged, removed);
    }

    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        // The length comparison comes before the read, so a file of another size is not loaded
        // just to find that it differs. A missing file counts as changed.
        if (info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        AtomicFile.WriteAllBytes(path, bytes);
        return true;
    }
}

/// <summary>How a build signs its set: the private key and when the signature expires (null: never).</summary>
public sealed record SetSigning(System.Security.Cryptography.ECDsa Key, DateTimeOffset? Expires);
