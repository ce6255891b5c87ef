using System.Net.Sockets;
using Engine;

namespace TQ;

// Sending, receiving, heartbeat, reconnect with resend, disconnect and close.
public partial class TCPChannel
{
    private NetSendResult SendInternal(NetOutgoingMessage message)
    {
        message.Seq = message.Group != 0 ? ++sendSeq : 0;
        if (actualStatus == NetConnectStatus.Connected) sendMessageQueue.Enqueue(message);
        else if (message.Group != 0) waitingSendMessagesQueue.Enqueue(message);
        else ownerConnection.Recycle(message);
        return NetSendResult.Queued;
    }

    /// <summary>Whether socket operations may go on: the link is up, whatever step of the handshake it is in.</summary>
    private bool IsLinkActive()
    {
        var status = actualStatus;
        return status is NetConnectStatus.VerifyConnecting or NetConnectStatus.Reconnecting or NetConnectStatus.Connected
            or NetConnectStatus.Authing or NetConnectStatus.Decoding or NetConnectStatus.Decoding2
            or NetConnectStatus.Unauthorized;
    }

    /// <summary>Refuses a send at the bound of unacknowledged messages; any thread.</summary>
    internal void ReportSendRefused(int limit) =>
        ReportError(NetErrorCode.BeginSendError,
            string.Format("Send refused: {0} messages already wait for the server's acknowledgement.", limit));

    private void SendUpdate()
    {
        if (sendInFlight || sendMessageQueue.Count == 0 || socket == null || !IsLinkActive()) return;
        sendStream.SetLength(0);
        while (sendMessageQueue.TryDequeue(out var message))
        {
            if (!messageService.Serialize(message, sendStream))
            {
                ReportError(NetErrorCode.DataParseError, "Serialized failure.");
                ownerConnection.Recycle(message);
                break;
            }
            sendSeqTmp = message.Seq;
            if (message.Group == HeartBeat_Req_Group) MarkHeartBeat();
            CacheAlreadySendMessage(message);
        }
        ProbeAcknowledgement();
        if (sendStream.Length == 0) return;
        sendStream.Position = 0;
        sendInFlight = true;
        lock (mSocketLock) StartSendAsync();
    }

    private void CacheAlreadySendMessage(NetOutgoingMessage message)
    {
        uint group = message.Group;
        // Authentication requests are never resent; keeping them would only take room.
        if (group == 0 || group == HeartBeat_Req_Group || group == Reconnect_Req_Group || group == Login_Req_Group
            || group == Auth_Req_Group || group == Chat_Auth_Req_Group)
        {
            ownerConnection.Recycle(message);
            return;
        }
        // Nothing is evicted: the connection refuses sends at its bound instead.
        alreadySendMessagesQueue.Enqueue(message);
        cacheAppended++;
    }

    /// <summary>Returns to the pool the cached messages the server is known to hold: those cached before <paramref name="mark"/>.</summary>
    private void ReleaseAcknowledged(long mark)
    {
        while (cacheReleased < mark && alreadySendMessagesQueue.TryDequeue(out var message))
        {
            cacheReleased++;
            ownerConnection.Recycle(message);
        }
    }

    // Called with mSocketLock held; loops while sends complete at once.
    private void StartSendAsync()
    {
        while (true)
        {
            if (socket == null || outArgs == null || !IsLinkActive()) return;
            var args = outArgs;
            try
            {
                int position = (int)sendStream.Position;
                args.SetBuffer(sendStream.GetBuffer(), position, (int)sendStream.Length - position);
                if (socket.SendAsync(args)) return;
            }
            catch (SocketException e)
            {
                HandleSocketError((int)e.SocketErrorCode, string.Format("Begin send data socket error. {0}", e.Message));
                SendFailed();
                return;
            }
            catch (Exception e) when (e is not ObjectDisposedException)
            {
                ReportError(NetErrorCode.BeginSendError, string.Format("Begin send data failed. {0}", e.Message));
                return;
            }
            if (!ProcessSend(args)) return;
        }
    }

    private void OnSendComplete(SocketAsyncEventArgs args)
    {
        lock (mSocketLock)
        {
            try
            {
                if (ProcessSend(args)) StartSendAsync();
            }
            catch (Exception e)
            {
                FailInCompletion(e);
            }
        }
    }

