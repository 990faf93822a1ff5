using NineRooms.Engine.Gui;
using NineRooms.Game.Match;
using NineRooms.Game.Session;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Session;

/// <summary>What the session tests do to a match: name the players, end a match with a hit, press the end screen's buttons.</summary>
internal static class SessionPlay
{
    /// <summary>A match between two machines of this build, host "Alice", joiner "Bob", with the names exchanged.</summary>
    public static Fixtures.Match Start(Networking.Transport.MemoryNetwork? network = null, bool hostSession = true, bool clientSession = true, string joinerName = "Bob")
    {
        var match = Fixtures.Match.Start(network, session: clientSession, hostSession: hostSession, prepare: (host, client) =>
        {
            Name(host, "Alice");
            Name(client, joinerName);
        });
        match.StepBoth(5);
        return match;
    }

    public static void Name(Machine machine, string name) => LocalName.Give(machine.World, name);

    public static GameSession SessionOf(Machine machine) => machine.World.GetSingleton<GameSession>() ?? throw new InvalidOperationException($"{machine.Name} has no session.");

    /// <summary>Ends the match: the joiner's bomb into the host's room, or the host's into the joiner's.</summary>
    public static void Hit(Fixtures.Match match, bool byJoiner)
    {
        var host = match.Host.LocalPlayer!;
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        if (byJoiner)
        {
            // The host one room down from the last, as the joining player's trail says: from the last room, bomb down.
            Place(match.Host, host, Board.Room("last s"));
            match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
            match.Client.Press("k");
        }
        else
        {
            match.Client.Press("a");
            match.StepUntil(() => host.status == "Your turn", "the host's turn");
            // The joining player went left of the last room; from left of there, bomb right.
            Place(match.Host, host, Board.Room("last a a"));
            match.Host.Press("l");
        }

        match.StepUntil(() => SessionOf(match.Host).Phase == SessionPhase.Ended && SessionOf(match.Client).Phase == SessionPhase.Ended, "both end screens");
        match.StepBoth(2);
    }

    public static void Place(Machine machine, PlayerNetwork player, int room)
    {
        using var _ = machine.Enter();
        player.currentPostion = room;
        player.Transform.Position = player.RoomPosition(room);
    }

    /// <summary>Clicks the GUI button with exactly this text in the machine's last frame, and runs the frame.</summary>
    public static void Click(Machine machine, string label)
    {
        var button = machine.World.Gui.LastFrame.First(c => c.Kind == GuiDrawCommandKind.Button && c.Text == label);
        machine.World.Input.QueueMouse(button.Rect.Center, wentDown: true, wentUp: true, held: false);
    }

    public static List<string> Texts(Machine machine) => [.. machine.World.Gui.LastFrame.Where(c => c.Text.Length > 0).Select(c => c.Text)];
}

