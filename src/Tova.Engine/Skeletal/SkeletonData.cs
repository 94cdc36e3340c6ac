using Tova.Engine.Assets;

namespace Tova.Engine.Skeletal;

/// <summary>
/// Skeleton data as bundles carry it: the JSON text of bones, slots and animations
/// (docs/formats/skeleton.md). <see cref="Model"/> reads it once, on first use.
/// </summary>
public sealed class SkeletonData : Asset
{
    private SkeletonModel? _model;

    public SkeletonData(string name, string json)
    {
        Name = name;
        Json = json;
    }

    /// <summary>Data whose text was already read (the bundle reader checks it so).</summary>
    internal SkeletonData(string name, string json, SkeletonModel? model) : this(name, json) => _model = model;

    public string Json { get; }

    /// <summary>The parsed skeleton, read on first use and kept.</summary>
    /// <exception cref="SkeletonFormatException">The text is not valid skeleton data.</exception>
    public SkeletonModel Model => _model ??= SkeletonReader.Read(Json, Name);
}
