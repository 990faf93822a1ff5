/*
 * Plays a host through RawPeer and sends a real client a Spawn whose template name holds an escape
 * character and a line break, then reads the one error the client logs.
 */
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Tests.Fixtures;

namespace NineRooms.Networking.Tests.Session;

/// <summary>Text a peer sent reaches the log only escaped: its bytes must not write on the terminal.</summary>
[Collection(LanCollection.Name)]
public sealed class OutsideTextInLogTests
{
    [Fact]
    public void A_spawn_of_a_template_the_client_does_not_have_names_it_escaped()
    {
        using var lan = Lan.Hosting();
        using var host = RawPeer.Hosting(lan, "127.0.0.50");
        var client = lan.Join("client of a raw host", "127.0.0.50", host.Port);
        lan.StepUntil(() => host.Received.Count == 2, "the client's greeting");

        var writer = new NetworkWriter();
        writer.WriteByte((byte)MessageType.Spawn);
        writer.WritePackedUInt64(7);
        writer.WriteString("Player\u001b[2J\r\nforged line");
        writer.WritePackedInt32(0);
        writer.WriteBool(false);
        writer.WriteBytes(new byte[7 * 4]);
        host.Send(writer.AsSpan().ToArray());
        lan.StepFor(0.2);

        // A line break written as it came could pass for a second log entry; exactly one error is
        // expected.
        var line = Assert.Single(client.TakeErrors());
        // In this verbatim string the backslashes are literal characters, the visible form of the
        // control characters sent.
        Assert.Contains(@"no template named 'Player\x1B[2J\r\nforged line'", line, StringComparison.Ordinal);
    }
}
