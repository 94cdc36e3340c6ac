using Tova.Engine.Frame;
using Tova.Engine.Rendering;
using Tova.Engine.UI;
using Tova.HotFix;
using static Tova.Desktop.Tests.Sample.PlayThrough;

namespace Tova.Desktop.Tests.Sample;

/// <summary>
/// The sample's game screen left alone (logged in, the board shown, the hero animating, the coin
/// pulsing), headless: the engine's and the shell's work in a steady frame allocates nothing, phase
/// by phase. What is allocated inside the shell's calls into the game logic (the facade's "Update"
/// every frame, for one) is the game logic's own and is counted apart — under the interpreter
/// that includes the interpreter's work. The frames are drawn by the headless renderer, as the
/// executable's `--headless` draws them.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    /// <summary>The JIT backend, counting what is allocated inside each call into the game logic.</summary>
    private sealed class CountingDomain(IHotFixDomain inner) : IHotFixDomain
    {
        public long Inside;

        public HotFixRegistry? Registry => inner.Registry;

        public long TicksInside => inner.TicksInside;

        public bool? HoldsType(string type) => inner.HoldsType(type);

        public bool? HoldsMethod(string type, string method, int argumentCount) => inner.HoldsMethod(type, method, argumentCount);

        public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader) =>
            inner.LoadAssembly(assembly, symbols, symbolReader);

        public object? Invoke(string type, string method, object? instance, params object?[]? args)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                return inner.Invoke(type, method, instance, args);
            }
            finally
            {
                Inside += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
    }

    [Theory]
    [InlineData(HotFixBackends.Jit)]
    [InlineData(HotFixBackends.Interpreter)]
    public void A_steady_frame_of_the_game_screen_allocates_nothing_outside_the_game_logic(string backend)
    {
        CountingDomain? domain = null;
        using var game = new HeadlessPlayer(domain: () => domain = new CountingDomain(HotFixBackends.Create(backend)));
        // The renderer `--headless` runs with.
        game.World.Renderer = new HeadlessRenderer();
        game.Play(Wait("sample: board of 16 cells ready"));
        game.Play(Wait($"sample: logged in as {Player}"));
        // The news line comes over HTTPS on the network's own time: a reply landing inside the measured
        // frames would be counted as steady-frame work, so the screen is steady only once it is in.
        game.RunUntil(() => game.Log.Any(l => l.Contains("sample: news: ", StringComparison.Ordinal) || l.Contains("sample: no news", StringComparison.Ordinal)), "the news line");
        game.Play(Settle());

        // Bytes per phase, minus what the game logic's own calls allocated inside it.
        var phases = FramePhases.Order.Where(game.World.Phases.Contains).ToArray();
        var bytes = new long[phases.Length];
        long phaseStart = 0, domainAtStart = 0;
        var measuring = false;
        for (var i = 0; i < phases.Length; i++)
        {
            var index = i;
            game.World.Phases.InsertBefore(phases[i], "probe-before-" + phases[i], () =>
            {
                domainAtStart = domain!.Inside;
                phaseStart = GC.GetAllocatedBytesForCurrentThread();
            });
            game.World.Phases.InsertAfter(phases[i], "probe-after-" + phases[i], () =>
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread() - phaseStart - (domain!.Inside - domainAtStart);
                if (measuring)
                    bytes[index] += allocated;
            });
        }

        // Warm-up: every path of a steady frame has run, the pools have their sizes.
        for (var f = 0; f < 300; f++)
            game.Frame();
        measuring = true;
        var frameStart = GC.GetAllocatedBytesForCurrentThread();
        var gameLogicStart = domain!.Inside;
        // Fifty seconds of play: long enough for the animations' loops to come round many times.
        const int frames = 3000;
        for (var f = 0; f < frames; f++)
            game.Frame();
        var total = GC.GetAllocatedBytesForCurrentThread() - frameStart;
        var gameLogic = domain.Inside - gameLogicStart;
        var outside = total - gameLogic - bytes.Sum();

        var report = string.Join(", ", phases.Select((p, i) => $"{p} {bytes[i]} B")) + $", between phases {outside} B, inside the game logic's calls {gameLogic} B";
        Assert.True(bytes.All(b => b == 0) && outside == 0, $"{frames} steady frames, {backend} backend: {report}");
    }
}
