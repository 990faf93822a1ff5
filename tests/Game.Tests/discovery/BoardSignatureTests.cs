/*
 * Checks how the board's size enters the discovery signature and keeps different builds apart on a
 * LAN. The tests go from the pure signature function, through the board a LanDiscovery takes when
 * given none, to two hosts and two lobbies on one rig that must pair up by board.
 */
using NineRooms.Game.Discovery;
using NineRooms.Game.Match;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>The board's side is part of what discovery compares; the three by three board's signature is the plain one.</summary>
public sealed class BoardSignatureTests : IDisposable
{
    /// <summary>
    /// The four "abc" inputs each contribute the same number and a dot, so a side of 4 yields this
    /// text followed by "4.".
    /// </summary>
    private const string Abc = "1099313834.1099313834.1099313834.1099313834.";

    private readonly DiscoveryRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(2, Abc + "2.")]
    [InlineData(3, Abc)]
    [InlineData(4, Abc + "4.")]
    [InlineData(5, Abc + "5.")]
    public void Only_a_board_other_than_three_by_three_adds_its_side_to_the_signature(int side, string expected) =>
        Assert.Equal(expected, LanDiscovery.ComputeSignature("abc", "abc", "abc", "abc", side));

    [Fact]
    public void The_games_discovery_signs_with_the_games_board()
    {
        var discovery = new LanDiscovery(rig.Lan.Machine("10.0.0.9"), FakeNetworkPlatform.OnLink("10.0.0.9"));
        var board = RoomGrid.Game.Side;
        // The explicit side of 3 gives a signature without a suffix, a baseline that lets the
        // assertion hold whatever side RoomGrid.Game has.
        var plain = new LanDiscovery(rig.Lan.Machine("10.0.0.9"), FakeNetworkPlatform.OnLink("10.0.0.9"), new RoomGrid(3));

        Assert.Equal(board == 3 ? plain.Signature : $"{plain.Signature}{board}.", discovery.Signature);
    }

    [Fact]
    public void Builds_of_one_version_on_boards_of_two_sizes_neither_answer_nor_list_each_other()
    {
        var small = rig.Machine("10.0.0.1", board: new RoomGrid(3));
        var large = rig.Machine("10.0.0.2", board: new RoomGrid(4));
        var smallLobby = rig.Machine("10.0.0.3", withSession: false, board: new RoomGrid(3));
        var largeLobby = rig.Machine("10.0.0.4", withSession: false, board: new RoomGrid(4));
        small.Host();
        large.Host();
        // Found collects from the moment it subscribes, so both lists must exist before the
        // broadcasts go out.
        var foundBySmall = smallLobby.Found();
        var foundByLarge = largeLobby.Found();
        rig.Step();

        smallLobby.Do(NetworkDiscovery.SendBroadcast);
        largeLobby.Do(NetworkDiscovery.SendBroadcast);
        // Outlasts the 0.3 s polls: 0.35 s rounds up to 23 frames of 1/64 s.
        rig.StepSeconds(0.35);

        Assert.Equal([small.Responder], foundBySmall.Select(f => f.EndPoint));
        Assert.Equal([large.Responder], foundByLarge.Select(f => f.EndPoint));
    }
}
