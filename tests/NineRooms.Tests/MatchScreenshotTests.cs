/*
 * Checks saved pictures of matches by measuring pixels: mean colours at points on the floor,
 * counts of changed pixels between two pictures, and the bounds of a colour. The pictures come
 * from two class fixtures that give file paths by name, one for the two-player match and one for
 * the single-player openings. Open and SingleScreens check the machine's requirements, then write
 * the paths to the test output and hand over the pictures. Board turns room numbers from 0 to 8
 * into places on the screen, while the failure messages count rooms from 1.
 */
using System.Numerics;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>
/// What both players see of one real match in two windows (their own room, a bomb, its effect, the winning blow and the
/// end scenes), and of the opening of single-player matches (the computer's bomb falling in, or nothing at all).
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Slow")]
public sealed class MatchScreenshotTests(MatchScreens match, SinglePlayerScreens opening, ITestOutputHelper output) : IClassFixture<MatchScreens>, IClassFixture<SinglePlayerScreens>
{
    /// <summary>
    /// The sample points are worked out for this size, so pictures of another size would be
    /// measured in the wrong places.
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
        // Red well above blue is how the gold of the player's own room is told from the other
        // floors.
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
        // The figure's changes are taken off the total: with 500 changed pixels in the area and
        // 450 round the figure, 50 are left for the bomb, which passes. The figure's rectangle has
        // to lie within the area for this to hold.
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
        // The limits scale with the room's size on screen: for 20000 pixels, more than 1000 must
        // change where the bomb landed, and fewer than 400 may change in a room of the same size
        // elsewhere.
        var pixels = target.Width * target.Height;
        Assert.True(early.Changed(before, target) > pixels / 20, "no hit effect in room 6 one second after the landing");
        Assert.True(late.Changed(early, target) > pixels / 20, "the hit effect looks the same at 1 s and at 3 s");
        var elsewhere = Board.Room(3);
        Assert.True(late.Changed(before, elsewhere) < elsewhere.Width * elsewhere.Height / 50, "the effect spilled into room 4");
    }

    [SkippableTheory]
    [InlineData(MatchScreens.WinEarly, MatchScreens.WinLate, 255, 226, 90)]
    [InlineData(MatchScreens.LoseEarly, MatchScreens.LoseLate, 255, 236, 220)]
    public void An_end_shows_its_message_large_and_centred_with_the_score_under_it(string earlyShot, string lateShot, int r, int g, int b)
    {
        var early = Open(earlyShot);
        var late = Open(lateShot);
        Assert.True(early.SampledColours() >= 3, $"{earlyShot} looks blank");
        var message = new Vector3(r, g, b);
        var text = early.Bounds(c => Picture.Distance(new Vector3(c.R, c.G, c.B), message) < 30f);
        Assert.True(text is not null, "the message is not on screen");
        var (x, y, width, height) = text!.Value;
        // At 1280 by 720 the message must be wider than 320 and higher than 51 pixels. Its centre
        // may be off by about 38 pixels across and 108 down.
        Assert.True(width > early.Width / 4 && height > early.Height / 14, $"the message {text} is small");
        Assert.True(Math.Abs(x + (width / 2f) - (early.Width / 2f)) < early.Width * 0.03f, $"the message {text} is not centred across");
        Assert.True(Math.Abs(y + (height / 2f) - (early.Height / 2f)) < early.Height * 0.15f, $"the message {text} is far from the middle");
        // Under the message, inside the turning ring, the score line in white; nothing there runs down.
        var (left, top, across, down) = ((int)(early.Width * 0.3f), (int)(early.Height * 0.555f), (int)(early.Width * 0.4f), (int)(early.Height * 0.06f));
        // At 1280 by 720 the strip runs from 384 to 896 across and from 399 to 442 down, so the
        // 150 white pixels are sought among 22016.
        var white = 0;
        for (var py = top; py < top + down; py++)
        {
            for (var px = left; px < left + across; px++)
            {
                var c = early.At(px, py);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                    white++;
            }
        }

        Assert.True(white > 150, $"no score line under the message ({white} white pixels)");
        // It waits for the players: 1.5 s on, the message is still there.
        Assert.NotNull(late.Bounds(c => Picture.Distance(new Vector3(c.R, c.G, c.B), message) < 30f));
    }

    [SkippableFact]
    public void The_winning_blow_bursts_on_the_board_before_the_end_scene_shows()
    {
        var before = Open(MatchScreens.JoinTurn);
        var blow = Open(MatchScreens.WinningBlow);
        // Still the board: the joining player's room is gold, and the winning message is nowhere yet.
        Assert.True(blow.Mean(Board.FloorSample(5), 6).X - blow.Mean(Board.FloorSample(5), 6).Z > 60f, "the board is not on screen");
        // Colour and tolerance are the ones that find the winning message in the end scene test,
        // so the two places have to change together. The gold floor must stay outside the
        // tolerance, or this would fail on the board itself.
        Assert.Null(blow.Bounds(c => Picture.Distance(new Vector3(c.R, c.G, c.B), new Vector3(255, 226, 90)) < 30f));
        // The bomb thrown down from room 6 bursts in room 3, where the host stood.
        var target = Board.Room(2);
        Assert.True(blow.Changed(before, target) > target.Width * target.Height / 20, "no burst in room 3 before the end scene");
    }

    [SkippableFact]
    public void The_computers_bomb_is_seen_falling_into_its_room_before_it_bursts()
    {
        var screens = SingleScreens();
        var (falling, landing, burst) = (Load(screens, SinglePlayerScreens.Falling), Load(screens, SinglePlayerScreens.Landing), Load(screens, SinglePlayerScreens.Burst));
        var air = SinglePlayerScreens.AirAbove(screens.Target);
        // The bomb may be in the air in only one of the two pictures, so the larger change counts.
        // The burst picture serves as the view of the air without a bomb.
        var seen = Math.Max(falling.Changed(burst, air), landing.Changed(burst, air));
        Assert.True(seen > 40, $"only {seen} pixels of a bomb in the air over room {screens.Target + 1}");
        Assert.True(SinglePlayerScreens.RedPixelsByRoom(falling)[screens.Target] < 10, "the burst showed before the bomb came down");
        Assert.True(SinglePlayerScreens.RedPixelsByRoom(burst)[screens.Target] > 30, $"no burst in room {screens.Target + 1}");
    }

    [SkippableFact]
    public void A_fresh_single_player_match_shows_nothing_in_any_room_but_the_player()
    {
        var screens = SingleScreens();
        var fresh = Load(screens, SinglePlayerScreens.Fresh);
        Assert.All(SinglePlayerScreens.RedPixelsByRoom(fresh), count => Assert.InRange(count, 0, 10));
        // Room 0 is left out because the player stands there.
        for (var room = 1; room < 9; room++)
        {
            var floor = fresh.Mean(Board.FloorSample(room), 6);
            // A floor may have either of two colours, so the nearer one decides and the test need
            // not know which room has which.
            var nearest = Math.Min(Picture.Distance(floor, Colour(Game.Scenes.Palette.Floor)), Picture.Distance(floor, Colour(Game.Scenes.Palette.FloorAlternate)));
            Assert.True(nearest < 45f, $"room {room + 1} does not look like an empty floor: {floor}");
        }
    }

    private static Vector3 Colour(Engine.Color c) => new(c.R, c.G, c.B);

    private SinglePlayerScreens.Result SingleScreens()
    {
        // The requirements come first, so that no pictures are asked of the fixture on a machine
        // that cannot open the windows.
        RequireWindows();
        var screens = opening.Screens;
        foreach (var path in screens.Paths.Values)
            output.WriteLine($"screenshot: {path}");
        return screens;
    }

    private static Picture Load(SinglePlayerScreens.Result screens, string name) => Picture.Load(screens.Paths[name]);

    private Picture Open(string name)
    {
        RequireWindows();
        var path = match.Paths[name];
        output.WriteLine($"screenshot: {path}");
        return Picture.Load(path);
    }

    private static void RequireWindows()
    {
        Requires.Display();
        Requires.Root();
        Requires.Tool("ip");
    }
}
