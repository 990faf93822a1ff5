using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Scenes;

/// <summary>An end scene on the world clock: back to the lobby three seconds after it starts.</summary>
[Collection(MatchCollection.Name)]
public sealed class EndSceneTests
{
    [Theory]
    [InlineData(SceneIndex.Win)]
    [InlineData(SceneIndex.Lose)]
    public void An_end_scene_goes_back_to_the_lobby_three_seconds_after_it_starts(int scene)
    {
        using var machine = new Machine("end");
        using (machine.Enter())
            machine.World.LoadScene(scene, inBackground: false);
        machine.Step();
        Assert.Equal(scene, machine.SceneIndex);
        var started = machine.World.Clock.PreciseTime;

        var frames = 0;
        while (machine.SceneIndex == scene && frames++ < 10 * 60)
            machine.Step();
        var back = machine.World.Clock.PreciseTime - started;

        Assert.Equal(SceneIndex.Lobby, machine.SceneIndex);
        // Three seconds to the frame: the timer falls in the first frame at or past 3 s, and its load applies at that frame's end.
        Assert.InRange(back, 3.0, 3.0 + (1.5 * Machine.Frame));
    }
}
