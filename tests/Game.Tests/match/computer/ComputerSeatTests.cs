using System.Reflection;
using NineRooms.Game.Match;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Game.Tests.Match.Computer;

public sealed class ComputerSeatTests
{
    private static readonly RoomGrid Grid = RoomGrid.Game;

    private static MatchModel Person() => new(Grid) { SinglePlayer = true, Room = MatchModel.StartRoom(Grid, host: true) };

    /// <summary>A mind that plays a fixed list of actions and keeps every view it was handed, as it stood then.</summary>
    private sealed class Scripted(params SeatAction[] plays) : ISeatMind
    {
        private int next;

        public List<Sighting[]> Seen { get; } = [];

        public bool WantsWhere(SeatView view) => next == 0;

        public SeatAction Choose(SeatView view)
        {
            Seen.Add([.. view.Sightings]);
            return plays[next++];
        }
    }

    [Theory]
    [InlineData(ComputerLevel.Hard, Temper.Thinker)]
    [InlineData(ComputerLevel.Normal, Temper.Guard)]
    [InlineData(ComputerLevel.Normal, Temper.Rusher)]
    public void A_computer_in_two_worlds_that_differ_only_in_what_it_may_not_see_makes_the_same_choices(ComputerLevel level, Temper temper)
    {
        var seen = Person();
        var hidden = Person();
        var settings = MindSettings.For(level) with { Tempers = [temper], TemperChances = [1] };
        var a = new ComputerSeat(seen, level, new ThinkingMind(settings, Grid, seed: 7));
        var b = new ComputerSeat(hidden, level, new ThinkingMind(settings, Grid, seed: 7));
        var keys = new Random(11);
        var choices = 0;
        for (var turn = 0; turn < 60; turn++)
        {
            // What a person in the computer's seat cannot see: where the person stands now, the bomb it has aimed,
            // whether it has asked "Where?". World b gets other values for all of them (keys never reach the seat at all).
            var (room, pending) = (hidden.Room, hidden.PendingBomb);
            hidden.Room = (room + 4) % Grid.RoomCount;
            hidden.PendingBomb = (pending + 3) % Grid.RoomCount;
            hidden.WatchedBefore = !seen.WatchedBefore;
            var first = a.TakeTurn(new Random(1));
            var second = b.TakeTurn(new Random(2));
            Assert.Equal(first, second);
            Assert.Equal(a.AskedWhere, b.AskedWhere);
            (hidden.Room, hidden.PendingBomb) = (room, pending);
            choices++;

            // Both people then play the same action, so everything the computer may see stays the same.
            var input = LegalAction(seen.Room, keys);
            var passA = seen.Pass(input);
            var passB = hidden.Pass(input);
            Assert.Equal(passA, passB);
            a.PersonActed(passA.Aimed);
            b.PersonActed(passB.Aimed);
            seen.PendingBomb = hidden.PendingBomb = passA.Target;
            if (passA.Aimed)
            {
                a.PersonBombMissed(passA.Target);
                b.PersonBombMissed(passB.Target);
            }
        }

        Assert.Equal(60, choices);
        Assert.Equal(a.View.Sightings, b.View.Sightings);
    }

