using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Rendering;

/// <summary>Draws its object's transform as a simple shape in the colour of its material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Material Material { get; } = new();
}
