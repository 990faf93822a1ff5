using System.Numerics;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Scenes;

/// <summary>Keeps a camera over the whole board wherever its player stands, so all nine rooms stay in view.</summary>
public sealed class BoardViewCamera : Component
{
    public static readonly Vector3 Offset = new(0f, 30f, -22f);

    protected override void LateUpdate()
    {
        var centre = LobbyScene.RoomCentre(4);
        Transform.Position = centre + Offset;
        Transform.LookAt(centre);
    }
}
