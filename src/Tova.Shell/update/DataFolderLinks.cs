/// <summary>
/// Symbolic links and the data folder. The folder itself may be a link, or lie below one: that is
/// resolved once, when the folder is taken (<see cref="Resolve"/>). A link anywhere below it is never
/// gone through: a name whose way from the folder meets a link is refused, and that is checked again
/// just before each write, move and delete (<see cref="Guard"/>), since a link can appear meanwhile.
/// </summary>
public static class DataFolderLinks
{
    /// <summary>The full path of <paramref name="path"/> with every link on its way resolved.</summary>
    public static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var resolved = root;
        var rest = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        // A chain of links is followed to its end by the resolution itself; a cycle makes it throw.
        foreach (var part in rest)
        {
            var next = Path.Combine(resolved, part);
            var info = new DirectoryInfo(next);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                next = Path.GetFullPath(target.FullName);
            resolved = next;
        }
        return resolved.Length > root.Length ? resolved.TrimEnd(Path.DirectorySeparatorChar) : resolved;
    }

    /// <summary>
    /// The first symbolic link met on the way from <paramref name="root"/> (already resolved) to
    /// <paramref name="relative"/>, as a name relative to the root; null when there is none. Parts that
    /// do not exist yet are no link; a link whose target is missing still is one.
    /// </summary>
    public static string? FirstLink(string root, string relative)
    {
        var path = root;
        var segments = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < segments.Length; i++)
        {
            path = Path.Combine(path, segments[i]);
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
                return string.Join('/', segments, 0, i + 1);
            if (!info.Exists && !Directory.Exists(path))
                return null;
        }
        return null;
    }

    /// <summary>Throws <see cref="IOException"/> when the way to <paramref name="relative"/> meets a link; before writing, moving or deleting there.</summary>
    public static void Guard(string root, string relative, string what)
    {
        if (FirstLink(root, relative) is { } link)
            throw new IOException($"{what}: {link} in the data directory is a symbolic link; nothing is written, moved or deleted through a link");
    }
}
