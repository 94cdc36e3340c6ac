using System.Collections;
using Tova.Engine.Input;

public partial class UpdateView
{
    /// <summary>How long a failure text stays on the panel before start-up goes on, unless the player taps first.</summary>
    public const double NoticeSeconds = 3;

    /// <summary>
    /// Keeps the status text just set readable: waits until the pointer is pressed or
    /// <see cref="NoticeSeconds"/> have passed, whichever comes first. The game's first windows would
    /// otherwise cover the text a frame or two after it appears.
    /// </summary>
    private IEnumerator HoldNotice()
    {
        var world = GameObject.World;
        var until = world.Time + NoticeSeconds;
        // The text is drawn at the end of this frame: a press counts from the next one, when it can have been read.
        yield return null;
        while (world.Time < until && !world.PointerState.PressedThisFrame)
            yield return null;
    }
}
