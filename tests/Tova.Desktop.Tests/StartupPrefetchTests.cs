using Tova.Desktop;
using Tova.Engine.Scenes;

namespace Tova.Desktop.Tests;

/// <summary>The first scene read on the thread pool at start-up: the main thread gets what reading it on its own would give.</summary>
public sealed class StartupPrefetchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tova-prefetch-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string, string?> Files => new()
    {
        // what, file content (null: no file)
        // The shell's own component: the prefetch registers the shell's components before it reads.
        { "a scene naming a shell component", """{ "format": "tova-scene", "version": 1, "objects": [ { "name": "UIUpdate", "components": [ { "type": "UpdateView" } ] } ] }""" },
        { "broken JSON", """{ "format": "tova-scene", "version": 1, "objects": [ """ },
        { "an unknown component", """{ "format": "tova-scene", "version": 1, "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""" },
        { "no file", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_first_scene_comes_out_as_reading_it_on_the_main_thread_does(string what, string? content)
    {
        var path = Path.Combine(_dir, "first-scene.json");
        if (content is not null)
            File.WriteAllText(path, content);

        var prefetch = StartupPrefetch.Start(path);
        var prefetched = Outcome(() => prefetch.FirstScene);
        ShellComponents.Register();
        var direct = Outcome(() => SceneDocument.Load(path));

        Assert.True(direct == prefetched, $"{what}: read directly {direct}, prefetched {prefetched}");
    }

    private static string Outcome(Func<SceneDocument> read)
    {
        try
        {
            var doc = read();
            return $"scene of {doc.ObjectCount} objects: {string.Join(", ", doc.RootNames)}";
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }
}
