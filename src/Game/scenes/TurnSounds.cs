using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Game.Match;
using NineRooms.Game.Sounds;

namespace NineRooms.Game.Scenes;

/// <summary>The local player's own sounds: a footstep when they move to another room, a chime when their turn starts.</summary>
public sealed class TurnSounds : Component
{
    private bool watching;
    private int lastRoom;
    private Vector3 lastPlace;
    private bool wasOnTurn;

    protected override void LateUpdate()
    {
        if (GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        var onTurn = player.Model.CanAct;
        if (watching)
        {
            // A move changes the room and the place together; the start-up and spawn settings change only the room.
            if (player.Model.Room != lastRoom && Transform.Position != lastPlace)
                World!.Audio.Play(GameSounds.Footstep);
        }

        if (onTurn && !wasOnTurn)
            World!.Audio.Play(GameSounds.YourTurn);
        watching = true;
        lastRoom = player.Model.Room;
        lastPlace = Transform.Position;
        wasOnTurn = onTurn;
    }
}
