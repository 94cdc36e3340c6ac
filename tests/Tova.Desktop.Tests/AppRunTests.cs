/*
 * Calls App.Run inside the test process and checks its exit code, captured log, error text and
 * data directory, and the calls it makes on the hot-fix domain. Run is the single way in: it
 * starts the log capture, wraps the domain factory so that calls are recorded, and returns what
 * the run printed. The recorder itself comes back through the _recording field, so tests read it
 * only after Run. Packaged copies and data directories live under a temporary root belonging to
 * one test instance. Because the app shares this process, its static state is reset before and
 * after each test.
 */
using System.Reflection;
using System.Reflection.Emit;
using Tova.Desktop;
using Tova.Engine.Logging;
using Tova.HotFix;

namespace Tova.Desktop.Tests;

/// <summary>The executable run in this process, headless, on copies of the packaged set beside it.</summary>
public sealed class AppRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tova-app-").FullName;
    /// <summary>
    /// Set by the factory that Run passes in, at the moment the app asks for a domain. It stays
    /// null when a run stops before that point, so only tests whose run gets that far may read it.
    /// </summary>
    private RecordingDomain? _recording;

    /// <summary>
    /// Resetting here as well as in Dispose keeps a test independent of static state left by
    /// whatever ran earlier in the process.
    /// </summary>
    public AppRunTests()
    {
        SingletonResets.ResetAllForTests();
        ClientProxy.ResetForTests();
    }

    public void Dispose()
    {
        ClientProxy.ResetForTests();
        SingletonResets.ResetAllForTests();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The build records the path of the Desktop assembly as metadata on the test assembly, and the
    /// set is the "packaged" folder beside it. Single throws if the key is absent or appears twice.
    /// </summary>
    private static string BuiltPackagedSet()
    {
        var desktop = typeof(AppRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "TovaDesktopAssembly").Value!;
        return Path.Combine(Path.GetDirectoryName(desktop)!, "packaged");
    }

    /// <summary>
    /// Copies the built set into this test's root and then hands the copy's path to the optional
    /// change, so edits never reach the set shared by other tests. File.Copy does not overwrite, so
    /// a second call in the same test would throw.
    /// </summary>
    private string CopyOfPackagedSet(Action<string>? change = null)
    {
        var dir = Path.Combine(_root, "packaged");
        foreach (var file in Directory.EnumerateFiles(BuiltPackagedSet(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(BuiltPackagedSet(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        change?.Invoke(dir);
        return dir;
    }

    /// <summary>
    /// The capture opens before App.Run so that the first start-up lines are in it, and is closed
    /// before it is returned. Callers therefore rely on a closed capture still giving its messages.
    /// </summary>
    private (int Code, LogCapture Log, string Out, string Err) Run(params string[] args)
    {
        var log = Log.Capture();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Only the domain factory is replaced, and the recorder wraps the domain made by the
        // factory passed in, so the game logic still runs. The lambda reads the incoming services,
        // not the changed copy, and so does not call itself.
        var code = App.Run(args, stdout, stderr, services => services with
        {
            DomainFactory = () => _recording = new RecordingDomain(services.DomainFactory()),
        });
        log.Dispose();
        return (code, log, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Gives the position of the first line containing the text. A missing line fails here, since
    /// an index of -1 would otherwise satisfy a "comes before" comparison.
    /// </summary>
    private static int IndexOf(LogCapture log, string text)
    {
        var messages = log.Messages().ToList();
        var i = messages.FindIndex(m => m.Contains(text, StringComparison.Ordinal));
        Assert.True(i >= 0, $"log has no line with \"{text}\"");
        return i;
    }

    [Fact]
    public void Headless_start_up_runs_its_stages_in_order_and_forwards_Update_every_frame_after_Main()
    {
        var packaged = CopyOfPackagedSet();
        // No update server answers: its notice holds start-up for 3 s (180 frames) before Main.
        var (code, log, _, _) = Run("--headless", "--frames", "300", "--packaged", packaged, "--data", Path.Combine(_root, "data"));

        Assert.Equal(App.ExitOk, code);
        var startLoad = IndexOf(log, "StartLoad end: ");
        var manifest = IndexOf(log, "init AssetManager end: ");
        var main = IndexOf(log, "HotFacade.Main: sample game logic started");
        Assert.True(startLoad < manifest && manifest < main, "stages out of order");

        // The facade's calls: the game's own scene components are run through the domain too.
        var calls = _recording!.Calls.Where(c => c.Type == "HotFacade").Select(c => c.Method).ToList();
        Assert.Equal("Main", calls[0]);
        var updates = calls.Count(m => m == "Update");
        // Of 300 frames at least one goes to Main, which leaves 299 as the upper bound. With the
        // notice taking about 180 frames, roughly 120 updates are to be expected.
        Assert.InRange(updates, 1, 299);
        // Every frame after the one that ran "Main" forwards exactly one "Update".
        Assert.Equal(updates, calls.Skip(1).Count(m => m == "Update"));
        Assert.True(File.Exists(Path.Combine(_root, "data", "tova_hot")), "the first run copies the packaged set");
    }

    /// <summary>
    /// Null content deletes the assembly from the copied set; otherwise the bytes replace it.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenHotFix => new()
    {
        { "missing", null },
        { "damaged", new byte[] { 0x4d, 0x5a, 0x00, 0x13, 0x37 } },
    };

    [Theory]
    [MemberData(nameof(BrokenHotFix))]
    public void Without_a_loadable_hot_fix_assembly_the_failure_is_logged_and_the_app_runs_to_its_last_frame(string what, byte[]? content)
    {
        // The first value only labels the case in the test report; the discard marks it as
        // deliberately unused.
        _ = what;
        var packaged = CopyOfPackagedSet(dir =>
        {
            var path = Path.Combine(dir, "tova_hot");
            if (content is null)
                File.Delete(path);
            else
                File.WriteAllBytes(path, content);
            // Keep the set's own list true to its files, as a packaging tool would.
            var lines = File.ReadAllLines(Path.Combine(dir, "files.txt")).Where(l => !l.StartsWith("tova_hot|", StringComparison.Ordinal));
            // ReadAllLines has already loaded the whole file and closed it, so the lazy filter
            // works on memory and the same path can be rewritten here.
            File.WriteAllLines(Path.Combine(dir, "files.txt"), content is null ? lines : lines.Append("tova_hot|0|0"));
        });
        // No update server answers: its notice holds start-up for 3 s (180 frames) before the assembly is loaded.
        var (code, log, _, _) = Run("--headless", "--frames", "300", "--packaged", packaged, "--data", Path.Combine(_root, "data"));

        Assert.Equal(App.ExitOk, code);
        // The expected text is Chinese for "loading the hot-fix assembly failed", and it must be
        // logged at error level.
        Assert.True(log.Contains("加载热更程序集失败", LogLevel.Error));
        Assert.True(log.Contains("stopping after 300 frames"));
        // The recorder sits in front of the real domain, so it notes what the app asks for even
        // when no assembly is loaded behind it. Main and Update must still be requested.
        Assert.Equal("Main", _recording!.Calls[0].Method);
        Assert.Contains(_recording.Calls, c => c.Method == "Update");
    }

    /// <summary>Game logic whose Main returns and whose Update throws the same error every frame.</summary>
    private static byte[] ThrowingEveryFrame()
    {
        // A persisted builder can be saved as assembly bytes, which the test needs in order to put
        // the result in the set as a file.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("tova_hot"), typeof(object).Assembly);
        // Abstract and sealed together are how a C# static class appears in metadata.
        var type = builder.DefineDynamicModule("tova_hot").DefineType("HotFacade", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        type.DefineMethod("Main", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator().Emit(OpCodes.Ret);
        var update = type.DefineMethod("Update", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        // The string is pushed, the constructor consumes it and leaves the exception on the stack,
        // and throw ends the method, so no return instruction follows.
        update.Emit(OpCodes.Ldstr, "broken every frame");
        update.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        update.Emit(OpCodes.Throw);
        // The type has to be completed before the assembly is saved.
        type.CreateType();
        using var bytes = new MemoryStream();
        builder.Save(bytes);
        return bytes.ToArray();
    }

    [Fact]
    public void An_error_of_every_frame_is_written_to_the_log_file_once_and_then_counted()
    {
        var hot = ThrowingEveryFrame();
        var packaged = CopyOfPackagedSet(dir =>
        {
            File.WriteAllBytes(Path.Combine(dir, "tova_hot"), hot);
            var lines = File.ReadAllLines(Path.Combine(dir, "files.txt")).Where(l => !l.StartsWith("tova_hot|", StringComparison.Ordinal));
            // The list entry is the name, the lower-case MD5 and the byte count, all taken from
            // the same array that was written, so the entry matches the file.
            var stamp = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(hot));
            File.WriteAllLines(Path.Combine(dir, "files.txt"), lines.Append($"tova_hot|{stamp}|{hot.Length}"));
        });
        var data = Path.Combine(_root, "data");
        var (code, log, _, _) = Run("--headless", "--frames", "300", "--packaged", packaged, "--data", data);

        Assert.Equal(App.ExitOk, code);
        var updates = _recording!.Of("Update").Count();
        // The lower bound of 30 makes sure the error repeats often enough for the counting to be
        // exercised.
        Assert.InRange(updates, 30, 299);
        // Every occurrence reached the engine's log; the file holds the first in full and counts for the rest.
        Assert.Equal(updates, log.Messages(LogLevel.Error).Count(m => m.Contains("broken every frame", StringComparison.Ordinal)));
        var file = File.ReadAllLines(Path.Combine(data, "tova.log"));
        // A repeat line can quote the same error text, so lines containing "repeated" are left out
        // before checking that just one full entry remains.
        var full = file.Where(l => l.Contains("threw: System.InvalidOperationException: broken every frame", StringComparison.Ordinal) && !l.Contains("repeated", StringComparison.Ordinal)).ToList();
        Assert.Single(full);
        // The repeats may be spread over several lines, each with its own number, so the captured
        // numbers are added up.
        var counted = file.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"\.\.\. repeated (\d+) times: .*broken every frame"))
            .Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value));
        // With 120 updates, one is written in full and the counts must add up to 119, for instance
        // 100 and 19.
        Assert.Equal(updates - 1, counted);
    }

    /// <summary>
    /// The rows are static and cannot know a test's temporary root, so they carry {SETTINGS} and
    /// {ROOT} markers that the test replaces with real paths.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadStarts => new()
    {
        { "unknown setting", new[] { "--settings", "{SETTINGS}" }, App.ExitBadSettings, "unknown setting \"colour\"" },
        { "unreadable settings", new[] { "--settings", "{ROOT}/none.json" }, App.ExitBadSettings, "cannot be read" },
        { "missing packaged directory", new[] { "--packaged", "{ROOT}/nothing-here" }, App.ExitNoPackagedSet, "packaged directory does not exist" },
        { "bad option", new[] { "--frame", "3" }, App.ExitBadSettings, "unknown option --frame" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void Bad_starts_stop_with_a_clear_message_and_a_non_zero_exit_code(string what, string[] args, int expectedCode, string message)
    {
        _ = what;
        var settings = Path.Combine(_root, "settings.json");
        File.WriteAllText(settings, "{ \"colour\": \"blue\" }");
        var expanded = args.Select(a => a.Replace("{SETTINGS}", settings).Replace("{ROOT}", _root))
            .Concat(new[] { "--headless", "--frames", "5", "--data", Path.Combine(_root, "data") }).ToArray();
        // Cases that do not test the packaged directory get the built one, so that its absence
        // cannot be the reason they stop.
        if (!expanded.Contains("--packaged"))
            expanded = expanded.Concat(new[] { "--packaged", BuiltPackagedSet() }).ToArray();
        var (code, _, _, err) = Run(expanded);
        Assert.Equal(expectedCode, code);
        Assert.Contains(message, err);
    }

    /// <summary>
    /// Each preparation spoils the data folder and returns whatever must stay open during the run:
    /// null for the folder named like the log file, or an unshared stream that plays the other game
    /// holding the lock.
    /// </summary>
    public static TheoryData<string, Func<string, IDisposable?>, int, string> BadDataFolders => new()
    {
        {
            "the log file is a folder",
            data => { Directory.CreateDirectory(Path.Combine(data, "tova.log")); return null; },
            App.ExitBadSettings, "the log file cannot be written"
        },
        {
            "another game holds the folder",
            data => { Directory.CreateDirectory(data); return new FileStream(Path.Combine(data, App.LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); },
            App.ExitDataInUse, "the data directory is in use by another running game"
        },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void A_data_folder_that_cannot_be_used_stops_with_a_message_and_its_exit_code(string what, Func<string, IDisposable?> prepare, int expectedCode, string message)
    {
        _ = what;
        var data = Path.Combine(_root, "data");
        // A using statement accepts null. For the lock case it keeps the stream open until the run
        // and its checks are over.
        using (prepare(data))
        {
            var (code, _, _, err) = Run("--headless", "--frames", "5", "--packaged", BuiltPackagedSet(), "--data", data);
            Assert.Equal(expectedCode, code);
            Assert.Contains(message, err);
            // .NET stack trace lines begin with this text, so the user must see the message
            // without a trace.
            Assert.DoesNotContain("   at ", err);
        }
    }

    [Fact]
    public void The_data_folder_lock_goes_with_the_run_so_the_next_run_starts()
    {
        var data = Path.Combine(_root, "data");
        // Both runs share one data directory and one process, with no reset of static state
        // between them. A lock still held from the first would stop the second.
        for (var run = 0; run < 2; run++)
        {
            var (code, _, _, err) = Run("--headless", "--frames", "3", "--packaged", BuiltPackagedSet(), "--data", data);
            Assert.True(code == App.ExitOk, $"run {run}: exit {code}: {err}");
        }
        // Opening with FileMode.Open needs the lock file to exist, and FileShare.None needs nobody
        // else to hold it. The lock is thus the open handle, not the presence of the file.
        using var probe = new FileStream(Path.Combine(data, App.LockFile), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }
}
