/*
 * Plays matches on one machine, mostly against the computer, and checks its turns, the timing of
 * the hand-over, the texts, the bombs and the end scenes. Most tests start through SoloHost, put
 * the rooms and trails in a known state, press a key or call a PlayerNetwork method, and then step
 * frames of 1/60 s. The computer's turn is due while _isPaused is true and stop is false; taking
 * it sets stop and schedules xSwitchTurns, which later flips _isPaused. Direct calls on the player
 * are made inside machine.Enter(). The language is static, so tests that change it set it back to
 * 0.
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class ComputerOpponentTests
{
    [Fact]
    public void A_single_player_match_opens_with_one_computer_turn_on_the_first_frame_and_hands_over_a_second_later()
    {
        // The mode is static state and has to be set before the host starts.
        StaticClass.CrossSceneInformation = "singlePlayer";
        StaticClass.LanguageID = 0;
        using var machine = new Machine("single", new MemoryNetwork());
        using (machine.Enter())
        {
            // As the lobby's single-player button and the command line start it.
            machine.Manager.MaxConnections = 0;
            machine.Manager.StartHost();
        }

        var player = machine.LocalPlayer!;
        // The host has started but no frame has run: the computer's turn is due, and its trail
        // still holds just its starting room.
        Assert.True(player is { _isPaused: true, stop: false });
        Assert.Equal((Board.Trail("last"), Board.Room("last")), (player.xppos, player.xcurrentPostion));

        machine.Step();
        Assert.Equal(2, player.xppos.Length);
        // A throw repeats the computer's own room in the trail and a move adds the new one, so
        // either way the trail grows by the room it now stands in.
        Assert.Equal(Board.Grid.Extend(Board.Trail("last"), player.xcurrentPostion), player.xppos);
        // The computer's action is random, so the checks tie its results together instead of
        // expecting one of them: staying in the last room means it threw, and a throw leaves a Hit
        // object.
        Assert.Equal(player.xbombed, player.xcurrentPostion == Board.Room("last"));
        Assert.Equal(player.xbombed, machine.World.Find("Hit") is not null);
        Assert.True(player is { _isPaused: true, stop: true });
        Assert.True(player.IsInvoking(nameof(PlayerNetwork.xSwitchTurns)));
        // The human has not moved from room 0.
        Assert.Equal(0, player.currentPostion);

        // The hand-over falls in the first frame a second after the computer's turn, and the computer does not act again.
        machine.Step(59);
        Assert.True(player._isPaused);
        // The turn was taken in frame 1 and the delay is 60 frames: after 59 more the player still
        // waits, and the next one hands over.
        machine.Step();
        Assert.True(player is { _isPaused: false, stop: true });
        Assert.Equal("YOUR TURN", player.tname!.Text);
        Assert.Equal(2, player.xppos.Length);
    }

    [Theory]
    [InlineData(0, "YOUR TURN", "OPPONENT TURN", "OPPONENT WAS HERE", "OPPONENT IS AT ROOM")]
    [InlineData(1, "À VOUS DE JOUER", "TOUR DE L’ADVERSAIRE", "L’ADVERSAIRE EST PASSÉ", "L’ADVERSAIRE\u00A0: SALLE")]
    public void The_single_player_texts_come_from_the_row_of_the_language(int language, string yourTurn, string opponentTurn, string wasHere, string isAtRoom)
    {
        // The human starts one room below the computer's room, so that the later move up enters
        // it.
        using var solo = SoloHost.Start("singlePlayer", room: Board.Room("last s s"));
        var (machine, player) = solo;
        // The lobby sets the language back to 0 when it starts; a match reads it whenever it shows a text.
        StaticClass.LanguageID = language;
        try
        {
            var computerRoom = Board.Room("last s");
            // The trail and the current room are set together so that both name the same room for
            // the computer.
            player.xppos = Board.Trail("last, last s");
            player.xcurrentPostion = computerRoom;
            SoloHost.Press(machine, "z");
            // A person counts rooms from 1.
            Assert.Equal($"{isAtRoom} {computerRoom + 1}", player.footSteps);
            Assert.Contains($"{isAtRoom} {computerRoom + 1}", machine.World.DrawnTexts());

            // Moving up enters the room the computer is in, which brings up the text that the
            // opponent was here.
            SoloHost.Press(machine, "w");
            Assert.Equal(computerRoom, player.currentPostion);
            Assert.Equal(wasHere, player.footSteps);
            Assert.Equal(opponentTurn, player.tname!.Text);

            // A second after the move it is still the computer's turn; the next 61 frames cover
            // the rest of that turn and its own delay.
            machine.Step(60);
            Assert.True(player._isPaused);
            machine.Step(61);
            Assert.False(player._isPaused);
            Assert.Equal(yourTurn, player.tname.Text);
        }
        finally
        {
            // Restored even when an assertion fails, since the static language would otherwise
            // reach the next test.
            StaticClass.LanguageID = 0;
        }
    }

    [Fact]
    public void A_computer_hit_starts_the_losing_scene_and_still_ends_its_turn_and_its_fall_and_burst_show_before_the_end_scene()
    {
        var below = Board.Room("last s");
        // The human stands where a bomb thrown down from the last room lands.
        using var solo = SoloHost.Start("singlePlayer", room: below);
        var (machine, player) = solo;
        using (machine.Enter())
        {
            // The computer's turn, as the frame step runs it; its opening turn's throw does not count.
            player._isPaused = true;
            player.xbombed = false;
            // A bomb down from the last room is one draw in four: 200 turns without one mean the computer never throws down.
            for (var turn = 0; turn < 200 && !(player.xbombed && player.xbombDestnation == player.RoomPosition(below)); turn++)
            {
                // Each attempt puts the computer back in the last room with its turn due, because
                // the previous one may have moved it and has set stop. With one chance in four,
                // 200 misses in a row have a probability of about 1e-25.
                player.xppos = Board.Trail("last");
                player.xcurrentPostion = Board.Room("last");
                player.stop = false;
                player.xCheck();
            }

            Assert.True(player.xbombed && player.xbombDestnation == player.RoomPosition(below), "the computer never threw down from the last room in 200 turns");

            Assert.Equal(Board.Trail("last, last"), player.xppos);
            Assert.True(player.stop);
            // The hit does not cancel the scheduled hand-over, so both it and the scene load are
            // pending at this point.
            Assert.True(player.IsInvoking(nameof(PlayerNetwork.xSwitchTurns)));
            Assert.True(machine.World.HasPendingSceneLoad);
        }

        // The match is over: the turn never comes back to the player while the board still shows the blow.
        var askedAt = machine.World.Clock.PreciseTime;
        // The limit of 300 frames, five seconds, keeps a scene that never loads from hanging the
        // test.
        for (var frames = 0; machine.SceneName != "YouLose" && frames < 5 * 60; frames++)
        {
            machine.Step();
            Assert.True(player._isPaused, "the turn came back after the match was lost");
        }

        Assert.Equal("YouLose", machine.SceneName);
        // The end scene waits for the hold time; the 0.05 s allowance is three frames.
        Assert.InRange(machine.World.Clock.PreciseTime - askedAt, LastBlow.HoldSeconds, LastBlow.HoldSeconds + 0.05);
    }

    /// <summary>
    /// The human throws right from room 0, which reaches room 1. A computer in room 1 is hit, one
    /// in room 4 is missed.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void A_human_bomb_wins_after_five_seconds_or_passes_the_turn_after_six(int computerRoom, bool hits)
    {
        using var solo = SoloHost.Start("singlePlayer", room: 0);
        var (machine, player) = solo;
        player.xcurrentPostion = computerRoom;
        SoloHost.Press(machine, "l");
        // With stop cleared, the computer can act as soon as the turn passes to it.
        Assert.False(player.stop);
        Assert.Equal("OPPONENT TURN", player.tname!.Text);
        var thrownAt = machine.World.Clock.PreciseTime;
        // Waits for the one event the row expects. The limit of seven seconds lies beyond both
        // expected times, so a timeout fails the range checks below.
        while (!(hits ? machine.World.HasPendingSceneLoad : player._isPaused) && machine.World.Clock.PreciseTime - thrownAt < 7)
            machine.Step();

        var elapsed = machine.World.Clock.PreciseTime - thrownAt;
        if (hits)
        {
            Assert.InRange(elapsed, 5.0, 5.1);
            Assert.Equal(SceneIndex.Win, machine.World.PendingSceneLoad!.BuildIndex);
            // The player's own burst plays on the board before the end scene shows.
            var askedAt = machine.World.Clock.PreciseTime;
            for (var frames = 0; machine.SceneName != "YouWin" && frames < 5 * 60; frames++)
                machine.Step();
            Assert.InRange(machine.World.Clock.PreciseTime - askedAt, LastBlow.HoldSeconds, LastBlow.HoldSeconds + 0.05);
        }
        else
        {
            Assert.True(player._isPaused);
            Assert.InRange(elapsed, 6.0, 6.05);
        }
    }

    [Theory]
    [InlineData(0, "YOUR TURN")]
    [InlineData(1, "À VOUS DE JOUER")]
    public void The_turn_passing_to_the_human_shows_the_turn_text_of_the_language(int language, string expected)
    {
        using var solo = SoloHost.Start("singlePlayer");
        var (machine, player) = solo;
        StaticClass.LanguageID = language;
        player._isPaused = true;
        // The placeholder texts reveal whether the label is written: passing the turn to the human
        // replaces it, passing it to the computer leaves it alone.
        player.tname!.Text = "before";
        using (machine.Enter())
        {
            player.xSwitchTurns();
            Assert.False(player._isPaused);
            Assert.Equal(expected, player.tname.Text);
            player.tname.Text = "kept";
            player.xSwitchTurns();
            Assert.True(player._isPaused);
            Assert.Equal("kept", player.tname.Text);
        }

        StaticClass.LanguageID = 0;
    }

    [Fact]
    public void Single_player_show_enemy_names_the_computer_room_on_every_turn()
    {
        using var solo = SoloHost.Start("singlePlayer", room: 4);
        var (machine, player) = solo;
        // The last digit of the trail is the computer's room counted from 0, so 85 is shown as
        // room 6 and 853 as room 4.
        player.xppos = "85";
        SoloHost.Press(machine, "z");
        Assert.Equal("OPPONENT IS AT ROOM 6", player.footStepsUi!.Text);
        // Asking a second time with the same trail must give the same answer.
        SoloHost.Press(machine, "z");
        Assert.Equal("OPPONENT IS AT ROOM 6", player.footStepsUi.Text);
        player.xppos = "853";
        SoloHost.Press(machine, "z");
        Assert.Equal("OPPONENT IS AT ROOM 4", player.footStepsUi.Text);
    }

    [Fact]
    public void A_single_player_match_closes_the_door_to_other_players_until_leaving()
    {
        using var solo = SoloHost.Start("singlePlayer");
        var (machine, player) = solo;
        Assert.True(player.singlePlayer);
        Assert.Equal(0, machine.Manager.MaxConnections);
        Assert.Single(machine.Pair());
        machine.Press("q");
        machine.Step();
        // Leaving restores the limit of two connections, so a later match can be joined again.
        Assert.Equal(2, machine.Manager.MaxConnections);
    }

    [Fact]
    public void The_marker_blinks_while_the_room_text_is_shown_and_stops_after()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        // This match is not started as single player, so the opponent's trail is set in ppos and
        // not in xppos.
        player.ppos = "07";
        SoloHost.Press(machine, "z");
        var marker = player.sphere3!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var first = marker.Material.Color;
        // Just over a second later the marker has changed to the other of its two colours.
        machine.Step(61);
        var second = marker.Material.Color;
        Assert.NotEqual(first, second);
        Assert.Contains(first, new[] { Engine.Color.Red, Engine.Color.Yellow });
        Assert.Contains(second, new[] { Engine.Color.Red, Engine.Color.Yellow });

        // Clearing the text is what ends the blinking: the next call sees it empty and schedules
        // no further one.
        player.footSteps = "";
        machine.Step(61);
        Assert.False(player.IsInvoking(nameof(PlayerNetwork.cc)));
        var last = marker.Material.Color;
        // Two more seconds would show any blink still running.
        machine.Step(120);
        Assert.Equal(last, marker.Material.Color);
    }

    [Fact]
    public void Without_a_marker_the_blink_does_nothing()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        player.sphere3 = null;
        // The text is not empty, so the missing marker is the one reason left for cc to stop.
        player.footSteps = "Opponent is at room:2";
        using (machine.Enter())
            player.cc();
        Assert.False(player.IsInvoking(nameof(PlayerNetwork.cc)));
        Assert.Empty(machine.Errors);
    }
}
