/*
 * Reports connects, disconnects, received data and errors in two parallel ways: C# events and Lua
 * listeners with the same argument types. Received data is pushed to these callbacks, unlike
 * INetChannel, where the owner polls ReadMessage. The command is a byte when sent but an int when
 * received.
 */
using System.Net;
using System.Net.Sockets;

namespace TQ;

/// <summary>A named TCP channel of the second socket stack.</summary>
public interface ISocketChannel
{
    string Name { get; }
    Socket Socket { get; }
    bool IsConnected { get; }
    SocketNetType NetType { get; }
    float HeartBeatInterval { get; set; }
    float HeartBeatWaitSeconds { get; }
    int HeartBeatMissCount { get; }
    string ConnectIP { get; }
    void ConnectWithIp(string ip, int port);
    void ConnectWithDomainName(string domainName, int port);
    void Connect(IPAddress ipAddress, int port);
    void Close();
    void Send(byte[] bytes, uint group, byte cmd);
    void AddLuaOnConnectedListener(Action luaFunc);
    void AddLuaOnDisconnectListener(Action luaFunc);
    void AddLuaOnReceiveListener(Action<uint, int, byte[]> luaFunc);
    void AddLuaOnErrorListener(Action<int, string> luaFunc);
    event Action OnConnected;
    event Action OnDisconnected;
    event Action<uint, int, byte[]> OnReceive;
    event Action<int, string> OnError;
}
