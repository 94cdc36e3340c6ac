using Tova.Engine.Frame;
using Tova.Engine.Input;

namespace Tova.Shell.Tests.update;

/// <summary>A failure text stays on the panel until the player taps or three seconds pass, and only then does the update end.</summary>
public sealed class UpdateNoticeTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Failure
    {
        Copy,
        Download,
        Unreachable,
    }

    /// <summary>Sets the folders up for the failure; returns the text the panel must keep showing.</summary>
    private string Arrange(Failure failure)
    {
        var package = ResourceSet.Make(6, seed: 3);
        ResourceSet.Write(_rig.Packaged, "1.0", package);
        switch (failure)
        {
            case Failure.Copy:
                ResourceSet.Write(_rig.ServerSet, "1.0", package);
                File.Delete(Path.Combine(_rig.Packaged, package.Keys.Last()));
                return UpdateView.CopyFailedText;
            case Failure.Download:
                var server = new Dictionary<string, byte[]>(package, StringComparer.Ordinal) { [package.Keys.First()] = "newer"u8.ToArray() };
                ResourceSet.Write(_rig.ServerSet, "1.1", server);
                File.Delete(Path.Combine(_rig.ServerSet, package.Keys.First()));
                return UpdateView.DownloadFailedText;
            default:
                // Nothing under the server's folder: its version file is a 404.
                return UpdateView.ServerUnreachableText;
        }
    }

    public static TheoryData<Failure, bool> Cases => new()
    {
        // what fails, whether the player taps after one second
        { Failure.Copy, false },
        { Failure.Download, false },
        { Failure.Unreachable, false },
        { Failure.Copy, true },
        { Failure.Download, true },
        { Failure.Unreachable, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failure_text_holds_the_update_until_a_tap_or_three_seconds(Failure failure, bool tap)
    {
        var text = Arrange(failure);
        using var start = _rig.Begin();
        var pointer = new HeadlessPointer();
        start.World.Pointer = pointer;
        var task = start.View.StartTask(start.View.StartLoad());
        start.StepUntil(() => start.Desc == text || task.IsDone);
        Assert.Equal(text, start.Desc);
        var shownAt = start.World.Time;

        var tapAt = shownAt + 1;
        var endedAt = double.NaN;
        var pressed = false;
        for (var i = 0; i < 600 && double.IsNaN(endedAt); i++)
        {
            if (tap && !pressed && start.World.Time + Frame >= tapAt)
            {
                pointer.Press();
                pressed = true;
            }
            start.World.Step(Frame);
            Assert.Equal(text, start.Desc);
            if (task.IsDone)
                endedAt = start.World.Time;
        }

        Assert.Equal(FrameTaskState.Finished, task.State);
        var expected = tap ? tapAt : shownAt + UpdateView.NoticeSeconds;
        // Ends with the tap or at three seconds, give or take the few frames a finished phase takes to hand back.
        Assert.InRange(endedAt, expected - 0.5 * Frame, expected + 4.5 * Frame);
        Assert.True(start.Shown("Panel/update"));
    }
}
