using System.Text.Json;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Bundles;

/// <summary>
/// The check of skeleton data that bundles and the content builder run (docs/formats/skeleton.md):
/// the skeletal reader's own, so what passes here also plays.
/// </summary>
public static class SkeletonJson
{
    public const string Format = SkeletonReader.Format;

    /// <summary>Null when <paramref name="json"/> is valid skeleton data; otherwise what is wrong and where.</summary>
    public static string? Check(string json) => SkeletonReader.Check(json);

    /// <summary>The atlas tag that the skeleton's attachments come from, or null; call on checked data.</summary>
    public static string? AtlasOf(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        return doc.RootElement.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
    }
}
