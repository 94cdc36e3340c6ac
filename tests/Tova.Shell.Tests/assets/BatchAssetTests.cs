/*
 * Checks how a batch ties several records together: it takes a hold on a record for each path,
 * reports done when its records are, and lets the holds go according to its own count. The holds
 * show up as RefCount on the records, which the manager's release check reads, so a hold left
 * behind keeps a record loaded. Batches over unfinished records need Settle to complete, while
 * those over finished or no records are done on return.
 */
namespace Tova.Shell.Tests.assets;

/// <summary>Batches: holds on records per path, when the callbacks run, and when the holds go.</summary>
public sealed class BatchAssetTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const AssetPathType Packaged = AssetPathType.Type_StreamingAssetsBundle;

    private TovaBatchAsset Batch(BatchComplete? done, params string[] paths) =>
        _w.Manager.LoadBatchAsset(paths.ToList(), Packaged, done, AssetType.Default);

    /// <summary>
    /// Looks through all three lists, as a record moves between them. Single throws if the record
    /// is in none, so this works only before its release.
    /// </summary>
    private TovaAsset Record(string path) =>
        _w.Manager.mAssetsLoaded.Concat(_w.Manager.mAssetsLoading).Concat(_w.Manager.mAssetsWating).Single(r => r.assetUrl == path);

    private TovaAsset Finished(string path)
    {
        var r = _w.Manager.LoadAsset(path, Packaged, null, AssetType.Default)!;
        _w.Settle(() => r.IsDone);
        return r;
    }

    /// <summary>
    /// A repeated path shares one record but counts separately: "a", "a" gives an assetCount of 1,
    /// a RefCount of 2 and two callbacks.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, 1, new[] { 1, 1 })]
    [InlineData(new[] { "a", "a" }, 2, new[] { 2 })]
    [InlineData(new[] { "a", "", "b" }, 1, new[] { 1, 1 })] // the empty path is skipped
    public void A_batch_holds_each_record_once_per_path_and_lets_go_when_all_have_finished(string[] paths, int callbacks, int[] holds)
    {
        var calls = new List<bool>();
        // Stores isDone as seen inside the callback, which shows that the batch already reads as
        // done when it calls back.
        var batch = Batch(b => calls.Add(b.isDone), paths);
        var distinct = paths.Where(p => p.Length > 0).Distinct().ToArray();

        Assert.Equal(distinct.Length, batch.assetCount);
        Assert.Equal(distinct, Enumerable.Range(0, batch.assetCount).Select(i => batch.GetAsset(i)!.assetUrl));
        Assert.Null(batch.GetAsset(-1));
        Assert.Null(batch.GetAsset(batch.assetCount));
        Assert.Equal(holds, distinct.Select(p => Record(p).RefCount));
        Assert.False(batch.isDone);

        _w.Settle(() => batch.isDone);
        Assert.Equal(Enumerable.Repeat(true, callbacks), calls);
        Assert.All(distinct, p => Assert.Equal(0, Record(p).RefCount));
        Assert.True(batch.isError); // every fetch here failed: finished all the same
    }

    [Fact]
    public void A_batch_of_finished_records_is_done_at_once_never_calls_back_and_keeps_the_last_hold()
    {
        var a = Finished("a");
        var b = Finished("b");
        var calls = 0;
        var batch = Batch(_ => calls++, "a", "b");

        Assert.True(batch.isDone);
        // The hold on a has been let go, but the one on b, the last path, stays and is not dropped
        // later either.
        Assert.Equal((0, 1), (a.RefCount, b.RefCount));
        var waiting = _w.Manager.StartTask(batch.Wating());
        Assert.True(waiting.IsDone);

        // Three seconds take both records past their two-second release, so the leftover hold
        // decides which one remains.
        _w.Advance(3);
        Assert.Equal(0, calls);
        Assert.Equal((0, 1), (a.RefCount, b.RefCount));
        Assert.DoesNotContain(a, _w.Manager.mAssetsLoaded);  // released on time
        Assert.Contains(b, _w.Manager.mAssetsLoaded);        // held at its release check: resident
    }

    [Fact]
    public void A_single_finished_record_keeps_the_hold_its_batch_took()
    {
        var a = Finished("a");
        // The only path is also the last one, so its hold stays just as b's does above.
        var batch = Batch(null, "a");
        Assert.True(batch.isDone);
        Assert.Equal(1, a.RefCount);
        _w.Advance(3);
        Assert.Equal(1, a.RefCount);
        Assert.Contains(a, _w.Manager.mAssetsLoaded);
    }

    [Fact]
    public void A_held_batch_keeps_its_records_until_its_count_drops()
    {
        var calls = 0;
        var batch = Batch(_ => calls++, "a", "b");
        // Set before the fetches end: with a count above zero, completion calls back but leaves
        // the records held.
        batch.refCount = 1;
        _w.Settle(() => batch.isDone);

        Assert.Equal(1, calls);
        Assert.Equal((1, 1), (Record("a").RefCount, Record("b").RefCount));
        batch.refCount = 0;
        Assert.Equal((0, 0), (Record("a").RefCount, Record("b").RefCount));
        // Only a change of the count lets go; a second release here would take the records to -1.
        batch.refCount = 0; // the same value again changes nothing
        Assert.Equal((0, 0), (Record("a").RefCount, Record("b").RefCount));
    }

    [Fact]
    public void An_empty_batch_is_done_at_once_and_Reset_lowers_every_count()
    {
        var empty = Batch(_ => Assert.Fail("an empty batch never calls back"));
        Assert.True(empty.isDone);
        Assert.False(empty.isError);
        Assert.Equal(0, empty.assetCount);
        Assert.Null(empty.GetAsset(0));

        var batch = Batch(null, "a", "b", "a");
        // Reset lowers by one per record, not per path: a goes from 2 to 1 and b from 1 to 0.
        batch.Reset();
        Assert.Equal((1, 0), (Record("a").RefCount, Record("b").RefCount));
    }

    [Fact]
    public void Wating_ends_once_every_record_is_done_and_a_cleared_record_reads_as_not_done()
    {
        var batch = Batch(null, "a", "b");
        var waiting = _w.Manager.StartTask(batch.Wating());
        Assert.False(waiting.IsDone);
        _w.Settle(() => waiting.IsDone);
        Assert.True(batch.isDone);

        // The batch still refers to its records after their release, and isDone is read from them,
        // so it turns false again. Results have to be taken before that.
        _w.Advance(2);
        Assert.DoesNotContain(batch.GetAsset(0)!, _w.Manager.mAssetsLoaded);
        Assert.False(batch.isDone);
    }
}
