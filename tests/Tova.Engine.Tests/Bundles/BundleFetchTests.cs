/*
 * Fetches bundle files from a temporary directory through World.Fetch and checks that the fetch
 * ends with either a parsed bundle or an error text. FetchDone steps the world until the fetch
 * reports that it is done.
 */
using Tova.Engine.Core;
using Tova.Engine.Web;
using Tova.TestShared;

namespace Tova.Engine.Tests.Bundles;

public sealed class BundleFetchTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("tova-fetch-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private WebFetch FetchDone(string path)
    {
        var fetch = _world.Fetch(path, FetchKind.Bundle);
        // The frame limit keeps a fetch that never finishes from hanging the test run.
        _world.StepUntil(() => fetch.IsDone, maxFrames: 2000);
        return fetch;
    }

    [Fact]
    public void A_bundle_fetch_parses_on_completion_and_holds_no_bundle_once_released()
    {
        var path = Path.Combine(_dir, "every");
        File.WriteAllBytes(path, Fixtures.EveryKind().ToArray());

        var fetch = FetchDone(path);

        Assert.Equal("", fetch.Error);
        Assert.Equal("every", fetch.Bundle!.Name);
        Assert.Equal(path, fetch.Bundle.Source);
        // Release drops both the parsed bundle and the raw bytes, so anything needed from them
        // must be read before it.
        fetch.Release();
        Assert.Null(fetch.Bundle);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void A_malformed_bundle_becomes_the_fetch_error()
    {
        var path = Path.Combine(_dir, "bad");
        var bytes = Fixtures.EveryKind().ToArray();
        // Leaves off the last three bytes, so the parser runs out of data; the fetch reports this
        // in Error behind the path and does not throw.
        File.WriteAllBytes(path, bytes[..^3]);

        var fetch = FetchDone(path);

        Assert.Null(fetch.Bundle);
        Assert.StartsWith(path + ": truncated", fetch.Error);
    }
}
