using Tova.Engine.Core;
using Tova.Engine.Logging;

/// <summary>
/// The road of host messages and ad events to the facade's "OnExternalMessage". Until the game
/// logic's "Main" has returned there is nobody to take them, so they are held in one queue in
/// arrival order and delivered, in that order, by <see cref="MainReturned"/>, which the loading of
/// the hot-fix assembly calls right after "Main" returns. From then on each message goes through at once.
/// One queue per world (<see cref="Of"/>). Main thread only.
/// </summary>
public sealed class ExternalMessageQueue
{
    private readonly Queue<string> held = new();
    private bool flushing;

    /// <summary>The queue of <paramref name="world"/>, made on first use.</summary>
    public static ExternalMessageQueue Of(World world) => world.Services.GetOrAdd(static () => new ExternalMessageQueue());

    /// <summary>True once "Main" has returned.</summary>
    public bool Released { get; private set; }

    /// <summary>Messages waiting for "Main" to return.</summary>
    public int HeldCount => held.Count;

    /// <summary>Hands <paramref name="message"/> to "OnExternalMessage", or holds it until "Main" has returned.</summary>
    public void Deliver(string message)
    {
        if (!Released || flushing)
        {
            held.Enqueue(message);
            if (!Released)
                Log.Info("OnExternalMessage held until the game logic runs: " + message);
            return;
        }
        Invoke(message);
    }

    /// <summary>
    /// Called once, right after the facade's "Main" has returned: delivers the held messages in
    /// arrival order. A message whose delivery throws is logged and the rest still go.
    /// </summary>
    public void MainReturned()
    {
        Released = true;
        if (flushing)
            return;
        flushing = true;
        try
        {
            // Messages that arrive while these are delivered join the end of the line.
            while (held.TryDequeue(out var message))
            {
                try
                {
                    Invoke(message);
                }
                catch (Exception e)
                {
                    Log.Error($"OnExternalMessage threw for a held message: {e}");
                }
            }
        }
        finally
        {
            flushing = false;
        }
    }

    private static void Invoke(string message)
    {
        var domain = ClientProxy.Instance == null ? null : ClientProxy.Instance!.Appdomain;
        if (domain is null)
        {
            Log.Error("OnExternalMessage: no hot-fix domain; message dropped: " + message);
            return;
        }
        domain.Invoke("HotFacade", "OnExternalMessage", null, message);
    }
}
