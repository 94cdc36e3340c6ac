namespace Tova.Engine.Scenes;

/// <summary>
/// Scene or template data that cannot be loaded: malformed JSON, an unknown component type or field,
/// a value of the wrong kind, a reference to a path that is not in the tree. The message names the
/// file and the object's path in the tree ("ui/login: object 'Login/Panel/Ok': ...").
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string source, string? objectPath, string detail, Exception? inner = null)
        : base(Compose(source, objectPath, detail), inner)
    {
        SourceName = source;
        ObjectPath = objectPath;
        Detail = detail;
    }

    /// <summary>The file or asset the data came from.</summary>
    public string SourceName { get; }

    /// <summary>Names from the top-level object down to the object at fault ("Login/Panel/Ok"), or null for the file as a whole.</summary>
    public string? ObjectPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Detail { get; }

    private static string Compose(string source, string? path, string detail) =>
        path is null ? $"{source}: {detail}" : $"{source}: object '{path}': {detail}";
}
