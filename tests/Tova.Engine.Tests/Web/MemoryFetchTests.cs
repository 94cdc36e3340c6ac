/*
 * Checks how a world answers fetches when MemoryFetches is its web backend: served and failed URLs
 * come from memory, and an unknown URL is either refused or passed on to a real read. Every case
 * starts one fetch, sees that it is not done on return, steps the world and compares the outcome.
 */
using Tova.Engine.Core;
using Tova.Engine.Web;
using Tova.TestShared;

namespace Tova.Engine.Tests.Web;

/// <summary>The fetch backend tests answer from memory: done in the next fetch phase, never inside the call.</summary>
public sealed class MemoryFetchTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// The GUID keeps test instances from sharing or deleting each other's file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"tova-memory-{Guid.NewGuid():N}.txt");

    public MemoryFetchTests() => File.WriteAllText(_file, "on disk");

    public void Dispose()
    {
        _world.Dispose();
        File.Delete(_file);
    }

    public static TheoryData<string, bool, string, string?, string> Cases => new()
    {
        // what, strict, url ("FILE": the real file), text, error
        { "served", false, "https://cdn.test/a.txt", "from memory", "" },
        { "failed", false, "https://cdn.test/broken", null, "503 Service Unavailable" },
        { "not served, strict", true, "https://cdn.test/other", null, "file not found: https://cdn.test/other" },
        { "not served, passed on", false, "FILE", "on disk", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fetch_is_answered_in_the_next_fetch_phase_or_passed_on(string what, bool strict, string url, string? text, string error)
    {
        _world.Web.Backend = new MemoryFetches { Strict = strict }
            .Serve("https://cdn.test/a.txt", "from memory")
            .Fail("https://cdn.test/broken", "503 Service Unavailable");
        var fetch = _world.Fetch(url == "FILE" ? _file : url, FetchKind.Bytes);
        Assert.False(fetch.IsDone, what);
        // A passed-on fetch reads the real disk and may need several frames, whereas an answer
        // from memory must be there after exactly one step.
        if (url == "FILE")
            _world.StepUntil(() => fetch.IsDone);
        else
            _world.Step();
        Assert.True(fetch.IsDone, what);
        Assert.Equal(error, fetch.Error);
        if (text is not null)
            Assert.Equal(text, fetch.Text);
        // A completed fetch, failed or not, must no longer count as pending.
        Assert.Equal(0, _world.PendingFetches);
    }
}
