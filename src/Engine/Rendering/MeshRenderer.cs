using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Rendering;

/// <summary>
/// Draws its object's transform as a simple shape in the colour of its material. A colour with alpha below 255
/// is see-through; an unlit shape glows in its own colour whatever the light.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Material Material { get; } = new();

    /// <summary>Drawn at full colour, without shading or outline (glows, markers).</summary>
    public bool Unlit { get; set; }
}
