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
    // A pixel matches when no channel differs by more than this; a picture matches when at most
    // MaxMismatchedShare of its pixels do not.
    private const int ChannelTolerance = 12;
    private const double MaxMismatchedShare = 0.002;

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

        var referencePath = ReferencePath();
        if (Environment.GetEnvironmentVariable("TOVA_UPDATE_REFERENCE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(referencePath)!);
            File.Copy(actualPath, referencePath, overwrite: true);
            return;
        }
        Assert.True(File.Exists(referencePath), $"no reference picture at {referencePath}; make one with TOVA_UPDATE_REFERENCE=1");

        var expected = ImageResult.FromMemory(File.ReadAllBytes(referencePath), ColorComponents.RedGreenBlueAlpha);
        var actual = ImageResult.FromMemory(File.ReadAllBytes(actualPath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var mismatched = 0;
        for (var i = 0; i < expected.Data.Length; i += 4)
        {
            for (var c = 0; c < 4; c++)
            {
                if (Math.Abs(expected.Data[i + c] - actual.Data[i + c]) > ChannelTolerance)
                {
                    mismatched++;
                    break;
                }
            }
        }
        var share = mismatched / (double)(expected.Width * expected.Height);
        Assert.True(share <= MaxMismatchedShare,
            $"{mismatched} pixels ({share:P2}) differ from {referencePath}; the fresh screenshot is {actualPath}");
        File.Delete(actualPath);
    }
}
