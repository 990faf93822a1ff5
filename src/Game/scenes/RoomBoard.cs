using NineRooms.Engine.Objects;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The rooms as this machine's player sees them: their own room highlighted, and footprints in every room where they
/// found the opponent's trail, for as long as their match lasts. It only reads the player's match; nothing of it goes
/// on the wire.
/// </summary>
public sealed class RoomBoard : Component
{
    private static readonly IReadOnlySet<int> NoFootprints = new HashSet<int>();

    private PlayerNetwork? local;

    // What the rooms were last set to show; the room is -1 without a local player.
    private (int Room, int Footprints, IReadOnlySet<int> Rooms, int Count)? applied;

    public List<RoomView> Rooms { get; } = [];

    /// <summary>Shows the board as <paramref name="player"/>, this machine's player, sees it (called by the player's own object).</summary>
    public void Follow(PlayerNetwork player) => local = player;

    protected override void LateUpdate()
    {
        var player = LocalPlayer();
        var footprints = player?.Model.FootprintRooms ?? NoFootprints;

        // Every frame, but the rooms only change when the player moves or finds a trail: only then walk them. A match
        // only adds footprints, and a new one starts from none, so the set and its count tell a change.
        var shown = (Room: player?.currentPostion ?? -1, Footprints: footprints.Count, Rooms: footprints, Count: Rooms.Count);
        if (shown == applied)
            return;
        applied = shown;
        foreach (var room in Rooms)
        {
            room.SetHighlighted(player is not null && room.Room == player.currentPostion);
            room.SetFootprints(footprints.Contains(room.Room));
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
