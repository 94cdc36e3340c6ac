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
            // Outside the lock: a close wakes the wait and is seen here.
            if (!c.Backlog.WaitForRoom(ref c.Closed))
                return;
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
                    OnReceive(buffer, n, c.Backlog);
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
    /// The frame cutter: takes the bytes behind what waits in the accumulation stream, posts every
    /// whole frame in stream order and keeps the unread tail. A frame waits until all of its body is
    /// there; an empty frame is whole with its two length bytes. Only a frame that spans reads goes
    /// through the accumulation stream; the others are cut straight out of <paramref name="bytes"/>.
    /// </summary>
    internal void OnReceive(byte[] bytes, int length, ReadBacklog? backlog = null)
    {
        var ms = memStream!;
        ReadOnlySpan<byte> input = bytes.AsSpan(0, length);
        ReceivedFrames? frames = null;
        if (ms.Length > 0)
        {
            // The stream holds the start of one frame: give it only the bytes that frame still needs.
            ms.Seek(0, SeekOrigin.End);
            if (ms.Length < 2)
                input = Feed(ms, input, 2 - (int)ms.Length);
            if (ms.Length < 2)
                return;
            var size = BinaryPrimitives.ReadUInt16LittleEndian(ms.GetBuffer());
            input = Feed(ms, input, 2 + size - (int)ms.Length);
            if (ms.Length < 2 + size)
                return;
            Keep(ms.GetBuffer().AsSpan(2, size), ref frames);
            ms.SetLength(0);
        }
        var at = Cut(input, ref frames);
        ms.Seek(0, SeekOrigin.End);
        ms.Write(input[at..]);
        if (frames is not null)
        {
            frames.Backlog = backlog;
            backlog?.Posted();
            NetworkManager.AddReceived(frames);
        }
    }

    /// <summary>Appends up to <paramref name="want"/> bytes of <paramref name="input"/> to the stream; returns the rest.</summary>
    private static ReadOnlySpan<byte> Feed(MemoryStream ms, ReadOnlySpan<byte> input, int want)
    {
        var n = Math.Min(want, input.Length);
        ms.Write(input[..n]);
        return input[n..];
    }

    /// <summary>Keeps every whole frame at the start of <paramref name="data"/>; returns the bytes they took.</summary>
    private static int Cut(ReadOnlySpan<byte> data, ref ReceivedFrames? frames)
    {
        var at = 0;
        if (data.Length < 2 || data.Length - 2 < BinaryPrimitives.ReadUInt16LittleEndian(data))
            return 0;
        // The run of whole frames is copied in one piece, length prefixes and all; each body is
        // noted where it lies in the batch's storage.
        frames ??= ReceivedFrames.Rent();
        var shift = frames.Used;
        while (data.Length - at >= 2)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            if (data.Length - at - 2 < size)
                break;
            frames.Note(at + 2 + shift, size);
            at += 2 + size;
        }
        frames.Append(data[..at]);
        return at;
    }

    /// <summary>Copies a frame body out of the accumulation stream and notes it in this read's batch.</summary>
    private static void Keep(ReadOnlySpan<byte> body, ref ReceivedFrames? frames)
    {
        frames ??= ReceivedFrames.Rent();
        frames.Add(body);
    }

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
