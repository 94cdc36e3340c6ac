/*
 * Tests how text messages and posted calls, queued from whichever thread, are delivered during the
 * world's "messages" phase. A message names an object and a method, and reaches only methods
 * marked MessageReceiver that take one text, on an active object. The small components at the top
 * record or throw when called; the tests queue work, step the world, then compare the records and
 * the captured log. Nothing is delivered before a step, so each check on the results must come
 * after one.
 */
using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Logging;
using Tova.Engine.Web;

namespace Tova.Engine.Tests.Host;

/// <summary>
/// Records what it receives for the tests here, and for the desktop host tests, which cut the text
/// out of the entries by their format.
/// </summary>
internal class Receiver : Component
{
    public readonly List<string> Got = new();
    /// <summary>
    /// Runs inside the delivery itself, which lets a test send a further message while the queue is
    /// being worked through.
    /// </summary>
    public Action<string>? Then;

    [MessageReceiver]
    public void OnSdkMessage(string text)
    {
        // Phase and thread id are part of the entry, so one string comparison proves where and
        // when delivery happened. Tests that care only about the text split at '@'.
        Got.Add($"{Name}:{text}@{World.Current?.CurrentPhase}#{Environment.CurrentManagedThreadId}");
        Then?.Invoke(text);
    }

    // Public, same shape, but not marked: a name from outside must not reach it.
    public void Quit(string text) => Got.Add("quit:" + text);

    /// <summary>
    /// Marked but not public: delivery depends on the marker, not on visibility.
    /// </summary>
    [MessageReceiver]
    protected virtual void Hook(string text) => Got.Add("base-hook:" + text);
}

internal sealed class DerivedReceiver : Receiver
{
    /// <summary>
    /// Carries no marker of its own; the one on the base method is enough for the override to be
    /// called.
    /// </summary>
    protected override void Hook(string text) => Got.Add("derived-hook:" + text);
}

// Used by one test only: the per-type lookup, and its complaint, happen on first delivery.
internal sealed class Misshapen : Component
{
    /// <summary>
    /// Counts calls to either badly shaped method, so zero proves that neither ran.
    /// </summary>
    public int Calls;

    [MessageReceiver]
    public void WrongShape(int n) => Calls++;

    [MessageReceiver]
    public string Answer(string text)
    {
        Calls++;
        return text;
    }
}

internal sealed class Thrower : Component
{
    /// <summary>
    /// The text goes into the exception so the log shows which message caused which fault.
    /// </summary>
    [MessageReceiver]
    public void OnSdkMessage(string text) => throw new InvalidOperationException("receiver fault " + text);
}

