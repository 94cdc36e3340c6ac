using System.Collections.Generic;
using Google.Protobuf;
using Google.Protobuf.Reflection;

// The messages of samples/proto/game.proto, written out by hand against the protobuf runtime's
// message interface. The generated classes would implement the runtime's generic message interface
// and carry its generic parser, both constrained to the message type itself; game logic that runs
// interpreted can only hand the runtime plain message objects, so these implement the non-generic
// interface alone and are read and written through coded streams. The wire format is the .proto's:
// the server, built from the .proto, reads and writes the same bytes.
namespace SampleGame.Protocol
{
    /// What every message here has in common: reading field by field until the input ends.
    public abstract class Message : IMessage
    {
        public MessageDescriptor Descriptor => null;

        public void MergeFrom(CodedInputStream input)
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
                if (!MergeField(input, WireFormat.GetTagFieldNumber(tag)))
                    input.SkipLastField();
        }

        /// Reads one field of the message; false for a field it does not know (skipped).
        protected abstract bool MergeField(CodedInputStream input, int field);

        public abstract void WriteTo(CodedOutputStream output);

        public abstract int CalculateSize();

        /// A message read from its bytes.
        public static T Parse<T>(byte[] bytes) where T : Message, new()
        {
            var message = new T();
            message.MergeFrom(new CodedInputStream(bytes));
            return message;
        }

        protected static void Write(CodedOutputStream output, int field, int value)
        {
            if (value == 0)
                return;
            output.WriteTag(field, WireFormat.WireType.Varint);
            output.WriteInt32(value);
        }

        protected static void Write(CodedOutputStream output, int field, string value)
        {
            if (string.IsNullOrEmpty(value))
                return;
            output.WriteTag(field, WireFormat.WireType.LengthDelimited);
            output.WriteString(value);
        }

        protected static int Size(int field, int value) =>
            value == 0 ? 0 : CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeInt32Size(value);

        protected static int Size(int field, string value) =>
            string.IsNullOrEmpty(value) ? 0 : CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeStringSize(value);
    }

    public sealed class LoginRequest : Message
    {
        public string Name { get; set; } = "";

        protected override bool MergeField(CodedInputStream input, int field)
        {
            if (field != 1)
                return false;
            Name = input.ReadString();
            return true;
        }

        public override void WriteTo(CodedOutputStream output) => Write(output, 1, Name);

        public override int CalculateSize() => Size(1, Name);
    }

    public sealed class LoginReply : Message
    {
        /// 0 ok, 1 bad name.
        public int Code { get; set; }
        public int PlayerId { get; set; }
        /// "欢迎, <name>", or why the name was refused.
        public string Greeting { get; set; } = "";

        protected override bool MergeField(CodedInputStream input, int field)
        {
            switch (field)
            {
                case 1: Code = input.ReadInt32(); return true;
                case 2: PlayerId = input.ReadInt32(); return true;
                case 3: Greeting = input.ReadString(); return true;
                default: return false;
            }
        }

        public override void WriteTo(CodedOutputStream output)
        {
            Write(output, 1, Code);
            Write(output, 2, PlayerId);
            Write(output, 3, Greeting);
        }

        public override int CalculateSize() => Size(1, Code) + Size(2, PlayerId) + Size(3, Greeting);
    }

    public sealed class ScoreReport : Message
    {
        public int Score { get; set; }
        /// The highest item level on the board when the score was made.
        public int Level { get; set; }

        protected override bool MergeField(CodedInputStream input, int field)
        {
            switch (field)
            {
                case 1: Score = input.ReadInt32(); return true;
                case 2: Level = input.ReadInt32(); return true;
                default: return false;
            }
        }

        public override void WriteTo(CodedOutputStream output)
        {
            Write(output, 1, Score);
            Write(output, 2, Level);
        }

        public override int CalculateSize() => Size(1, Score) + Size(2, Level);
    }

    public sealed class ScoreReply : Message
    {
        /// 0 ok, 2 not logged in.
        public int Code { get; set; }
        /// 1 is first; 0 on failure.
        public int Rank { get; set; }

        protected override bool MergeField(CodedInputStream input, int field)
        {
            switch (field)
            {
                case 1: Code = input.ReadInt32(); return true;
                case 2: Rank = input.ReadInt32(); return true;
                default: return false;
            }
        }

        public override void WriteTo(CodedOutputStream output)
        {
            Write(output, 1, Code);
            Write(output, 2, Rank);
        }

        public override int CalculateSize() => Size(1, Code) + Size(2, Rank);
    }

    public sealed class LeaderboardRequest : Message
    {
        /// Clamped to 1..50 by the server.
        public int Count { get; set; }

        protected override bool MergeField(CodedInputStream input, int field)
        {
            if (field != 1)
                return false;
            Count = input.ReadInt32();
            return true;
        }

        public override void WriteTo(CodedOutputStream output) => Write(output, 1, Count);

        public override int CalculateSize() => Size(1, Count);
    }

    public sealed class LeaderboardEntry : Message
    {
        public string Name { get; set; } = "";
        public int Score { get; set; }

        protected override bool MergeField(CodedInputStream input, int field)
        {
            switch (field)
            {
                case 1: Name = input.ReadString(); return true;
                case 2: Score = input.ReadInt32(); return true;
                default: return false;
            }
        }

        public override void WriteTo(CodedOutputStream output)
        {
            Write(output, 1, Name);
            Write(output, 2, Score);
        }

        public override int CalculateSize() => Size(1, Name) + Size(2, Score);
    }

    public sealed class LeaderboardReply : Message
    {
        public List<LeaderboardEntry> Entries { get; } = new List<LeaderboardEntry>();

        protected override bool MergeField(CodedInputStream input, int field)
        {
            if (field != 1)
                return false;
            var entry = new LeaderboardEntry();
            input.ReadMessage(entry);
            Entries.Add(entry);
            return true;
        }

        public override void WriteTo(CodedOutputStream output)
        {
            foreach (var e in Entries)
            {
                output.WriteTag(1, WireFormat.WireType.LengthDelimited);
                output.WriteMessage(e);
            }
        }

        public override int CalculateSize()
        {
            var size = 0;
            foreach (var e in Entries)
                size += CodedOutputStream.ComputeTagSize(1) + CodedOutputStream.ComputeMessageSize(e);
            return size;
        }
    }
}
