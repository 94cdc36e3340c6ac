/*
 * Turns skeleton JSON into a SkeletonModel, or stops at the first broken rule with a message that
 * gives its path. Read parses the text, looks for strings that cannot be decoded, and hands the
 * root element to a new Reading, whose name tables serve that one read. Root fixes the version
 * first, then reads bones, slots, events and animations in that order, because names are resolved
 * to indices through tables that earlier steps fill. The small helpers at the end fetch one member
 * each and throw on a wrong type. Check runs the same read only for its message.
 */
using System.Text.Json;
using Tova.Engine.Core;

namespace Tova.Engine.Skeletal;

/// <summary>Skeleton data that breaks a rule of its format; the message starts with the JSON path of the fault.</summary>
public sealed class SkeletonFormatException(string message) : Exception(message);

/// <summary>
/// Reads skeleton data (docs/formats/skeleton.md) into a <see cref="SkeletonModel"/>, checking every
/// rule on the way. Version 1 has bones, slots, and bone and attachment timelines; version 2 adds
/// Bézier curves, slot colours and colour keys, draw-order keys and events.
/// </summary>
public static partial class SkeletonReader
{
    public const string Format = "tova-skeleton";
    /// <summary>
    /// Root compares the version with 1 and 2 directly, so raising this number does not by itself
    /// let a new version in.
    /// </summary>
    public const int LatestVersion = 2;

