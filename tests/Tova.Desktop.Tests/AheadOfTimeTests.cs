using Tova.Cli.Serve;
using Tova.TestShared;

namespace Tova.Desktop.Tests;

/// <summary>
/// The executable compiled ahead of time (no JIT) runs the sample game logic on the interpreter, and
/// takes new game logic from the update server: logic that calls host members the shell itself never
/// calls runs through reflection over the metadata the executable keeps; what it does not keep fails
/// naming the member and how to keep it.
/// </summary>
public sealed class AheadOfTimeTests : IClassFixture<AheadOfTime>, IDisposable
{
    // New logic of a kind the shell never runs itself: text building, dates, numbers and their
    // formatting, LINQ; then a class library member the executable does not keep, and a host generic
    // method over a value type that it never compiled.
    private const string NewLogic = """
        using System.Collections.Generic;
        using System.Globalization;
        using System.Linq;
        using System.Text;
        using System.Text.Json;

        public static class NewLogic
        {
            public static void Run()
            {
                Log.Info("sample: new logic: " + Texts() + ", " + Numbers());
                Log.Info("sample: new logic reads JSON: " + Probe(Json));
                Log.Info("sample: trimmed member: " + Probe(Trimmed));
                Log.Info("sample: value instantiation: " + Probe(NotInstantiated));
            }

            private static string Texts() =>
                new StringBuilder("tova").Insert(0, "new ").Append('!').ToString().ToUpperInvariant()
                + " " + DateTime.DaysInMonth(2028, 2) + " days"
                + " " + new DateTime(2028, 2, 29).AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

            private static string Numbers() =>
                Math.Clamp(17, 0, 9) + " " + Enumerable.Range(1, 4).Sum() + " "
                + string.Format(CultureInfo.InvariantCulture, "{0:F2}", Math.PI) + " " + Math.Round(2.5, MidpointRounding.AwayFromZero);

            // Host targets of the serializer: read by the shell's own mapping, the serializer's reflection being off.
            private static string Json() =>
                JsonSerializer.Deserialize<Dictionary<string, int>>("{ \"a\": 1, \"b\": 2 }")["b"] + " "
                + JsonSerializer.Deserialize<List<int>>("[4, 5, 6]").Sum() + " "
                + JsonSerializer.Deserialize<string[]>("[\"x\", \"y\"]").Length;

            private static string Trimmed() => ISOWeek.GetWeekOfYear(new DateTime(2028, 1, 1)).ToString();

            private static string NotInstantiated() => new ushort[] { 3, 3, 5 }.Distinct().Count().ToString();

            private static string Probe(Func<string> f)
            {
                try
                {
                    return f();
                }
                catch (Exception e)
                {
                    return e.GetType().Name + ": " + e.Message;
                }
            }
        }
        """;

    private readonly AheadOfTime _aot;
    private readonly UpdateLoop _loop = new();

    public AheadOfTimeTests(AheadOfTime aot) => _aot = aot;

    public void Dispose() => _loop.Dispose();

    [SlowFact]
    public async Task The_published_executable_runs_the_sample_and_takes_new_game_logic_from_the_update_server()
    {
        // No update server yet: the panel holds its notice for 3 s (180 frames) before the game starts.
        var first = UpdateLoop.RunExecutable(_aot.Executable, "--headless", "--frames", "300", "--data", _loop.Data);
        Assert.Contains("[info] Tova starting: packaged ", first);
        Assert.Contains(", headless", first);
        Assert.Contains("[update] begin copy file", first);
        Assert.Contains("HotFacade.Main: sample game logic started", first);
        Assert.Contains("sample: board of 16 cells ready", first);
        Assert.DoesNotContain("[error]", first);
        Assert.DoesNotContain("sample: new logic", first);

        var changed = AheadOfTime.BuildChangedGameLogic("aot", copy =>
        {
            File.WriteAllText(Path.Combine(copy, "NewLogic.cs"), NewLogic);
            var facade = Path.Combine(copy, "HotFacade.cs");
            File.WriteAllText(facade, File.ReadAllText(facade).Replace(
                "Log.Info(\"HotFacade.Main: sample game logic started\");",
                "Log.Info(\"HotFacade.Main: sample game logic started\");\n        NewLogic.Run();", StringComparison.Ordinal));
        });
        _loop.BuildServerSet("1.1", _ => { }, changed);
        var port = UpdateLoop.FreePort();
        await using var server = await DevServer.StartAsync(_loop.Site, port, _loop.CertificateFolder);
        var settings = _loop.Settings($"https://localhost:{port}/android/", server.CertificatePath);

        // The start that downloads the set runs the game logic it started with; the next one runs the new.
        var updating = UpdateLoop.RunExecutable(_aot.Executable, "--headless", "--frames", "200", "--data", _loop.Data, "--settings", settings);
        Assert.Contains("StartLoad state: 2", updating);
        var updated = UpdateLoop.RunExecutable(_aot.Executable, "--headless", "--frames", "200", "--data", _loop.Data, "--settings", settings);
        Assert.Contains("StartLoad state: 0", updated);
        Assert.Contains("HotFacade.Main: sample game logic started", updated);
        Assert.Contains("sample: new logic: NEW TOVA! 29 days 2028-03-01, 9 10 3.14 3", updated);
        Assert.Equal("2 15 2", Line(updated, "sample: new logic reads JSON: ").Split("reads JSON: ")[1].TrimEnd('\r'));
        // Members the generated bindings lack went through reflection, each said once.
        Assert.Contains("hot-fix: System.Text.StringBuilder.Insert(System.Int32, System.String) has no generated binding and is reached through reflection", updated);
        Assert.Contains("hot-fix: System.DateTime.DaysInMonth(System.Int32, System.Int32) has no generated binding and is reached through reflection", updated);
        Assert.Contains("sample: board of 16 cells ready", updated);
        var trimmed = Line(updated, "sample: trimmed member: ");
        Assert.True(trimmed.Contains("System.Globalization.ISOWeek", StringComparison.Ordinal) && trimmed.Contains("compiled ahead of time", StringComparison.Ordinal)
            && trimmed.Contains("trimmer root descriptor", StringComparison.Ordinal), trimmed);
        var instantiation = Line(updated, "sample: value instantiation: ");
        Assert.True(instantiation.Contains("System.UInt16", StringComparison.Ordinal) && instantiation.Contains("not compiled into this executable", StringComparison.Ordinal)
            && instantiation.Contains("rd.xml", StringComparison.Ordinal), instantiation);
    }

    [SlowFact]
    public void The_jit_backend_is_a_settings_error_in_the_published_executable()
    {
        var settings = Path.Combine(_aot.Root, "jit.json");
        File.WriteAllText(settings, """{ "hotfixBackend": "jit" }""");
        var psi = new System.Diagnostics.ProcessStartInfo(_aot.Executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--frames", "1", "--data", _loop.Data, "--settings", settings })
            psi.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEnd();
        game.WaitForExit();
        Assert.Equal(App.ExitBadSettings, game.ExitCode);
        Assert.Contains("\"hotfixBackend\": the hot-fix backend \"jit\" is not in this build", stderr);
        Assert.Contains("use \"interpreter\"", stderr);
    }

    private static string Line(string log, string start) =>
        log.Split('\n').FirstOrDefault(l => l.Contains(start, StringComparison.Ordinal)) ?? throw new Xunit.Sdk.XunitException($"no line with \"{start}\" in:\n{log}");
}
