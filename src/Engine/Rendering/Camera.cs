using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Rendering;

/// <summary>A camera; the enabled one with the highest <see cref="Depth"/> draws the frame. Looks along its forward (+z).</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfViewDegrees { get; set; } = 60f;

    public float Depth { get; set; }

    public Color Background { get; set; } = new(30, 30, 40);

    /// <summary>The running world's enabled camera tagged "MainCamera", if any.</summary>
    public static Camera? Main => World.Running.FindComponents<Camera>().FirstOrDefault(c => c.Tag == MainCameraTag);
}
