using System.Buffers.Binary;
using System.Net.Sockets;

public partial class SocketClient
{
    /// <summary>Completion of the connect: on success a fresh accumulation stream, Connect, then the read loop.</summary>
    private async Task OnConnect(Connection c, Task connecting)
    {
        // Never inline on the caller's (main) thread; success is judged by the connected state
        // below, not by the connect's own error.
        await connecting.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ForceYielding);
        var read = false;
        lock (gate)
        {
            if (c.Closed)
                return;
            if (c.Client.Connected)
            {
                try
                {
                    c.Stream = c.Client.GetStream();
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or SocketException)
                {
                    // Reset between the connect and this completion: counts as not connected.
                }
            }
            if (c.Stream is not null)
            {
                OnRegister();
                outStream = c.Stream;
                byteBufferTaken = true;
                // Connect goes into the queue before the first read can post a frame.
                NetworkManager.AddEvent(Protocal.Connect, "connect succ");
                read = true;
            }
            else
            {
                OnFailedCallBack?.Invoke();
                NetworkManager.AddEvent(Protocal.ConnectFailed, "connect failed");
            }
        }
        if (read)
            await OnRead(c).ConfigureAwait(false);
    }

    /// <summary>
    /// The read loop: one read outstanding at a time into the connection's receive buffer. Each
    /// completion is cut into frames and the next read started under the lock, and only while the
    /// connection is still open; a read of no bytes or a failed read loses the connection.
    /// </summary>
    private async Task OnRead(Connection c)
    {
        var stream = c.Stream!;
        var buffer = c.Buffer;
        while (true)
        {
            ValueTask<int> pending;
            lock (gate)
            {
                if (c.Closed)
                    return;
                try
                {
                    pending = stream.ReadAsync(buffer.AsMemory(0, MAX_READ));
                }
                catch (Exception e)
                {
                    OnDisconnected(c, DisType.Exception, e.Message);
                    return;
                }
            }
            int n;
            try
            {
                n = await pending.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                OnDisconnected(c, DisType.Exception, e.Message);
                return;
            }
            lock (gate)
            {
                if (c.Closed)
                    return;
                if (n < 1)
                {
                    DebugUtil.LogWarning(" byte read  <1");
                    DebugUtil.LogWarning("close ======");
                    OnDisconnected(c, DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                try
                {
                    OnReceive(buffer, n);
                }
                catch (Exception e)
                {
                    OnDisconnected(c, DisType.Exception, e.Message);
                    return;
                }
                // Only the bytes just read can be non-zero: clearing them zeroes the whole buffer.
                Array.Clear(buffer, 0, n);
            }
        }
    }

    /// <summary>
    /// The frame cutter: appends the bytes to the accumulation stream, posts every whole frame in
    /// stream order and moves the unread tail to the front. A frame waits until all of its body is
    /// there; an empty frame is whole with its two length bytes.
    /// </summary>
    internal void OnReceive(byte[] bytes, int length)
    {
        var ms = memStream!;
        ms.Seek(0, SeekOrigin.End);
        ms.Write(bytes, 0, length);
        // Cut in place over the stream's array: each body is copied once, into its own array.
        var all = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        var at = 0;
        while (all.Length - at >= 2)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(all[at..]);
            if (all.Length - at - 2 < size)
                break;
            OnReceivedMessage(all.Slice(at + 2, size).ToArray());
            at += 2 + size;
        }
        if (received.Count > 0)
        {
            NetworkManager.AddEvents(received);
            received.Clear();
        }
        var rest = all.Length - at;
        all[at..].CopyTo(all);
        ms.SetLength(rest);
        ms.Position = rest;
    }

    /// <summary>Frames cut from one read, posted together at its end (in order, under one taking of the queue lock).</summary>
    private readonly List<MessgeEvent> received = new();

    private void OnReceivedMessage(byte[] body) => received.Add(new MessgeEvent(Protocal.RecvData, new ByteBuffer(body)));

    /// <summary>Sends the connection's queued messages one at a time, in order, while it is open.</summary>
    private async Task WriteQueued(Connection c)
    {
        while (true)
        {
            ValueTask pending;
            lock (gate)
            {
                if (c.Closed || !c.Writes.TryDequeue(out var next))
                {
                    c.Writing = false;
                    return;
                }
                try
                {
                    pending = c.Stream!.WriteAsync(next);
                }
                catch (Exception e)
                {
                    pending = ValueTask.FromException(e);
                }
            }
            try
            {
                await pending.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                OnWrite(e);
            }
        }
    }

    /// <summary>A failed write is logged only; the read loop notices a dead connection by itself.</summary>
    private static void OnWrite(Exception failure) => DebugUtil.LogError("OnWrite--->>>" + failure.Message);
}
