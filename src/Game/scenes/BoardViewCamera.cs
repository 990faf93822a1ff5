using System.Numerics;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Keeps a camera over the whole board wherever its player stands, so all nine rooms stay in view: the board fills
/// the screen's height from about a fifth to three quarters, between the texts at the top and the buttons at the bottom.
/// </summary>
public sealed class BoardViewCamera : Component
{
    /// <summary>Where the camera sits, from the board's centre, in board widths: a board of any size fills the same share of the screen.</summary>
    public static readonly Vector3 Offset = new(0f, 1.4f, -2f / 3f);

    /// <summary>Where it looks, from the board's centre, in board widths: a little towards the viewer, which lifts the board up the screen.</summary>
    public static readonly Vector3 Aim = new(0f, 0f, -3.5f / 30f);

    public static Vector3 Position => LobbyScene.BoardCentre + (Offset * LobbyScene.BoardWidth);

    public static Vector3 LookAt => LobbyScene.BoardCentre + (Aim * LobbyScene.BoardWidth);

    // What the camera was last placed under (its parent's pose) and where that put it.
    private (Matrix4x4 Parent, Vector3 Position, Quaternion Rotation)? placed;

    protected override void LateUpdate()
    {
        // The placing depends only on the parent's pose: while neither it nor the camera moved, it stands where it would be put.
        var parent = Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        if (placed is { } last && last.Parent == parent && last.Position == Transform.LocalPosition && last.Rotation == Transform.LocalRotation)
            return;
        Transform.Position = Position;
        Transform.LookAt(LookAt);
        placed = (parent, Transform.LocalPosition, Transform.LocalRotation);
    }
}