    /// <summary>Takes one send completion; true when bytes of the batch remain to be sent.</summary>
    private bool ProcessSend(SocketAsyncEventArgs args)
    {
        if (socket == null || args != outArgs || !IsLinkActive()) return false;
        if (args.SocketError != SocketError.Success)
        {
            HandleSocketError((int)args.SocketError, "Socket send complete, Error !");
            SendFailed();
            return false;
        }
        if (args.BytesTransferred == 0)
        {
            EnqueueServerDisconnect();
            return false;
        }
        sendStream.Position += args.BytesTransferred;
        if (sendStream.Position < sendStream.Length) return true;
        sendStream.SetLength(0);
        sendInFlight = false;
        ownerConnection.WakeNetworkThread?.Invoke();
        return false;
    }

    // Called with mSocketLock held; loops while receives complete at once.
    private void StartReceiveAsync()
    {
        while (true)
        {
            if (socket == null || innArgs == null || !IsLinkActive()) return;
            int space = FreeReceiveSpace();
            if (space <= 0)
            {
                ReportError(NetErrorCode.ReceiveBufferError, "Receive buffer not enough. Is full ?");
                return;
            }
            var args = innArgs;
            try
            {
                args.SetBuffer(receiveBuffer.Array, receiveBuffer.WritePosition, space);
                if (socket.ReceiveAsync(args)) return;
            }
            catch (SocketException e)
            {
                HandleSocketError((int)e.SocketErrorCode, string.Format("Begin receive socket error : {0}", e.Message));
                EnqueueServerDisconnect();
                return;
            }
            catch (Exception e) when (e is not ObjectDisposedException)
            {
                ReportError(NetErrorCode.ExceptionError, string.Format("Begin receive error : {0}", e.Message));
                return;
            }
            if (!ProcessReceive(args)) return;
        }
    }

    /// <summary>The free run behind the write position; a full ring doubles first, so growth follows the bytes that arrive.</summary>
    private int FreeReceiveSpace()
    {
        switch (receiveBuffer.EState)
        {
            case CircularBuffer.State.WriteAhead:
            case CircularBuffer.State.ReadEqualWrite:
                return receiveBuffer.Size - receiveBuffer.WritePosition;
            case CircularBuffer.State.ReadAhead:
                return receiveBuffer.ReadPosition - receiveBuffer.WritePosition;
            default:
                GrowReceiveBuffer();
                return receiveBuffer.Size - receiveBuffer.WritePosition;
        }
    }

    private void GrowReceiveBuffer()
    {
        var old = receiveBuffer;
        var grown = new CircularBuffer(old.Size * 2);
        MoveReadable(old, grown);
        if (old != baseReceiveBuffer) old.Dispose();
        receiveBuffer = grown;
    }

    /// <summary>Back to the ring of the configured size once what is buffered and awaited fits it again.</summary>
    private void ShrinkReceiveBuffer()
    {
        var ring = receiveBuffer;
        var home = baseReceiveBuffer;
        if (ring == home || home == null || ring.HowManyCanRead >= home.Size || receiveBodyLength > home.Size) return;
        home.Reset();
        MoveReadable(ring, home);
        ring.Dispose();
        receiveBuffer = home;
    }

    /// <summary>Moves every readable byte of one ring to the write position of an empty one, in order.</summary>
    private static void MoveReadable(CircularBuffer from, CircularBuffer to)
    {
        int n = from.HowManyCanRead;
        if (n == 0) return;
        TakeFrom(from, to.Array.AsSpan(to.WritePosition, n));
        to.MoveWritePosition(n);
    }

    /// <summary>Copies the oldest bytes of a ring into destination, minding the wrap, and drops them from the ring.</summary>
    private static void TakeFrom(CircularBuffer ring, Span<byte> destination)
    {
        int n = destination.Length;
        if (n == 0) return;
        int first = Math.Min(n, ring.Size - ring.ReadPosition);
        ring.Array.AsSpan(ring.ReadPosition, first).CopyTo(destination);
        if (first < n) ring.Array.AsSpan(0, n - first).CopyTo(destination[first..]);
        ring.MoveReadPosition(n);
    }

    private void OnReceiveComplete(SocketAsyncEventArgs args)
    {
        lock (mSocketLock)
        {
            try
            {
                if (ProcessReceive(args)) StartReceiveAsync();
            }
            catch (Exception e)
            {
                FailInCompletion(e);
            }
        }
    }

