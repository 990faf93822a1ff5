using System.Numerics;
using NineRooms.Engine.Rendering;

namespace NineRooms.Engine.Desktop;

/// <summary>One shape as the scene draws it: its instance value (GL-space transform with the colour packed in, <see cref="LitShader.Pack"/>).</summary>
internal readonly record struct SceneItem(MeshShape Shape, Matrix4x4 Instance, Color Color, bool Unlit)
{
    public bool SeeThrough => Color.A < 255;

    /// <summary>Opaque lit boxes and planes get a darker outline, so same-coloured faces still read apart.</summary>
    public bool Outlined => !Unlit && !SeeThrough && Shape is MeshShape.Box or MeshShape.Plane;
}
