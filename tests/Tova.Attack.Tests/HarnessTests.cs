/*
 * Checks the harnesses themselves by handing them planted faults and comparing what they report.
 * Saved crash inputs are replayed straight through the real fuzz targets, while made-up readers go
 * through the whole fuzz run, so both the targets' limits and the harness's counting are covered.
 * The kill and hostile tests build small folder trees, change them step by step and classify or
 * compare snapshots after each step. Files written by the tests go under one temporary folder per
 * test instance.
 */
using System.Text;
using Tova.Attack.Fuzz;
using Tova.Attack.Hostile;
using Tova.Attack.Kill;
using Tova.Attack.Update;

namespace Tova.Attack.Tests;

/// <summary>
/// What the harnesses watch for, shown to be caught: a crash, an allocation over its bound, a mixed
/// set, a write outside the data folder. And every input a fuzz run ever crashed on, read again.
/// </summary>
public sealed class HarnessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty folder;
    /// the count of kept crash files below depends on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tova-attack-harness-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Rows carry names, not bytes, and the test rebuilds the path from them. A target with no
    /// fixture folder adds no rows, and the ordinal sort fixes the order, which directory
    /// enumeration does not promise.
    /// </summary>
    public static TheoryData<string, string> CrashFixtures
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var t in Targets.All)
            {
                var dir = FuzzHarness.FixtureFolder(t.Name);
                if (Directory.Exists(dir))
                    foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
                        data.Add(t.Name, Path.GetFileName(file));
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CrashFixtures))]
    public async Task Every_input_that_once_crashed_a_reader_is_now_refused_within_its_bound(string target, string file)
    {
        var t = Targets.All.Single(x => x.Name == target);
        var input = File.ReadAllBytes(Path.Combine(FuzzHarness.FixtureFolder(target), file));
        // The allocation counter covers only the current thread, so the reader and both readings
        // sit in one task body with no await between them. The separate task also lets the test
        // give up on a reader that never returns; the time-out does not stop that reader.
        var run = Task.Run(() =>
        {
            Allocation.TakeExcluded();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Stays 0 when the reader refuses, so the bound is then worked out from the input's
            // length alone.
            long output = 0;
            try
            {
                // Only exceptions the target counts as refusals are swallowed; any other one
                // faults the task and fails the test at the await.
                output = t.Run(input);
            }
            catch (Exception e) when (t.Refuses(e))
            {
            }
            // With readings of 1,000 and 9,000 bytes and 3,000 excluded, 5,000 count against the
            // bound.
            return (Allocated: GC.GetAllocatedBytesForCurrentThread() - before - Allocation.TakeExcluded(), Output: output);
        });
        // Some of these inputs once ran for ever: a generous wait (a TimeoutException), not a timing.
        var (allocated, output) = await run.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.InRange(allocated, 0, t.Bound(input.Length, output));
    }

    /// <summary>
    /// The bound ignores the output: the three-byte seed may allocate 65,536 + 48 = 65,584 bytes,
    /// far below the megabyte one reader takes.
    /// </summary>
    private static FuzzTarget Fake(Func<byte[], long> run) => new()
    {
        Name = "fake",
        Seeds = () => [[1, 2, 3]],
        Run = run,
        Refusals = [typeof(FormatException)],
        Bound = (n, _) => 64 * 1024 + 16L * n,
        BoundText = "64 KiB + 16 × its length",
    };

    /// <summary>
    /// The last value is the number of distinct faults expected, so a reader failing on many inputs
    /// still counts once. The allocating reader throws nothing and can be caught only by its bound.
    /// </summary>
    public static TheoryData<string, Func<byte[], long>, long> Readers => new()
    {
        { "refuses everything", _ => throw new FormatException("no"), 0 },
        { "throws what it should not", b => b.Length > 2 ? throw new IndexOutOfRangeException() : 0, 1 },
        { "allocates a megabyte for a few bytes", b => new byte[1 << 20].Length + b.Length, 1 },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void The_fuzz_harness_counts_crashes_and_allocations_over_the_bound_and_keeps_the_input(string _, Func<byte[], long> reader, long crashKinds)
    {
        var f = FuzzHarness.RunTarget(Fake(reader), TimeSpan.FromSeconds(1), new AttackOptions { Out = _dir, Seed = 1, Log = _ => { } });
        Assert.Equal(crashKinds, f.Faults.Count);
        Assert.Equal(crashKinds == 0, f.Clean);
        // A missing folder counts as zero files, since listing it would throw.
        Assert.Equal(crashKinds, Directory.Exists(Path.Combine(_dir, "crashes", "fake")) ? Directory.GetFiles(Path.Combine(_dir, "crashes", "fake")).Length : 0);
    }

    [Fact]
    public void A_data_folder_with_one_file_of_the_new_set_among_the_old_is_a_mixed_set()
    {
        var old = Sets.Make(5, seed: 1);
        var @new = new Dictionary<string, byte[]>(old) { ["tova_hot"] = "new"u8.ToArray() };
        var oldSet = Sets.Expected(old, "1.0");
        var newSet = Sets.Expected(@new, "1.1");
        var data = Path.Combine(_dir, "data");
        Sets.Write(data, "1.0", old);
        Assert.Equal(KillHarness.Found.Old, KillHarness.Classify(Sets.Snapshot(data), oldSet, newSet));
        // The new hot-fix assembly moved in, the version file and the list not yet: neither set.
        File.WriteAllBytes(Path.Combine(data, "tova_hot"), @new["tova_hot"]);
        Assert.Equal(KillHarness.Found.Mixed, KillHarness.Classify(Sets.Snapshot(data), oldSet, newSet));
        Sets.Write(data, "1.1", @new);
        Assert.Equal(KillHarness.Found.New, KillHarness.Classify(Sets.Snapshot(data), oldSet, newSet));
        // The update's own folder and the log are not part of a set.
        File.WriteAllText(Path.Combine(data, "tova.log"), "log");
        Sets.WriteFile(data, ".update/staging/tova_hot", [1]);
        Assert.Equal(KillHarness.Found.New, KillHarness.Classify(Sets.Snapshot(data), oldSet, newSet));
    }

    [Fact]
    public void The_watch_sees_a_write_through_a_link_and_nothing_inside_the_data_folder()
    {
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        // Made before the first snapshot, so that the link itself cannot show up as a change.
        Directory.CreateSymbolicLink(Path.Combine(_dir, "data", "link"), outside);
        var before = HostileHarness.Watch(_dir);
        File.WriteAllText(Path.Combine(_dir, "data", "inside.txt"), "fine");
        Assert.Empty(HostileHarness.Changes(before, HostileHarness.Watch(_dir)));
        File.WriteAllText(Path.Combine(_dir, "data", "link", "evil.txt"), "escaped");
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "changed");
        // The write made through the link is expected under its real location, and the list is
        // compared in order.
        Assert.Equal([$"outside{Path.DirectorySeparatorChar}evil.txt added", $"outside{Path.DirectorySeparatorChar}keep.txt changed"], HostileHarness.Changes(before, HostileHarness.Watch(_dir)));
    }

    [Fact]
    public void A_mutation_replays_the_same_and_every_change_copes_with_an_empty_input()
    {
        var seed = Encoding.UTF8.GetBytes("{\"a\":[1,2,3]}");
        Mutation[] changes = [new(3, 5, 2, 0, 0), new(8, 1, 0, 0, 1), new(7, 10, 0, 0, 0)];
        var once = Mutator.Apply(seed, changes, Mutator.Utf8("X", "YY"));
        // Both calls share the same seed array, so this also guards against the first call
        // altering its input in a way that changes the second result.
        Assert.Equal(once, Mutator.Apply(seed, changes, Mutator.Utf8("X", "YY")));
        // Every change works on an empty input too.
        for (var op = 0; op < 12; op++)
            Mutator.Apply([], [new(op, 7, 7, 7, 7)], Mutator.Utf8("t"));
    }
}
