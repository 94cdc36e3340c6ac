using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tova.Interpreter;
using Tova.Interpreter.Types;

/// <summary>
/// The JSON library's text-to-object conversion (<c>JsonSerializer.Deserialize&lt;T&gt;(string, options)</c>)
/// as interpreted code runs it: when <c>T</c> names a hot-fix type (itself, or inside a list, dictionary
/// or array), the text is read into a <see cref="JsonNode"/> tree and mapped onto the hot-fix types from
/// the interpreter's own metadata: public fields and settable properties, nested hot-fix types, lists,
/// dictionaries with text keys, arrays; members the text has and the type does not are ignored. No
/// reflection of the serializer is involved, so this works without dynamic code. Other targets go to
/// the serializer as they are.
/// </summary>
internal static class JsonRedirection
{
    /// <summary>The redirected method (its generic definition covers every target type).</summary>
    public static readonly MethodInfo Deserialize = FindDeserialize();

    // The handle only names the call that interpreted code makes: it is matched, never invoked, so
    // the serializer's reflection is not brought in by it.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Looked up to be recognised as a call target, never invoked.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Looked up to be recognised as a call target, never invoked.")]
    private static MethodInfo FindDeserialize() =>
        typeof(JsonSerializer).GetMethod(nameof(JsonSerializer.Deserialize), 1, [typeof(string), typeof(JsonSerializerOptions)])
        ?? throw new MissingMethodException(nameof(JsonSerializer), nameof(JsonSerializer.Deserialize));

    public static object? Run(HotRuntime runtime, Type[] genericArguments, object?[] arguments)
    {
        var json = arguments[0] as string;
        ArgumentNullException.ThrowIfNull(json, "json");
        var options = arguments.Length > 1 ? arguments[1] as JsonSerializerOptions : null;
        var target = genericArguments[0];
        // A host target goes to the serializer where its reflection is on; in the build compiled
        // ahead of time it is off, and the mapper below takes host targets too (numbers, texts,
        // lists, dictionaries, arrays, JSON nodes).
        if (target is not HotType && JsonSerializer.IsReflectionEnabledByDefault)
            return SerializerDeserialize(json, target, options);
        var node = JsonNode.Parse(json,
            new JsonNodeOptions { PropertyNameCaseInsensitive = options?.PropertyNameCaseInsensitive ?? false },
            new JsonDocumentOptions
            {
                AllowTrailingCommas = options?.AllowTrailingCommas ?? false,
                CommentHandling = options?.ReadCommentHandling ?? JsonCommentHandling.Disallow,
                MaxDepth = options?.MaxDepth ?? 0,
            });
        return new Mapper(runtime, options).Map(node, Logical(runtime, target), "$");
    }

    // The serializer's reflection, where it is on: never in the build compiled ahead of time, which
    // turns it off (JsonSerializerIsReflectionEnabledByDefault is false there), so it is not reached there.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reached only while the serializer's reflection is on.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Reached only while the serializer's reflection is on.")]
    private static object? SerializerDeserialize(string json, Type target, JsonSerializerOptions? options) =>
        JsonSerializer.Deserialize(json, target, options);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reached only while the serializer's reflection is on.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Reached only while the serializer's reflection is on.")]
    private static object? SerializerDeserialize(JsonNode node, Type target, string path) =>
        JsonSerializer.IsReflectionEnabledByDefault
            ? node.Deserialize(target)
            : throw new JsonException($"The JSON value could not be converted to {target}: this build reads JSON into texts, numbers, booleans, dates, enums, lists, dictionaries with text keys, arrays, JSON nodes and hot-fix types only. Path: {path}.", path, null, null);

    private static LogicalType Logical(HotRuntime runtime, Type t) => runtime.LogicalOf(t);

    private sealed class Mapper(HotRuntime runtime, JsonSerializerOptions? options)
    {
        private readonly bool _ignoreCase = options?.PropertyNameCaseInsensitive ?? false;
        private readonly JsonNamingPolicy? _naming = options?.PropertyNamingPolicy;

