/*
 * Picks the targets that the options name and takes them one after another through RunTarget,
 * which returns the Figures for each. There the local function One executes and judges a single
 * input, on the calling thread for seeds and fixtures, then on the sampling threads for mutations.
 * Those threads share the counters, so One updates them with interlocked operations. A timer
 * watches the table of inputs in flight for one that does not end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using CsCheck;

namespace Tova.Attack.Fuzz;

/// <summary>
/// Mutation fuzzing of every target: its seeds and kept crash fixtures first, then CsCheck-generated
/// mutations for the target's share of the time. A crash is an exception the reader was not meant to
/// throw, a result its own check finds wrong, or an allocation over the target's bound; each crashing
/// input is written to the crash folder, to become a fixture (Fixtures/TARGET/).
/// </summary>
public static class FuzzHarness
{
    /// <summary>How long one input may run before the run stops and keeps it as a hang.</summary>
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(30);

    public static string FixtureFolder(string target) => Path.Combine(AppContext.BaseDirectory, "Fixtures", target);

    public static List<Figures> Run(AttackOptions o)
    {
        Targets.ReachBehindChecksums = o.Long;
        var targets = Targets.All.Where(t => o.FuzzTargets.Count == 0 || o.FuzzTargets.Contains(t.Name)).ToList();
        // The long form splits the budget evenly over the selected targets, so 12 minutes for 4
        // targets gives 3 minutes each; the short form ignores the budget.
        var each = o.Long ? o.BudgetOf("fuzz") / targets.Count : TimeSpan.FromSeconds(4);
        var all = new List<Figures>();
        foreach (var t in targets)
        {
            var f = RunTarget(t, each, o);
            o.Log(f.ToString());
            all.Add(f);
        }
        return all;
    }

    public static Figures RunTarget(FuzzTarget target, TimeSpan time, AttackOptions o)
    {
        var f = new Figures("fuzz " + target.Name);
        var clock = Stopwatch.StartNew();
        var crashes = new ConcurrentDictionary<string, int>();
        var inFlight = new ConcurrentDictionary<int, (byte[] Input, long Started)>();
        long slowestTicks = 0, worstRatio = 0;
        var hung = 0;
        using var watchdog = new Timer(_ =>
        {
            foreach (var (thread, (input, started)) in inFlight)
            {
                // TryRemove succeeds once for an entry, so a stuck input is counted and kept a
                // single time although the timer comes back every second.
                if (Stopwatch.GetElapsedTime(started) > HangAfter && inFlight.TryRemove(thread, out (byte[], long) _))
                {
                    Interlocked.Increment(ref hung);
                    Interlocked.Increment(ref f.Crashes);
                    f.Fault($"an input ran for over {HangAfter.TotalSeconds} s and still runs (input kept as {Keep(o, target, input)})");
                }
            }
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

        void One(byte[] input)
        {
            var id = Environment.CurrentManagedThreadId;
            inFlight[id] = (input, Stopwatch.GetTimestamp());
            var started = Stopwatch.GetTimestamp();
            // Drops what earlier checks left excluded on this thread, which would otherwise be
            // subtracted from this input's figure.
            Allocation.TakeExcluded();
            var before = GC.GetAllocatedBytesForCurrentThread();
            long output = 0;
            string? crash = null;
            try
            {
                output = target.Run(input);
            }
            catch (Exception e) when (target.Refuses(e))
            {
                Interlocked.Increment(ref f.Refused);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                crash = $"{e.GetType().Name}: {e.Message.Split('\n')[0]} at {TopFrame(e)}";
            }
            catch (OutOfMemoryException)
            {
                crash = "OutOfMemoryException";
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before - Allocation.TakeExcluded();
            var ticks = Stopwatch.GetTimestamp() - started;
            inFlight.TryRemove(id, out _);
            // Output is still 0 after a refusal or an exception, so the bound then rests on the
            // length alone: a refused 1000-byte Ogg input may allocate 64,000 + 4,194,304 =
            // 4,258,304 bytes.
            var bound = target.Bound(input.Length, output);
            if (crash is null && allocated > bound)
                crash = string.Create(CultureInfo.InvariantCulture, $"allocated {allocated} bytes for a {input.Length}-byte input (output {output}), over its bound of {bound}");
            InterlockedMax(ref slowestTicks, ticks);
            InterlockedMax(ref worstRatio, input.Length == 0 ? 0 : (allocated - output) / Math.Max(1, input.Length));
            Interlocked.Increment(ref f.Tried);
            if (crash is null)
                return;
            Interlocked.Increment(ref f.Crashes);
            // One line and one kept input for each kind of crash.
            var kind = crash.Contains("allocated ", StringComparison.Ordinal) ? "allocation over its bound" : crash;
            // Allocation messages carry figures that vary with the input, hence their single
            // shared kind. TryAdd lets one thread win, so repeats still raise the crash count but
            // write no line or file.
            if (crashes.TryAdd(kind, 0))
                f.Fault($"{crash} (input kept as {Keep(o, target, input)})");
        }

        foreach (var input in target.Seeds().Concat(Fixtures(target.Name)))
            One(input);
        // A quarter of the processors, held between 1 and 4: 8 processors give 2 threads, 32 give
        // 4.
        var threads = target.OneThread ? 1 : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        var seconds = Math.Max(1, (int)Math.Round(time.TotalSeconds));
        // One records crashes instead of throwing them, so sampling goes on past a crash until the
        // time runs out. It has a task of its own so that this thread stays free to notice a hang.
        var sampling = Task.Factory.StartNew(() => Mutator.Inputs(target.Seeds(), target.Tokens).Sample(One, iter: long.MaxValue, time: seconds, threads: threads,
            seed: null, writeLine: _ => { }), TaskCreationOptions.LongRunning);
        // An input that never ends holds its thread, and the sampling with it, for good: the target is given up
        // (that thread spins on until the process ends) and the run goes on with the next one.
        while (!sampling.Wait(TimeSpan.FromSeconds(1)))
        {
            // Both conditions must hold: with a hung input in a 4-second target, waiting ends
            // after 34 seconds at the earliest.
            if (Volatile.Read(ref hung) > 0 && clock.Elapsed > time + HangAfter)
            {
                f.Add("given up after a hang", "yes");
                break;
            }
        }
        if (sampling.IsFaulted)
            throw sampling.Exception!.InnerException!;
        f.Elapsed = clock.Elapsed;
        f.NoteOwnPeak();
        f.Add("executions/s", Math.Round(f.Tried / Math.Max(0.001, f.Elapsed.TotalSeconds)));
        f.Add("slowest input ms", Math.Round(Stopwatch.GetElapsedTime(0, slowestTicks).TotalMilliseconds, 1));
        f.Add("most allocated beyond output per input byte", worstRatio);
        return f;
    }

    public static IEnumerable<byte[]> Fixtures(string target)
    {
        var dir = FixtureFolder(target);
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray() : [];
    }

    private static string Keep(AttackOptions o, FuzzTarget target, byte[] input)
    {
        var dir = Path.Combine(o.CrashFolder, target.Name);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, Convert.ToHexStringLower(SHA1.HashData(input))[..16] + ".bin");
        File.WriteAllBytes(file, input);
        return file;
    }

    private static string TopFrame(Exception e)
    {
        // Skips frames in System namespaces, so a failure inside a library helper is charged to
        // the code that called it. With no other frame to name, the innermost one is used.
        var frame = new StackTrace(e, false).GetFrames().FirstOrDefault(fr => fr.GetMethod()?.DeclaringType?.Namespace?.StartsWith("System", StringComparison.Ordinal) == false)
            ?? new StackTrace(e, false).GetFrame(0);
        var m = frame?.GetMethod();
        return m is null ? "?" : $"{m.DeclaringType?.Name}.{m.Name}";
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        // Tries again when another thread changed the value in between: raising 5 to 9 while
        // another writes 7 fails once, then replaces 7; had it written 12, the loop would end.
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
