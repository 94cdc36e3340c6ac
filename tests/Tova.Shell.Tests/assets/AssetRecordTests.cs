/*
 * Follows asset records from request through waiting, fetching and completion to their release. A
 * request puts a record in the manager's loading or waiting list, a finished fetch moves it to the
 * loaded list, and two one-second steps on the frame clock then take it away unless it is wanted
 * again. Most paths name files that do not exist, since a failed fetch passes through the same
 * lists without needing real bundles. Settle lets fetches end while the clock stands still and
 * Advance moves the clock, so the order of the two decides which release step a check falls in.
 */
namespace Tova.Shell.Tests.assets;

/// <summary>Records: one fetch per path, the path kind resolved at fetch time, and the two-step release.</summary>
public sealed class AssetRecordTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const AssetPathType Packaged = AssetPathType.Type_StreamingAssetsBundle;

    /// <summary>A record for a file that is not there: its fetch fails within a frame or two.</summary>
    private TovaAsset Finished(string path, AssetComplete? callback = null)
    {
        var r = _w.Manager.LoadAsset(path, Packaged, callback, AssetType.Default)!;
        // The clock does not move here, so the release steps still lie fully ahead when the record
        // is handed back.
        _w.Settle(() => r.IsDone);
        return r;
    }

    [Fact]
    public void A_failed_fetch_finishes_once_as_FAILED_and_is_fetched_anew_after_its_destruction()
    {
        var calls = 0;
        var r = Finished("missing", _ => calls++);

        Assert.Equal(AssetResult.FAILED, r.assetResult);
        Assert.StartsWith("file not found:", r.Error);
        Assert.Null(r.AssetBundle);
        Assert.Null(r.LoadAll());
        Assert.False(r.Loaded);
        Assert.Equal(1, calls);
        // Failure does not keep a record off the loaded list; until its release, further requests
        // get this same failed record.
        Assert.Contains(r, _w.Manager.mAssetsLoaded);
        Assert.False(r.AllowDelete);

        // The first second ends in the release check, which sets AllowDelete; the next one ends in
        // the destruction, which takes the record off the list without another callback.
        _w.Advance(1);
        Assert.True(r.AllowDelete);
        _w.Advance(1);
        Assert.Equal(1, calls);
        Assert.DoesNotContain(r, _w.Manager.mAssetsLoaded);

        var again = _w.Manager.LoadAsset("missing", Packaged, null, AssetType.Default)!;
        Assert.NotSame(r, again);
        Assert.False(again.IsDone);
        Assert.NotNull(again.Fetch);
        Assert.Same(again, Assert.Single(_w.Manager.mAssetsLoading));
    }

    public static TheoryData<string, double, bool> Releases => new()
    {
        // what happens meanwhile, when (seconds after completion), destroyed 2 s after completion
        { "nothing", 0, true },
        { "request", 0.5, true },   // the release check sets allowDelete again
        { "request", 1.5, false },  // handed out during the destroy wait: kept for good
        { "hold", 0.5, false },     // held at the release check: never examined again
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_finished_record_is_released_two_seconds_after_completion_unless_wanted_in_time(string what, double at, bool destroyed)
    {
        var m = _w.Manager;
        var r = Finished("missing");
        // Settle left the clock alone, so this is the moment of completion.
        var t0 = _w.World.Time;
        // Moves to an offset from completion. A target already passed runs no frames: for the
        // request at 1.5, To(1.25) does nothing and the checks after it see the state at 1.5.
        void To(double t) => _w.Advance(t0 + t - _w.World.Time);

        To(at);
        if (what == "request")
        {
            var calledBack = false;
            Assert.Same(r, m.LoadAsset("missing", Packaged, _ => calledBack = true, AssetType.Default));
            Assert.True(calledBack); // a finished record calls back before LoadAsset returns
            Assert.False(r.AllowDelete);
        }
        else if (what == "hold")
        {
            r.RefCount = 1;
        }

        To(1.25);
        Assert.Contains(r, m.mAssetsLoaded);
        // The check at one second has started the destroy wait unless a hold stopped it. A request
        // at 1.5 does not clear this flag at once; it reads false only after the wait has ended.
        Assert.Equal(what != "hold", r.Destroying);
        if (what == "hold")
            r.RefCount = 0; // dropping the hold later does not bring the release back
        To(1.75);
        Assert.Contains(r, m.mAssetsLoaded);
        To(2);
        Assert.Equal(destroyed, !m.mAssetsLoaded.Contains(r));
        // Three more seconds show that a record kept at 2 is not released late.
        To(5);
        Assert.Equal(destroyed, !m.mAssetsLoaded.Contains(r));
        // Destruction clears the record, so it no longer reads as done although its result stays
        // FAILED.
        Assert.Equal(!destroyed, r.IsDone);
        Assert.Equal(destroyed, r.Fetch!.IsReleased); // the field still refers to the released fetch
        Assert.Equal(destroyed, r.Destroying);
        if (destroyed)
        {
            Assert.Equal(0, r.RefCount);
            Assert.False(r.AllowDelete);
            Assert.Equal(AssetResult.FAILED, r.assetResult); // the result is left as it was
        }
    }

    [Fact]
    public void Five_requests_start_four_fetches_and_the_fifth_when_one_ends()
    {
        var m = _w.Manager;
        var r = Enumerable.Range(0, 5).Select(i => m.LoadAsset("missing" + i, Packaged, null, AssetType.Default)!).ToArray();

        Assert.Equal(r[..4], m.mAssetsLoading);
        Assert.Equal(new[] { r[4] }, m.mAssetsWating);
        Assert.All(r[..4], x => Assert.NotNull(x.Fetch));
        Assert.Null(r[4].Fetch);
        Assert.Null(r[4].Error);

        // Stops as soon as one of the four has ended, so the free slot must already have been
        // refilled by then.
        _w.Settle(() => r[..4].Any(x => x.IsDone));
        Assert.NotNull(r[4].Fetch);
        Assert.Empty(m.mAssetsWating);
        Assert.Contains(r[4], m.mAssetsLoading);
    }

    [Fact]
    public void No_more_than_four_fetches_ever_run_at_once()
    {
        var m = _w.Manager;
        for (var i = 0; i < 6; i++)
            _w.PutPackaged("b" + i, new byte[64]);
        // Integer division pairs the names: 4 gives "b2" and 5 gives "missing2". The 14 paths are
        // distinct, and "b6" has no file either, as only b0 to b5 were written.
        var r = Enumerable.Range(0, 14).Select(i => m.LoadAsset((i % 2 == 0 ? "b" : "missing") + i / 2, Packaged, null, AssetType.Default)!).ToArray();
        var peak = 0;

        void Check()
        {
            var running = r.Count(x => x.Fetch is { IsDone: false });
            peak = Math.Max(peak, running);
            Assert.True(running <= 4, $"{running} fetches running");
            Assert.True(m.mAssetsLoading.Count <= 4);
            // Settle passes no time, so no record is released meanwhile and the three lists
            // together must keep holding all 14.
            Assert.Equal(r.Length, m.mAssetsLoading.Count + m.mAssetsWating.Count + m.mAssetsLoaded.Count);
        }

        Check();
        _w.Settle(() => r.All(x => x.IsDone), Check);
        // Shows that the limit is also reached; a manager fetching one at a time would pass the
        // checks above.
        Assert.Equal(4, peak);
        // Fetches end in no fixed order, so both sides are sorted before comparing.
        Assert.Equal(r.OrderBy(x => x.assetUrl), m.mAssetsLoaded.OrderBy(x => x.assetUrl));
    }

    /// <summary>
    /// UI goes before Default, and within a kind the latest request goes first. In "A:D B:U C:D
    /// D:U" the UI pair gives D B and the rest C A. In "A:U B:D A:D C:D" the second request turns A
    /// into Default and renews its place, so it falls between C and B.
    /// </summary>
    public static TheoryData<string, string> WaitingOrders => new()
    {
        // requests made while four fetches run (name:kind; a name again is a new request), start order
        { "A:D B:D C:D", "C B A" },
        { "A:U B:D C:D", "A C B" },
        { "A:D B:D C:U", "C B A" },
        { "A:D B:U C:D D:U", "D B C A" },
        { "A:D B:D C:D A:D", "A C B" },
        { "A:D B:D C:D B:U", "B C A" },
        { "A:U B:D A:D C:D", "C A B" }, // the most recent request decides the kind
    };

    [Theory]
    [MemberData(nameof(WaitingOrders))]
    public void Waiting_records_start_by_kind_then_newest_request_first(string requests, string expected)
    {
        var m = _w.Manager;
        // Fills all four slots, so that the requests below have to wait and their order can be
        // seen.
        var busy = Enumerable.Range(0, 4).Select(i => m.LoadAsset("busy" + i, Packaged, null, AssetType.Default)!).ToArray();
        foreach (var req in requests.Split(' '))
        {
            var (name, kind) = (req.Split(':')[0], req.Split(':')[1] == "U" ? AssetType.UI : AssetType.Default);
            var r = m.LoadAsset(name, Packaged, null, kind)!;
            Assert.Equal(kind, r.assetType);
        }
        Assert.Equal(4, m.mAssetsLoading.Count);

        var started = new List<string>();
        // Notes records as they first show up among the loading ones; the busy four are left out,
        // and a name already noted is skipped, so running it again is harmless.
        void Track()
        {
            foreach (var r in m.mAssetsLoading)
                if (!busy.Contains(r) && !started.Contains(r.assetUrl))
                    started.Add(r.assetUrl);
        }

        _w.Settle(() => m.mAssetsWating.Count == 0, Track);
        // A last pass picks up records that began in the final frame, in case Settle ended before
        // its callback saw them.
        Track();
        Assert.Equal(expected, string.Join(' ', started));
    }

    [Fact]
    public void Every_request_takes_the_next_sequence_number()
    {
        var m = _w.Manager;
        var a = m.LoadAsset("a", Packaged, null, AssetType.Default)!;
        var b = m.LoadAsset("b", Packaged, null, AssetType.Default)!;
        Assert.Equal((0L, 1L), (a.PRI, b.PRI));
        // The record is already fetching, yet the repeated request still gives it a new number, 2.
        m.LoadAsset("a", Packaged, null, AssetType.UI);
        Assert.Equal(2L, a.PRI);
        Assert.Equal(3L, m.mPRI);
        // An empty or null path yields no record and uses up no number, so the counter stays at 3.
        Assert.Null(m.LoadAsset("", Packaged, null, AssetType.Default));
        Assert.Null(m.LoadAsset(null, Packaged, null, AssetType.Default));
        Assert.Equal(3L, m.mPRI);
    }

    [Fact]
    public void A_request_for_a_fetching_record_calls_back_when_the_fetch_ends_after_the_manager_has_listed_it()
    {
        var m = _w.Manager;
        var order = new List<string>();
        // Each callback notes whether the record is already in the loaded list when it runs, so a
        // callback may rely on finding it there.
        var r = m.LoadAsset("missing", Packaged, x => order.Add("first:" + m.mAssetsLoaded.Contains(x)), AssetType.Default)!;
        var same = m.LoadAsset("missing", Packaged, x => order.Add("second:" + m.mAssetsLoaded.Contains(x)), AssetType.Default);
        Assert.Same(r, same);
        Assert.Empty(order);
        _w.Settle(() => r.IsDone);
        Assert.Equal(new[] { "first:True", "second:True" }, order);
    }

    [Fact]
    public void Paths_differing_in_case_are_two_records_and_the_path_kind_of_later_requests_is_ignored()
    {
        _w.PutPackaged("b", new byte[8]);
        var m = _w.Manager;
        var lower = m.LoadAsset("b", Packaged, null, AssetType.Default)!;
        var upper = m.LoadAsset("B", Packaged, null, AssetType.Default)!;
        // The record is found by path alone, so this request returns the existing one and its path
        // kind stays as first given.
        var otherKind = m.LoadAsset("b", AssetPathType.Type_LocalBundle, null, AssetType.Default)!;

        Assert.NotSame(lower, upper);
        Assert.Same(lower, otherKind);
        Assert.Equal(Packaged, lower.pathType);
        Assert.Equal(AssetPath.Instance.streamingAssetsBundlePath + "b", lower.FetchUrl);
        Assert.Equal(AssetPath.Instance.streamingAssetsBundlePath + "B", upper.FetchUrl);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)] // arrived in the persistent folder while the record waited
    public void RunAssets_takes_the_persistent_copy_when_it_is_there_when_the_fetch_starts(bool before, bool whileWaiting, bool local)
    {
        var m = _w.Manager;
        var name = AssetWorld.Hashed("panel");
        _w.PutPackaged(name, new byte[4]);
        if (before)
            _w.PutPersistent(name, new byte[4]);
        // With the four slots taken, the record below cannot start, which leaves time for a
        // persistent copy to appear after the request.
        var busy = Enumerable.Range(0, 4).Select(i => m.LoadAsset("busy" + i, Packaged, null, AssetType.Default)!).ToArray();
        var r = m.LoadAsset(name, AssetPathType.Type_RunAssets, null, AssetType.Default)!;
        Assert.Null(r.Fetch);
        if (whileWaiting)
            _w.PutPersistent(name, new byte[4]);

        _w.Settle(() => r.Fetch is not null);
        var basePath = local ? AssetPath.Instance.localBundlePath : AssetPath.Instance.streamingAssetsBundlePath;
        Assert.Equal(basePath + name, r.FetchUrl);
        // The choice of folder shows only in FetchUrl; the record keeps the kind it was asked for
        // with.
        Assert.Equal(AssetPathType.Type_RunAssets, r.pathType);
        Assert.All(busy, b => Assert.NotNull(b.Fetch));
    }
}
