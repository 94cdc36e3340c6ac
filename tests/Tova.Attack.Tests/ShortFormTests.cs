using Tova.Attack.Fuzz;
using Tova.Attack.Hostile;
using Tova.Attack.Kill;
using Tova.Attack.Tls;
using Tova.TestShared;
using Xunit.Abstractions;

namespace Tova.Attack.Tests;

/// <summary>
/// The short form of every harness, as CI runs it (slow: TOVA_SLOW=1): 50 kills, the table of hostile
/// lists, the TLS matrix and a few seconds of mutation for each fuzz target, each clean.
/// </summary>
public sealed class ShortFormTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("tova-attack-test-").FullName;

    private AttackOptions Options => new() { Out = _out, Seed = 20261224, Log = output.WriteLine };

    public void Dispose()
    {
        try
        {
            Directory.Delete(_out, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void AssertClean(Figures f)
    {
        output.WriteLine(f.ToString());
        Assert.True(f.Clean, f.ToString());
    }

    [SlowFact]
    public void Fifty_kills_leave_the_old_set_or_the_new_one_every_time()
    {
        var f = KillHarness.Run(Options);
        AssertClean(f);
        Assert.InRange(int.Parse(f.More.Single(m => m.Key == "kills").Value), 50, int.MaxValue);
    }

    [SlowFact]
    public void No_hostile_list_writes_outside_the_data_folder()
    {
        var f = HostileHarness.Run(Options);
        AssertClean(f);
        // The table has names the update must refuse and names it may store (inside the data folder).
        Assert.True(f.Refused > 0, f.ToString());
        Assert.NotEqual("0", f.More.Single(m => m.Key == "names stored inside the data folder").Value);
    }

    [SlowFact]
    public void Every_untrusted_server_is_refused_and_the_trusted_one_taken()
    {
        var f = TlsHarness.Run(Options);
        AssertClean(f);
        Assert.Equal(6, f.Refused);
    }

    public static TheoryData<string> TargetNames => new(Targets.All.Select(t => t.Name));

    [SlowTheory]
    [MemberData(nameof(TargetNames))]
    public void Mutated_inputs_are_read_or_refused_within_their_allocation_bound(string target)
    {
        var f = FuzzHarness.RunTarget(Targets.All.Single(t => t.Name == target), TimeSpan.FromSeconds(4), Options);
        AssertClean(f);
        Assert.True(f.Tried > 100, f.ToString());
    }
}
