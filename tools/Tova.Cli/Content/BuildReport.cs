namespace Tova.Cli.Content;

/// <summary>The folders of a content tree, one per kind of bundle.</summary>
public enum ContentKind
{
    Window,
    Object,
    Atlas,
    Sound,
    Text,
    Skeleton,
    Texture,
}

/// <summary>One bundle of a build: its logical name, its file under data/, where it came from and what it depends on.</summary>
public sealed record BuiltBundle(string LogicalName, string FileName, ContentKind Kind, string Source, IReadOnlyList<string> Dependencies);

/// <summary>
/// What a build did. Paths are relative to the output folder with "/" separators. <see cref="Written"/>
/// holds the files whose bytes changed (or that are new), <see cref="Unchanged"/> those left as they were,
/// <see cref="Removed"/> the files of an earlier build that are no longer part of the set.
/// </summary>
public sealed record BuildReport(
    string Version,
    IReadOnlyList<BuiltBundle> Bundles,
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Removed);
