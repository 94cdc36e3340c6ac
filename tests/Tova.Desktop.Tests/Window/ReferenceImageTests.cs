using System.Runtime.CompilerServices;
using StbImageSharp;
using Tova.TestShared;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// Renders the shared reference UI in the window and compares it with the committed picture.
/// To accept a new look, run with TOVA_UPDATE_REFERENCE=1 (see docs/ui.md); on a mismatch the fresh
/// screenshot is written beside the test output as ui-reference.actual.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReferenceImageTests
{
    private readonly WindowFixture _window;

    public ReferenceImageTests(WindowFixture window) => _window = window;

    private static string ReferencePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reference", "ui-reference.png");

    [WindowFact]
    public void Reference_ui_matches_the_committed_picture()
    {
        var world = _window.Fresh();
        ReferenceUi.Build(world);
        _window.Host.Run(maxFrames: 3);
        var actualPath = Path.Combine(AppContext.BaseDirectory, "ui-reference.actual.png");
        File.Delete(actualPath);
        Assert.True(_window.Host.SaveScreenshot(actualPath));

        ReferencePicture.AssertMatches(actualPath, ReferencePath());
    }
}
