using System.Collections;
using Tova.Engine.Frame;

/// <summary>
/// Runs frame tasks for code that is no component of its own (the hot-fix assembly above all), on a
/// scene object that survives scene loads.
/// </summary>
public class CorountineCaller : SingletonMono<CorountineCaller>
{
    /// <summary>Starts <paramref name="ie"/> as a frame task of this component; its first step runs before this returns.</summary>
    public FrameTask Call(IEnumerator ie) => StartTask(ie);

    /// <summary>Stops a frame task started here; a null handle is ignored.</summary>
    public void Stop(FrameTask? co)
    {
        if (co is not null)
            StopTask(co);
    }
}
