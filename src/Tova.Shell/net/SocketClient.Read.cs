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
    /// The read loop: one read outstanding at a time, straight into the storage of the batch its
    /// frames will be queued in. Each completion is cut into frames and the next read started under
    /// the lock, and only while the connection is still open; a read of no bytes or a failed read
    /// loses the connection.
    /// </summary>
    private async Task OnRead(Connection c)
    {
        try
        {
            await ReadLoop(c).ConfigureAwait(false);
        }
        finally
        {
            // The loop ends only between reads: the batch it kept for the next one goes back.
            lock (gate)
            {
                c.Filling?.Unused();
                c.Filling = null;
            }
        }
    }

    private async Task ReadLoop(Connection c)
    {
        var stream = c.Stream!;
        while (true)
        {
            // Outside the lock: a close wakes the wait and is seen here.
            if (!c.Backlog.WaitForRoom(ref c.Closed))
                return;
            ValueTask<int> pending;
            ReceivedFrames frames;
            lock (gate)
            {
                if (c.Closed)
                    return;
                // A read that made no whole frame left its batch empty for this one.
                frames = c.Filling ??= ReceivedFrames.Rent();
                try
                {
                    pending = stream.ReadAsync(frames.Room(MAX_READ));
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
                frames.Filled(n);
                try
                {
                    if (Cut(frames, c.Backlog))
                        c.Filling = null;
                    else
                        frames.Empty();
                }
                catch (Exception e)
                {
                    OnDisconnected(c, DisType.Exception, e.Message);
                    return;
                }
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
        var frames = ReceivedFrames.Rent();
        frames.Room(length);
        bytes.AsSpan(0, length).CopyTo(frames.Storage);
        frames.Filled(length);
        if (!Cut(frames, backlog))
            frames.Recycle();
    }

    /// <summary>
    /// <see cref="OnReceive"/> for the bytes of one read lying at the start of the storage of
    /// <paramref name="frames"/>, an otherwise empty batch: the frames that lie whole in them are
    /// noted where they are, a frame completed from the accumulation stream is added behind them.
    /// True when the batch was queued; false when it holds no frame (it stays the caller's).
    /// </summary>
    private bool Cut(ReceivedFrames frames, ReadBacklog? backlog)
    {
        var ms = memStream!;
        var read = frames.Used;
        ReadOnlySpan<byte> input = frames.Storage.AsSpan(0, read);
        if (ms.Length > 0)
        {
            // The stream holds the start of one frame: give it only the bytes that frame still needs.
            ms.Seek(0, SeekOrigin.End);
            if (ms.Length < 2)
                input = Feed(ms, input, 2 - (int)ms.Length);
            if (ms.Length < 2)
                return false;
            var size = BinaryPrimitives.ReadUInt16LittleEndian(ms.GetBuffer());
            input = Feed(ms, input, 2 + size - (int)ms.Length);
            if (ms.Length < 2 + size)
                return false;
            // Behind the read's bytes, so that the frames among them stay where they are.
            frames.Add(ms.GetBuffer().AsSpan(2, size));
            ms.SetLength(0);
        }
        var at = NoteWhole(input, read - input.Length, frames);
        ms.Seek(0, SeekOrigin.End);
        ms.Write(input[at..]);
        if (frames.Count == 0)
            return false;
        frames.Backlog = backlog;
        backlog?.Posted();
        NetworkManager.AddReceived(frames);
        return true;
    }

    /// <summary>Appends up to <paramref name="want"/> bytes of <paramref name="input"/> to the stream; returns the rest.</summary>
    private static ReadOnlySpan<byte> Feed(MemoryStream ms, ReadOnlySpan<byte> input, int want)
    {
        var n = Math.Min(want, input.Length);
        ms.Write(input[..n]);
        return input[n..];
    }

    /// <summary>
    /// Notes every whole frame at the start of <paramref name="data"/>, which lies at
    /// <paramref name="offset"/> in the storage of <paramref name="frames"/>; returns the bytes they took.
    /// </summary>
    private static int NoteWhole(ReadOnlySpan<byte> data, int offset, ReceivedFrames frames)
    {
        var at = 0;
        while (data.Length - at >= 2)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            if (data.Length - at - 2 < size)
                break;
            frames.Note(offset + at + 2, size);
            at += 2 + size;
        }
        return at;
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