public sealed class MessagesPhaseTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private Receiver Add(string name) => new GameObject(_world, name).AddComponent<Receiver>();

    [Fact]
    public void The_phase_runs_right_after_fetches()
    {
        _ = _world.Host;
        _ = _world.Web; // made later, still placed before it
        Assert.Equal(["fetches", "messages", "first-runs"], _world.Phases.Names.Take(3));
    }

    [Fact]
    public void Messages_sent_from_other_threads_arrive_on_the_main_thread_in_sending_order()
    {
        var r = Add("ExternalInterface");
        var main = Environment.CurrentManagedThreadId;
        var sender = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
                _world.SendMessage("ExternalInterface", "OnSdkMessage", "m" + i);
        });
        sender.Start();
        // Joining before the step guarantees that all 50 messages are queued, and the time limit
        // turns a blocked sender into a failure instead of a hang.
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        // Sending only queues: had it called the receiver directly, entries would already be here.
        Assert.Empty(r.Got);
        _world.Step();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"ExternalInterface:m{i}@messages#{main}"), r.Got);
    }

    [Fact]
    public void Posted_calls_and_messages_keep_one_order()
    {
        var r = Add("a");
        _world.SendMessage("a", "OnSdkMessage", "1");
        // Placed between two messages, so separate queues for calls and messages would break the
        // expected order.
        _world.Post(() => r.Got.Add("posted"));
        _world.SendMessage("a", "OnSdkMessage", "2");
        _world.Step();
        Assert.Equal(["a:1", "posted", "a:2"], r.Got.Select(g => g.Split('@')[0]));
    }

    public static TheoryData<string, string, string> Undeliverable => new()
    {
        { "nobody", "OnSdkMessage", "no active scene object named 'nobody'" },
        { "inactive", "OnSdkMessage", "no active scene object named 'inactive'" },
        { "a", "Quit", "'a' has no component that receives it" },
        { "a", "Dispose", "'a' has no component that receives it" },
    };

    [Theory]
    [MemberData(nameof(Undeliverable))]
    public void Unknown_targets_and_unmarked_methods_are_logged_and_nothing_is_called(string target, string method, string logged)
    {
        var r = Add("a");
        // This object has a Receiver too, so being inactive is the only reason its message cannot
        // be delivered.
        Add("inactive").GameObject.SetActive(false);
        _world.SendMessage(target, method, "x");
        _world.Step();
        Assert.Empty(r.Got);
        Assert.True(_log.Contains(logged, LogLevel.Error), string.Join("\n", _log.Messages()));
    }

    [Fact]
    public void Marked_methods_of_the_wrong_shape_are_reported_and_never_called()
    {
        var m = new GameObject(_world, "m").AddComponent<Misshapen>();
        _world.SendMessage("m", "WrongShape", "1");
        _world.SendMessage("m", "Answer", "2");
        _world.Step();
        Assert.Equal(0, m.Calls);
        Assert.True(_log.Contains("Misshapen.WrongShape is marked to receive messages but does not take exactly one text", LogLevel.Error));
        Assert.True(_log.Contains("Misshapen.Answer is marked to receive messages", LogLevel.Error));
        // Once its badly shaped methods are left out, the object counts as having no receiver at
        // all.
        Assert.True(_log.Contains("'m' has no component that receives it", LogLevel.Error));
    }

    [Fact]
    public void Every_component_of_the_object_receives_and_an_override_is_the_one_called()
    {
        var go = new GameObject(_world, "a");
        var plain = go.AddComponent<Receiver>();
        // Both components sit on one object, so a single message must reach each of them, and the
        // derived one must record only its override.
        var derived = go.AddComponent<DerivedReceiver>();
        _world.SendMessage("a", "Hook", "h");
        _world.Step();
        Assert.Equal(["base-hook:h"], plain.Got);
        Assert.Equal(["derived-hook:h"], derived.Got);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_rest_are_still_delivered()
    {
        var go = new GameObject(_world, "a");
        // Added ahead of the Receiver, so its fault comes before the other component's turn as
        // well as before the second message.
        go.AddComponent<Thrower>();
        var r = go.AddComponent<Receiver>();
        _world.SendMessage("a", "OnSdkMessage", "1");
        _world.SendMessage("a", "OnSdkMessage", "2");
        _world.Step();
        Assert.Equal(["a:1", "a:2"], r.Got.Select(g => g.Split('@')[0]));
        Assert.True(_log.Contains("receiver fault 1", LogLevel.Error));
        Assert.True(_log.Contains("receiver fault 2", LogLevel.Error));
    }

    [Fact]
    public void A_message_sent_by_a_receiver_waits_for_the_next_frame()
    {
        var r = Add("a");
        // Replies stop at three characters: "x" leads to "x+" in the next frame and "x++" in the
        // one after, which sends nothing. The last of the four steps therefore adds no entry.
        r.Then = text => { if (text.Length < 3) _world.SendMessage("a", "OnSdkMessage", text + "+"); };
        _world.SendMessage("a", "OnSdkMessage", "x");
        _world.Step();
        Assert.Equal(["a:x"], r.Got.Select(g => g.Split('@')[0]));
        _world.Step();
        _world.Step();
        _world.Step();
        Assert.Equal(["a:x", "a:x+", "a:x++"], r.Got.Select(g => g.Split('@')[0]));
        Assert.Equal(0, _world.QueuedMessages);
    }
}
