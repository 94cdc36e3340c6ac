/*
 * Converts values between scene JSON, live members and object copies, with one kind object per CLR
 * type. Of classifies a type once and caches the answer; Parse then checks a JSON value and yields
 * a ValuePlan, whose Make produces the live value for a build. Copy and Write start from the live
 * value and need no plan. List and record kinds recurse into the kinds of their elements and
 * members, handing down a scope that tracks depth and, when parsing or writing, the position for
 * messages. Wrong data throws while parsing, whereas an asset missing at build time gives null
 * with a warning or a wait.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tova.Engine.Assets;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>
/// How values of one CLR type live in scene data: how a JSON value becomes a <see cref="ValuePlan"/>
/// (checked once, when the file is read), how a live value is copied for an object copy, and how it
/// is written back. <see cref="Of"/> is null for types scene data cannot hold.
/// </summary>
internal abstract class SceneValueKind
{
    /// <summary>
    /// Null answers are cached too, so an unsupported type is classified only once. Two threads may
    /// classify the same type at the same moment; GetOrAdd keeps one result, and kinds hold no
    /// changing state, so the spare one does no harm.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, SceneValueKind?> s_kinds = new();

    protected SceneValueKind(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Whether JSON null is a value of this kind.</summary>
    public bool AcceptsNull => !Type.IsValueType;

    /// <summary>
    /// Classify calls back into this method for list elements. That works because GetOrAdd runs its
    /// factory outside the dictionary's locks.
    /// </summary>
    public static SceneValueKind? Of(Type type) => s_kinds.GetOrAdd(type, Classify);

    /// <summary>The plan for a JSON value; throws through <paramref name="scope"/> when it does not fit.</summary>
    public ValuePlan Parse(JsonElement e, ParseScope scope)
    {
        // Null is settled here for all kinds, so ParseValue never receives a JSON null and need
        // not test for it.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!AcceptsNull)
                throw scope.Fail($"null is not a value of {Describe()}");
            return ValuePlan.Null;
        }
        return ParseValue(e, scope);
    }

    protected abstract ValuePlan ParseValue(JsonElement e, ParseScope scope);

    /// <summary>The value the copy gets: references into the copied tree are remapped, lists and records are new.</summary>
    public abstract object? Copy(object? value, CopyScope scope);

    /// <summary>
    /// Writes exactly one JSON value on every path that does not throw, which callers rely on after
    /// they have written a property name.
    /// </summary>
    public void Write(Utf8JsonWriter w, object? value, WriteScope scope)
    {
        // This must come before the null test: a sprite member waiting for its atlas holds null,
        // and writing that null would lose the atlas and sprite names.
        if (value is null && scope.TryWritePending(w))
            return;
        // A reference to a destroyed object is written as null, so WriteValue only gets live,
        // non-null values.
        if (value is null || value is EngineObject { IsDestroyed: true })
            w.WriteNullValue();
        else
            WriteValue(w, value, scope);
    }

    protected abstract void WriteValue(Utf8JsonWriter w, object value, WriteScope scope);

    public virtual string Describe() => Type.Name;

    /// <summary>
    /// Gives the first kind that fits, or null. The order matters for enums: one marked
    /// serializable would also pass RecordKind.Handles, so the enum test has to come earlier.
    /// </summary>
    private static SceneValueKind? Classify(Type t)
    {
        if (t == typeof(bool) || t == typeof(string) || t == typeof(float) || t == typeof(double) || IntegerKind.Handles(t))
            return new PrimitiveKind(t);
        if (t.IsEnum)
            return new EnumKind(t);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
            return new VectorKind(t);
        if (t == typeof(Color))
            return new ColorKind();
        // Covers Component itself and everything derived from it; these are held as references
        // into the tree, not by value.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
            return new ObjectRefKind(t);
        if (typeof(Asset).IsAssignableFrom(t))
            return new AssetRefKind(t);
        // List<int> becomes a ListKind over a PrimitiveKind. For List<List<int>> the element's
        // kind is itself a ListKind, so the answer is null, as it is when the element type has no
        // kind. A list type never falls through to the record test.
        if (ListKind.ElementOf(t) is { } element)
            return Of(element) is { } ek and not ListKind ? new ListKind(t, ek) : null;
        if (RecordKind.Handles(t))
            return new RecordKind(t);
        return null;
    }
}

/// <summary>A value made for one build from a parsed scene file.</summary>
internal abstract class ValuePlan
{
    /// <summary>
    /// One shared plan for every JSON null; it can be shared because a Constant holds no state of a
    /// build.
    /// </summary>
    public static readonly ValuePlan Null = new Constant(null);

    /// <param name="slot">Where the value goes, when it goes straight into a component member or an element of a list member (sprites that are not there yet wait for it).</param>
    public abstract object? Make(BuildScope scope, Slot slot);

    /// <summary>An immutable value: the same object serves every build.</summary>
    public sealed class Constant(object? value) : ValuePlan
    {
        public object? Value { get; } = value;

        public override object? Make(BuildScope scope, Slot slot) => Value;
    }
}

/// <summary>A member of a component, and an element index of a list member or -1 for the member itself.</summary>
internal readonly record struct Slot(Component? Owner, SceneMember? Member, int Index)
{
    /// <summary>
    /// The default value has Index 0, not -1, so the test for "no slot" is a null Owner and never
    /// the index.
    /// </summary>
    public static readonly Slot None = default;

    /// <summary>
    /// Only a slot for a whole member can be narrowed: (c, m, -1) gives (c, m, 2) for element 2. A
    /// slot that already names an element gives None, since one index cannot describe a deeper
    /// place.
    /// </summary>
    public Slot Element(int i) => Owner is null || Index >= 0 ? None : this with { Index = i };
}

/// <summary>
/// Handles bool, string, float, double and the integer types. Parsing goes by the declared Type,
/// while writing goes by the runtime type of the boxed value.
/// </summary>
internal sealed class PrimitiveKind(Type type) : SceneValueKind(type)
{
    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        if (Type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? new ValuePlan.Constant(e.GetBoolean())
                : throw scope.Fail($"expected true or false, got {Shown(e)}");
        if (Type == typeof(string))
            return e.ValueKind == JsonValueKind.String
                ? new ValuePlan.Constant(e.GetString())
                : throw scope.Fail($"expected a text, got {Shown(e)}");
        if (e.ValueKind != JsonValueKind.Number)
            throw scope.Fail($"expected a number, got {Shown(e)}");
        if (Type == typeof(float))
        {
            // Read as a double and narrowed, so that overflow shows up as infinity: 1e39 is a
            // valid double, but the cast gives infinity and the value is refused. Digits beyond
            // float precision are rounded without an error.
            var d = e.GetDouble();
            var f = (float)d;
            return float.IsFinite(f) ? new ValuePlan.Constant(f) : throw scope.Fail($"{e.GetRawText()} is out of range for a float");
        }
        if (Type == typeof(double))
            return new ValuePlan.Constant(e.GetDouble());
        // The number check above is a precondition of IntegerKind.Parse, whose TryGet calls throw
        // InvalidOperationException on any other JSON kind.
        return new ValuePlan.Constant(IntegerKind.Parse(e, Type, scope));
    }

    /// <summary>
    /// Strings are immutable and the other values are boxed value types, so original and copy can
    /// share the object.
    /// </summary>
    public override object? Copy(object? value, CopyScope scope) => value;

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        switch (value)
        {
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case float f:
                // JSON has no NaN or infinity. Testing here gives an error that names the field,
                // where the writer's own exception would not.
                if (!float.IsFinite(f))
                    throw scope.Fail($"{f} cannot be written as a number");
                w.WriteNumberValue(f);
                break;
            case double d:
                if (!double.IsFinite(d))
                    throw scope.Fail($"{d} cannot be written as a number");
                w.WriteNumberValue(d);
                break;
            // Needs its own case because Convert.ToInt64 overflows above 9223372036854775807. The
            // smaller integer types all fit in a long and take the default case.
            case ulong u: w.WriteNumberValue(u); break;
            default: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// Raw JSON for messages, quotes included. Text over 40 characters is cut to 37 plus three
    /// dots, so the result is never longer than 40.
    /// </summary>
    public static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}

internal static class IntegerKind
{
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Records are member types of component types; the executable keeps the engine's and the shell's assemblies whole.")]
    public static bool Handles(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Reads the number as a long and narrows it to t; ulong goes its own way because its upper
    /// half does not fit a long. Both kinds of failure meet in the catch: 1.5 is refused by
    /// TryGetInt64, and 300 for a byte overflows in ChangeType.
    /// </summary>
    public static object Parse(JsonElement e, Type t, ParseScope scope)
    {
        try
        {
            if (t == typeof(ulong))
                return e.TryGetUInt64(out var u) ? u : throw new OverflowException();
            if (!e.TryGetInt64(out var v))
                throw new OverflowException();
            // The result is boxed as t itself, not as a long, so it matches the member's type
            // exactly.
            return Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw scope.Fail($"{e.GetRawText()} is not a whole number in the range of {t.Name}");
        }
    }
}

/// <summary>
/// Enums are stored by name. Both directions refuse bare numbers, so a value without a name can be
/// neither read nor written.
/// </summary>
internal sealed class EnumKind(Type type) : SceneValueKind(type)
{
    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        if (e.ValueKind != JsonValueKind.String)
            throw scope.Fail($"expected a name of {Type.Name} ({Names()}), got {PrimitiveKind.Shown(e)}");
        var text = e.GetString()!;
        // Only a flags enum may combine names: "A, B" is split, trimmed and checked name by name.
        // For a plain enum the whole text must be one name, so the same text fails. Names are
        // case-sensitive, and an empty piece, as in "A,", is no name.
        var flags = Type.IsDefined(typeof(FlagsAttribute));
        var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        // Names only: a number in a text would parse too, and would hide a typing error.
        if (parts.Any(p => !Enum.GetNames(Type).Contains(p, StringComparer.Ordinal)))
            throw scope.Fail($"'{text}' is not a name of {Type.Name} ({Names()})");
        // Enum.Parse splits on commas and trims by itself, so it can take the unsplit text and
        // combine the bits of the names.
        return new ValuePlan.Constant(Enum.Parse(Type, text));
    }

    public override object? Copy(object? value, CopyScope scope) => value;

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        // ToString gives the number when no name, or combination of flag names, covers the value.
        // An enum name cannot start with a digit or a minus sign, so the first character tells the
        // two apart.
        var text = value.ToString()!;
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-'))
            throw scope.Fail($"value {text} of {Type.Name} has no name");
        w.WriteStringValue(text);
    }

    private string Names() => string.Join(", ", Enum.GetNames(Type));
}

internal sealed class VectorKind(Type type) : SceneValueKind(type)
{
    /// <summary>
    /// The final 4 stands for Vector4 without a test, because Classify creates this kind for the
    /// three vector types only.
    /// </summary>
    private int Size => Type == typeof(Vector2) ? 2 : Type == typeof(Vector3) ? 3 : 4;

    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        // Null from Numbers means the wrong shape and gets its message here; a number too large
        // for a float has already thrown inside Numbers with its own.
        var v = Numbers(e, Size, scope) ?? throw scope.Fail($"expected an array of {Size} numbers, got {PrimitiveKind.Shown(e)}");
        object boxed = Size switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
        return new ValuePlan.Constant(boxed);
    }

    /// <summary>The numbers of an array of exactly <paramref name="count"/> numbers, else null.</summary>
    public static float[]? Numbers(JsonElement e, int count, ParseScope scope)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            return null;
        var v = new float[count];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // A wrong element returns null instead of throwing, so that each caller can say which
            // forms it accepts; colours accept more than vectors do.
            if (x.ValueKind != JsonValueKind.Number)
                return null;
            v[i] = (float)x.GetDouble();
            if (!float.IsFinite(v[i]))
                throw scope.Fail($"{x.GetRawText()} is out of range for a float");
            i++;
        }
        return v;
    }

    public override object? Copy(object? value, CopyScope scope) => value;

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        // The order of the parts must stay the same as the array positions read in ParseValue.
        ReadOnlySpan<float> v = value switch
        {
            Vector2 a => [a.X, a.Y],
            Vector3 b => [b.X, b.Y, b.Z],
            Vector4 c => [c.X, c.Y, c.Z, c.W],
            _ => throw new InvalidOperationException(),
        };
        WriteFloats(w, v, scope);
    }

    /// <summary>
    /// Also used for colours. A value that is not finite throws with the array still open, so the
    /// output written so far is unusable after a failure.
    /// </summary>
    public static void WriteFloats(Utf8JsonWriter w, ReadOnlySpan<float> v, WriteScope scope)
    {
        w.WriteStartArray();
        foreach (var f in v)
        {
            if (!float.IsFinite(f))
                throw scope.Fail($"{f} cannot be written as a number");
            w.WriteNumberValue(f);
        }
        w.WriteEndArray();
    }
}

/// <summary>Colours: "#RRGGBB", "#RRGGBBAA", or an array of 3 or 4 numbers (red, green, blue[, alpha]).</summary>
internal sealed class ColorKind() : SceneValueKind(typeof(Color))
{
    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParse(e.GetString(), out var c)
                ? new ValuePlan.Constant(c)
                : throw scope.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {PrimitiveKind.Shown(e)}");
        // Length 3 is asked for only when the array has exactly three items; everything else,
        // non-arrays included, is checked against 4 and ends in the one error. The kind test
        // guards GetArrayLength.
        var v = VectorKind.Numbers(e, e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 ? 3 : 4, scope)
            ?? throw scope.Fail($"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or an array of 3 or 4 numbers, got {PrimitiveKind.Shown(e)}");
        // Three numbers mean an opaque colour: [1, 0, 0] gets alpha 1.
        return new ValuePlan.Constant(new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
    }

    public override object? Copy(object? value, CopyScope scope) => value;

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        var c = (Color)value;
        // The hex form is used only when the colour reports itself byte-exact. Other colours are
        // written as four floats, alpha included even when it is 1, which ParseValue reads back as
        // an array.
        if (c.IsByteExact)
            w.WriteStringValue(c.ToHex());
        else
            VectorKind.WriteFloats(w, [c.R, c.G, c.B, c.A], scope);
    }
}

/// <summary>
/// A scene object, or a component of one, in the same tree: <c>{ "path": "a/b" }</c>, with
/// <c>"index": n</c> to take the n-th (from 0) component of the member's type on that object.
/// </summary>
internal sealed class ObjectRefKind(Type type) : SceneValueKind(type)
{
    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw scope.Fail($"expected a reference {{ \"path\": ... }} to a {Type.Name}, got {PrimitiveKind.Shown(e)}");
        string? path = null;
        // Without "index" the first matching component is meant; WriteValue relies on this default
        // when it leaves out index 0.
        var index = 0;
        foreach (var p in e.EnumerateObject())
        {
            // A "path" that is not a text drops to the last branch, as does an "index" on a
            // reference to a GameObject, which has no component to choose.
            if (p.Name == "path" && p.Value.ValueKind == JsonValueKind.String)
                path = p.Value.GetString();
            else if (p.Name == "index" && Type != typeof(GameObject))
                index = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) && n >= 0
                    ? n
                    : throw scope.Fail($"\"index\" must be a whole number from 0, got {PrimitiveKind.Shown(p.Value)}");
            else
                throw scope.Fail($"'{p.Name}' is not a member of a reference to a {Type.Name} (expected a text \"path\"{(Type == typeof(GameObject) ? "" : " and optionally \"index\"")})");
        }
        // Only a missing path fails here. An empty one passes on to ResolvePath, because the
        // writer uses it for the root of a template.
        if (path is null)
            throw scope.Fail("a reference needs a \"path\"");
        // The path is resolved while parsing, and the plan keeps only the node's number, so a
        // build does no lookup by name.
        var node = scope.ResolvePath(path, Type, index);
        return new Plan(node, Type, index);
    }

    /// <summary>
    /// Remap decides which object the copy refers to; a null reference stays null.
    /// </summary>
    public override object? Copy(object? value, CopyScope scope) => value is EngineObject o ? scope.Remap(o) : value;

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        // Throws when the target is outside the written tree or no path can reach it. Because this
        // runs before the object is opened, nothing of the reference has been written by then.
        var (path, index) = scope.PathOf((EngineObject)value, Type);
        w.WriteStartObject();
        w.WriteString("path", path);
        if (index > 0)
            w.WriteNumber("index", index);
        w.WriteEndObject();
    }

    private sealed class Plan(int node, Type type, int index) : ValuePlan
    {
        public override object? Make(BuildScope scope, Slot slot)
        {
            // The build must already have put the object and its components in place, since the
            // reference is looked up among them.
            var go = scope.Nodes[node];
            if (type == typeof(GameObject))
                return go;
            var seen = 0;
            // The counter moves only on components of the right type, because && skips it
            // otherwise. With components X, A, A and index 1 for type A, the first A compares 0
            // and the second compares 1 and is returned. Too few matches give null.
            foreach (var c in go.Components)
                if (type.IsInstanceOfType(c) && seen++ == index)
                    return c;
            return null;
        }
    }
}

/// <summary>
/// An asset: a sprite as <c>{ "atlas": tag, "sprite": name }</c>; any asset (a sprite included) as
/// <c>{ "bundle": logical name, "asset": name }</c>. Resolved through the world's
/// <see cref="IAssetResolver"/> at each build; copies share the asset.
/// </summary>
internal sealed class AssetRefKind(Type type) : SceneValueKind(type)
{
    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        var isSprite = Type == typeof(Sprite);
        var shape = isSprite ? "{ \"atlas\": ..., \"sprite\": ... } or { \"bundle\": ..., \"asset\": ... }" : "{ \"bundle\": ..., \"asset\": ... }";
        if (e.ValueKind != JsonValueKind.Object)
            throw scope.Fail($"expected a {Type.Name} as {shape}, got {PrimitiveKind.Shown(e)}");
        // A name given twice keeps its last value, as the indexer overwrites.
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                throw scope.Fail($"'{p.Name}' of an asset reference must be a text");
            members[p.Name] = p.Value.GetString()!;
        }
        // Sorting the names makes their order in the file irrelevant: sprite before atlas still
        // gives "atlas,sprite". Missing or additional members change the joined text, so they end
        // in the error below.
        var keys = string.Join(",", members.Keys.Order(StringComparer.Ordinal));
        if (isSprite && keys == "atlas,sprite")
            return new SpritePlan(members["atlas"], members["sprite"]);
        if (keys == "asset,bundle")
            return new BundlePlan(members["bundle"], members["asset"], Type);
        throw scope.Fail($"expected a {Type.Name} as {shape}, got {PrimitiveKind.Shown(e)}");
    }

    public override object? Copy(object? value, CopyScope scope) => value;

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        var asset = (Asset)value;
        w.WriteStartObject();
        // A sprite with an atlas tag carries both names itself. Any other asset, a sprite without
        // a tag included, has to be named through the write options.
        if (asset is Sprite { AtlasTag: { } tag } s)
        {
            w.WriteString("atlas", tag);
            w.WriteString("sprite", s.Name);
        }
        else
        {
            var (bundle, name) = scope.NameAsset(asset);
            w.WriteString("bundle", bundle);
            w.WriteString("asset", name);
        }
        w.WriteEndObject();
    }

    private sealed class SpritePlan(string atlas, string sprite) : ValuePlan
    {
        public override object? Make(BuildScope scope, Slot slot)
        {
            // There are three outcomes: a live sprite is returned; a sprite missing from a loaded
            // atlas is a warning; and a sprite whose atlas is not loaded is registered to wait, if
            // its slot is known. The last two return null.
            var s = scope.Resolver.ResolveSprite(atlas, sprite);
            if (s is not null && !s.IsDestroyed)
                return s;
            if (scope.World.Atlases.Get(atlas) is null)
            {
                // Without an owner there is no component member to fill in later, as for a sprite
                // inside a record, so the loss is reported instead.
                if (slot.Owner is not null)
                    scope.Wait(new PendingSprite(slot.Owner, slot.Member!, slot.Index, atlas, sprite));
                else
                    scope.Warn($"sprite '{sprite}': atlas '{atlas}' is not loaded, and a sprite inside a record does not wait for it");
            }
            else
            {
                scope.Warn($"sprite '{sprite}' is not in atlas '{atlas}'");
            }
            return null;
        }
    }

    private sealed class BundlePlan(string bundle, string asset, Type type) : ValuePlan
    {
        public override object? Make(BuildScope scope, Slot slot)
        {
            var a = scope.Resolver.ResolveAsset(bundle, asset, type);
            // A destroyed asset counts as not found.
            if (a is null || a.IsDestroyed)
            {
                scope.Warn($"{type.Name} '{asset}' of bundle '{bundle}' was not found");
                return null;
            }
            // The resolver's answer is checked against the member's type here, so a wrong asset
            // gives a warning and null and not a failure when the value is assigned.
            if (!type.IsInstanceOfType(a))
            {
                scope.Warn($"asset '{asset}' of bundle '{bundle}' is a {a.GetType().Name}, not a {type.Name}");
                return null;
            }
            return a;
        }
    }
}

/// <summary><c>List&lt;T&gt;</c> and <c>T[]</c> of any other kind, as a JSON array. Lists of lists are not supported.</summary>
internal sealed class ListKind(Type type, SceneValueKind element) : SceneValueKind(type)
{
    public SceneValueKind Element { get; } = element;

    private bool IsArray => Type.IsArray;

    public static Type? ElementOf(Type t)
    {
        // Only one-dimensional arrays count: int[] gives int, int[,] gives null.
        if (t.IsArray)
            return t.GetArrayRank() == 1 && t.GetElementType() is { } e && !e.IsPointer ? e : null;
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    }

    public override string Describe() => $"a list of {Element.Describe()}";

    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw scope.Fail($"expected an array ({Describe()}), got {PrimitiveKind.Shown(e)}");
        var items = new List<ValuePlan>();
        var i = 0;
        // Goes through Parse, so null is judged by the element's kind: [1, null] fails for a list
        // of int at item 1 but is valid for strings.
        foreach (var x in e.EnumerateArray())
            items.Add(Element.Parse(x, scope.Item(i++)));
        return new Plan(this, items.ToArray());
    }

    // A list member's type is List<T> of a scene kind; the list type is constructed wherever the
    // member's class is (a field initialiser or the class's own code), and List<T> keeps its
    // constructors in a trimmed build because the class library's own code makes lists by capacity.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T>'s capacity constructor is kept; see above.")]
    public IList Make(int count)
    {
        // An array comes with count elements in place, whereas a List<T> comes empty with only its
        // capacity set. Put depends on this difference.
        if (IsArray)
            return Array.CreateInstanceFromArrayType(Type, count);
        return (IList)Activator.CreateInstance(Type, count)!;
    }

    /// <summary>
    /// The container is always new, but each element's kind decides whether the element is shared,
    /// remapped or copied. Null stays null.
    /// </summary>
    public override object? Copy(object? value, CopyScope scope)
    {
        if (value is not IList source)
            return null;
        var copy = Make(source.Count);
        for (var i = 0; i < source.Count; i++)
            Put(copy, i, Element.Copy(source[i], scope));
        return copy;
    }

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        var list = (IList)value;
        w.WriteStartArray();
        for (var i = 0; i < list.Count; i++)
            Element.Write(w, list[i], scope.Item(i));
        w.WriteEndArray();
    }

    /// <summary>
    /// For a List&lt;T&gt; the index is ignored and the value appended, so callers must go from 0
    /// upwards without gaps.
    /// </summary>
    private void Put(IList list, int i, object? v)
    {
        if (IsArray)
            list[i] = v;
        else
            list.Add(v);
    }

    private sealed class Plan(ListKind kind, ValuePlan[] items) : ValuePlan
    {
        public override object? Make(BuildScope scope, Slot slot)
        {
            var list = kind.Make(items.Length);
            // Elements fill in order, so a waiting sprite's index is its place in the finished list.
            for (var i = 0; i < items.Length; i++)
                kind.Put(list, i, items[i].Make(scope, slot.Element(i)));
            return list;
        }
    }
}

/// <summary>
/// A plain class or struct marked <see cref="SerializableAttribute"/> (outside the system libraries),
/// held by value: a JSON object of its members, made new for every build and every copy.
/// </summary>
internal sealed class RecordKind(Type type) : SceneValueKind(type)
{
    /// <summary>
    /// Bounds the recursion through records. A record class can refer to itself, and without a
    /// limit such a cycle would overflow the stack when copied or written.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Much of this is what New needs: no abstract type, interface or open generic, and for a class
    /// a parameterless constructor of any visibility. Structs need none. Engine objects are kept
    /// out because they are held by reference, not by value.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Records are member types of component types; the executable keeps the engine's and the shell's assemblies whole.")]
    public static bool Handles(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !t.ContainsGenericParameters &&
        !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t) &&
        t.Assembly != typeof(object).Assembly && !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false) &&
        (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>
    /// Looked up on use and not in the constructor, so classifying a record type does not depend on
    /// its members, which may be of that same type.
    /// </summary>
    private SceneMemberTable Members => SceneMemberTable.Of(Type);

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Handles checked the constructor; it is kept as the record type's members are.")]
    private object New() => Activator.CreateInstance(Type, nonPublic: true)!;

    protected override ValuePlan ParseValue(JsonElement e, ParseScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw scope.Fail($"expected an object of {Type.Name}'s fields, got {PrimitiveKind.Shown(e)}");
        if (scope.Depth > MaxDepth)
            throw scope.Fail($"records nested deeper than {MaxDepth} levels");
        var plans = new List<(SceneMember, ValuePlan)>();
        foreach (var p in e.EnumerateObject())
        {
            // The inner scope is made before the name is looked up, so errors about an unknown or
            // unsupported member already point to it.
            var inner = scope.Field(p.Name);
            var m = Members.Find(p.Name, out var error) ?? throw inner.Fail($"{error} of {Type.Name}");
            var kind = m.Kind ?? throw inner.Fail($"a {m.MemberType.Name} cannot be set from scene data");
            plans.Add((m, kind.Parse(p.Value, inner)));
        }
        return new Plan(this, plans.ToArray());
    }

    public override object? Copy(object? value, CopyScope scope)
    {
        if (value is null)
            return null;
        // Depth counts the records being copied around this one: 64 nested records pass, and the
        // next one throws.
        if (scope.Depth >= MaxDepth)
            throw new InvalidOperationException($"{Type.Name} values nest deeper than {MaxDepth} levels (a cycle?): cannot copy");
        // The counter is shared by the whole copy, so it must be undone even when a member throws;
        // otherwise sibling records would appear nested.
        scope.Depth++;
        try
        {
            // Held as object, so a struct stays in one box and every Set below changes that same
            // box. Members not in Copied keep what New gave them.
            var copy = New();
            foreach (var m in Members.Copied)
                m.Set(copy, m.Kind!.Copy(m.Get(value), scope));
            return copy;
        }
        finally
        {
            scope.Depth--;
        }
    }

    protected override void WriteValue(Utf8JsonWriter w, object value, WriteScope scope)
    {
        // Here the depth comes with the scope and grows with list items as well as fields, so
        // nothing has to be restored afterwards.
        if (scope.Depth > MaxDepth)
            throw scope.Fail($"{Type.Name} values nest deeper than {MaxDepth} levels (a cycle?)");
        w.WriteStartObject();
        foreach (var m in Members.Copied)
        {
            w.WritePropertyName(m.Name);
            m.Kind!.Write(w, m.Get(value), scope.Field(m.Name));
        }
        w.WriteEndObject();
    }

    private sealed class Plan(RecordKind kind, (SceneMember Member, ValuePlan Value)[] members) : ValuePlan
    {
        public override object? Make(BuildScope scope, Slot slot)
        {
            var o = kind.New();
            // Members are assigned in file order, and those the file does not mention keep the
            // values New gave them. Slot.None goes down because a sprite wait cannot address a
            // place inside a record.
            foreach (var (m, v) in members)
                scope.Assign(o, m, v.Make(scope, Slot.None));
            return o;
        }
    }
}
