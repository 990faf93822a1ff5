/*
 * Judges screenshots of a two-window match by mean colours, changed pixels and the bounds of
 * coloured areas, with no reference images. xUnit creates the MatchScreens fixture once for the
 * class, so the tests read pictures of the same match. Open checks the machine's requirements and
 * loads a picture by name, and Board turns room numbers into places on screen. Rooms count from 0
 * in code and from 1 in failure messages.
 */
using System.Numerics;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>What both players see of one real match in two windows: their own room, a bomb, its effect and the end scenes.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchScreenshotTests(MatchScreens match, ITestOutputHelper output) : IClassFixture<MatchScreens>
{
    /// <summary>
    /// These places hold only for pictures of 1280x720; another window size would make the tests
    /// sample the wrong pixels.
    /// </summary>
    private static readonly BoardOnScreen Board = new(1280, 720);

    [SkippableTheory]
    [InlineData(MatchScreens.HostTurn, 0)]
    [InlineData(MatchScreens.JoinTurn, 8)]
    public void On_each_machine_the_players_own_room_stands_out_from_the_other_eight(string shot, int room)
    {
        var picture = Open(shot);
        Assert.True(picture.SampledColours() >= 6, $"{shot} looks blank");
        var own = picture.Mean(Board.FloorSample(room), 6);
        // Red must exceed blue by more than 60. A board tinted this way all over would pass, so
        // the loop below also compares the room with each of the other eight.
        Assert.True(own.X - own.Z > 60f, $"room {room + 1} is not highlighted: {own}");
        for (var other = 0; other < 9; other++)
        {
            if (other == room)
                continue;
            var seen = picture.Mean(Board.FloorSample(other), 6);
            Assert.True(Picture.Distance(own, seen) > 60f, $"room {other + 1} {seen} looks like the player's own room {room + 1} {own}");
        }
    }

    [SkippableFact]
    public void A_bomb_in_flight_is_drawn_over_the_board()
    {
        var before = Open(MatchScreens.JoinTurn);
        var flying = Open(MatchScreens.BombInFlight);
        // Above and on the board, leaving out the figure of the thrower, which turns and bobs all the time.
        var board = Board.Board();
        var area = (board.X, Y: board.Y - 120, board.Width, Height: board.Height + 120);
        var figure = Board.Around(Game.Scenes.LobbyScene.RoomCentre(8), 2.4f, 5.6f);
        // The figure's changes are counted inside the area too, so they are taken off again. Any
        // part of its box outside the area is also subtracted, which can only lower the count and
        // make the check stricter.
        var changed = flying.Changed(before, area) - flying.Changed(before, figure);
        Assert.True(changed > 40, $"only {changed} pixels changed around the board while the bomb flies");
    }

    [SkippableFact]
    public void The_hit_effect_grows_and_fades_in_the_room_it_landed_in()
    {
        var before = Open(MatchScreens.JoinTurn);
        var early = Open(MatchScreens.HitAt1);
        var late = Open(MatchScreens.HitAt3);
        var target = Board.Room(5);
        var pixels = target.Width * target.Height;
        Assert.True(early.Changed(before, target) > pixels / 20, "no hit effect in room 6 one second after the landing");
        // Compared with the early shot and not with the one before the hit, since an effect that
        // stood still would also differ from the empty room.
        Assert.True(late.Changed(early, target) > pixels / 20, "the hit effect looks the same at 1 s and at 3 s");
        var elsewhere = Board.Room(3);
        Assert.True(late.Changed(before, elsewhere) < elsewhere.Width * elsewhere.Height / 50, "the effect spilled into room 4");
    }

    [SkippableTheory]
    [InlineData(MatchScreens.WinEarly, MatchScreens.WinLate, 255, 226, 90)]
    [InlineData(MatchScreens.LoseEarly, MatchScreens.LoseLate, 255, 236, 220)]
    public void An_end_scene_shows_its_message_large_and_centred_and_counts_down(string earlyShot, string lateShot, int r, int g, int b)
    {
        var early = Open(earlyShot);
        var late = Open(lateShot);
        Assert.True(early.SampledColours() >= 3, $"{earlyShot} looks blank");
        var message = new Vector3(r, g, b);
        // Finds the box around all pixels within 30 of the message colour given by the row, so
        // anything else in that colour would widen it.
        var text = early.Bounds(c => Picture.Distance(new Vector3(c.R, c.G, c.B), message) < 30f);
        Assert.True(text is not null, "the message is not on screen");
        var (x, y, width, height) = text!.Value;
        // In a 1280x720 picture the text must be wider than 320 and higher than 51 pixels, with
        // its centre within about 38 pixels across and 108 down.
        Assert.True(width > early.Width / 4 && height > early.Height / 14, $"the message {text} is small");
        Assert.True(Math.Abs(x + (width / 2f) - (early.Width / 2f)) < early.Width * 0.03f, $"the message {text} is not centred across");
        Assert.True(Math.Abs(y + (height / 2f) - (early.Height / 2f)) < early.Height * 0.15f, $"the message {text} is far from the middle");
        // Under the message, the bar runs down and the seconds left count down: the band where both are, inside the turning ring.
        var band = ((int)(early.Width * 0.4f), (int)(early.Height * 0.58f), (int)(early.Width * 0.2f), (int)(early.Height * 0.14f));
        // At 1280x720 the band is 256 by 100 pixels, so 500 changed pixels are about 2 percent of
        // it.
        Assert.True(late.Changed(early, band) > 500, "the countdown under the message did not move in 1.5 s");
    }

    private Picture Open(string name)
    {
        Requires.Display();
        Requires.Root();
        Requires.Tool("ip");
        var path = match.Paths[name];
        output.WriteLine($"screenshot: {path}");
        return Picture.Load(path);
    }
}
