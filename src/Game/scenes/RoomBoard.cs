using NineRooms.Engine.Objects;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The nine rooms as this machine's player sees them: their own room highlighted, and footprints in every room
/// where the game has told them "opponent was here", for as long as their player object lives. It only reads the
/// player's state; nothing of it goes on the wire.
/// </summary>
public sealed class RoomBoard : Component
{
    /// <summary>The footprint messages, whatever the mode and language: seeing one of these names the player's room.</summary>
    public static readonly string[] FootprintTexts =
    [
        PlayerNetwork.EnglishComments.Split(',')[2],
        PlayerNetwork.FrenchComments.Split(',')[2],
        "!!!OPPONENT WAS HERE!!!",
    ];

    private readonly HashSet<int> visited = [];
    private PlayerNetwork? local;

    // What the rooms were last set to show; the room is -1 without a local player.
    private (int Room, int Footprints, int Rooms)? applied;

    public List<RoomView> Rooms { get; } = [];

    /// <summary>Rooms marked with footprints on this machine.</summary>
    public IReadOnlySet<int> RoomsWithFootprints => visited;

    public static bool IsFootprintText(string text)
    {
        foreach (var footprint in FootprintTexts)
        {
            if (text.Contains(footprint, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    /// <summary>Shows the board as <paramref name="player"/>, this machine's player, sees it (called by the player's own object).</summary>
    public void Follow(PlayerNetwork player) => local = player;

    protected override void LateUpdate()
    {
        var player = LocalPlayer();
        if (player is null)
        {
            visited.Clear();
        }
        else if (player.footStepsUi is { } footprints && IsFootprintText(footprints.Text) && player.currentPostion is >= 0 and < RoomGrid.RoomCount)
        {
            visited.Add(player.currentPostion);
        }

        // Every frame, but the rooms only change when the player moves or finds a trail: only then walk them.
        // Footprints are only ever added (or all cleared without a player), so their count tells a change.
        var shown = (Room: player?.currentPostion ?? -1, Footprints: visited.Count, Rooms: Rooms.Count);
        if (shown == applied)
            return;
        applied = shown;
        foreach (var room in Rooms)
        {
            room.SetHighlighted(player is not null && room.Room == player.currentPostion);
            room.SetFootprints(visited.Contains(room.Room));
        }
    }

    private PlayerNetwork? LocalPlayer()
    {
        if (local is { IsDestroyed: false, IsLocalPlayer: true })
            return local;
        local = null;
        return null;
    }
}
