/*
 * Starts a host and a joining client together and checks what both see at the opening of a match:
 * rooms, turn flags, trails, HUD and cursor. Pair() lists the host's player first and the joining
 * player second on both machines, so the same index can be compared across them. A change made on
 * the host reaches the client only as frames are stepped, so the tests step until it shows.
 * Positions and the Network_ setters are used inside the owning machine's Enter() scope.
 */
using System.Numerics;
using NineRooms.Game.Match;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class MatchStartTests
{
    [Fact]
    public void Both_machines_agree_on_rooms_turns_and_trail_seeds()
    {
        using var match = Fixtures.Match.Start();
        foreach (var machine in new[] { match.Host, match.Client })
        {
            var pair = machine.Pair();
            Assert.Equal(2, pair.Count);
            var (hostPlayer, joiningPlayer) = (pair[0], pair[1]);
            // The joining player has the first turn, so the host's player starts paused in both
            // copies.
            Assert.True(hostPlayer._isPaused, machine.Name);
            Assert.False(joiningPlayer._isPaused, machine.Name);
            // ppos holds the opponent's trail, not the player's own, so the host's player starts
            // with the last room, where the joining player stands.
            Assert.Equal(Board.Trail("last"), hostPlayer.ppos);
            Assert.Equal(Board.Trail("first"), joiningPlayer.ppos);
            Assert.Equal(machine == match.Host, hostPlayer.IsLocalPlayer);
            Assert.Equal(machine == match.Client, joiningPlayer.IsLocalPlayer);
            Assert.All(pair, p => Assert.Equal("", p.Informations.positions));
        }

        var local = match.Host.LocalPlayer!;
        Assert.Equal(0, local.currentPostion);
        Assert.Equal("Opponent Turn", local.tname!.Text);
        Assert.Equal(0, local.ConnectionToClient!.ConnectionId);
        var joining = match.Client.LocalPlayer!;
        Assert.Equal(Board.Room("last"), joining.currentPostion);
        Assert.Equal("Your turn", joining.tname!.Text);
        // The host's connection for the joining player and the owner id in the client's copy must
        // be the same number, tying both copies to one owner.
        Assert.Equal(match.Host.Pair()[1].ConnectionToClient!.ConnectionId, joining.Identity!.OwnerConnectionId);
        using (match.Host.Enter())
            Assert.Equal(match.Host.Manager.StartPositions[Board.Room("last")].Position, match.Host.Pair()[1].Transform.Position);
    }

    /// <summary>
    /// The hint is recognised by "--join" in the drawn text. A lone host shows it, while a
    /// single-player game and a host with an opponent do not.
    /// </summary>
    [Fact]
    public void A_host_waiting_for_a_player_shows_how_to_join_until_one_comes()
    {
        static bool Waiting(Machine m) => m.World.DrawnTexts().Any(t => t.Contains("--join", StringComparison.Ordinal));
        using var aloneSolo = SoloHost.Start();
        var (alone, _) = aloneSolo;
        alone.Step();
        Assert.True(Waiting(alone));
        using var singleSolo = SoloHost.Start("singlePlayer");
        var (single, _) = singleSolo;
        single.Step();
        Assert.False(Waiting(single));
        using var match = Fixtures.Match.Start();
        Assert.False(Waiting(match.Host));
    }

    [Fact]
    public void Each_machine_sees_only_its_own_hud_never_the_opponent()
    {
        using var match = Fixtures.Match.Start();
        for (var frame = 0; frame < 5; frame++)
        {
            match.StepBoth();
            foreach (var machine in new[] { match.Host, match.Client })
            {
                foreach (var player in machine.Players())
                {
                    if (player.IsLocalPlayer)
                    {
                        // The local player keeps full scale and its camera, but its own body parts
                        // are switched off. The opponent is hidden the other way, by a scale of
                        // zero and an inactive camera.
                        Assert.Equal(Vector3.One, player.Transform.LocalScale);
                        Assert.True(player.PlayerCam!.GameObject.ActiveSelf);
                        Assert.All(player.PlayerGraphics!.Transform.Children, part => Assert.False(part.GameObject.ActiveSelf));
                    }
                    else
                    {
                        Assert.Equal(Vector3.Zero, player.Transform.LocalScale);
                        Assert.False(player.PlayerCam!.GameObject.ActiveSelf);
                    }
                }

                var drawn = machine.World.DrawnTexts().ToList();
                // Two turn texts would mean the opponent's HUD is drawn too, and none that the
                // player's own is missing.
                Assert.Single(drawn, t => t is "Your turn" or "Opponent Turn");
            }
        }
    }

    [Fact]
    public void A_turn_flag_from_the_host_runs_the_hook_on_the_client_and_the_late_step_frees_the_cursor()
    {
        using var match = Fixtures.Match.Start();
        var joining = match.Client.LocalPlayer!;
        // Set by hand so that the check below shows the hook clearing it when the flag arrives.
        joining.done = true;
        using (match.Host.Enter())
            match.Host.Pair()[1].Network_isPaused = true;
        match.StepUntil(() => joining._isPaused, "the flag on the client");
        Assert.Equal("Opponent Turn", joining.status);
        Assert.False(joining.done);
        // The hook has already run by now; the cursor follows in a later step, so one more frame
        // is needed before checking it.
        match.StepBoth();
        Assert.False(match.Client.World.Cursor.Locked);
        Assert.True(match.Client.World.Cursor.Visible);

        using (match.Host.Enter())
            match.Host.Pair()[1].Network_isPaused = false;
        match.StepUntil(() => !joining._isPaused, "the turn back on the client");
        match.StepBoth();
        Assert.Equal("Your turn", joining.status);
        Assert.True(match.Client.World.Cursor.Locked);
        Assert.False(match.Client.World.Cursor.Visible);
    }

    [Fact]
    public void On_the_host_an_unchanged_flag_still_runs_the_hook_but_marks_nothing()
    {
        using var match = Fixtures.Match.Start();
        var hostPlayer = match.Host.LocalPlayer!;
        hostPlayer.done = true;
        hostPlayer.status = "stale";
        // The host's player is already paused at the start, so this writes the value it has. The
        // hook still resets done and the status, but the flag's dirty bit stays clear. The mask
        // below leaves other fields' bits out of the check.
        using (match.Host.Enter())
            hostPlayer.Network_isPaused = true;
        Assert.False(hostPlayer.done);
        Assert.Equal("Opponent Turn", hostPlayer.status);
        Assert.Equal(0ul, hostPlayer.SyncVarDirtyBits & PlayerNetwork.IsPausedBit);
    }

    [Fact]
    public void On_a_client_a_local_setting_changes_only_the_local_copy()
    {
        using var match = Fixtures.Match.Start();
        // This is the client's copy of the host's player. Setting its flag changes that copy
        // without running the hook, hence the untouched status, and the host's own value stays
        // true.
        var hostCopy = match.Client.Pair()[0];
        hostCopy.status = "untouched";
        using (match.Client.Enter())
            hostCopy.Network_isPaused = false;
        Assert.False(hostCopy._isPaused);
        Assert.Equal("untouched", hostCopy.status);
        Assert.True(match.Host.Pair()[0]._isPaused);
    }
}
