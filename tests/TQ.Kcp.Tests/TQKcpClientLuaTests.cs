/*
 * Runs a room session from Lua against a loopback peer: the script connects, and inside its ready
 * callback it registers for messages, joins a room and sends a text. The peer echoes the text
 * under a member name, and the script stores what its callback receives in a global table. The C#
 * side steps frames and polls that table, then checks the Lua values and the bodies the peer got.
 */
using System.Text;
using Engine.Scripting;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>A script drives the room link through the bridge, as the game's scripts do.</summary>
public class TQKcpClientLuaTests
{
    [Fact]
    public void ALuaScriptJoinsARoomSendsAMessageAndReceivesTheMembersMessage()
    {
        using var room = new RoomFixture();
        using var lua = new LuaEnvironment();
        room.Peer.OnBody = body =>
        {
            // The join body, type 1, also arrives here and gets no answer; a text, type 5, is
            // echoed as type, member length, member, text, so the echo starts 05-04-70-65-65-72.
            if (body[0] != 5) return;
            var member = Encoding.UTF8.GetBytes("peer");
            var text = Encoding.UTF8.GetBytes("echo: " + Encoding.UTF8.GetString(body, 1, body.Length - 1));
            room.Peer.SendBody(new byte[] { 5, (byte)member.Length }.Concat(member).Concat(text).ToArray());
        };
        lua.SetGlobal("kcp", room.Client);
        lua.SetGlobal("port", room.Peer.Port);
        lua.DoString(@"
            received = {}
            kcp:ClientConnect('127.0.0.1', port)
            kcp:AddReadyCallback(function(ok)
              ready = ok
              kcp:AddMessageCallback(function(kind, member, text, emoji)
                received[#received + 1] = kind .. '|' .. member .. '|' .. text .. '|' .. emoji
              end)
              kcp:ClientJoinSend('room-42')
              kcp:ClientMessageSend('hello from lua')
            end)", "room");
        // The Lua integer comes back as a long, hence the pattern; stepping goes on until the echo
        // has reached the table.
        room.Frames(() => lua.DoString("return #received", "count")[0] is long n && n > 0);
        Assert.Equal(true, lua.DoString("return ready", "ready")[0]);
        Assert.Equal("1|peer|echo: hello from lua|0", lua.DoString("return received[1]", "first")[0]);
        Assert.Equal("room-42", room.Client.RoomId);
        Assert.Equal(new[] { "01-72-6F-6F-6D-2D-34-32", "05-" + BitConverter.ToString(Encoding.UTF8.GetBytes("hello from lua")) },
            room.Peer.Bodies.Take(2).Select(b => BitConverter.ToString(b)));
    }
}
