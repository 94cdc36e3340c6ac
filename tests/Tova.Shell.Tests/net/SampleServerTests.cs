/*
 * Runs the sample GameServer in the test process and talks to it over loopback through
 * NetworkManager. The constructor starts the server, collects each OnServerMessage buffer in a
 * list and waits for the connection; Ask then sends one request, steps the world until a reply is
 * added and returns it. A reply has to be read before the next Ask, because stepping again closes
 * buffers handed out by an earlier drain.
 */
using System.Net;
using Tova.Sample.Server;

namespace Tova.Shell.Tests.Net;

/// <summary>The sample game server, spoken to through the shell's own network manager.</summary>
public sealed class SampleServerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real one is read from LocalEndpoint after
    /// Start.
    /// </summary>
    private readonly GameServer _server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly NetScene _scene = new();
    private readonly List<ByteBuffer> _replies = new();

    public SampleServerTests()
    {
        _server.Start();
        _scene.Domain.OnInvoke = call =>
        {
            if (call.Method == "OnServerMessage")
                _replies.Add((ByteBuffer)call.Args[0]!);
            return null;
        };
        _scene.Connect(_server.LocalEndpoint.Port);
        _scene.StepUntilEntries(1);
    }

    public void Dispose()
    {
        _scene.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Sends one request frame (the game logic writes the length itself) and waits for the reply.</summary>
    private ByteBuffer Ask(ushort id, Action<ByteBuffer> payload)
    {
        var body = new ByteBuffer();
        body.WriteShort(id);
        payload(body);
        var bytes = body.ToBytes();
        var frame = new ByteBuffer();
        // The length counts the body with its id but not itself: a score is 2 + 4 = 6 bytes in a
        // frame of 8. It is known once the body is complete, hence the two buffers.
        frame.WriteShort((ushort)bytes.Length);
        frame.WriteBytes(bytes);
        // Taken before sending, so that the reply to this request is the one at this index.
        var before = _replies.Count;
        _scene.Manager.SendMessage(frame);
        _scene.StepUntil(() => _replies.Count > before, $"a reply to message {id}");
        return _replies[before];
    }

    [Fact]
    public void Log_in_submit_scores_and_read_the_leaderboard()
    {
        var denied = Ask(MessageId.SubmitScore, b => b.WriteInt(10));
        Assert.Equal(MessageId.SubmitScore, denied.ReadShort());
        Assert.Equal(2, denied.ReadInt());

        var login = Ask(MessageId.Login, b => b.WriteString("小明"));
        Assert.Equal(MessageId.Login, login.ReadShort());
        Assert.Equal(0, login.ReadInt());
        Assert.True(login.ReadInt() > 0);
        Assert.Equal("欢迎, 小明", login.ReadString());

        var rank = Ask(MessageId.SubmitScore, b => b.WriteInt(500));
        rank.ReadShort();
        Assert.Equal([0, 1], new[] { rank.ReadInt(), rank.ReadInt() });

        var top = Ask(MessageId.Leaderboard, b => b.WriteByte(10));
        Assert.Equal(MessageId.Leaderboard, top.ReadShort());
        // One entry shows that the score of 10, refused before the login, was not kept.
        Assert.Equal(1, top.ReadShort());
        Assert.Equal("小明", top.ReadString());
        Assert.Equal(500, top.ReadInt());
    }

    [Fact]
    public void Echo_returns_the_bytes_and_bad_requests_get_an_error()
    {
        var echo = Ask(MessageId.Echo, b => b.WriteBytes([1, 2, 3, 0]));
        Assert.Equal(MessageId.Echo, echo.ReadShort());
        Assert.Equal(new byte[] { 1, 2, 3, 0 }, echo.ReadBytes());

        var unknown = Ask(77, _ => { });
        Assert.Equal(MessageId.Error, unknown.ReadShort());
        Assert.Equal(77, unknown.ReadShort());
        Assert.Equal("unknown message 77", unknown.ReadString());

        // One byte where the server needs an int. This client is not logged in either, but the
        // answer is the error about the short message and not the code 2 of a refused score.
        var truncated = Ask(MessageId.SubmitScore, b => b.WriteByte(1));
        Assert.Equal(MessageId.Error, truncated.ReadShort());
        Assert.Equal(MessageId.SubmitScore, truncated.ReadShort());
        Assert.StartsWith("message too short", truncated.ReadString());
        Assert.True(_scene.Manager.IsConnected());
    }
}