    [Fact]
    public void Nothing_the_thinking_computer_is_made_of_can_hold_or_reach_the_match()
    {
        Type[] world = [typeof(MatchModel), typeof(ComputerSeat), typeof(ComputerOpponent), typeof(PlayerNetwork), typeof(MatchReferee)];
        var minds = typeof(ISeatMind).Assembly.GetTypes().Where(t => t.Namespace == typeof(ISeatMind).Namespace).ToList();
        Assert.Contains(typeof(ThinkingMind), minds);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in minds)
        {
            var held = type.GetFields(all).Select(f => (f.Name, f.FieldType))
                .Concat(type.GetProperties(all).Select(p => (p.Name, p.PropertyType)))
                .Concat(type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)).SelectMany(m => m.GetParameters()).Select(p => (p.Name ?? "", p.ParameterType)));
            foreach (var (name, heldType) in held)
                Assert.False(world.Any(w => w.IsAssignableFrom(heldType.IsArray ? heldType.GetElementType() : heldType)), $"{type.Name}.{name} is a {heldType.Name}: the computer's mind sees the match only through its view");
        }
    }

    [Fact]
    public void The_computer_is_shown_the_persons_trail_as_two_player_play_records_it_and_where_the_persons_bombs_land()
    {
        var person = Person();
        // From room 8: up is no way out, so down to 5, left to 4, left to 3, down to 0, then a bomb right into 1.
        var mind = new Scripted(SeatAction.Move(Direction.Down), SeatAction.Move(Direction.Left), SeatAction.Move(Direction.Left), SeatAction.Move(Direction.Down), SeatAction.Bomb(Direction.Right));
        var seat = new ComputerSeat(person, ComputerLevel.Hard, mind);
        // "Where?" on the first turn names the person's start room, the first room of its trail.
        seat.TakeTurn(new Random(0));
        Assert.True(seat.AskedWhere);
        Assert.Equal(new Sighting(SightingKind.Where, 0), seat.View.Sightings[0]);
        Assert.Equal(new Sighting(SightingKind.OwnMove, 5, Footprint: false), seat.View.Sightings[1]);

        Act(person, seat, PassInput.MoveUp);       // the person in 3
        seat.TakeTurn(new Random(0));              // computer into 4: never visited
        Act(person, seat, PassInput.AimRight);     // a bomb from 3 into 4 would hit; the test plays it as a miss
        seat.TakeTurn(new Random(0));              // computer into 3: the person's trail holds 3
        Act(person, seat, PassInput.MoveRight);    // the person in 4
        seat.TakeTurn(new Random(0));              // computer into 0: the start room, in every trail

        Assert.Equal("0334", seat.PersonTrail);
        Assert.Equal(
            [
                new Sighting(SightingKind.Where, 0),
                new Sighting(SightingKind.OwnMove, 5, false),
                new Sighting(SightingKind.OpponentMoved, Grid.NoRoom),
                new Sighting(SightingKind.OwnMove, 4, false),
                new Sighting(SightingKind.OpponentMissed, 4),
                new Sighting(SightingKind.OwnMove, 3, true),
                new Sighting(SightingKind.OpponentMoved, Grid.NoRoom),
                new Sighting(SightingKind.OwnMove, 0, true),
            ],
            seat.View.Sightings);
        Assert.False(seat.View.MayAskWhere);
    }

    [Theory]
    [InlineData(ComputerLevel.Easy, true)]
    [InlineData(ComputerLevel.Normal, false)]
    [InlineData(ComputerLevel.Hard, false)]
    public void The_person_asks_where_every_turn_against_easy_and_once_a_match_against_the_thinking_levels(ComputerLevel level, bool again)
    {
        var person = Person();
        var seat = new ComputerSeat(person, level, seed: 3);
        seat.TakeTurn(new Random(5));
        Assert.Equal(person.Computer.Room, person.AskWhere());
        Act(person, seat, PassInput.MoveUp);
        seat.TakeTurn(new Random(5));
        Assert.Equal(again ? person.Computer.Room : null, person.AskWhere());
        Assert.Equal(again, person.MayAskWhere);
    }

    private static void Act(MatchModel person, ComputerSeat seat, PassInput input)
    {
        var pass = person.Pass(input);
        person.FindFootprint();
        seat.PersonActed(pass.Aimed);
        if (pass.Aimed)
            seat.PersonBombMissed(pass.Target);
    }

    private static PassInput LegalAction(int room, Random random)
    {
        while (true)
        {
            var direction = (Direction)random.Next(4);
            if (Grid.CanGo(room, direction))
                return random.Next(2) == 0 ? PassInputs.Move(direction) : PassInputs.Aim(direction);
        }
    }
}
