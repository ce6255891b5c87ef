/*
 * Lets a Lua script do the protobuf encoding, decode hand-off, sending and reconnecting, and
 * checks what it saw against what the peer received. The test builds the message descriptors in
 * C#, passes them and the peer's port in as Lua globals, runs the script once and then steps
 * runtime frames. Script callbacks append to the global events table, which the test reads back as
 * one string joined with bars. After the first echo the peer closes the connection, and the full
 * event order is compared again after the reconnect.
 */
using Engine;
using Engine.Scripting;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Xunit;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace TQ.Net.Tests;

/// <summary>The main connection driven by a Lua script through the bindings and the frame loop, against the peer.</summary>
public class ScriptTests
{
    /// <summary>game.Chat { text, blob, n } and game.AuthRsp { status, msg }.</summary>
    private static byte[] Descriptors()
    {
        static FieldDescriptorProto Field(string name, int number, T type) => new() { Name = name, Number = number, Type = type };
        var chat = new DescriptorProto { Name = "Chat" };
        chat.Field.Add(new[] { Field("text", 1, T.String), Field("blob", 2, T.Bytes), Field("n", 3, T.Int32) });
        var auth = new DescriptorProto { Name = "AuthRsp" };
        auth.Field.Add(new[] { Field("status", 1, T.Int32), Field("msg", 2, T.String) });
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.MessageType.Add(chat);
        file.MessageType.Add(auth);
        // The serialized descriptor set is handed to pb.load, so the Lua side needs no .proto
        // file.
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>
    /// Needs the globals descriptors and port before it runs, and leaves events and echoed behind
    /// for the test to read. The authentication reply is protobuf and the relogin reply is JSON, so
    /// the decode callback branches on the group; both branches set decodeFinish last, after the
    /// text and the group.
    /// </summary>
    private const string Script = """
        local TQ = CS.TQ
        local pb = require('pb')
        local json = require('rapidjson')
        assert(pb.load(descriptors))
        events = {}
        local function add(s) events[#events + 1] = s end
        local net = TQ.TQMain.Instance.NetMgr
        net:InitNetClientCount(2)
        net.authReqData = pb.encode('game.AuthRsp', { status = 7, msg = 'token' })
        net.loginReqData = 'relogin'
        net:SetLuaOnDecodePbCallback(function(id, group, seq, data)
            local result
            if group == TQ.TCPChannel.Auth_Rsp_Group then
                local rsp = pb.decode('game.AuthRsp', data)
                add('auth:' .. rsp.msg)
                result = { status = rsp.status or 0 } -- proto3 leaves a zero field out
            else
                local rsp = json.decode(data)
                add('relogin:' .. rsp.send_id)
                result = { status = rsp.status, send_id = rsp.send_id }
            end
            net.decodePbStr = json.encode(result)
            net.rspGroup = group
            net.decodeFinish = true
        end)
        net:AddLuaOnConnected(function(id)
            add('connected:' .. id)
            net:Send(0, 7, 3, pb.encode('game.Chat', { text = 'hi', blob = 'a\0\0b', n = 0 }))
        end)
        net:AddLuaOnReceiveMessage(function(id, group, seq, data)
            local msg = pb.decode('game.Chat', data)
            add(string.format('recv:%d:%d:%d:%s:%d:%d', id, group, seq, msg.text, #msg.blob, #data))
            echoed = data
        end)
        net:AddLuaOnError(function(id, code, text) add('error:' .. code .. ':' .. text) end)
        net:AddLuaOnDisconnected(function(id)
            add('disconnected:' .. id)
            net:Reconnect(id)
        end)
        net:AddLuaOnReconnect(function(id) add('reconnect:' .. id) end)
        net:AddLuaOnReconnectSuccess(function(id)
            add('reconnected:' .. id .. ':' .. tostring(net:IsConnected(id)))
        end)
        net:ConnectWithDomainName(0, '0', '127.0.0.1', port)
        """;

    [Fact]
    public void A_script_connects_authenticates_echoes_and_reconnects()
    {
        using var peer = new GamePeer();
        TestRuntime.Start(new() { [NetSettings.PublicKeyMainKey] = peer.KeyMain });
        using var log = Log.Capture();
        var root = new SceneObject("root");
        // The script fetches the network manager through TQMain.Instance, so the component must
        // exist before the script runs.
        root.AddComponent<TQMain>();
        using var lua = new LuaEnvironment();
        try
        {
            lua.RegisterStandardBuiltins();
            lua.SetGlobal("descriptors", Descriptors());
            lua.SetGlobal("port", peer.Port4);
            // Bytes cross to C# as hex text, so zeros and bytes that are not valid text survive.
            // The outer parentheses drop the second value that gsub returns.
            lua.DoString("function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end", "hex");
            // This chunk loads the descriptors for itself because it runs before the main script.
            var authReply = (string)lua.DoString("""
                local pb = require('pb')
                assert(pb.load(descriptors))
                return hex(pb.encode('game.AuthRsp', { status = 0, msg = 'welcome' }))
                """, "reply")[0];
            peer.Set("auth_payload", authReply);
            peer.Set("send_id", 0);
            lua.DoString(Script, "net");

            // Reading the table through Lua gives the whole history so far, not just what is new.
            string Events() => (string)lua.DoString("return table.concat(events, '|')", "events")[0];
            void FramesUntil(Func<string, bool> done)
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!done(Events()))
                {
                    Assert.True(DateTime.UtcNow < deadline, "script events: " + Events());
                    // One step is a sixtieth of a second of runtime time, while the loop itself
                    // sleeps only a millisecond.
                    Runtime.Step(1.0 / 60);
                    Thread.Sleep(1);
                }
            }

            FramesUntil(e => e.Contains("recv:"));
            var wire = peer.Received(peer.LastConnection());
            // The first message is the authentication request and the second is the chat message
            // sent from the connected callback.
            Assert.Equal(2, wire.Count);
            Assert.Equal((1u, 7u), (wire[1].seq, wire[1].group));
            // The payload went from Lua to the peer and back to Lua. Its blob holds two zero
            // bytes, so equality plus a zero in the result shows that nothing was cut.
            var echoed = Convert.FromHexString((string)lua.DoString("return hex(echoed)", "echoed")[0]);
            Assert.Equal(wire[1].payload, echoed);
            Assert.Contains((byte)0, echoed);
            // The recv entry reads as client 0, group 7, sequence 1, text hi, 4 blob bytes, then
            // the payload length.
            Assert.Equal("auth:welcome|connected:0|recv:0:7:1:hi:4:" + echoed.Length, Events());

            peer.Command(new { cmd = "close" });
            // The script reconnects from its disconnect callback; the unacknowledged message is resent and echoed again.
            FramesUntil(e => e.Split("recv:").Length == 3);
            // The script's reconnect event appears on both sides of the second authentication, and
            // the relogin reply comes before success is reported.
            Assert.Equal("auth:welcome|connected:0|recv:0:7:1:hi:4:" + echoed.Length
                + "|disconnected:0|error:20003:Server disconnect.|reconnect:0|auth:welcome|reconnect:0|relogin:0"
                + "|reconnected:0:true|recv:0:7:1:hi:4:" + echoed.Length, Events());
            // On the new connection index 0 is the authentication request, index 1 the relogin and
            // index 2 the resent chat message.
            var relogin = peer.Received(peer.LastConnection());
            Assert.Equal(TCPChannel.Reconnect_Req_Group, relogin[1].group);
            Assert.Equal("relogin"u8.ToArray(), relogin[1].payload);
            // The server said it holds nothing (send_id 0), so the message is resent with its number.
            Assert.Equal((1u, 7u), (relogin[2].seq, relogin[2].group));
            // The root's own launch chain finds no packaged content in this test; that is its line, not ours.
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Exception or LogType.Error && !l.Message.Contains("[GameLaunch]"));
        }
        finally
        {
            // Destroying the root also removes the manager, even after a failed assertion. It
            // happens before the Lua environment is disposed at the end of the method, while the
            // script's callbacks still have their environment.
            EngineObject.DestroyImmediate(root);
        }
        Assert.Null(NetManager.instance);
    }
}
