using NineRooms.Game.Frontend;
using NineRooms.Game.Match;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>
/// A host alone in the given mode, its player on turn in a chosen room. Disposing stops it and fails the
/// test on error lines it did not take.
/// </summary>
public sealed class SoloHost : IDisposable
{
    private SoloHost(Machine machine, PlayerNetwork player)
    {
        Machine = machine;
        Player = player;
    }

    public Machine Machine { get; }

    public PlayerNetwork Player { get; }

    public static SoloHost Start(string mode = "multiplayer", int room = 0)
    {
        StaticClass.CrossSceneInformation = mode;
        StaticClass.LanguageID = 0;
        var machine = new Machine("host");
        using (machine.Enter())
        {
            machine.Tcp.Port = 0;
            machine.Manager.StartHost();
        }

        machine.Step(2);
        var player = machine.LocalPlayer!;
        PutOnTurn(machine, player, room);
        return new SoloHost(machine, player);
    }

    public void Deconstruct(out Machine machine, out PlayerNetwork player) => (machine, player) = (Machine, Player);

    public void Dispose() => Machine.Dispose();

    public static void PutOnTurn(Machine machine, PlayerNetwork player, int room)
    {
        using var _ = machine.Enter();
        // The computer's opening turn may still be handing over; this turn is set by hand.
        player.CancelInvoke(nameof(PlayerNetwork.xSwitchTurns));
        player._isPaused = false;
        player.done = false;
        player.stop = true;
        player.currentPostion = room;
        player.Transform.Position = player.RoomPosition(room);
    }

    /// <summary>Presses the keys in one frame and runs it.</summary>
    public static void Press(Machine machine, params string[] keys)
    {
        foreach (var key in keys)
            machine.Press(key);
        machine.Step();
    }
}
