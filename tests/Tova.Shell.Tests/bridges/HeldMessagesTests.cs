/*
 * Checks that messages for the game logic are held while its Main has not returned, and are
 * delivered in order of arrival afterwards. The world is built with Main still pending, so each
 * test picks the moment by calling MainReturned. Messages enter through the host and ad paths or
 * straight through Deliver, and are read back from the recording domain.
 */
using Tova.Engine.Host;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.Bridges;

public sealed class HeldMessagesTests : IDisposable
{
    private readonly BridgeWorld _w = new(mainReturned: false);

    private ExternalMessageQueue Queue => ExternalMessageQueue.Of(_w.World);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Host_messages_and_ad_events_before_Main_are_held_and_delivered_in_arrival_order_after_it()
    {
        _ = ExternalInterface.instance;
        var ads = CsjAdManager.instance;
        ads.Init();
        _w.World.SendMessage("ExternalInterface", "OnSdkMessage", "host-1");
        ads.ShowRewardAd(); // nothing to show: no event
        ads.LoadRewardAd(901);
        _w.World.Step();
        _w.Seconds(1.2); // the ad loads and is cached: code 0
        _w.World.SendMessage("ExternalInterface", "OnSdkMessage", "host-2");
        _w.World.Step();

        Assert.Empty(_w.External);
        // The three are host-1, ad code 0 and host-2; the show with nothing loaded added none.
        Assert.Equal(3, Queue.HeldCount);
        Assert.True(_w.Log.Contains("OnExternalMessage held until the game logic runs: host-1", LogLevel.Info));

        Queue.MainReturned();
        // MainReturned delivers the held messages itself, with no step in between.
        Assert.Equal(["host-1", "{\"method_name\":\"AdsCallBack\",\"method_params\":\"{\\\"code\\\":\\\"0\\\"}\"}", "host-2"], _w.External);
        Assert.Equal(0, Queue.HeldCount);

        _w.World.SendMessage("ExternalInterface", "OnSdkMessage", "host-3");
        _w.World.Step();
        Assert.Equal("host-3", _w.External[^1]);
    }

    [Fact]
    public void A_held_message_whose_delivery_throws_does_not_stop_the_others()
    {
        _w.Domain.OnInvoke = call => call.Method == "OnExternalMessage" && (string)call.Args[0]! == "bad"
            ? throw new InvalidOperationException("game logic fault")
            : null;
        Queue.Deliver("bad");
        Queue.Deliver("good");
        Queue.MainReturned();
        // The faulty message is listed too, because the domain records the call even though it
        // throws.
        Assert.Equal(["bad", "good"], _w.External);
        Assert.True(_w.Log.Contains("game logic fault", LogLevel.Error));
    }

    [Fact]
    public void A_message_raised_while_the_held_ones_are_delivered_comes_after_them()
    {
        _w.Domain.OnInvoke = call =>
        {
            // Delivering from inside a delivery must queue behind "second". Passing it on at once
            // would give first, raised by first, second.
            if (call.Method == "OnExternalMessage" && (string)call.Args[0]! == "first")
                Queue.Deliver("raised by first");
            return null;
        };
        Queue.Deliver("first");
        Queue.Deliver("second");
        Queue.MainReturned();
        Assert.Equal(["first", "second", "raised by first"], _w.External);
    }
}
