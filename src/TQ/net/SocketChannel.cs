/*
 * Connects, frames, deciphers and sends over a single TCP socket. Connect starts an asynchronous
 * chain: ConnectCallbackCore publishes the socket, then StartReceive and ReceiveCallbackCore
 * alternate, cutting bytes into bodies. Update reports disconnects and errors, sends queued
 * packets as one batch and hands out bodies; the first body goes to Handshake, which opens
 * sending. The flags isVerify and isActive, the current socket and the locked queues tie the
 * threads together. After an error, Close must run before the next Connect, and Shutdown ends the
 * channel for good.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TQ;

/// <summary>
/// One TCP channel of the second socket stack. Socket work completes on I/O threads; everything the scripts
/// see is handed over through flags and locked queues and delivered by <see cref="Update"/> on the main thread.
/// The server's first body is an RC4-wrapped handshake that sets the session key of both directions.
/// </summary>
public partial class SocketChannel : ISocketChannel
{
    public const float DEFAULT_HEART_BEAT_INTERVAL = 30.0f;
    public const int DEFAULT_BUFFER_LENGTH = 8192;
    const string Alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    readonly SocketChannelHelper socketChannelHelper;
    /// <summary>
    /// This queue, like receiveBytesPool and errorMessages, is its own lock object.
    /// </summary>
    readonly Queue<NetPack> sendBytesPool = new();
    /// <summary>
    /// Raised under the lock of sendBytesPool and not reset by Close, so numbering goes on over
    /// reconnects.
    /// </summary>
    int seq;
    readonly Queue<byte[]> receiveBytesPool = new();
    /// <summary>
    /// Length of the body being waited for; 0 means a header comes next. Guarded by
    /// receiveBufferLock.
    /// </summary>
    int receiveBodyLength;
    /// <summary>
    /// Holds the serialized batch; during a send its Position is the number of bytes already sent.
    /// </summary>
    MemoryStream sendStream = new(DEFAULT_BUFFER_LENGTH);
    CircularBuffer receiveBuffer = new(DEFAULT_BUFFER_LENGTH);
    readonly Queue<ErrorMessage> errorMessages = new();
    /// <summary>
    /// Null means not connected. Completions compare their own socket with it to notice that they
    /// are stale.
    /// </summary>
    volatile Socket channelSocket;
    SocketNetType socketNetType;
    readonly object lockHeartBeat = new();
    float socketHeartBeatInterval = DEFAULT_HEART_BEAT_INTERVAL;
    int socketHeartBeatMissCount;
    float socketHeartBeatWaitSeconds;
    /// <summary>
    /// True from connecting until a handshake is accepted; meanwhile ProcessSend holds packets back
    /// and ProcessReceive treats the next body as the handshake.
    /// </summary>
    volatile bool isVerify;
    /// <summary>
    /// An I/O error clears it but leaves channelSocket set; Update then delivers only disconnects
    /// and errors until Close is called.
    /// </summary>
    volatile bool isActive;
    volatile bool onConnectedFlag;
    volatile bool onDisconnectedFlag;
    // The ring buffer is cut on the receive thread and reset by Close; this lock keeps the two apart.
    readonly object receiveBufferLock = new();
    /// <summary>
    /// True while a BeginSend is under way. The main thread fills sendStream only while this is
    /// false, as the socket still reads its array.
    /// </summary>
    volatile bool sending;

    public event Action OnConnected;
    public event Action OnDisconnected;
    public event Action<uint, int, byte[]> OnReceive;
    public event Action<int, string> OnError;

    public readonly Rc4Encrypt Rc4Encrypt = new();

    public SocketChannel(string name, ISocketChannelHelper channelHelper)
    {
        Name = name ?? "";
        // The helper has to be a SocketChannelHelper, because framing, serializing and unpacking
        // use it without a null check.
        socketChannelHelper = channelHelper as SocketChannelHelper;
        // Channel and helper share one cipher object, so the key set in Handshake holds for both.
        socketChannelHelper?.SetRc4Encrypt(Rc4Encrypt);
    }

    public string Name { get; }
    /// <summary>
    /// Zero or a negative number means no limit, see the countdown in ProcessReceive.
    /// </summary>
    public int ProcessReceiveCountPerFrame { get; set; }
    public string ConnectIP { get; private set; }
    public Socket Socket => channelSocket;

    public bool IsConnected
    {
        get
        {
            var s = channelSocket;
            try { return s != null && s.Connected; }
            catch (ObjectDisposedException) { return false; }
        }
    }

    public SocketNetType NetType => socketNetType;

    /// <summary>
    /// Measured in seconds of real time; zero or less switches the counting of misses off.
    /// </summary>
    public float HeartBeatInterval
    {
        get => socketHeartBeatInterval;
        set => socketHeartBeatInterval = value;
    }

    public float HeartBeatWaitSeconds
    {
        get { lock (lockHeartBeat) return socketHeartBeatWaitSeconds; }
    }

    /// <summary>
    /// Number of full intervals without received data. The channel only counts; acting on the
    /// number is up to the caller.
    /// </summary>
    public int HeartBeatMissCount
    {
        get { lock (lockHeartBeat) return socketHeartBeatMissCount; }
    }

    internal int ReceiveBufferSize => receiveBuffer?.Size ?? 0;

    // ---- connecting --------------------------------------------------------------------------

    public void ConnectWithIp(string ip, int port)
    {
        // Null is parsed as empty text and so ends as error 1 instead of an exception.
        if (!IPAddress.TryParse(ip ?? "", out var address))
        {
            QueueError(1, $"An invalid IP address was specified : {ip}.");
            return;
        }
        Connect(address, port);
    }

    public void ConnectWithDomainName(string domainName, int port)
    {
        IPAddress[] answer;
        try
        {
            // The lookup blocks the calling thread until it is answered. Only the first address is
            // tried later on.
            answer = Dns.GetHostAddresses(domainName ?? "");
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            answer = Array.Empty<IPAddress>();
        }
        if (answer.Length == 0)
        {
            QueueError(2, $"Could not resolve host : {domainName}.");
            return;
        }
        Connect(answer[0], port);
    }

    /// <summary>
    /// Returns before the connection stands; the outcome shows up through Update. Close an existing
    /// connection first, because ConnectCallbackCore throws the new socket away while channelSocket
    /// is set.
    /// </summary>
    public void Connect(IPAddress ipAddress, int port)
    {
        ConnectIP = ipAddress.ToString();
        SocketNetType type;
        if (ipAddress.AddressFamily == AddressFamily.InterNetwork) type = SocketNetType.IPv4;
        else if (ipAddress.AddressFamily == AddressFamily.InterNetworkV6) type = SocketNetType.IPv6;
        else
        {
            QueueError(3, $"Not supported address family '{ipAddress.AddressFamily}'.");
            return;
        }
        socketNetType = type;
        Socket socket;
        try
        {
            socket = new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        }
        catch (SocketException)
        {
            QueueError(4, "Initialize network channel failure.");
            return;
        }
        // Drops unsent bytes of the last connection and clears sending. A stale send completion
        // returns without clearing it, so without this step ProcessSend could stay blocked on the
        // new connection.
        ResetSendStream();
        try
        {
            // The socket travels as the state object, since channelSocket is set only once the
            // connection stands.
            socket.BeginConnect(new IPEndPoint(ipAddress, port), ConnectCallback, socket);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            // When BeginConnect itself throws, no completion will follow to dispose the socket.
            socket.Dispose();
            QueueError(5, $"ConnectError : {e.Message}.");
        }
    }

    // Completions run on I/O threads, where an exception would end the process: it becomes the channel's error.
    void ConnectCallback(IAsyncResult ar)
    {
        try
        {
            ConnectCallbackCore(ar);
        }
        catch (Exception e)
        {
            isVerify = false;
            isActive = false;
            QueueError(5, $"ConnectError : {e.Message}.");
        }
    }

    void ConnectCallbackCore(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        try
        {
            socket.EndConnect(ar);
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        catch (Exception e)
        {
            // The flags belong to the live connection if there is one, so a failed extra attempt
            // must not stop it.
            if (channelSocket == null)
            {
                isVerify = false;
                isActive = false;
            }
            QueueError(5, $"ConnectError : {e.Message}.");
            socket.Dispose();
            return;
        }
        // Another attempt finished first; its connection stays and this one is dropped without an
        // error.
        if (channelSocket != null)
        {
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            socket.Dispose();
            return;
        }
        // Left-overs go before the socket is published: a packet queued from then on belongs to this connection.
        lock (sendBytesPool) sendBytesPool.Clear();
        // Both flags are set before channelSocket, so a main thread that sees the new socket also
        // sees that the handshake is pending and does not send yet.
        isVerify = true;
        isActive = true;
        // Takes the address really connected to, and keeps the requested one if the socket does
        // not tell.
        ConnectIP = (socket.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? ConnectIP;
        channelSocket = socket;
        lock (lockHeartBeat)
        {
            socketHeartBeatMissCount = 0;
            socketHeartBeatWaitSeconds = 0;
        }
        StartReceive(socket);
    }

    // ---- receiving ---------------------------------------------------------------------------

    void StartReceive(Socket socket)
    {
        // Room for the next receive as one unbroken stretch of the ring, since BeginReceive writes
        // straight into the array.
        int free;
        lock (receiveBufferLock)
        {
            var buffer = receiveBuffer;
            // Shutdown has taken the buffer away, so the receive chain ends here.
            if (buffer?.Array == null) return;
            switch (buffer.EState)
            {
                case CircularBuffer<byte>.State.WriteAhead:
                case CircularBuffer<byte>.State.ReadEqualWrite:
                    // Free up to the end of the array: with size 8192 and write position 5000 that
                    // is 3192 bytes, even if slots before the read position are free too.
                    free = buffer.Size - buffer.WritePosition;
                    break;
                case CircularBuffer<byte>.State.ReadAhead:
                    // The writer has wrapped and may go only as far as the oldest unread byte:
                    // read position 5000 and write position 1000 leave 4000.
                    free = buffer.ReadPosition - buffer.WritePosition;
                    break;
                case CircularBuffer<byte>.State.WriteEqualRead:
                    // The ring is full, so its unread bytes move to one of twice the size: 8192
                    // bytes in a ring of 16384 leave 8192 free.
                    var grown = new CircularBuffer(buffer.Size * 2);
                    int moved = buffer.HowManyCanRead;
                    grown.Write(buffer.Read(moved));
                    buffer.Dispose();
                    receiveBuffer = grown;
                    free = grown.Size - moved;
                    break;
                default:
                    QueueError(6, "Buffer state error");
                    return;
            }
        }
        try
        {
            // If Close has disposed the socket meanwhile, the chain simply ends; other failures
            // become error 7.
            socket.BeginReceive(receiveBuffer.Array, receiveBuffer.WritePosition, free, SocketFlags.None, ReceiveCallback, socket);
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            isVerify = false;
            isActive = false;
            QueueError(7, $"ReceiveError : {e.Message}.");
        }
    }

    void ReceiveCallback(IAsyncResult ar)
    {
        // An exception leaving an I/O completion would end the process, so it is queued as error 7
        // and the connection marked inactive.
        try
        {
            ReceiveCallbackCore(ar);
        }
        catch (Exception e)
        {
            isVerify = false;
            isActive = false;
            QueueError(7, $"ReceiveError : {e.Message}.");
        }
    }

    void ReceiveCallbackCore(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        // A completion of an earlier connection, or of one that was closed meanwhile, belongs to nothing.
        if (socket != channelSocket || !isActive) return;
        bool connected;
        try { connected = socket.Connected; }
        catch (ObjectDisposedException) { return; }
        if (!connected) return;
        int n;
        try
        {
            n = socket.EndReceive(ar);
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        catch (Exception e)
        {
            isVerify = false;
            isActive = false;
            QueueError(7, $"ReceiveError : {e.Message}.");
            return;
        }
        // Zero bytes mean that the peer has ended its side. Close then leaves the flag from which
        // Update raises OnDisconnected.
        if (n <= 0)
        {
            Close();
            return;
        }
        bool ok;
        lock (receiveBufferLock)
        {
            // Tested again under the lock: Close clears channelSocket before it resets the buffer,
            // so late bytes of a closed connection cannot shift the fresh positions.
            if (socket != channelSocket) return;
            // The socket has already put the bytes into the array; only the write position has to
            // follow.
            receiveBuffer.MoveWritePosition(n);
            ok = CutFrames();
        }
        // Close is called after receiveBufferLock is released. It takes the channel's lock first
        // and this one second, so calling it from inside could deadlock with a Close on another
        // thread.
        if (!ok)
        {
            Close();
            return;
        }
        // Any received bytes count as a sign of life, even a part of a body.
        lock (lockHeartBeat)
        {
            socketHeartBeatMissCount = 0;
            socketHeartBeatWaitSeconds = 0;
        }
        // The next receive starts only after cutting, so a connection never has two receives
        // writing into the ring.
        StartReceive(socket);
    }

    /// <summary>
    /// Cuts as many whole bodies as the ring holds. True means wait for more bytes, false means the
    /// header was refused and the connection must close.
    /// </summary>
    bool CutFrames()
    {
        while (true)
        {
            if (receiveBodyLength > 0)
            {
                // A header announcing 100 bytes with 40 present returns here and keeps the 100.
                // When 60 more arrive, the body is read without looking for a header again.
                if (receiveBuffer.HowManyCanRead < receiveBodyLength) return true;
                var body = receiveBuffer.Read(receiveBodyLength);
                lock (receiveBytesPool) receiveBytesPool.Enqueue(body);
                receiveBodyLength = 0;
                continue;
            }
            int length = socketChannelHelper.DeserializeHeader(receiveBuffer);
            // Zero means the header is not usable yet and more bytes are needed; the ring is tried
            // again after the next receive.
            if (length == 0) return true;
            if (length < 0) return false;
            receiveBodyLength = length;
        }
    }

    // ---- sending -----------------------------------------------------------------------------

    public void Send(byte[] bytes, uint group, byte cmd)
    {
        if (bytes == null) throw new ArgumentNullException(nameof(bytes));
        // Only the socket is required: packets queued before the handshake is done wait for
        // ProcessSend.
        if (channelSocket == null)
        {
            QueueError(8, "You must connect first");
            return;
        }
        lock (sendBytesPool)
        {
            // Numbered and queued under one lock, so the numbers follow the order of the queue;
            // the first packet gets 1.
            seq++;
            sendBytesPool.Enqueue(NetPack.CreateNetPack(seq, group, cmd, bytes));
        }
    }

    public void SendRaw(byte[] bytes, byte group, byte cmd)
    {
        if (bytes == null) throw new ArgumentNullException(nameof(bytes));
        if (channelSocket == null)
        {
            QueueError(8, "You must connect first");
            return;
        }
        // Such a packet carries number 0 and does not use up a sequence number.
        lock (sendBytesPool) sendBytesPool.Enqueue(NetPack.CreateNetPack(0, group, cmd, bytes));
    }

    /// <summary>
    /// Turns the waiting packets into one batch and starts sending it. Update calls this each
    /// frame, and packets queued during a send wait for the next batch.
    /// </summary>
    public void ProcessSend()
    {
        // Until the handshake has set the session key, packets wait: under the empty key they would go in clear.
        if (sending || isVerify) return;
        lock (sendBytesPool)
        {
            if (sendBytesPool.Count == 0) return;
        }
        while (true)
        {
            NetPack pack;
            // The lock covers only the dequeue, so senders are not held up while a packet is
            // serialized.
            lock (sendBytesPool)
            {
                if (sendBytesPool.Count == 0) break;
                pack = sendBytesPool.Dequeue();
            }
            bool ok = socketChannelHelper.Serialize(pack, sendStream);
            // Recycled before the result is looked at, so that a failed packet returns to the pool
            // as well.
            NetPack.RecycleNetPack(pack);
            if (!ok)
            {
                // The failed packet is lost, those behind it stay queued, and what was serialized
                // before it is still sent below.
                QueueError(9, "Serialized failure");
                break;
            }
        }
        if (sendStream.Length == 0) return;
        // From here on Position counts sent bytes, so it goes back to the start of the batch.
        sendStream.Position = 0;
        Send();
    }

    /// <summary>
    /// Sends what lies between Position and the end of the batch. It is used for the first attempt
    /// and again by SendCallbackCore for a rest.
    /// </summary>
    public void Send()
    {
        var socket = channelSocket;
        if (socket == null) return;
        // Set before BeginSend, because the completion may run on another thread and clear it
        // before BeginSend returns.
        sending = true;
        try
        {
            int offset = (int)sendStream.Position;
            // GetBuffer gives the stream's own array without a copy, so the stream must stay
            // untouched until the completion.
            socket.BeginSend(sendStream.GetBuffer(), offset, (int)sendStream.Length - offset, SocketFlags.None, SendCallback, socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            // No completion follows a failed start, so the mark is taken back here.
            sending = false;
            isVerify = false;
            isActive = false;
            QueueError(10, $"SendError : {e.Message}.");
        }
    }

    void SendCallback(IAsyncResult ar)
    {
        try
        {
            SendCallbackCore(ar);
        }
        catch (Exception e)
        {
            isVerify = false;
            isActive = false;
            QueueError(11, $"EndSendError : {e.Message}.");
        }
    }

    void SendCallbackCore(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        bool connected;
        // A completion of an earlier socket must not move the Position of a batch that belongs to
        // the present one.
        try { connected = socket == channelSocket && socket.Connected; }
        catch (ObjectDisposedException) { connected = false; }
        if (!connected) return;
        int n;
        try
        {
            n = socket.EndSend(ar);
        }
        catch (Exception e)
        {
            isVerify = false;
            isActive = false;
            QueueError(11, $"EndSendError : {e.Message}.");
            return;
        }
        // A send may take only a part: of 1000 bytes with 600 sent, Position becomes 600 and Send
        // continues with the remaining 400.
        sendStream.Position += n;
        if (sendStream.Position < sendStream.Length)
        {
            Send();
            return;
        }
        ResetSendStream();
    }

    void ResetSendStream()
    {
        sendStream.Position = 0;
        sendStream.SetLength(0);
        // Cleared last, because from this moment the main thread may write into the stream again.
        sending = false;
    }

    // ---- main thread -------------------------------------------------------------------------

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        // A call reports at most one disconnect or error to a listener and then returns,
        // disconnects first. Without a listener the event is used up and the frame goes on.
        if (onDisconnectedFlag)
        {
            // Cleared before the listener runs, so a disconnect that happens during the call is
            // kept for the next frame.
            onDisconnectedFlag = false;
            var disconnected = OnDisconnected;
            if (disconnected != null)
            {
                disconnected();
                return;
            }
        }
        ErrorMessage? error = null;
        // The error is taken out under the lock but reported outside it, so I/O threads can queue
        // further ones meanwhile.
        lock (errorMessages)
        {
            if (errorMessages.Count > 0) error = errorMessages.Dequeue();
        }
        if (error is { } e)
        {
            var onError = OnError;
            if (onError != null)
            {
                onError(e.code, e.content);
                return;
            }
        }
        if (channelSocket == null || !isActive) return;
        // Handshake sets this late in one Update, so OnConnected comes in the next, just before
        // ProcessSend. Packets the listener sends queue up behind the handshake answer.
        if (onConnectedFlag)
        {
            onConnectedFlag = false;
            OnConnected?.Invoke();
        }
        ProcessSend();
        ProcessReceive();
        if (HeartBeatInterval > 0)
        {
            lock (lockHeartBeat)
            {
                // A listener or an I/O thread may have closed the channel since the check above,
                // and Close has then zeroed the counters.
                if (channelSocket != null && isActive)
                {
                    socketHeartBeatWaitSeconds += realElapseSeconds;
                    // With an interval of 30 and calls 10 seconds apart, the third silent call
                    // adds a miss and the wait starts again at 0.
                    if (socketHeartBeatWaitSeconds >= HeartBeatInterval)
                    {
                        socketHeartBeatMissCount++;
                        socketHeartBeatWaitSeconds = 0;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Delivers received bodies, at most <see cref="ProcessReceiveCountPerFrame"/> of them. Each body is taken
    /// out under the queue's lock and delivered outside it, so a listener may close the channel.
    /// </summary>
    public void ProcessReceive()
    {
        int budget = ProcessReceiveCountPerFrame;
        while (true)
        {
            byte[] body;
            lock (receiveBytesPool)
            {
                if (receiveBytesPool.Count == 0) return;
                body = receiveBytesPool.Dequeue();
            }
            if (isVerify)
            {
                Handshake(body);
                // Ends the frame's delivery whether or not the handshake succeeded; bodies behind
                // it stay queued for the next Update.
                return;
            }
            var onReceive = OnReceive;
            // Without a listener the body is discarded undeciphered, yet it still counts against
            // the limit.
            if (onReceive != null)
            {
                uint group = 0;
                int cmd = 0;
                byte[] payload;
                try
                {
                    payload = Rc4Encrypt.DecryptBytes(body);
                    socketChannelHelper.UnPack(ref payload, ref group, ref cmd);
                }
                catch (InvalidDataException ex)
                {
                    // The bodies behind it stay queued for the next frame.
                    TQLog.LogError($"[SocketChannel] {Name}: dropped an unreadable body: {ex.Message}");
                    return;
                }
                onReceive(group, cmd, payload);
            }
            // Counted down after delivery: a limit of 2 stops after two bodies, while 0 goes to -1
            // and lets the loop run until the queue is empty.
            budget--;
            if (budget == 0) return;
        }
    }

    void Handshake(byte[] body)
    {
        // Set anew for each try, because an earlier failed handshake may have left a session key
        // in place.
        Rc4Encrypt.Key = SocketChannelSettings.HandshakeKey;
        var plain = Rc4Encrypt.DecryptBytes(body);
        Rc4Object handshake;
        try
        {
            using var json = JsonDocument.Parse(plain);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("public_key", out var key) ||
                !root.TryGetProperty("v", out var v) || key.ValueKind != JsonValueKind.String || v.ValueKind != JsonValueKind.String)
                throw new JsonException("the handshake needs the text members \"public_key\" and \"v\"");
            handshake = new Rc4Object(key.GetString(), v.GetString());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Bad JSON, or text that is not UTF-8 (its reading fails outside the JSON reader): a handshake error.
            // The next body is taken as the handshake again.
            TQLog.LogError($"[SocketChannel] {Name}: bad handshake message of {body.Length} bytes: {e.Message}");
            return;
        }
        string r = GetRandomString(12);
        // The session key is the server's prefix followed by our 12 random characters, so a prefix
        // of 4 gives 16. The server learns the random part only from the RSA answer.
        Rc4Encrypt.Key = handshake.value + r;
        string answer;
        try
        {
            answer = RsaEncrypt.Encrypt(handshake.key, r, true);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            // isVerify stays true, so packets keep waiting and the next body is tried as a
            // handshake.
            TQLog.LogError($"[SocketChannel] {Name}: the handshake's public key is unusable: {e.Message}");
            return;
        }
        // The answer goes first; packets the scripts queued meanwhile follow it under the session key.
        lock (sendBytesPool)
        {
            // Rebuilds the queue under one lock, so no packet can slip in between: a and b waiting
            // become answer, a, b.
            var waiting = sendBytesPool.ToArray();
            sendBytesPool.Clear();
            sendBytesPool.Enqueue(NetPack.CreateNetPack(0, 0, 0, Encoding.UTF8.GetBytes(answer)));
            foreach (var p in waiting) sendBytesPool.Enqueue(p);
        }
        // Reached only with the answer at the head of the queue; clearing isVerify after it is
        // what lets ProcessSend start.
        onConnectedFlag = true;
        isVerify = false;
    }

    // ---- closing -----------------------------------------------------------------------------

    public void Close()
    {
        // Main and I/O threads may both close. The lock and the null check let one of them do the
        // work, so a connection reports its end once and a channel without one reports nothing.
        lock (this)
        {
            var socket = channelSocket;
            if (socket == null) return;
            isVerify = false;
            isActive = false;
            // The peer may be gone already, in which case Shutdown throws although the socket
            // still has to be closed.
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            socket.Close();
            // Set to null before the buffers are emptied, so that late completions see they are
            // stale and leave them alone.
            channelSocket = null;
            lock (sendBytesPool)
            {
                foreach (var p in sendBytesPool) NetPack.RecycleNetPack(p);
                sendBytesPool.Clear();
            }
            lock (receiveBytesPool) receiveBytesPool.Clear();
            // Errors not yet delivered are dropped with the connection, leaving only the
            // disconnect to report.
            lock (errorMessages) errorMessages.Clear();
            // The next connection starts on a frame boundary.
            lock (receiveBufferLock)
            {
                receiveBodyLength = 0;
                receiveBuffer?.Reset();
            }
            lock (lockHeartBeat)
            {
                socketHeartBeatMissCount = 0;
                socketHeartBeatWaitSeconds = 0;
            }
            onConnectedFlag = false;
            // Close can run on an I/O thread, so the listener is called by the next Update on the
            // main thread instead.
            onDisconnectedFlag = true;
        }
    }

    /// <summary>
    /// Final: the send stream is disposed, so the channel cannot connect again. The listeners go
    /// too, and the disconnect noted by Close is therefore not reported.
    /// </summary>
    public void Shutdown()
    {
        Close();
        socketChannelHelper?.Shutdown();
        lock (receiveBufferLock)
        {
            receiveBuffer?.Dispose();
            receiveBuffer = null;
        }
        sendStream.Dispose();
        OnConnected = null;
        OnDisconnected = null;
        OnReceive = null;
        OnError = null;
    }

    // ---- listeners ---------------------------------------------------------------------------

    public void AddLuaOnConnectedListener(Action luaFunc) => OnConnected = luaFunc;
    /// <summary>
    /// Assigns instead of adding, as do the other listener setters: the new function replaces
    /// whatever was subscribed to the event, and null removes it.
    /// </summary>
    public void AddLuaOnDisconnectListener(Action luaFunc) => OnDisconnected = luaFunc;
    public void AddLuaOnReceiveListener(Action<uint, int, byte[]> luaFunc) => OnReceive = luaFunc;
    public void AddLuaOnErrorListener(Action<int, string> luaFunc) => OnError = luaFunc;
    /// <summary>
    /// Bodies arriving from now on are discarded by ProcessReceive, not kept for a later listener.
    /// </summary>
    public void ClearLuaOnReceiveListener() => OnReceive = null;

    // ---- helpers -----------------------------------------------------------------------------

    void QueueError(int code, string content)
    {
        // Called from main and I/O threads. The code names the step: 1 to 5 connecting, 6 and 7
        // receiving, 8 no connection, 9 serializing, 10 and 11 sending.
        lock (errorMessages) errorMessages.Enqueue(new ErrorMessage(code, content));
    }

    /// <summary>len distinct characters of the key alphabet, every draw from the secure random source.</summary>
    public static string GetRandomString(int len)
    {
        // A longer text could never be filled without repeats, and the loop below would not end.
        if (len < 0 || len > Alphabet.Length) throw new ArgumentOutOfRangeException(nameof(len), "at most 59 distinct characters exist");
        var chars = new char[len];
        int count = 0;
        while (count < len)
        {
            char c = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            // A character already used is drawn again: the draws a, 7, a, K give a7K for length 3.
            if (Array.IndexOf(chars, c, 0, count) < 0) chars[count++] = c;
        }
        return new string(chars);
    }

    static int getNewSeed() => BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4), 0);

    void SendHeartBeat() { }
}