        [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T> and Dictionary<string, T> keep their parameterless constructors.")]
        public object? Map(JsonNode? node, LogicalType type, string path)
        {
            var t = type.Type;
            if (node is null)
            {
                if ((t is HotType h && HotRuntime.IsStruct(h)) || (t is not HotType && t.IsValueType && Nullable.GetUnderlyingType(t) is null))
                    throw Fail(path, $"null cannot be converted to {type}");
                return null;
            }
            if (type.Element is { } element)
            {
                var items = node as JsonArray ?? throw Fail(path, $"an array was expected for {type}");
                var array = Array.CreateInstanceFromArrayType(t, items.Count);
                for (var i = 0; i < items.Count; i++)
                    array.SetValue(Map(items[i], element, $"{path}[{i}]"), i);
                return array;
            }
            if (type.GenericDefinition is { } def)
            {
                if (IsList(def))
                {
                    var items = node as JsonArray ?? throw Fail(path, $"an array was expected for {type}");
                    var list = (IList)Activator.CreateInstance(ConcreteList(t))!;
                    for (var i = 0; i < items.Count; i++)
                        list.Add(Map(items[i], type.Arguments[0], $"{path}[{i}]"));
                    return list;
                }
                if (IsDictionary(def) && type.Arguments[0].Type == typeof(string))
                {
                    var members = node as JsonObject ?? throw Fail(path, $"an object was expected for {type}");
                    var map = (IDictionary)Activator.CreateInstance(ConcreteDictionary(t))!;
                    foreach (var (key, value) in members)
                        map[key] = Map(value, type.Arguments[1], $"{path}.{key}");
                    return map;
                }
            }
            if (t is HotType hot)
                return HotRuntime.EnumUnderlyingType(hot) is { } underlying ? MapEnum(node, hot, underlying, path) : MapObject(node, hot, path);
            return MapHost(node, t, path);
        }

        private object MapObject(JsonNode node, HotType type, string path)
        {
            var members = node as JsonObject ?? throw Fail(path, $"an object was expected for {type}");
            var instance = runtime.CreateInstance(type);
            var known = runtime.DataMembers(type);
            foreach (var (name, value) in members)
            {
                var member = Find(known, name);
                if (member is not null)
                    member.Set(runtime, instance, Map(value, member.Type, $"{path}.{name}"));
            }
            return instance;
        }

        private HotDataMember? Find(IReadOnlyList<HotDataMember> members, string name)
        {
            var comparison = _ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            foreach (var m in members)
                if (string.Equals(JsonName(m), name, comparison))
                    return m;
            return null;
        }

        // A name given with [JsonPropertyName] is used as it is, as the serializer does; else the naming policy applies.
        private string JsonName(HotDataMember m) =>
            m.TextAttributes.TryGetValue(PropertyNameAttribute, out var given) && given is not null
                ? given
                : _naming?.ConvertName(m.Name) ?? m.Name;

        private static readonly string PropertyNameAttribute = typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute).FullName!;

        private static object MapEnum(JsonNode node, HotType type, Type underlying, string path)
        {
            if (node is JsonValue v && v.TryGetValue<string>(out var name))
                return HotRuntime.EnumMember(type, name) ?? throw Fail(path, $"\"{name}\" is no member of {type}");
            return MapHost(node, underlying, path)!;
        }

        private static object? MapHost(JsonNode node, Type t, string path)
        {
            if (typeof(JsonNode).IsAssignableFrom(t))
                return node.DeepClone();
            if (t == typeof(object))
                return JsonDocument.Parse(node.ToJsonString()).RootElement.Clone();
            var u = Nullable.GetUnderlyingType(t) ?? t;
            try
            {
                if (u.IsEnum)
                    return Enum.ToObject(u, node.GetValue<long>());
                return Type.GetTypeCode(u) switch
                {
                    TypeCode.String => node.GetValue<string>(),
                    TypeCode.Boolean => node.GetValue<bool>(),
                    TypeCode.Char => node.GetValue<char>(),
                    TypeCode.SByte => node.GetValue<sbyte>(),
                    TypeCode.Byte => node.GetValue<byte>(),
                    TypeCode.Int16 => node.GetValue<short>(),
                    TypeCode.UInt16 => node.GetValue<ushort>(),
                    TypeCode.Int32 => node.GetValue<int>(),
                    TypeCode.UInt32 => node.GetValue<uint>(),
                    TypeCode.Int64 => node.GetValue<long>(),
                    TypeCode.UInt64 => node.GetValue<ulong>(),
                    TypeCode.Single => node.GetValue<float>(),
                    TypeCode.Double => node.GetValue<double>(),
                    TypeCode.Decimal => node.GetValue<decimal>(),
                    TypeCode.DateTime => node.GetValue<DateTime>(),
                    _ => SerializerDeserialize(node, t, path),
                };
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw Fail(path, $"the value {node.ToJsonString()} cannot be converted to {t}", e);
            }
        }

        private static bool IsList(Type def) =>
            def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>);

        private static bool IsDictionary(Type def) =>
            def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>);

        // Lists and dictionaries over the storage types of hot-fix code (a hot-fix class is object):
        // over reference types their canonical code is always compiled; over a value type they exist
        // where host code uses that instantiation, and otherwise fail naming it.
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiations over storage types; see above.")]
        private static Type ConcreteList(Type t) => t.IsInterface ? typeof(List<>).MakeGenericType(t.GetGenericArguments()) : t;

        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiations over storage types; see above.")]
        private static Type ConcreteDictionary(Type t) => t.IsInterface ? typeof(Dictionary<,>).MakeGenericType(t.GetGenericArguments()) : t;

        private static JsonException Fail(string path, string what, Exception? inner = null) =>
            new(string.Format(CultureInfo.InvariantCulture, "The JSON value could not be converted: {0}. Path: {1}.", what, path), path, null, null, inner);
    }
}
