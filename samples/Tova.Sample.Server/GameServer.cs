/*
 * Accepts TCP connections and answers each request frame with one reply frame. Start launches
 * AcceptLoop, which takes a slot for each socket and hands it to RunSession; that reads a frame,
 * passes its body to Handle and writes the reply before reading the next. Handle chooses by
 * message id between the plain binary messages and the protocol-buffer ones, and both kinds use
 * the same Session and the same leaderboard. Sessions run concurrently and share the board, the
 * slots, the log and the player counter. DisposeAsync cancels the token that the loops watch.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using SampleGame.Protocol;

namespace Tova.Sample.Server;

/// <summary>
/// A small game server speaking the client's frame format: each frame is a 16-bit little-endian
/// body length and the body; a body starts with a 16-bit message id. docs/game-server.md lists
/// the messages. Sessions that stay silent for <see cref="IdleTimeout"/> are dropped; at most
/// <see cref="MaxSessions"/> run at once.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int MaxSessions = 64;
    public const int MaxNameBytes = 32;
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromMinutes(5);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Leaderboard _board = new();
    /// <summary>
    /// One slot is held for each running session: taken in AcceptLoop, given back in RunSession's
    /// finally.
    /// </summary>
    private readonly SemaphoreSlim _slots = new(MaxSessions);
    private readonly TextWriter _log;
    private Task? _accepting;
    /// <summary>
    /// Raised with Interlocked before use, so the first session is player 1 and the 0 in a refused
    /// login is not the id of an early player.
    /// </summary>
    private int _nextPlayer;

    public GameServer(IPEndPoint endpoint, TextWriter? log = null)
    {
        _listener = new TcpListener(endpoint);
        _log = log ?? TextWriter.Null;
    }

    /// <summary>
    /// With port 0 in the constructor's endpoint, the port the system picked is known only after
    /// Start.
    /// </summary>
    public IPEndPoint LocalEndpoint => (IPEndPoint)_listener.LocalEndpoint;

    public void Start()
    {
        _listener.Start();
        _accepting = AcceptLoop(_stop.Token);
    }

    private async Task AcceptLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                // Cancelling the token or stopping the listener surfaces here as an exception,
                // which ends the loop quietly so that DisposeAsync can await it.
                socket = await _listener.AcceptSocketAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Wait(0) does not block: with no slot free the socket is closed at once, and the loop
            // stays ready for the next client.
            if (!_slots.Wait(0))
            {
                _log.WriteLine($"refused {socket.RemoteEndPoint}: {MaxSessions} sessions already");
                socket.Dispose();
                continue;
            }
            // Not awaited, so that accepting goes on while the session runs. RunSession therefore
            // handles its own connection errors.
            _ = RunSession(socket, stop);
        }
    }

    private async Task RunSession(Socket socket, CancellationToken stop)
    {
        var peer = socket.RemoteEndPoint;
        // Replies are small and the client waits for them, so they should not be held back to be
        // merged with later data.
        socket.NoDelay = true;
        var session = new Session(Interlocked.Increment(ref _nextPlayer));
        _log.WriteLine($"session {session.PlayerId} from {peer}");
        try
        {
            // The stream owns the socket, so leaving the try block by any path closes the
            // connection, and only then does the finally block free the slot.
            await using var stream = new NetworkStream(socket, ownsSocket: true);
            var header = new byte[2];
            // One buffer serves all frames of the session. It has the largest size a 16-bit length
            // can name, so no length needs a check.
            var body = new byte[ushort.MaxValue];
            while (true)
            {
                // A new timer for each frame: header and body together must arrive within
                // IdleTimeout, and a finished frame starts the count again. Linking it to the stop
                // token lets a shutdown interrupt a waiting read.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
                idle.CancelAfter(IdleTimeout);
                if (!await ReadExactly(stream, header, idle.Token))
                    break;
                var length = BinaryPrimitives.ReadUInt16LittleEndian(header);
                if (!await ReadExactly(stream, body.AsMemory(0, length), idle.Token))
                    break;
                var reply = Handle(session, body.AsSpan(0, length));
                // The reply is a separate array, so the next read may overwrite the body buffer.
                await stream.WriteAsync(reply, stop);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            _log.WriteLine($"session {session.PlayerId}: {e.Message}");
        }
        finally
        {
            _slots.Release();
            _log.WriteLine($"session {session.PlayerId} closed");
        }
    }

    /// <summary>False at a clean end of the stream before the first byte; a stream cut inside a frame throws.</summary>
    private static async Task<bool> ReadExactly(NetworkStream stream, Memory<byte> into, CancellationToken token)
    {
        var got = 0;
        // A read may return fewer bytes than asked for, so it repeats until the span is full. A
        // zero-length body skips the loop and counts as read.
        while (got < into.Length)
        {
            var n = await stream.ReadAsync(into[got..], token);
            if (n == 0)
                return got == 0 && into.Length > 0 ? false : throw new IOException("connection closed inside a frame");
            got += n;
        }
        return true;
    }

    /// <summary>One request to one reply frame; a malformed or unknown request gets an error reply.</summary>
    internal byte[] Handle(Session session, ReadOnlySpan<byte> body)
    {
        var r = new BodyReader(body);
        // Stays 0 when the body is too short to hold an id, and the error reply then carries 0.
        ushort id = 0;
        try
        {
            id = r.ReadShort();
            // The reader is a struct, so it goes on by ref to keep its position after the id. An
            // echo reply has the same body length as its request and so always fits a frame.
            return id switch
            {
                MessageId.Login => Login(session, ref r),
                MessageId.Echo => new FrameWriter(MessageId.Echo).WriteBytes(r.ReadRest()).ToFrame(),
                MessageId.SubmitScore => SubmitScore(session, ref r),
                MessageId.Leaderboard => Top(ref r),
                MessageId.GameLogin or MessageId.GameScore or MessageId.GameLeaderboard => HandleGame(session, id, r.ReadRest()),
                _ => Error(id, $"unknown message {id}"),
            };
        }
        catch (FormatException e)
        {
            return Error(id, e.Message);
        }
    }

    private static byte[] Login(Session session, ref BodyReader r)
    {
        var name = r.ReadString().Trim();
        // The limit counts UTF-8 bytes, not characters: ten three-byte characters make 30 bytes
        // and pass, eleven make 33 and are refused. A refusal leaves any earlier name in place.
        if (name.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
            return new FrameWriter(MessageId.Login).WriteInt(1).WriteInt(0).WriteString($"a name has 1 to {MaxNameBytes} bytes").ToFrame();
        session.Name = name;
        return new FrameWriter(MessageId.Login).WriteInt(0).WriteInt(session.PlayerId).WriteString($"欢迎, {name}").ToFrame();
    }

    private byte[] SubmitScore(Session session, ref BodyReader r)
    {
        // Read before the login check, so a truncated message gets the error reply even from a
        // guest.
        var score = r.ReadInt();
        // Code 2 means no login yet; its rank 0 cannot be a real one, as ranks start at 1.
        if (session.Name is null)
            return new FrameWriter(MessageId.SubmitScore).WriteInt(2).WriteInt(0).ToFrame();
        return new FrameWriter(MessageId.SubmitScore).WriteInt(0).WriteInt(_board.Submit(session.Name, score)).ToFrame();
    }

    private byte[] Top(ref BodyReader r)
    {
        // Clamped, not refused: 0 becomes 1 and 200 becomes 50. With names of at most 32 bytes, 50
        // entries take at most 4 + 50 * (2 + 32 + 4) = 1904 bytes, well inside one frame.
        var count = Math.Clamp((int)r.ReadByte(), 1, 50);
        var top = _board.Top(count);
        var w = new FrameWriter(MessageId.Leaderboard).WriteShort((ushort)top.Count);
        foreach (var (name, score) in top)
            w.WriteString(name).WriteInt(score);
        return w.ToFrame();
    }

    /// <summary>The sample game's messages: a message id, then the protocol-buffer bytes of the message.</summary>
    private byte[] HandleGame(Session session, ushort id, ReadOnlySpan<byte> message)
    {
        try
        {
            switch (id)
            {
                case MessageId.GameLogin:
                    var login = LoginRequest.Parser.ParseFrom(message);
                    var name = login.Name.Trim();
                    if (name.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
                        return Game(id, new LoginReply { Code = 1, Greeting = $"a name has 1 to {MaxNameBytes} bytes" });
                    session.Name = name;
                    _log.WriteLine($"record: login {name} as player {session.PlayerId}");
                    return Game(id, new LoginReply { Code = 0, PlayerId = session.PlayerId, Greeting = $"欢迎, {name}" });
                case MessageId.GameScore:
                    var report = ScoreReport.Parser.ParseFrom(message);
                    if (session.Name is null)
                        return Game(id, new ScoreReply { Code = 2 });
                    var rank = _board.Submit(session.Name, report.Score);
                    _log.WriteLine($"record: score {session.Name} {report.Score} level {report.Level} rank {rank}");
                    return Game(id, new ScoreReply { Code = 0, Rank = rank });
                // Handle passes only three ids, so this is GameLeaderboard. A new game id added
                // there needs its own case here.
                default:
                    var request = LeaderboardRequest.Parser.ParseFrom(message);
                    var reply = new LeaderboardReply();
                    foreach (var (entry, score) in _board.Top(Math.Clamp(request.Count, 1, 50)))
                        reply.Entries.Add(new LeaderboardEntry { Name = entry, Score = score });
                    _log.WriteLine($"record: leaderboard of {reply.Entries.Count} for {session.Name ?? "a guest"}");
                    return Game(id, reply);
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            // Only parse failures end here; refusals such as a bad name travel as a code inside a
            // normal reply.
            return Error(id, $"message {id} is not a valid protocol-buffer message: {e.Message}");
        }
    }

    /// <summary>
    /// The message needs no length of its own, because it fills the rest of the frame.
    /// </summary>
    private static byte[] Game(ushort id, IMessage reply) => new FrameWriter(id).WriteBytes(reply.ToByteArray()).ToFrame();

    /// <summary>
    /// The body holds two ids: the error id, then that of the request, so the client can tell which
    /// one failed.
    /// </summary>
    private static byte[] Error(ushort id, string text) => new FrameWriter(MessageId.Error).WriteShort(id).WriteString(text).ToFrame();

    public async ValueTask DisposeAsync()
    {
        // Cancel before Stop, so the loop sees the stop request whichever of the two wakes it.
        // Without a Start there is no task to await.
        _stop.Cancel();
        _listener.Stop();
        if (_accepting is not null)
            await _accepting;
    }

    internal sealed class Session(int playerId)
    {
        public int PlayerId { get; } = playerId;
        /// <summary>
        /// Null until a login of either kind succeeds; a later login replaces it. One session
        /// handles its frames in turn, so no lock is needed.
        /// </summary>
        public string? Name { get; set; }
    }
}
