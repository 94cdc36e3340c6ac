/*
 * Keeps the login state of the game server connection and turns game actions into framed messages
 * and replies into state. Connect opens the connection and sends the login from its success
 * callback; the shell's later messages reach OnMessage, which decodes them by id. A login reply
 * with code 0 sets Online, and ReportScore and RequestLeaderboard send nothing until then. Views
 * read the static properties and redraw on Changed, while leaderboard entries travel only through
 * LeaderboardArrived.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Google.Protobuf;
using SampleGame.Protocol;

namespace SampleGame
{
    /// The connection to the game server: protocol-buffer messages in the shell's frames, each body
    /// a 16-bit message id and the message's bytes. The game plays on without it.
    public static class GameClient
    {
        /// <summary>
        /// One id serves both directions: OnMessage matches a reply by the id its request was sent
        /// with.
        /// </summary>
        public const ushort LoginId = 11;
        public const ushort ScoreId = 12;
        public const ushort LeaderboardId = 13;
        public const ushort ErrorId = 0xFFFF;

        /// <summary>
        /// Follows the login, not the socket: an open connection whose login is unanswered or
        /// refused still counts as offline.
        /// </summary>
        public static bool Online { get; private set; }
        public static bool Connecting { get; private set; }
        public static int PlayerId { get; private set; }
        /// <summary>
        /// Written only by an accepted score reply and kept through a disconnect, so MainView
        /// checks Online before showing it.
        /// </summary>
        public static int Rank { get; private set; }

        /// Raised whenever the connection's state or the player's rank changes.
        public static event Action Changed;

        /// Raised with the leaderboard's entries when the server sends them.
        public static event Action<List<LeaderboardEntry>> LeaderboardArrived;

        /// <summary>
        /// Held because the login goes out later, in the connect callback.
        /// </summary>
        static string playerName = "";

        public static string Address => NetworkManager.Instance == null ? "?" : NetworkManager.Instance.GameServerHost + ":" + NetworkManager.Instance.GameServerPort;

        public static void Connect(string name)
        {
            playerName = name;
            var network = NetworkManager.Instance;
            if (network == null)
            {
                Log.Warning("sample: no network manager; playing offline");
                return;
            }
            // Set before Changed so that the redraw sees the attempt under way and hides the
            // reconnect button.
            Connecting = true;
            Changed?.Invoke();
            Log.Info("sample: connecting to the game server at " + Address);
            network.ConnectServer(network.GameServerHost, network.GameServerPort, () =>
            {
                Connecting = false;
                Log.Info("sample: connected to the game server");
                Send(LoginId, new LoginRequest { Name = playerName });
            }, () =>
            {
                Connecting = false;
                Online = false;
                Log.Warning("sample: the game server at " + Address + " cannot be reached; playing offline");
                Changed?.Invoke();
            });
        }

        /// <summary>
        /// A score made offline is dropped, not queued.
        /// </summary>
        public static void ReportScore(int score, int level)
        {
            if (Online)
                Send(ScoreId, new ScoreReport { Score = score, Level = level });
        }

        /// <summary>
        /// True means only that the request was sent; the entries come later through
        /// LeaderboardArrived. False lets RankView show the local best at once.
        /// </summary>
        public static bool RequestLeaderboard(int count)
        {
            if (!Online)
                return false;
            Send(LeaderboardId, new LeaderboardRequest { Count = count });
            return true;
        }

        static void Send(ushort id, IMessage message)
        {
            var body = new ByteBuffer();
            body.WriteShort(id);
            body.WriteBytes(message.ToByteArray());
            var bytes = body.ToBytes();
            var frame = new ByteBuffer();
            // The length counts the whole body, id included, and is written in 16 bits, so a body
            // must not exceed 65535 bytes.
            frame.WriteShort((ushort)bytes.Length);
            frame.WriteBytes(bytes);
            NetworkManager.Instance.SendMessage(frame);
        }

        public static void OnMessage(ByteBuffer buffer)
        {
            var id = buffer.ReadShort();
            if (id == ErrorId)
            {
                // A refusal has its own layout, the refused id and then a text, so it must be read
                // before the ReadBytes that the other messages share.
                var asked = buffer.ReadShort();
                Log.Warning("sample: the server refused message " + asked + ": " + buffer.ReadString());
                return;
            }
            var bytes = buffer.ReadBytes();
            switch (id)
            {
                case LoginId:
                    var login = Message.Parse<LoginReply>(bytes);
                    // Message.Write leaves zeros out, so a reply without the code field parses to
                    // Code 0, which is success.
                    Online = login.Code == 0;
                    PlayerId = login.PlayerId;
                    if (Online)
                    {
                        Log.Info("sample: logged in as " + playerName + " (player " + PlayerId + "): " + login.Greeting);
                        Util.onAnalyticsLogin(playerName);
                    }
                    else
                        Log.Warning("sample: login refused: " + login.Greeting);
                    Changed?.Invoke();
                    break;
                case ScoreId:
                    var score = Message.Parse<ScoreReply>(bytes);
                    // A failed reply carries rank 0; checking the code keeps the last good rank,
                    // and comparing ranks spares the views a needless redraw.
                    if (score.Code == 0 && score.Rank != Rank)
                    {
                        Rank = score.Rank;
                        Log.Info("sample: rank " + Rank);
                        Changed?.Invoke();
                    }
                    break;
                case LeaderboardId:
                    var board = Message.Parse<LeaderboardReply>(bytes);
                    var entries = board.Entries.ToList();
                    Log.Info("sample: leaderboard " + string.Join(", ", entries.Select((e, i) => (i + 1) + ". " + e.Name + " " + e.Score)));
                    LeaderboardArrived?.Invoke(entries);
                    break;
                default:
                    Log.Warning("sample: unknown message " + id + " from the server");
                    break;
            }
        }

        public static void OnDisconnected()
        {
            // Both flags must be down before Changed, since Refresh offers the reconnect button
            // only when neither is set.
            Online = false;
            Connecting = false;
            Log.Warning("sample: disconnected from the game server");
            Changed?.Invoke();
        }
    }
}
