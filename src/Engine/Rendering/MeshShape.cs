namespace NineRooms.Engine.Rendering;

/// <summary>The simple meshes a renderer draws: unit box, unit-diameter sphere, 1×1 plane facing up.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Plane,
}
