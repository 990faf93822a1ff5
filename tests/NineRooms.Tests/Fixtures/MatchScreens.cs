using System.Globalization;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// One whole two-player match played in two real windows inside a network namespace of the test's own, taking the
/// screenshots a player would look at: a turn on each machine, the joining player's bomb in flight and its effect
/// 1 s and 3 s after it landed, its winning bomb bursting before the end, and both ends shown over the board, early
/// and late. Played once, on first use.
/// </summary>
public sealed class MatchScreens : IDisposable
{
    public const string HostTurn = "match-host-turn";
    public const string JoinTurn = "match-join-turn";
    public const string BombInFlight = "match-bomb-in-flight";
    public const string HitAt1 = "match-hit-effect-1s";
    public const string HitAt3 = "match-hit-effect-3s";
    public const string WinningBlow = "match-winning-blow";
    public const string WinEarly = "end-win-early";
    public const string WinLate = "end-win-late";
    public const string LoseEarly = "end-lose-early";
    public const string LoseLate = "end-lose-late";

    private readonly Lazy<IReadOnlyDictionary<string, string>> played = new(Play, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The screenshots by name; plays the match the first time.</summary>
    public IReadOnlyDictionary<string, string> Paths => played.Value;

    public Picture Load(string name) => Picture.Load(Paths[name]);

    public void Dispose()
    {
    }

    private static Dictionary<string, string> Play()
    {
        var paths = new[] { HostTurn, JoinTurn, BombInFlight, HitAt1, HitAt3, WinningBlow, WinEarly, WinLate, LoseEarly, LoseLate }.ToDictionary(n => n, Shots.Fresh);
        // Rooms by index (the board shows index + 1). The host stands in room 0 and the joining player in room 8,
        // who acts first. The joining player's bomb down into room 5 misses; the host walks 0 -> 1 -> 2 while the
        // joining player walks down to room 5 and bombs room 2.
        var hostScript = $"""
            until "Connection 1 joined" 60
            until "Your turn" 40
            wait 0.5
            screenshot "{paths[HostTurn]}"
            key d
            until "Opponent Turn" 10
            until "Your turn" 40
            wait 0.4
            key d
            until "YOU LOSE" 60
            wait 0.3
            screenshot "{paths[LoseEarly]}"
            wait 1.5
            screenshot "{paths[LoseLate]}"
            until "Create Match" 20
            quit
            """;
        // The hit effect shows 4 s after the throw and lasts 5 s.
        var joinScript = $"""
            until "Your turn" 60
            wait 0.5
            screenshot "{paths[JoinTurn]}"
            key k
            wait 1
            screenshot "{paths[BombInFlight]}"
            wait 4
            screenshot "{paths[HitAt1]}"
            wait 2
            screenshot "{paths[HitAt3]}"
            until "Your turn" 40
            wait 0.4
            key s
            until "Opponent Turn" 10
            until "Your turn" 40
            wait 0.4
            key k
            wait 4.5
            screenshot "{paths[WinningBlow]}"
            until "YOU WIN" 30
            wait 0.3
            screenshot "{paths[WinEarly]}"
            wait 1.5
            screenshot "{paths[WinLate]}"
            click "Leave"
            until "Create Match" 20
            quit
            """;

        using var isolated = LoopbackOnlyNamespace.Create();
        var port = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture);
        using var host = GameProcess.StartWith(isolated.Prefix, hostScript, "--host", "--port", port, "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port " + port, 60);
        using var join = GameProcess.StartWith(isolated.Prefix, joinScript, "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1");
        int joinExit, hostExit;
        try
        {
            joinExit = join.WaitForExit(150);
            hostExit = host.WaitForExit(60);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\n--- host:\n{host.Output}\n--- join:\n{join.Output}");
        }

        Assert.True(joinExit == 0 && hostExit == 0, $"--- host ({hostExit}):\n{host.Output}\n--- join ({joinExit}):\n{join.Output}");
        return paths;
    }
}
