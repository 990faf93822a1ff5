using System.Numerics;
using NineRooms.Game.Scenes;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// The opening of a single-player match in a real window, where the computer acts first: half the time it moves, half
/// the time it throws a bomb from room 9 into room 6 or 8. Matches are started until one of each was seen (at most
/// <see cref="Attempts"/>), each pictured while the computer's bomb (if any) falls, as it lands, and on "YOUR TURN".
/// Played once, on first use.
/// </summary>
public sealed class SinglePlayerScreens : IDisposable
{
    public const string Falling = "single-computer-bomb-falling";
    public const string Landing = "single-computer-bomb-landing";
    public const string Burst = "single-computer-bomb-your-turn";
    public const string Fresh = "single-fresh-your-turn";

    /// <summary>Two outcomes of even chance: twelve matches miss one of them once in two thousand runs.</summary>
    private const int Attempts = 12;

    private static readonly BoardOnScreen Board = new(1280, 720);

    private static readonly string[] AttemptShots = ["a", "b", "c"];

    private readonly Lazy<Result> played = new(Play, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The screenshots by name, and the room (by index) the computer's bomb fell into.</summary>
    public Result Screens => played.Value;

    public void Dispose()
    {
    }

    /// <summary>The board's box holding the opponent's burst colours, by room: how many pixels of them each room shows.</summary>
    public static int[] RedPixelsByRoom(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var counts = new int[9];
        for (var room = 0; room < 9; room++)
        {
            var (x0, y0, width, height) = Board.Around(LobbyScene.RoomCentre(room), RoomModel.FloorSize / 2f - 0.5f, 2f);
            for (var y = y0; y < y0 + height; y++)
            {
                for (var x = x0; x < x0 + width; x++)
                {
                    var c = picture.At(x, y);
                    if (c.R > 200 && c.G < 150 && c.B < 90)
                        counts[room]++;
                }
            }
        }

        return counts;
    }

    /// <summary>The box of the air above a room, from two units over its floor to above where a falling bomb appears.</summary>
    public static (int X, int Y, int Width, int Height) AirAbove(int room) =>
        Board.Around(LobbyScene.RoomCentre(room) + new Vector3(0f, 2f, 0f), 1.2f, Game.Scenes.Burst.DropHeight + 2f);

    private static Result Play()
    {
        var paths = new[] { Falling, Landing, Burst, Fresh }.ToDictionary(n => n, Shots.Fresh);
        int? target = null;
        var fresh = false;
        var tried = 0;
        using var isolated = LoopbackOnlyNamespace.Create();
        while ((target is null || !fresh) && tried++ < Attempts)
        {
            var shots = AttemptShots.ToDictionary(n => n, n => Shots.Fresh($"single-attempt-{n}"));
            // The computer acts on the match's first frame; its bomb falls for 0.6 s.
            var script = $"""
                wait 0.25
                screenshot "{shots["a"]}"
                wait 0.25
                screenshot "{shots["b"]}"
                until "YOUR TURN" 20
                wait 0.2
                screenshot "{shots["c"]}"
                quit
                """;
            using (var game = GameProcess.StartWith(isolated.Prefix, script, "--single", "--mute", "--broadcast", "127.0.0.1"))
                Assert.True(game.WaitForExit(60) == 0, game.Output);
            var red = RedPixelsByRoom(Picture.Load(shots["c"]));
            var room = Array.IndexOf(red, red.Max());
            if (red.Max() > 30 && target is null)
            {
                target = room;
                File.Move(shots["a"], paths[Falling], overwrite: true);
                File.Move(shots["b"], paths[Landing], overwrite: true);
                File.Move(shots["c"], paths[Burst], overwrite: true);
            }
            else if (red.Max() <= 30 && !fresh)
            {
                fresh = true;
                File.Move(shots["c"], paths[Fresh], overwrite: true);
            }
        }

        Assert.True(target is not null && fresh, $"in {Attempts} matches the computer's opening turn was {(target is null ? "never a bomb" : "always a bomb")}");
        return new Result(paths, target!.Value);
    }

    public sealed record Result(IReadOnlyDictionary<string, string> Paths, int Target);
}
