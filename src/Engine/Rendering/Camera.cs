using System.Numerics;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Rendering;

/// <summary>A camera; the enabled one with the highest <see cref="Depth"/> draws the frame. Looks along its forward (+z).</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfViewDegrees { get; set; } = 60f;

    public float Depth { get; set; }

    public Color Background { get; set; } = new(30, 30, 40);

    /// <summary>The running world's enabled camera tagged "MainCamera", if any.</summary>
    public static Camera? Main => World.Running.FindComponents<Camera>().FirstOrDefault(c => c.Tag == MainCameraTag);

    /// <summary>
    /// Where a world point appears on a screen of the given size in pixels: x and y from the top left, and z the
    /// distance in front of the camera in world units (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 point, int screenWidth, int screenHeight) =>
        Project(Transform.Position, Transform.Rotation, FieldOfViewDegrees, point, screenWidth, screenHeight);

    /// <summary>The projection of <see cref="WorldToScreenPoint"/> for a camera at a given place and turn.</summary>
    public static Vector3 Project(Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfViewDegrees, Vector3 point, int screenWidth, int screenHeight)
    {
        var local = Vector3.Transform(point - cameraPosition, Quaternion.Inverse(cameraRotation));
        var depth = local.Z;
        var halfHeight = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f) * MathF.Abs(depth);
        if (halfHeight < 1e-6f)
            return new Vector3(screenWidth / 2f, screenHeight / 2f, depth);
        var aspect = screenWidth / (float)Math.Max(1, screenHeight);
        var x = local.X / (halfHeight * aspect);
        var y = local.Y / halfHeight;
        return new Vector3((x + 1f) / 2f * screenWidth, (1f - y) / 2f * screenHeight, depth);
    }
}