    /// <summary>
    /// An exception in a socket completion must not reach the I/O thread (it would end the process): it
    /// becomes this connection's error, and the connection ends as if the server had closed it.
    /// </summary>
    private void FailInCompletion(Exception e)
    {
        try
        {
            ReportError(NetErrorCode.ExceptionError, string.Format("Socket completion throw exception : {0}", e.Message));
            EnqueueServerDisconnect();
        }
        catch (Exception again)
        {
            Log.Exception(again);
        }
    }

    /// <summary>Takes one receive completion and cuts the frames it finished; true when receiving goes on.</summary>
    private bool ProcessReceive(SocketAsyncEventArgs args)
    {
        if (socket == null || args != innArgs || !IsLinkActive()) return false;
        if (args.SocketError != SocketError.Success)
        {
            // A reset ends the connection, as a server close does.
            HandleSocketError((int)args.SocketError, "Socket receive complete, Error!");
            EnqueueServerDisconnect();
            return false;
        }
        if (args.BytesTransferred == 0)
        {
            EnqueueServerDisconnect();
            return false;
        }
        receiveBuffer.MoveWritePosition(args.BytesTransferred);
        bool intact = ProcessReceiveBuffer();
        ownerConnection.WakeNetworkThread?.Invoke();
        if (!intact)
        {
            ReportError(NetErrorCode.DataParseError, "Process receive buffer error.");
            EnqueueServerDisconnect();
            return false;
        }
        ShrinkReceiveBuffer();
        return true;
    }

    private bool ProcessReceiveBuffer()
    {
        while (true)
        {
            if (receiveBodyLength <= 0)
            {
                receiveBodyLength = messageService.ReadBodyLength(receiveBuffer);
                if (receiveBodyLength == 0) return true;
                if (receiveBodyLength < 0) return false;
            }
            if (receiveBuffer.HowManyCanRead < receiveBodyLength) return true;
            receiveMessageQueue.Enqueue(CutBody(receiveBodyLength));
            receiveBodyLength = 0;
        }
    }

    /// <summary>One body out of the ring: header and payload straight into the record, the payload in a pooled array.</summary>
    private NetIncomingMessage CutBody(int length)
    {
        if (length < 8)
        {
            var whole = new byte[length];
            TakeFrom(receiveBuffer, whole);
            return ownerConnection.CreateIncomingMessage(NetIncomingMessageType.Data, whole);
        }
        var record = ownerConnection.CreateReceivedBody(length - 8);
        TakeFrom(receiveBuffer, record.bodyHeader);
        TakeFrom(receiveBuffer, record.Data);
        return record;
    }

    /// <summary>
    /// A reset or broken pipe ends the connection, as a server close does, but only once the receive side has
    /// read what the socket still holds: replies that arrived before the reset are the scripts' all the same.
    /// The receive side meets the same reset after those bytes and ends the link itself.
    /// </summary>
    private void SendFailed()
    {
        sendFailedAt = NetTime.Now;
        sendFailed = true;
        ownerConnection.WakeNetworkThread?.Invoke();
    }

    /// <summary>A send failure whose receive side has not ended by itself after a while ends the link here.</summary>
    private bool SendFailureOutlived()
    {
        if (!sendFailed || NetTime.Now - sendFailedAt < SendFailureGrace) return false;
        sendFailed = false;
        EnqueueServerDisconnect();
        return true;
    }

    private void EnqueueServerDisconnect()
    {
        // Both directions may see the close; one report is enough.
        if (serverDisconnectMessageQueue.Count > 0) return;
        var record = ownerConnection.CreateLoggingMessage(NetIncomingMessageType.ErrorMessage, "Server disconnect.");
        record.ErrorCode = NetErrorCode.PeerDisconnect;
        serverDisconnectMessageQueue.Enqueue(record);
        ownerConnection.WakeNetworkThread?.Invoke();
    }

