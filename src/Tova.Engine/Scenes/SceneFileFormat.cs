using System.Collections.Immutable;

namespace Tova.Engine.Scenes;

/// <summary>
/// The scene and template file format (docs/formats/scene.md): its names, its version and the members
/// each level may have. The engine's reader and the content builder's checks both read them from here.
/// </summary>
public static class SceneFileFormat
{
    public const string Scene = "tova-scene";
    public const string Template = "tova-template";
    public const int Version = 1;

    /// <summary>The members of the file's top object.</summary>
    public static readonly ImmutableArray<string> TopMembers = ["format", "version", "objects"];

    /// <summary>The members of a scene object.</summary>
    public static readonly ImmutableArray<string> ObjectMembers = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];

    /// <summary>The members of a component.</summary>
    public static readonly ImmutableArray<string> ComponentMembers = ["type", "enabled", "fields"];
}
