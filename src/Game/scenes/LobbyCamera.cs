using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Keeps the lobby's camera so the whole board sits behind the menu's main area, as its backdrop, at every window
/// size: seen from the match's angle, centred on the area and a little smaller than it. Without it the board would
/// stand half behind the menu and half beside it.
/// </summary>
public sealed class LobbyCamera : Component
{
    /// <summary>The share of the main area's width (or height, whichever is tighter) the board takes.</summary>
    public const float Fill = 0.8f;

    private (float, float, int, int, float)? lastPlacedFor;
    private Vector3 lastPosition;
    private Quaternion lastRotation;

    /// <summary>The lobby component whose main area the board stands behind.</summary>
    public NetworkDiscoveryHUD? Menu { get; set; }

    protected override void LateUpdate()
    {
        if (Menu is null || GetComponent<Engine.Rendering.Camera>() is not { } camera)
            return;
        var (width, height) = ((float)Math.Max(1, Screen.Width), (float)Math.Max(1, Screen.Height));
        // The same window and menu put the camera where it already stands: the placing is done again only on a change.
        var placedFor = (width, height, Menu.width, Menu.height, camera.FieldOfViewDegrees);
        if (placedFor == lastPlacedFor && Transform.Parent is null && Transform.LocalPosition == lastPosition && Transform.LocalRotation == lastRotation)
            return;
        var area = LobbyLayout.MainArea(width, height, Menu.width, Menu.height);
        var rotation = Transform.LookRotation(BoardViewCamera.LookAt - BoardViewCamera.Position);
        Transform.Position = Place(rotation, camera.FieldOfViewDegrees, width, height, area.Center, MathF.Min(area.Width, area.Height / Elevation()) * Fill);
        Transform.Rotation = rotation;
        (lastPlacedFor, lastPosition, lastRotation) = (placedFor, Transform.LocalPosition, Transform.LocalRotation);
    }

    /// <summary>
    /// Where a camera turned by <paramref name="rotation"/> must stand for the board's centre to appear at
    /// <paramref name="target"/> (pixels) and the board to be about <paramref name="boardPixels"/> across.
    /// </summary>
    public static Vector3 Place(Quaternion rotation, float fieldOfViewDegrees, float width, float height, Vector2 target, float boardPixels)
    {
        var tan = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var distance = LobbyScene.BoardWidth * height / (2f * tan * MathF.Max(1f, boardPixels));
        var across = ((2f * target.X / width) - 1f) * tan * distance * (width / height);
        var up = (1f - (2f * target.Y / height)) * tan * distance;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var top = Vector3.Transform(Vector3.UnitY, rotation);
        return LobbyScene.BoardCentre - (forward * distance) - (right * across) - (top * up);
    }

    /// <summary>How much shorter than wide the board looks from the match's angle.</summary>
    private static float Elevation()
    {
        var view = Vector3.Normalize(BoardViewCamera.LookAt - BoardViewCamera.Position);
        return MathF.Max(0.2f, MathF.Abs(view.Y));
    }
}
