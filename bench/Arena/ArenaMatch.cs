using NineRooms.Game.Match;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Arena;

/// <summary>How one match ended, and after how many actions (both sides') and turns of the person.</summary>
public readonly record struct MatchResult(Outcome Outcome, int Actions, int PersonTurns);

public enum Outcome
{
    ComputerWon,
    PersonWon,
    Draw,
}

/// <summary>
/// One single-player match played on the game's rules: the person's side is a <see cref="MatchModel"/> (its input
/// passes, footprints and "Where?"), the computer sits in a <see cref="ComputerSeat"/>, and the person's policy sees
/// only its own <see cref="SeatView"/>, filled from what the rules show the person.
/// </summary>
public static class ArenaMatch
{
    /// <summary>A match that reaches this many actions is a draw.</summary>
    public const int MaxActions = 200;

    public static MatchResult Play(ComputerLevel level, ISeatMind person, int seed, TextWriter? trace = null, List<double>? turnMilliseconds = null, Func<int, ISeatMind>? computer = null)
    {
        var grid = RoomGrid.Game;
        var match = new MatchModel(grid) { SinglePlayer = true, Room = MatchModel.StartRoom(grid, host: true) };
        var seat = computer is null ? new ComputerSeat(match, level, seed) : new ComputerSeat(match, level, computer(seed));
        var view = new SeatView(grid, match.Room, MatchModel.StartRoom(grid, host: false), ComputerLevels.WhereOnce(level));
        var random = new Random(seed ^ 0x5bd1e995);
        var actions = 0;
        var personTurns = 0;
        while (true)
        {
            // The computer acts first.
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var action = seat.TakeTurn(random);
            turnMilliseconds?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            actions++;
            trace?.WriteLine($"computer {(seat.AskedWhere ? "asks where, " : "")}{(action.IsBomb ? "throws into" : "moves to")} {action.Room} (person in {match.Room})");
            if (action.IsBomb && MatchModel.Hits(action.Room, match.Room))
                return new MatchResult(Outcome.ComputerWon, actions, personTurns);
            view.SeeOpponentAction(action.IsBomb ? action.Room : grid.NoRoom);
            if (actions >= MaxActions)
                return new MatchResult(Outcome.Draw, actions, personTurns);

            if (view.MayAskWhere && person.WantsWhere(view))
                view.SeeWhere(match.AskWhere());
            var choice = person.Choose(view);
            var pass = match.Pass(choice.AsPassInput());
            if (!pass.Moved && !pass.Aimed)
                throw new InvalidOperationException($"{person.GetType().Name} chose an illegal action {choice} from room {view.Room}.");
            var footprint = match.FindFootprint();
            trace?.WriteLine($"person {(view.Sightings.Count > 0 && view.Sightings[^1].Kind == SightingKind.Where ? "asked where, " : "")}{(pass.Aimed ? "throws into " + pass.Target : "moves to " + match.Room)}{(footprint ? ", footprints" : "")} (computer in {match.Computer.Room})");
            seat.PersonActed(pass.Aimed);
            view.SeeOwnAction(pass.Aimed, pass.Aimed ? pass.Target : match.Room, footprint);
            actions++;
            personTurns++;
            if (pass.Aimed)
            {
                if (MatchModel.Hits(pass.Target, match.Computer.Room))
                    return new MatchResult(Outcome.PersonWon, actions, personTurns);
                seat.PersonBombMissed(pass.Target);
            }

            if (actions >= MaxActions)
                return new MatchResult(Outcome.Draw, actions, personTurns);
        }
    }
}