    /// <summary>
    /// Refusing repeated names in the parser matters later: events and animations are stored by
    /// name through an indexer, where a second entry would silently replace the first.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    /// <summary>Reads and checks <paramref name="json"/>; <paramref name="name"/> is what messages call the skeleton.</summary>
    /// <exception cref="SkeletonFormatException">The text breaks a rule; JSON syntax faults too.</exception>
    public static SkeletonModel Read(string json, string name = "skeleton")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new SkeletonFormatException($"not valid JSON ({e.Message})");
        }
        catch (InvalidOperationException e)
        {
            // The check for repeated member names reads every name, and a name spelled with half of a
            // surrogate pair cannot be read: the parser throws this rather than a JSON error.
            throw new SkeletonFormatException($"not valid JSON ({Json.JsonStrings.Describe("a member name")}: {e.Message})");
        }
        // The elements are only readable until the document is disposed, so the model must be
        // complete, with its strings and numbers taken out, before this block ends.
        using (doc)
        {
            // String values can hold half a surrogate pair too, and GetString throws
            // InvalidOperationException on one. Searching the whole tree here reports that as a
            // format fault instead of failing midway through the read.
            if (Json.JsonStrings.FirstUnreadable(doc.RootElement) is { } where)
                throw new SkeletonFormatException(Json.JsonStrings.Describe(where));
            return new Reading(name).Root(doc.RootElement);
        }
    }

    /// <summary>Null when <paramref name="json"/> is valid skeleton data; otherwise what is wrong and where.</summary>
    public static string? Check(string json)
    {
        try
        {
            Read(json);
            return null;
        }
        catch (SkeletonFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Bad(...)" inside a
    /// conditional expression as well as a statement.
    /// </summary>
    private static SkeletonFormatException Bad(string path, string what) => new($"{path}: {what}");

    /// <summary>The state of one read: the names seen so far, and the version's allowed members.</summary>
    private sealed partial class Reading(string name)
    {
        /// <summary>
        /// Stays 0 until Root has read the version; Members relies on that to let newer members
        /// through on its first pass.
        /// </summary>
        private int _version;
        /// <summary>
        /// Holds the bones read so far, not the whole list, which is what makes a parent lookup
        /// enforce the order of the bones.
        /// </summary>
        private readonly Dictionary<string, int> _bones = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps a sprite name to its position in _attachmentNames; the two must grow together or
        /// stored indices point at the wrong name.
        /// </summary>
        private readonly Dictionary<string, int> _attachments = new(StringComparer.Ordinal);
        private readonly List<string> _attachmentNames = new();
        private readonly Dictionary<string, EventSetup> _events = new(StringComparer.Ordinal);

        private bool V2 => _version >= 2;

        public SkeletonModel Root(JsonElement root)
        {
            // Unknown members first, before the version is known; the newer ones are checked again below.
            Members(root, "$", ["format", "version", "atlas", "bones", "slots", "animations"], ["events"]);
            if (Text(root, "format", "$", required: true) != Format)
                throw Bad("$.format", $"must be \"{Format}\"");
            var version = Number(root, "version", "$", required: true)!.Value;
            // The value is compared as a double, so 2.0 passes and 1.5 fails, and the cast below
            // loses nothing.
            if (version is not (1 or 2))
                throw Bad("$.version", "must be 1 or 2");
            _version = (int)version;
            // The same check gives a different answer now: with version 1, an "events" member that
            // passed the first time is refused.
            Members(root, "$", ["format", "version", "atlas", "bones", "slots", "animations"], ["events"]);
            string? atlas = null;
            // Leaving the member out gives a null atlas, but an explicit JSON null is a fault,
            // because Text accepts only strings.
            if (root.TryGetProperty("atlas", out _))
            {
                atlas = Text(root, "atlas", "$", required: true);
                if (string.IsNullOrEmpty(atlas))
                    throw Bad("$.atlas", "is empty");
            }

            var bones = Bones(root);
            var slots = Slots(root);
            if (root.TryGetProperty("events", out var ev))
                Events(ev);
            var animations = new Dictionary<string, SkeletonAnimation>(StringComparer.Ordinal);
            if (root.TryGetProperty("animations", out var anims))
            {
                if (anims.ValueKind != JsonValueKind.Object)
                    throw Bad("$.animations", "must be an object of animations by name");
                foreach (var a in anims.EnumerateObject())
                    animations[a.Name] = Animation(a.Name, a.Value, $"$.animations.{a.Name}");
            }
            // The attachment names are copied last, since Attachment may append to the list at any
            // point of the read.
            return new SkeletonModel(name, atlas, bones, slots, [.. _attachmentNames], _events, animations);
        }

        private BoneSetup[] Bones(JsonElement root)
        {
            // The kind is tested before the length because GetArrayLength throws on anything but
            // an array.
            if (!root.TryGetProperty("bones", out var bonesEl) || bonesEl.ValueKind != JsonValueKind.Array || bonesEl.GetArrayLength() == 0)
                throw Bad("$.bones", "must be a non-empty array");
            var list = new List<BoneSetup>();
            foreach (var b in bonesEl.EnumerateArray())
            {
                // Every pass adds one bone or throws, so the count so far is this bone's index.
                var i = list.Count;
                var path = $"$.bones[{i}]";
                Members(b, path, ["name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length"], []);
                var boneName = Name(b, path);
                var parent = Text(b, "parent", path, required: false);
                if (i == 0 && parent is not null)
                    throw Bad(path, "the first bone is the root and has no parent");
                if (i > 0 && parent is null)
                    throw Bad(path, "every bone but the first names its parent");
                // The root keeps -1. With "hip" then "leg" (parent "hip"), leg gets 0. A parent
                // listed later, or the bone itself, is not in the table yet and is refused, so a
                // parent's index is always below its child's and no cycle can form.
                var parentIndex = -1;
                if (parent is not null && !_bones.TryGetValue(parent, out parentIndex))
                    throw Bad(path + ".parent", $"'{parent}' is not a bone listed before it");
                var length = Number(b, "length", path, required: false) ?? 0;
                if (length < 0)
                    throw Bad(path + ".length", "is negative");
                var setup = new BoneSetup(boneName, i, parentIndex,
                    (float)(Number(b, "x", path, false) ?? 0), (float)(Number(b, "y", path, false) ?? 0),
                    (float)(Number(b, "rotation", path, false) ?? 0),
                    (float)(Number(b, "scaleX", path, false) ?? 1), (float)(Number(b, "scaleY", path, false) ?? 1), (float)length);
                // Added only after the parent lookup; adding the name earlier would let a bone be
                // its own parent.
                if (!_bones.TryAdd(boneName, i))
                    throw Bad(path + ".name", $"bone '{boneName}' appears twice");
                list.Add(setup);
            }
            return [.. list];
        }

        private SlotSetup[] Slots(JsonElement root)
        {
            // Unlike bones, slots may be absent or empty.
            if (!root.TryGetProperty("slots", out var slotsEl))
                return [];
            if (slotsEl.ValueKind != JsonValueKind.Array)
                throw Bad("$.slots", "must be an array");
            var list = new List<SlotSetup>();
            foreach (var s in slotsEl.EnumerateArray())
            {
                var i = list.Count;
                var path = $"$.slots[{i}]";
                Members(s, path, ["name", "bone", "attachment"], ["color"]);
                var slotName = Name(s, path);
                var bone = Text(s, "bone", path, required: true)!;
                if (!_bones.TryGetValue(bone, out var boneIndex))
                    throw Bad(path + ".bone", $"'{bone}' is not a bone");
                var attachment = Attachment(s, "attachment", path);
                // White is the neutral default: the view multiplies the slot's colour into its
                // own.
                var color = s.TryGetProperty("color", out _) ? ColorOf(s, "color", path) : Color.White;
                if (!_slots.TryAdd(slotName, i))
                    throw Bad(path + ".name", $"slot '{slotName}' appears twice");
                list.Add(new SlotSetup(slotName, i, boneIndex, attachment, color));
            }
            return [.. list];
        }

        private void Events(JsonElement ev)
        {
            if (ev.ValueKind != JsonValueKind.Object)
                throw Bad("$.events", "must be an object of events by name");
            foreach (var e in ev.EnumerateObject())
            {
                var path = $"$.events.{e.Name}";
                // JSON allows an empty member name, so the parser does not catch this.
                if (e.Name.Length == 0)
                    throw Bad(path, "an event needs a name");
                // Version 1 never gets here, as Root has already refused "events". An empty object
                // is enough: the values default to 0, 0 and an empty text.
                Members(e.Value, path, [], ["int", "float", "text"]);
                _events[e.Name] = new EventSetup(e.Name, Int(e.Value, "int", path) ?? 0,
                    (float)(Number(e.Value, "float", path, false) ?? 0), Text(e.Value, "text", path, false) ?? "");
            }
        }

        /// <summary>The attachment index of a member holding a sprite name or null; -1 for null or absent.</summary>
        private int Attachment(JsonElement e, string member, string path)
        {
            if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null)
                return -1;
            if (v.ValueKind != JsonValueKind.String)
                throw Bad($"{path}.{member}", "must be a text or null");
            var sprite = v.GetString()!;
            // Indices are given in order of first mention: "head", "arm", "head" yields 0, 1, 0.
            // Whether the atlas has the sprite is not checked here; SkeletonView looks it up when
            // drawing.
            if (!_attachments.TryGetValue(sprite, out var index))
            {
                index = _attachmentNames.Count;
                _attachments[sprite] = index;
                _attachmentNames.Add(sprite);
            }
            return index;
        }

        /// <summary>Checks an object's members: <paramref name="newer"/> are allowed only from version 2 on.</summary>
        private void Members(JsonElement e, string path, string[] allowed, string[] newer)
        {
            // Callers run this before fetching members, because TryGetProperty throws
            // InvalidOperationException on anything but an object.
            if (e.ValueKind != JsonValueKind.Object)
                throw Bad(path, "must be an object");
            foreach (var p in e.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) >= 0)
                    continue;
                if (Array.IndexOf(newer, p.Name) >= 0)
                {
                    // Tests for exactly 1, not for below 2, so that version 0, meaning not yet
                    // read, lets the member pass.
                    if (_version == 1)
                        throw Bad(path, $"\"{p.Name}\" needs version 2");
                    continue;
                }
                throw Bad(path, $"unknown member \"{p.Name}\"");
            }
        }

        private static string Name(JsonElement e, string path)
        {
            var n = Text(e, "name", path, required: true);
            return string.IsNullOrEmpty(n) ? throw Bad(path + ".name", "is empty") : n;
        }

        private static string? Text(JsonElement e, string member, string path, bool required)
        {
            // A null result means only that an optional member is absent; a JSON null falls
            // through to the type check and is refused.
            if (!e.TryGetProperty(member, out var v))
                return required ? throw Bad(path, $"needs \"{member}\"") : null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad($"{path}.{member}", "must be a text");
        }

        private static Color ColorOf(JsonElement e, string member, string path)
        {
            var text = Text(e, member, path, required: true);
            return Color.TryParse(text, out var c) ? c : throw Bad($"{path}.{member}", $"'{text}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        private static double? Number(JsonElement e, string member, string path, bool required)
        {
            if (!e.TryGetProperty(member, out var v))
                return required ? throw Bad(path, $"needs \"{member}\"") : null;
            // The kind comes first because TryGetDouble throws on a non-number. A literal such as
            // 1e999 can parse to infinity, which the last test refuses.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
                throw Bad($"{path}.{member}", "must be a finite number");
            return d;
        }

        private static int? Int(JsonElement e, string member, string path)
        {
            if (!e.TryGetProperty(member, out var v))
                return null;
            // TryGetInt32 fails on fractions and on values out of range, so 1.5 and 2147483648 are
            // both refused, not rounded or wrapped.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad($"{path}.{member}", "must be a 32-bit whole number");
        }
    }
}
