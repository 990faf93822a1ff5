/*
 * Pins down, byte by byte, how a player's synchronised state is written and read, so that both
 * ends of a connection keep agreeing on it. The state is ppos, the Informations record and the
 * _isPaused turn flag, in that order. An initial write sends all three with nothing in front,
 * while a delta sends a base part, a mask and then only the marked values. The tests work on bare
 * PlayerNetwork objects and byte arrays, with no match running.
 */
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Tests.Match;

public sealed class PlayerStateWireTests
{
    /// <summary>
    /// Returns the bytes OnSerialize wrote and, through changed, its own answer to whether there
    /// was anything to send.
    /// </summary>
    private static byte[] Write(PlayerNetwork player, bool initial, out bool changed)
    {
        var writer = new NetworkWriter();
        changed = player.OnSerialize(writer, initial);
        return writer.ToArray();
    }

    [Fact]
    public void The_initial_state_carries_all_three_values_even_unchanged()
    {
        var player = new PlayerNetwork { ppos = "80", _isPaused = true };
        player.Informations.Kills = -1;
        player.Informations.Damages = 300;
        var bytes = Write(player, initial: true, out var changed);
        // Text is sent as its length plus one in two bytes, low byte first, so "80" starts with 3,
        // 0 and absent text is 0, 0. Numbers are zigzag-coded and then packed: -1 becomes 1, and
        // 300 becomes 600, sent as 242, 104 because 240 + 256 * (242 - 241) + 104 = 600.
        Assert.True(changed);
        // ppos "80", Kills -1, Deaths 0, Damages 300, positions absent, paused.
        Assert.Equal(new byte[] { 3, 0, (byte)'8', (byte)'0', 1, 0, 242, 104, 0, 0, 1 }, bytes);
    }

    [Theory]
    [InlineData(0ul, new byte[] { 0, 0 }, false)]
    [InlineData(PlayerNetwork.IsPausedBit, new byte[] { 0, 4, 1 }, true)]
    [InlineData(PlayerNetwork.PposBit | PlayerNetwork.IsPausedBit, new byte[] { 0, 5, 2, 0, (byte)'3', 1 }, true)]
    [InlineData(PlayerNetwork.InformationsBit, new byte[] { 0, 2, 0, 0, 0, 1, 0 }, true)]
    public void A_delta_carries_the_base_part_the_mask_and_the_marked_values_in_order(ulong mask, byte[] expected, bool expectedChanged)
    {
        var player = new PlayerNetwork { ppos = "3", _isPaused = true };
        player.Informations.positions = "";
        // Assigning the fields directly marks nothing, as the case with mask 0 shows, so the bits
        // are set by hand. Bits 1 and 4 together give mask 5, followed by ppos and then the flag.
        player.SetDirtyBit(mask);
        var bytes = Write(player, initial: false, out var changed);
        Assert.Equal(expected, bytes);
        Assert.Equal(expectedChanged, changed);
    }

    [Fact]
    public void A_delta_with_only_the_turn_flag_leaves_the_rest_and_runs_the_hook()
    {
        var player = new PlayerNetwork { ppos = "08", done = true };
        player.Informations.Kills = 7;
        // The bytes are base part 0, mask 4 for the turn flag alone, and the flag's value 1. Since
        // ppos and Informations are not marked, they must keep what they held.
        player.OnDeserialize(new NetworkReader(new byte[] { 0, 4, 1 }), initialState: false);
        Assert.True(player._isPaused);
        Assert.Equal("08", player.ppos);
        Assert.Equal(7, player.Informations.Kills);
        // The hook clears done and sets the turn text, neither of which is in the bytes.
        Assert.False(player.done);
        Assert.Equal("Opponent Turn", player.status);
    }

    [Theory]
    [InlineData(null, new byte[] { 0, 0 })]
    [InlineData("", new byte[] { 1, 0 })]
    public void Absent_and_empty_positions_travel_differently_and_come_back_the_same(string? positions, byte[] textBytes)
    {
        var record = new PlayerInformations { positions = positions };
        var writer = new NetworkWriter();
        PlayerNetwork._WritePlayerInformations_None(writer, record);
        // The three leading zeros are Kills, Deaths and Damages; the text's two bytes come last.
        Assert.Equal(new byte[] { 0, 0, 0 }.Concat(textBytes), writer.ToArray());
        var back = PlayerNetwork._ReadPlayerInformations_None(new NetworkReader(writer.ToArray()));
        Assert.Equal(record, back);
        Assert.Equal(positions, back.positions);
    }

    [Fact]
    public void The_initial_state_read_on_a_client_sets_values_and_runs_both_hooks()
    {
        var source = new PlayerNetwork { ppos = "812", _isPaused = false };
        source.Informations.Deaths = 2;
        var bytes = Write(source, initial: true, out _);
        var copy = new PlayerNetwork { done = true };
        copy.OnDeserialize(new NetworkReader(bytes), initialState: true);
        Assert.Equal("812", copy.ppos);
        Assert.Equal(2, copy.Informations.Deaths);
        Assert.False(copy._isPaused);
        Assert.Equal("Your turn", copy.status);
        Assert.False(copy.done);
    }

    [Fact]
    public void Reading_the_record_gives_a_copy()
    {
        var player = new PlayerNetwork();
        var copy = player.NetworkInformations;
        // PlayerInformations is a class, so without the copy this assignment would change the
        // player's own record.
        copy.Kills = 5;
        Assert.Equal(0, player.Informations.Kills);
        Assert.Equal(new PlayerInformations(copy), copy);
    }
}