    private void ReceiveUpdate()
    {
        // The receive side queues a close after every body it cut before it: a close seen now waits for
        // those bodies, and one that comes in while they are taken waits for the next pass.
        bool closeSeen = serverDisconnectMessageQueue.Count > 0 || SendFailureOutlived();
        while (receiveMessageQueue.Count > 0)
        {
            if (!receiveMessageQueue.TryDequeue(out var record))
            {
                ReportWarning("Receive message queue TryDequeue error.");
                break;
            }
            if (actualStatus == NetConnectStatus.VerifyConnecting)
            {
                if (record.BodyLength != SessionKeyLength)
                {
                    int length = record.BodyLength;
                    ownerConnection.Recycle(record);
                    FailConnect(string.Format("Key exchange reply error : {0} bytes, expected {1}.", length, SessionKeyLength));
                    return;
                }
                HandleFirstReceiveMessage(record);
                return;
            }
            if (!messageService.Deserialize(record, record.Seq))
            {
                ownerConnection.Recycle(record);
                ReportError(NetErrorCode.DataParseError, "Deserialize data error.");
                break;
            }
            uint group = record.Group;
            if (group == HeartBeat_Rsp_Group)
            {
                HandleHeartBeatRsp(record);
                return;
            }
            if (group == Auth_Rsp_Group || group == Chat_Auth_Rsp_Group)
            {
                ReleaseForDecoding(record, NetConnectStatus.Decoding);
                return;
            }
            if (connectContext == NetConnectContext.Reconnect && group == Reconnect_Rsp_Group)
            {
                ReleaseForDecoding(record, NetConnectStatus.Decoding2);
                return;
            }
            if (group != 0) receiveSeq = record.Seq;
            releasedIncomingMessage.Enqueue(record);
        }
        if (closeSeen && serverDisconnectMessageQueue.TryDequeue(out var disconnect))
        {
            if (disconnect.ErrorCode == NetErrorCode.PeerDisconnect)
            {
                connectContext = NetConnectContext.Invalid;
                Disconnect();
            }
            if (Configuration.IsMessageTypeEnabled(NetIncomingMessageType.ErrorMessage)) releasedIncomingMessage.Enqueue(disconnect);
            else ownerConnection.Recycle(disconnect);
        }
    }

    private void HandleHeartBeatRsp(NetIncomingMessage reply)
    {
        ownerConnection.Recycle(reply);
        // Replies come in the order of their requests; everything written before the request has arrived.
        if (heartbeatMarks.TryDequeue(out long mark)) ReleaseAcknowledged(mark);
        sendHeartBeatCount = 0;
        serverTimestamp = 0;
        lastSendHeartBeatTime = NetTime.Now;
        var record = ownerConnection.CreateIncomingMessage(NetIncomingMessageType.HeartBeatMessage, null);
        record.HeartbeatSyncTimestamp = serverTimestamp;
        releasedIncomingMessage.Enqueue(record);
    }

    private void HeartBeat()
    {
        if (!Configuration.EnableHeartBeat || actualStatus != NetConnectStatus.Connected) return;
        double now = NetTime.Now;
        if (now - lastSendHeartBeatTime < Configuration.HeartBeatInterval) return;
        SendHeartBeat(now, now - lastSendHeartBeatTime);
    }

    /// <summary>A heartbeat's reply will prove that the server read every message written before it.</summary>
    private void MarkHeartBeat()
    {
        heartbeatMarks.Enqueue(cacheAppended);
        lastMark = cacheAppended;
    }

    /// <summary>
    /// Once 256 messages (or an eighth of a smaller bound) have been written since the last heartbeat, one more
    /// closes the batch: its reply frees what was written before it, and several may be on their way, so steady
    /// traffic stays far below the bound. It takes a sequence number like any heartbeat but is no missed beat.
    /// </summary>
    private void ProbeAcknowledgement()
    {
        if (!Configuration.EnableHeartBeat || actualStatus != NetConnectStatus.Connected) return;
        if (cacheAppended - lastMark < Math.Clamp(Configuration.MaxUnacknowledgedMessageCount / 8, 1, 256)) return;
        var probe = NewHeartBeat();
        probe.Seq = ++sendSeq;
        if (messageService.Serialize(probe, sendStream)) MarkHeartBeat();
        ownerConnection.Recycle(probe);
    }

    private NetOutgoingMessage NewHeartBeat()
    {
        var heartbeat = ownerConnection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        heartbeat.Encode(HeartBeat_Req_Group, 0, System.Array.Empty<byte>());
        return heartbeat;
    }

