using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Tova.Engine.Raylib;

namespace Tova.Bench.Window;

/// <summary>
/// The idle-window CPU comparison (docs/performance.md): the sample game's window, left alone, against two
/// loops of the same library at the same size: a bare window that clears and draws one panel and one line
/// of text, and a loop that draws the very quads of the sample's idle frame (dumped by the sample's first
/// run) from one prepared array. All run at 60 frames per second, each in a process of its own, for a
/// warm-up (the sample starts up: update check, game logic, its first window) and then the measured
/// frames, and report the process's CPU time (all threads) over the last 300 frames; the comparison
/// prints both ratios.
/// </summary>
internal static partial class IdleCpu
{
    /// <summary>The frames measured: the last ones of each run (as the desktop program reports them).</summary>
    public const int MeasuredFrames = 300;
    private const int Width = 1280, Height = 720;

    /// <summary><c>idle-cpu [--warm-up N] [--rounds R] [--desktop PATH]</c>: runs both R times and prints the ratios.</summary>
    public static int Compare(string[] args)
    {
        var warmUp = IntOption(args, "--warm-up", 300);
        const int frames = MeasuredFrames;
        var rounds = IntOption(args, "--rounds", 3);
        var desktop = Option(args, "--desktop") ?? DefaultDesktop();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("idle-cpu needs an X display: start Xvfb and set DISPLAY (docs/performance.md)");
            return 2;
        }
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"no desktop executable at {desktop}: build src/Tova.Desktop in this configuration, or pass --desktop PATH");
            return 2;
        }
        var total = (warmUp + frames).ToString(CultureInfo.InvariantCulture);
        var literal = new List<double>();
        var samePicture = new List<double>();
        var work = Directory.CreateTempSubdirectory("tova-idle-");
        try
        {
            var quads = Path.Combine(work.FullName, "idle-frame.quads");
            for (var r = 1; r <= rounds; r++)
            {
                var bare = Parse(CpuLine(), RunChild(SelfCommand(), ["idle-bare", "--frames", total]), "bare loop");
                var data = Path.Combine(work.FullName, "data" + r);
                // The first round's sample run also leaves its last frame's quads for the same-picture loop.
                string[] sampleArgs = r == 1
                    ? ["--frames", total, "--data", data, "--dump-quads", quads]
                    : ["--frames", total, "--data", data];
                var sampleOut = RunChild(desktop, sampleArgs);
                var sample = Parse(CpuLine(), sampleOut, "sample window");
                if (r == 1)
                    Console.WriteLine("sample: " + (QuadsLine().Match(sampleOut) is { Success: true } q ? q.Value : "no quads line"));
                var same = Parse(CpuLine(), RunChild(SelfCommand(), ["idle-same", "--frames", total, "--quads", quads]), "same-picture loop");
                literal.Add(sample.Cpu / bare.Cpu);
                samePicture.Add(sample.Cpu / same.Cpu);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {r}: CPU over {frames} frames after {warmUp}: bare loop {bare.Cpu:F0} ms, same-picture loop {same.Cpu:F0} ms, sample window {sample.Cpu:F0} ms: ratios {literal[^1]:F2} (bare), {samePicture[^1]:F2} (same picture)"));
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle CPU ratio, median of {rounds}: sample / bare {Median(literal):F2}, sample / same picture {Median(samePicture):F2}"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary><c>idle-bare --frames N</c>: the bare window itself, in this process.</summary>
    public static int Bare(string[] args)
    {
        var frames = IntOption(args, "--frames", 300 + MeasuredFrames);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(0);
        Raylib_cs.Raylib.InitWindow(Width, Height, "bare");
        Raylib_cs.Raylib.SetTargetFPS(60);
        var panel = new Raylib_cs.Color(220, 225, 240, 255);
        var text = new Raylib_cs.Color(40, 50, 70, 255);
        var background = new Raylib_cs.Color(13, 15, 20, 255);
        var cpu = TimeSpan.Zero;
        for (var i = 1; i <= frames; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(background);
            Raylib_cs.Raylib.DrawRectangle(400, 200, 480, 320, panel);
            Raylib_cs.Raylib.DrawText("Tova sample", 520, 240, 30, text);
            Raylib_cs.Raylib.EndDrawing();
            if (i == frames - MeasuredFrames)
                cpu = Environment.CpuUsage.TotalTime;
        }
        cpu = Environment.CpuUsage.TotalTime - cpu;
        Raylib_cs.Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: over the last {MeasuredFrames} frames: cpu {cpu.TotalMilliseconds:F1} ms"));
        return 0;
    }

    /// <summary>
    /// <c>idle-same --quads FILE --frames N [--screenshot FILE]</c>: a bare loop of the window library, in this process, that
    /// draws the quads of a frame the sample drew (<c>Tova.Desktop --dump-quads</c>) every frame: the same
    /// textures uploaded as they were, the same clear colour and blending, the same scissors, one draw
    /// call per run from the one prepared array. Only library calls: none of our renderer runs here.
    /// </summary>
    public static int SamePicture(string[] args)
    {
        var frames = IntOption(args, "--frames", 300 + MeasuredFrames);
        var path = Option(args, "--quads") ?? throw new ArgumentException("idle-same needs --quads FILE");
        QuadDump dump;
        using (var file = File.OpenRead(path))
            dump = QuadDump.Read(file);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(dump.Width, dump.Height, "same picture");
        Raylib.SetTargetFPS(60);
        var textures = new Texture2D[dump.Textures.Count];
        for (var i = 0; i < textures.Length; i++)
            textures[i] = Upload(dump.Textures[i]);
        var ids = new uint[textures.Length];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = textures[i].Id;
        var runs = new (uint Texture, int Clip, int First, int Count)[dump.Runs.Count];
        for (var i = 0; i < runs.Length; i++)
        {
            var run = dump.Runs[i];
            runs[i] = (run.Texture == QuadDump.LibraryDefaultTexture ? Rlgl.GetTextureIdDefault() : ids[run.Texture], run.Clip, run.FirstVertex, run.VertexCount);
        }
        var clips = dump.Clips.ToArray();
        var vertices = dump.Vertices;
        var clear = new Color(dump.Clear.R, dump.Clear.G, dump.Clear.B, dump.Clear.A);
        var cpu = TimeSpan.Zero;
        for (var f = 1; f <= frames; f++)
        {
            Raylib.BeginDrawing();
            Draw();
            Raylib.EndDrawing();
            if (f == frames - MeasuredFrames)
                cpu = Environment.CpuUsage.TotalTime;
        }
        cpu = Environment.CpuUsage.TotalTime - cpu;
        if (Option(args, "--screenshot") is { } shot)
        {
            // After a swap the back buffer holds nothing certain: the frame is drawn once more and read back.
            Raylib.BeginDrawing();
            Draw();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.GetFullPath(shot));
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
        foreach (var t in textures)
            Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"same picture ({vertices.Length / 4} quads in {runs.Length} runs): over the last {MeasuredFrames} frames: cpu {cpu.TotalMilliseconds:F1} ms"));
        return 0;

        void Draw()
        {
            Raylib.ClearBackground(clear);
            // The renderer's blending: colour over what is there, alpha accumulating.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableBackfaceCulling();
            var scissor = -1;
            foreach (var (texture, clip, first, count) in runs)
            {
                if (clip != scissor)
                {
                    if (clip < 0)
                        Raylib.EndScissorMode();
                    else
                        Raylib.BeginScissorMode(clips[clip].X, clips[clip].Y, clips[clip].Width, clips[clip].Height);
                    scissor = clip;
                }
                Rlgl.CheckRenderBatchLimit(count);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                for (int k = first, end = first + count; k < end; k++)
                {
                    ref readonly var v = ref vertices[k];
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            if (scissor >= 0)
                Raylib.EndScissorMode();
            Raylib.EndBlendMode();
        }
    }

    private static unsafe Texture2D Upload(QuadDump.Texture t)
    {
        fixed (byte* p = t.Rgba)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    [GeneratedRegex(@"quads written: .*")]
    private static partial Regex QuadsLine();

    /// <summary>What all three report: "over the last N frames: cpu X ms".</summary>
    [GeneratedRegex(@"over the last (\d+) frames: cpu ([0-9.]+) ms")]
    private static partial Regex CpuLine();

    private static (double Cpu, int Frames) Parse(Regex line, string output, string what)
    {
        var m = line.Match(output);
        if (!m.Success)
            throw new InvalidOperationException($"the {what} reported no CPU time:\n{output}");
        var measured = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (measured != MeasuredFrames)
            throw new InvalidOperationException($"the {what} measured {measured} frames, not {MeasuredFrames}:\n{output}");
        return (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), measured);
    }

    private static string RunChild((string File, string[] Prefix) command, string[] args) => RunChild(command.File, [.. command.Prefix, .. args]);

    private static string RunChild(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} exited with {p.ExitCode}:\n{stdout}\n{stderr.Result}");
        return stdout;
    }

    /// <summary>This benchmark program again, whether it runs from its own executable or through dotnet.</summary>
    private static (string File, string[] Prefix) SelfCommand()
    {
        var host = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? (host, [typeof(IdleCpu).Assembly.Location])
            : (host, []);
    }

    /// <summary>The desktop executable built beside this program, in the same configuration.</summary>
    private static string DefaultDesktop()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = dir.Name;
        var configuration = dir.Parent?.Name ?? "Release";
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tova.slnx")))
            dir = dir.Parent;
        var root = dir?.FullName ?? Directory.GetCurrentDirectory();
        var exe = OperatingSystem.IsWindows() ? "Tova.Desktop.exe" : "Tova.Desktop";
        return Path.Combine(root, "src", "Tova.Desktop", "bin", configuration, framework, exe);
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;
}
