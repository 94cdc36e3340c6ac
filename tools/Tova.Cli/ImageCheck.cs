using System.Globalization;
using Tova.Engine.Bundles;

namespace Tova.Cli;

/// <summary>
/// `tova image check FILE`: decodes a PNG or JPEG as the game does and says what that cost the process:
/// how far its peak resident memory and its peak mapped memory rose (managed and native alike, from
/// /proc/self/status) and how many bytes the collector handed out. For content authors and for the decoder's memory bound.
/// </summary>
public static class ImageCheck
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args is not [var file])
        {
            stderr.WriteLine($"tova: image check needs one FILE\n{CommandLine.Usage}");
            return 2;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tova: {file} cannot be read: {e.Message}");
            return 1;
        }
        // Decode a small picture first, so that what loading and compiling the decoder costs is not counted.
        ImageDecoder.Decode(PngEncoder.Encode(2, 2, new byte[16]), "warm-up");
        GC.Collect();
        var peakBefore = Status("VmHWM:");
        var mappedBefore = Status("VmPeak:");
        var managedBefore = GC.GetTotalAllocatedBytes(precise: true);
        string outcome;
        var code = 0;
        try
        {
            var texture = ImageDecoder.Decode(bytes, Path.GetFileName(file));
            outcome = $"{texture.Width}x{texture.Height} pixels";
        }
        catch (InvalidDataException e)
        {
            outcome = "refused: " + e.Message;
            code = 1;
        }
        var managed = GC.GetTotalAllocatedBytes(precise: true) - managedBefore;
        // Read before anything is written: the first output would be counted too.
        var memory = $"memory: peak resident +{Growth(peakBefore, Status("VmHWM:"))} bytes, peak mapped +{Growth(mappedBefore, Status("VmPeak:"))} bytes, managed allocations {managed.ToString(CultureInfo.InvariantCulture)} bytes";
        stdout.WriteLine($"{file}: {outcome}");
        stdout.WriteLine(memory);
        return code;
    }

    private static string Growth(long? before, long? after) =>
        before is { } b && after is { } a ? (a - b).ToString(CultureInfo.InvariantCulture) : "unknown";

    /// <summary>
    /// A size line of /proc/self/status in bytes: the peak resident set ("VmHWM:", memory touched) or
    /// the peak mapped size ("VmPeak:", which also shows memory mapped and never touched); null where
    /// the system does not say.
    /// </summary>
    private static long? Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal))
                    continue;
                var kb = line[key.Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return null;
    }
}
