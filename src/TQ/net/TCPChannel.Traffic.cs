using System.Net.Sockets;

namespace TQ
{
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

        private void SendUpdate()
        {
            if (sendInFlight || sendMessageQueue.Count == 0 || socket == null || !IsLinkActive()) return;
            sendStream.SetLength(0);
            while (sendMessageQueue.TryDequeue(out var message))
            {
                if (!messageService.Serialize(message, sendStream))
                {
                    ReportError(NetErrorCode.DataParseError, "Serialized failure.");
                    break;
                }
                sendSeqTmp = message.Seq;
                CacheAlreadySendMessage(message);
            }
            if (sendStream.Length == 0) return;
            sendStream.Position = 0;
            sendInFlight = true;
            lock (mSocketLock) StartSendAsync();
        }

        private void CacheAlreadySendMessage(NetOutgoingMessage message)
        {
            uint group = message.Group;
            // Authentication requests are never resent; keeping them would push unacknowledged messages out.
            if (group == 0 || group == HeartBeat_Req_Group || group == Reconnect_Req_Group || group == Login_Req_Group
                || group == Auth_Req_Group || group == Chat_Auth_Req_Group)
            {
                ownerConnection.Recycle(message);
                return;
            }
            int limit = Configuration.AlreadySendMessageCacheCount;
            while (alreadySendMessagesQueue.Count >= limit && alreadySendMessagesQueue.TryDequeue(out var oldest))
                ownerConnection.Recycle(oldest);
            if (limit > 0) alreadySendMessagesQueue.Enqueue(message);
            else ownerConnection.Recycle(message);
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
                    return;
                }
                catch (Exception e)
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
                if (ProcessSend(args)) StartSendAsync();
            }
        }

        /// <summary>Takes one send completion; true when bytes of the batch remain to be sent.</summary>
        private bool ProcessSend(SocketAsyncEventArgs args)
        {
            if (socket == null || args != outArgs || !IsLinkActive()) return false;
            if (args.SocketError != SocketError.Success)
            {
                HandleSocketError((int)args.SocketError, "Socket send complete, Error !");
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
                    return;
                }
                catch (Exception e)
                {
                    ReportError(NetErrorCode.ExceptionError, string.Format("Begin receive error : {0}", e.Message));
                    return;
                }
                if (!ProcessReceive(args)) return;
            }
        }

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
            grown.Write(old.Read(old.HowManyCanRead));
            old.Dispose();
            receiveBuffer = grown;
        }

        private void OnReceiveComplete(SocketAsyncEventArgs args)
        {
            lock (mSocketLock)
            {
                if (ProcessReceive(args)) StartReceiveAsync();
            }
        }

        /// <summary>Takes one receive completion and cuts the frames it finished; true when receiving goes on.</summary>
        private bool ProcessReceive(SocketAsyncEventArgs args)
        {
            if (socket == null || args != innArgs || !IsLinkActive()) return false;
            if (args.SocketError != SocketError.Success)
            {
                HandleSocketError((int)args.SocketError, "Socket receive complete, Error!");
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
                return false;
            }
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
                if (receiveBuffer.HowManyCanRead < receiveBodyLength)
                {
                    // A body larger than the ring can never arrive whole: make room before the next receive.
                    while (receiveBuffer.Size < receiveBodyLength) GrowReceiveBuffer();
                    return true;
                }
                var body = receiveBuffer.Read(receiveBodyLength);
                receiveMessageQueue.Enqueue(ownerConnection.CreateIncomingMessage(NetIncomingMessageType.Data, body));
                receiveBodyLength = 0;
            }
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
            while (receiveMessageQueue.Count > 0)
            {
                if (!receiveMessageQueue.TryDequeue(out var record))
                {
                    ReportWarning("Receive message queue TryDequeue error.");
                    break;
                }
                if (actualStatus == NetConnectStatus.VerifyConnecting)
                {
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
            if (serverDisconnectMessageQueue.TryDequeue(out var disconnect))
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
            var heartbeat = ownerConnection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
            heartbeat.Encode(HeartBeat_Req_Group, 0, System.Array.Empty<byte>());
            SendInternal(heartbeat);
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
                    smartReconnectInterval = Configuration.ReconnectBaseInterval * (tryReconnectCount + 1);
                    lastSmartStartTime = NetTime.Now;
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
            while (sendMessageQueue.TryDequeue(out var pending)) CacheAlreadySendMessage(pending);
            sendMessageQueue.Clear();
            ClearReceiveMessageQueue();
        }

        public void Reconnect()
        {
            var status = actualStatus;
            if (status != NetConnectStatus.Connected && status != NetConnectStatus.Disconnected) return;
            internalReconnectFlag = false;
            PrepareReconnect();
            if (connectContext == NetConnectContext.Reconnect && actualStatus == NetConnectStatus.Disconnected)
            {
                tryReconnectCount++;
                ConnectInternalAsync();
            }
        }

        private void ResendMissingOutgoingMessage(long sendId)
        {
            alreadySendExchangeStack.Clear();
            var resend = new List<NetOutgoingMessage>();
            while (alreadySendMessagesQueue.TryDequeue(out var cached))
            {
                if (cached.Seq <= sendId) ownerConnection.Recycle(cached);
                else if (cached.Seq == 0 || cached.Group == HeartBeat_Req_Group) continue;
                else resend.Add(cached);
            }
            while (waitingSendMessagesQueue.Count > 0) resend.Add(waitingSendMessagesQueue.Dequeue());
            foreach (var old in resend)
            {
                var copy = ownerConnection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
                copy.Encode(old.Group, old.Cmd, old.Data.AsSpan(0, old.PackDataLength).ToArray());
                copy.Seq = old.Seq;
                sendMessageQueue.Enqueue(copy);
            }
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
                receiveBodyLength = 0;
                receiveBuffer?.Reset();
                ResetSendStream();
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
                alreadySendMessagesQueue.Clear();
                alreadySendExchangeStack.Clear();
                serverDisconnectMessageQueue.Clear();
                sendMessageQueue.Clear();
                ClearReceiveMessageQueue();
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
                receiveBuffer = null;
                sendStream?.Dispose();
            }
        }

        private void ClearReceiveMessageQueue()
        {
            while (receiveMessageQueue.TryDequeue(out var record)) ownerConnection.Recycle(record);
        }

        private void ResetSendStream()
        {
            sendStream.SetLength(0);
            sendInFlight = false;
        }

        private void StartConnectTimeout()
        {
            startConnectTime = NetTime.Now;
            isStartConnectTimeout = true;
        }

        private void ResetConnectTimeout()
        {
            startConnectTime = NetTime.Now;
            isStartConnectTimeout = false;
        }

        private void ResetHeartBeatStatus()
        {
            sendHeartBeatCount = 0;
            lastSendHeartBeatTime = NetTime.Now;
        }

        private void ResetSmartReconnect()
        {
            smartStatus = SmartReconnectStatus.None;
            smartReconnectInterval = Configuration.ReconnectBaseInterval;
        }
    }
}
