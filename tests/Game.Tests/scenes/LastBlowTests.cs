using NineRooms.Game.Frontend;
using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Tests.Scenes;

/// <summary>The blow that ends a match plays on the board before the end scene, with the rules' timings and the wire as they were.</summary>
[Collection(MatchCollection.Name)]
public sealed class LastBlowTests
{
    [Fact]
    public void The_winning_blow_plays_a_second_on_both_boards_before_the_end_scenes_and_nothing_more_crosses_the_wire()
    {
        using var match = Fixtures.Match.Start();
        var host = match.Host.LocalPlayer!;
        using (match.Host.Enter())
        {
            host.currentPostion = Board.Room("last s");
            host.Transform.Position = host.RoomPosition(host.currentPostion);
        }

        var commands = new List<byte>();
        match.Host.Manager.Transport.ServerDataReceived += (_, message) =>
        {
            if ((MessageType)new NetworkReader(message).ReadByte() == MessageType.Command)
                commands.Add(message[1]);
        };
        var calls = new ReceivedCalls(match.Client);
        match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
        match.Client.Press("k");
        match.StepUntil(() => match.Host.World.HasPendingSceneLoad && match.Client.World.HasPendingSceneLoad, "both end scenes asked for");
        var decidedAt = match.Host.World.Clock.PreciseTime;
        Assert.Single(commands);

        // The thrower watched its bomb fly: it bursts at once. The other board first shows it falling into the room.
        match.StepBoth(3);
        var yours = match.Client.World.FindComponents<Burst>().Single();
        var theirs = match.Host.World.FindComponents<Burst>().Single();
        Assert.True(yours is { IsYours: true, SecondsBursting: >= 0f });
        Assert.True(theirs is { IsYours: false, SecondsBursting: < 0f, Falling.ActiveSelf: true, TheirLook.ActiveSelf: false });

        var shown = new Dictionary<Machine, double>();
        match.StepUntil(
            () =>
            {
                foreach (var machine in new[] { match.Host, match.Client })
                {
                    if (machine.SceneIndex != SceneIndex.Lobby)
                        shown.TryAdd(machine, machine.World.Clock.PreciseTime - decidedAt);
                }

                return shown.Count == 2;
            },
            "both end scenes shown");

        // The loser's board shows the bomb falling in and bursting for a second; the winner's waits as long, so both switch together.
        Assert.InRange(shown[match.Host], LastBlow.HoldSeconds, LastBlow.HoldSeconds + 0.1);
        Assert.InRange(shown[match.Client], LastBlow.HoldSeconds, LastBlow.HoldSeconds + 0.1);
        Assert.False(match.Host.Logged("The opponent left"), "the winner's machine left before the loser saw the blow");
        Assert.Equal(("YouLose", "YouWin"), (match.Host.SceneName, match.Client.SceneName));
        // The throw's hand-over, due a second after the hit, was never sent, and the host sent nothing after its verdict.
        Assert.Single(commands);
        Assert.Equal(["RpcShootHit", "TargetEndGame"], calls.Calls.Select(c => c.Name).Order());
    }

    [Fact]
    public void Leaving_while_the_last_blow_plays_goes_to_the_lobby_at_once()
    {
        using var solo = SoloHost.Start("singlePlayer", room: 0);
        var (machine, player) = solo;
        player.xcurrentPostion = 1;
        SoloHost.Press(machine, "l");
        for (var frames = 0; !machine.World.HasPendingSceneLoad && frames < 6 * 60; frames++)
            machine.Step();
        Assert.Equal(SceneIndex.Win, machine.World.PendingSceneLoad!.BuildIndex);

        machine.Step(10);
        Assert.True(machine.World.FindComponents<LastBlow>().Single().IsHolding);
        machine.Press("q");
        machine.Step(2);
        Assert.Equal(SceneIndex.Lobby, machine.SceneIndex);
        Assert.Empty(machine.Players());
    }
}
