using Tova.Engine.Web;

namespace Tova.TestShared;

/// <summary>
/// A fetch backend that answers from memory: a URL it holds is done in the next fetch phase with its
/// bytes (or its error), with no thread and no file; any other URL goes to the network and the file
/// system as usual, unless <see cref="Strict"/>, when it fails as a missing file would.
/// </summary>
public sealed class MemoryFetches : IFetchBackend
{
    private readonly Dictionary<string, (byte[]? Bytes, string Error)> _answers = new(StringComparer.Ordinal);

    /// <summary>Whether URLs it does not hold fail instead of being fetched for real.</summary>
    public bool Strict { get; init; }

    /// <summary>The URLs asked for, in order.</summary>
    public List<string> Asked { get; } = new();

    public MemoryFetches Serve(string url, byte[] bytes)
    {
        _answers[url] = (bytes, "");
        return this;
    }

    public MemoryFetches Serve(string url, string text) => Serve(url, System.Text.Encoding.UTF8.GetBytes(text));

    public MemoryFetches Fail(string url, string error)
    {
        _answers[url] = (null, error);
        return this;
    }

    public bool TryAnswer(string url, out byte[]? bytes, out string error)
    {
        Asked.Add(url);
        if (_answers.TryGetValue(url, out var answer))
        {
            (bytes, error) = answer;
            return true;
        }
        bytes = null;
        error = Strict ? $"file not found: {url}" : "";
        return Strict;
    }
}