    private void SendHeartBeat(double now, double gap)
    {
        sendHeartBeatCount++;
        if (sendHeartBeatCount > Configuration.MaxHeartBeatMissCount || gap > maxHeartBeatMissTime)
        {
            StartSmartReconnectCountdown();
            sendHeartBeatCount = 0;
            lastSendHeartBeatTime = NetTime.Now;
            return;
        }
        SendInternal(NewHeartBeat());
        lastSendHeartBeatTime = now;
    }

    private void StartSmartReconnectCountdown()
    {
        lock (mSmartReconnectLock)
        {
            if (Configuration.EnableSilenceReconnect)
            {
                if (smartStatus == SmartReconnectStatus.Countdown) return;
                PrepareReconnect();
                smartStatus = SmartReconnectStatus.Countdown;
            }
            else if (socket != null)
            {
                connectContext = NetConnectContext.Invalid;
                Disconnect();
                ReportError(NetErrorCode.PeerDisconnect, "Disable silence reconnect, connect disconnect !!!");
            }
        }
    }

    private void PrepareReconnect()
    {
        var old = connectContext;
        connectContext = NetConnectContext.Reconnect;
        if (old == NetConnectContext.NewConnect) ReportStatusChange(NetConnectStatus.Reconnecting);
        Disconnect();
        // Unwritten messages join the resend cache in order; the reconnect reply decides what goes again.
        while (sendMessageQueue.TryDequeue(out var pending)) CacheAlreadySendMessage(pending);
        ClearSendReceiveMessageQueue();
    }

    public void Reconnect()
    {
        var status = actualStatus;
        if (status != NetConnectStatus.Connected && status != NetConnectStatus.Disconnected) return;
        PrepareReconnect();
        TryConnectNewConnect();
    }

    private void ResendMissingOutgoingMessage(long sendId)
    {
        alreadySendExchangeStack.Clear();
        var resend = new List<NetOutgoingMessage>();
        while (alreadySendMessagesQueue.TryDequeue(out var cached))
        {
            if (cached.Seq <= sendId || cached.Seq == 0 || cached.Group == HeartBeat_Req_Group) ownerConnection.Recycle(cached);
            else resend.Add(cached);
        }
        cacheReleased = cacheAppended;
        while (waitingSendMessagesQueue.Count > 0) resend.Add(waitingSendMessagesQueue.Dequeue());
        // The same records go again with their old seq and payload; they are cached again once written.
        foreach (var message in resend) sendMessageQueue.Enqueue(message);
    }

    private void Disconnect()
    {
        lock (mSocketLock)
        {
            if (socket == null) return;
            // Forget the socket first, so that completions raised by closing it find it gone.
            var closing = socket;
            var receiveArgs = innArgs;
            var sendArgs = outArgs;
            socket = null;
            innArgs = null;
            outArgs = null;
            try { closing.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            closing.Close();
            receiveArgs?.Dispose();
            sendArgs?.Dispose();
            SetStatus(NetConnectStatus.Disconnected);
            ResetReceiveBuffer();
            ResetSendStream();
            sendFailed = false;
            // Replies to heartbeats of this socket will never come.
            heartbeatMarks.Clear();
            lastMark = cacheAppended;
            isStartConnectTimeout = false;
            startConnectTime = NetTime.Now;
        }
    }

    public void Close()
    {
        Disconnect();
        lock (mSocketLock)
        {
            while (waitingSendMessagesQueue.Count > 0) ownerConnection.Recycle(waitingSendMessagesQueue.Dequeue());
            while (alreadySendMessagesQueue.TryDequeue(out var cached)) ownerConnection.Recycle(cached);
            cacheReleased = cacheAppended;
            alreadySendExchangeStack.Clear();
            serverDisconnectMessageQueue.Clear();
            ClearSendReceiveMessageQueue();
            lock (statusLock)
            {
                actualStatus = NetConnectStatus.Unconnected;
                connectContext = NetConnectContext.Invalid;
                if (visibleStatus != NetConnectStatus.Unconnected)
                {
                    visibleStatus = NetConnectStatus.Unconnected;
                    ReportStatusChange(NetConnectStatus.Unconnected);
                }
            }
            receiveBuffer?.Dispose();
            baseReceiveBuffer?.Dispose();
            receiveBuffer = null;
            baseReceiveBuffer = null;
            sendStream?.Dispose();
        }
    }
}
