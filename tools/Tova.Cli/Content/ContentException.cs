namespace Tova.Cli.Content;

/// <summary>A broken content input: the message names the file (relative to the content folder) and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string message, Exception? inner = null)
        : base($"{file}: {message}", inner)
    {
        File = file;
    }

    /// <summary>The offending file or folder, relative to the content folder ("" for the command line).</summary>
    public string File { get; }
}
