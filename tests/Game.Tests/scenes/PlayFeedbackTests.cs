using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Scenes;

/// <summary>What the screen says in play: whose turn it is only once there is an opponent, one's own bomb falling, a hit shown as a hit, "where?" on the board.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayFeedbackTests
{
    /// <summary>The texts of the text widgets a player sees in the last frame.</summary>
    private static List<string> TextsShown(Machine machine)
    {
        using var _ = machine.Enter();
        return [.. machine.World.Visible<UiText>().Select(t => t.Text).Where(t => t.Length > 0)];
    }

    private static string Falling(int language) => GameText.In(language, TextKey.YourBombFalling);

    [Fact]
    public void A_host_waiting_for_an_opponent_is_shown_no_turn_text_until_one_is_seated()
    {
        using var match = Fixtures.Match.Start();
        // The fixture seats the joining player; before that, the host waited alone. Both states, read off the screen.
        Assert.Contains("Opponent Turn", TextsShown(match.Host));
        Assert.Contains("Your turn", TextsShown(match.Client));

        var (alone, player) = SoloHost.Start();
        using (alone)
        {
            alone.Step(3);
            Assert.Equal("Opponent Turn", player.status);
            var shown = TextsShown(alone);
            Assert.DoesNotContain("Opponent Turn", shown);
            Assert.DoesNotContain("Your turn", shown);
        }
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.French)]
    public void Against_the_computer_the_falling_line_stands_beside_the_turn_text_until_the_bomb_bursts(int language)
    {
        var turnText = CommaRows.Row(language, CommaRows.Comments).Split(',')[1];
        using var solo = SoloHost.Start("singlePlayer", room: 0);
        var (machine, player) = solo;
        StaticClass.LanguageID = language;
        try
        {
            // The computer in room 9, out of reach of the bomb into room 4.
            player.xcurrentPostion = 8;
            SoloHost.Press(machine, "i");
            machine.Step();
            Assert.Contains(turnText, TextsShown(machine));
            Assert.Contains(Falling(language), TextsShown(machine));

            // The computer's opening turn may have left a burst of its own on the board.
            for (var frames = 0; frames < 6 * 60 && !machine.World.FindComponents<Burst>().Any(b => b.IsYours); frames++)
                machine.Step();
            machine.Step();
            var burst = machine.World.FindComponents<Burst>().Single(b => b.IsYours);
            Assert.True(burst is { IsYours: true, IsHit: false, YourLook.ActiveSelf: true, HitLook.ActiveSelf: false }, "a miss looks like a miss");
            Assert.DoesNotContain(Falling(language), TextsShown(machine));
        }
        finally
        {
            StaticClass.LanguageID = 0;
        }
    }

    [Fact]
    public void Against_a_person_the_throwers_turn_text_stays_while_the_line_says_the_bomb_is_falling()
    {
        using var match = Fixtures.Match.Start();
        match.Client.LocalPlayer!.ppos = "03";
        match.Client.Press("k");
        match.StepBoth(2);
        Assert.Contains("Your turn", TextsShown(match.Client));
        Assert.Contains(Falling(Language.English), TextsShown(match.Client));
        Assert.DoesNotContain(Falling(Language.English), TextsShown(match.Host));

        match.StepUntil(() => match.Client.World.FindComponents<Burst>().Any(), "the bomb bursts");
        match.StepBoth();
        Assert.DoesNotContain(Falling(Language.English), TextsShown(match.Client));
    }

    /// <summary>The bomb that ends the match bursts as a hit on both boards at once: the thrower's and the one it fell on.</summary>
    [Fact]
    public void A_winning_bomb_bursts_as_a_hit_on_both_boards_unlike_a_miss()
    {
        using var match = Fixtures.Match.Start();
        var host = match.Host.LocalPlayer!;
        using (match.Host.Enter())
        {
            host.currentPostion = Board.Room("last s");
            host.Transform.Position = host.RoomPosition(host.currentPostion);
        }

        match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
        match.Client.Press("k");
        match.StepUntil(() => match.Client.World.FindComponents<Burst>().Any(b => b.SecondsBursting >= 0f), "the thrower's burst");
        match.StepBoth();
        var yours = match.Client.World.FindComponents<Burst>().Single();
        Assert.True(yours is { IsYours: true, IsHit: true, HitLook.ActiveSelf: true, YourLook.ActiveSelf: false }, "the winning bomb looks like a miss");

        match.StepUntil(() => match.Host.World.FindComponents<Burst>().Any(b => b.SecondsBursting >= 0f), "the loser's burst");
        match.StepBoth();
        var theirs = match.Host.World.FindComponents<Burst>().Single();
        Assert.True(theirs is { IsYours: false, IsHit: true, HitLook.ActiveSelf: true, TheirLook.ActiveSelf: false }, "the bomb that lost the match looks like a miss");
    }

    [Fact]
    public void Against_the_computer_where_marks_its_room_on_the_board_as_against_a_person()
    {
        using var solo = SoloHost.Start("singlePlayer", room: 0);
        var (machine, player) = solo;
        using (machine.Enter())
            player.xppos = "85";
        SoloHost.Press(machine, "z");
        machine.Step();
        using var _ = machine.Enter();
        var marker = machine.World.Find(PlayerNetwork.OpponentMarkerName)!.Transform;
        Assert.True(marker.LocalScale.X > 0f, "no marker on the board");
        var room = player.RoomPosition(5);
        Assert.Equal((room.X, room.Z), (marker.Position.X, marker.Position.Z));
    }
}
