using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The pin over the room where, by the latest answer to "where?", the opponent stands: shown against a person (the
/// match makes it blink while the answer is on screen) and against the computer alike, hidden before the question and
/// in a new match. Only reads the local player's match.
/// </summary>
public sealed class OpponentMarker : Component
{
    public const float Size = 1.5f;

    /// <summary>How high the marker floats over a room.</summary>
    public const float Height = 4f;

    private PlayerNetwork? local;
    private int? shownFor;

    /// <summary>Shows the answers <paramref name="player"/>, this machine's player, was given (called by the player's own object).</summary>
    public void Follow(PlayerNetwork player) => local = player;

    protected override void LateUpdate()
    {
        var match = local is { IsDestroyed: false, IsLocalPlayer: true } player ? player.Model : null;
        var answer = match?.WhereAnswer;
        if (answer == shownFor)
            return;
        shownFor = answer;
        if (answer is { } room && local is not null)
            Transform.Position = local.RoomPosition(room) + new Vector3(0f, Height, 0f);
        Transform.LocalScale = answer is null ? Vector3.Zero : new Vector3(Size);
    }
}
