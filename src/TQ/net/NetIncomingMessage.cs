namespace TQ
{
    /// <summary>A pooled record of what a connection reports: received data, status changes, errors, diagnostics.</summary>
    public class NetIncomingMessage : INetIncomingMessage
    {
        private NetIncomingMessageType messageType;
        private int errorCode;
        private string errorMsg;
        private byte[] buffer;

        public NetIncomingMessage(NetIncomingMessageType type)
        {
            messageType = type;
        }

        public virtual NetIncomingMessageType MessageType { get => messageType; set => messageType = value; }
        public virtual byte Version { get; set; }
        public virtual bool IsCompress { get; set; }
        public virtual uint Seq { get; set; }
        public virtual uint Group { get; set; }
        public virtual uint CMD { get; set; }
        public virtual byte[] Data { get => buffer; set => buffer = value; }
        public virtual int ErrorCode { get => errorCode; set => errorCode = value; }
        public virtual string ErrorMsg { get => errorMsg; set => errorMsg = value; }
        public virtual NetConnectStatus ConnectStatus { get; set; }
        public virtual long HeartbeatSyncTimestamp { get; set; }

        public void Reset()
        {
            messageType = NetIncomingMessageType.Error;
            errorCode = -1;
            errorMsg = "";
            buffer = null;
            Seq = 0;
            Group = 0;
            CMD = 0;
            Version = 0;
            IsCompress = false;
        }

        public void SetBuffer(byte[] data) => buffer = data;
    }
}
