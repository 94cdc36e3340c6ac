using System.Diagnostics;
using System.Globalization;

namespace Tova.Attack;

/// <summary>
/// What one harness (or one fuzz target) did: inputs tried, refused as they should be, crashes
/// (anything the code under attack was not meant to do: an unexpected exception, an allocation over
/// its bound), escapes (a write outside the data folder, an untrusted server taken), mixed sets (a
/// start that found neither the old set nor the new one), and the process's peak memory.
/// </summary>
public sealed class Figures(string name)
{
    public string Name { get; } = name;

    public long Tried;
    public long Refused;
    public long Crashes;
    public long Escapes;
    public long MixedSets;

    /// <summary>Peak resident memory in bytes: of this process, or of the child processes when a harness runs them.</summary>
    public long PeakMemory;

    /// <summary>Further figures a harness reports ("kills at step points" and so on), in the order added.</summary>
    public List<(string Key, string Value)> More { get; } = new();

    /// <summary>Lines that say more than a figure (why each case was refused, say), printed under the figures.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>One line for each fault found, saying what and where (the input's file, when kept).</summary>
    public List<string> Faults { get; } = new();

    public TimeSpan Elapsed;

    public bool Clean => Crashes == 0 && Escapes == 0 && MixedSets == 0;

    public void Add(string key, object value) => More.Add((key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));

    public void Fault(string what)
    {
        lock (Faults)
        {
            if (Faults.Count < 50)
                Faults.Add(what);
        }
    }

    public void NotePeak(long bytes) => PeakMemory = Math.Max(PeakMemory, bytes);

    public void NoteOwnPeak()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        NotePeak(self.PeakWorkingSet64);
    }

    public override string ToString()
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{Name}: tried {Tried}, refused {Refused}, crashes {Crashes}, escapes {Escapes}, mixed sets {MixedSets}, peak memory {PeakMemory / (1024 * 1024)} MiB, {Elapsed.TotalSeconds:0.0} s");
        foreach (var (k, v) in More)
            line += $"; {k} {v}";
        foreach (var n in Notes)
            line += "\n    " + n;
        foreach (var f in Faults)
            line += "\n    FAULT " + f;
        return line;
    }
}
