/// <summary>Codes of the network events that the socket client posts and the network manager drains.</summary>
public class Protocal
{
    /// <summary>A connect completed with a connection; argument "connect succ".</summary>
    public const int Connect = 101;

    /// <summary>Resolving, making or starting the connection threw; argument the failure's message.</summary>
    public const int Exception = 102;

    /// <summary>The connection was lost or a message was sent without one; argument a text.</summary>
    public const int Disconnect = 103;

    /// <summary>A connect completed without a connection; argument "connect failed".</summary>
    public const int ConnectFailed = 104;

    /// <summary>A whole frame arrived; argument a read-mode <see cref="ByteBuffer"/> over its body.</summary>
    public const int RecvData = 105;
}

/// <summary>One posted network event.</summary>
public class MessgeEvent
{
    public int evtId;
    public object? arg;

    public MessgeEvent(int evtId, object? arg)
    {
        this.evtId = evtId;
        this.arg = arg;
    }
}

/// <summary>The kind of a lost connection; it does not change what happens.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
