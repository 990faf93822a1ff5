using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Draws the engine's simple meshes, flat-shaded face by face by the frame's <see cref="Lighting"/> (or, without
/// one, in their own colour), with a darker outline on opaque boxes and planes so same-coloured faces still read
/// apart. Must be called inside 3D mode.
/// </summary>
internal static class ShapeDrawer
{
    private const int SphereRings = 12;
    private const int SphereSlices = 20;

    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] BoxFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>A unit cube centred on the origin, under the given GL-space placement.</summary>
    public static void Box(Vector3 position, Quaternion rotation, Vector3 scale, Color color, Lighting? lighting)
    {
        Rlgl.CheckRenderBatchLimit(36);
        Place(position, rotation, scale);
        Rlgl.Begin((int)DrawMode.Triangles);
        foreach (var (normal, u, v) in BoxFaces)
        {
            var centre = normal * 0.5f;
            // Normals go through the inverse scale so a flattened box still faces the right way.
            SetColor(color, lighting, Vector3.Transform(normal / scale, rotation), position + Vector3.Transform(centre * scale, rotation));
            var a = centre - (u * 0.5f) - (v * 0.5f);
            var b = centre + (u * 0.5f) - (v * 0.5f);
            var c = centre + (u * 0.5f) + (v * 0.5f);
            var d = centre - (u * 0.5f) + (v * 0.5f);
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        Rlgl.End();
        Rlgl.PopMatrix();

        if (lighting is null || color.A < 255)
            return;
        // Slightly larger so the edges win the depth test against the faces they border.
        Rlgl.CheckRenderBatchLimit(24);
        Place(position, rotation, scale * 1.004f);
        Raylib.DrawCubeWires(Vector3.Zero, 1f, 1f, 1f, Outline(color));
        Rlgl.PopMatrix();
    }

    /// <summary>A unit-diameter sphere under the given GL-space placement (a scale that differs by axis makes an ellipsoid).</summary>
    public static void Sphere(Vector3 position, Quaternion rotation, Vector3 scale, Color color, Lighting? lighting)
    {
        Rlgl.CheckRenderBatchLimit(SphereRings * SphereSlices * 6);
        Place(position, rotation, scale);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var ring = 0; ring < SphereRings; ring++)
        {
            var lat0 = MathF.PI * ((float)ring / SphereRings - 0.5f);
            var lat1 = MathF.PI * ((float)(ring + 1) / SphereRings - 0.5f);
            for (var slice = 0; slice < SphereSlices; slice++)
            {
                var lon0 = 2f * MathF.PI * slice / SphereSlices;
                var lon1 = 2f * MathF.PI * (slice + 1) / SphereSlices;
                var a = OnSphere(lat0, lon0);
                var b = OnSphere(lat0, lon1);
                var c = OnSphere(lat1, lon1);
                var d = OnSphere(lat1, lon0);
                var middle = (a + b + c + d) * 0.125f;
                SetColor(color, lighting, Vector3.Transform(middle / scale, rotation), position + Vector3.Transform(middle * scale, rotation));
                Triangle(a * 0.5f, c * 0.5f, b * 0.5f);
                Triangle(a * 0.5f, d * 0.5f, c * 0.5f);
            }
        }

        Rlgl.End();
        Rlgl.PopMatrix();
    }

    /// <summary>A flat 1×1 quad facing +y, scaled by x and z, visible from both sides.</summary>
    public static void Plane(Vector3 position, Quaternion rotation, Vector3 scale, Color color, Lighting? lighting)
    {
        var size = new Vector3(scale.X, 1f, scale.Z);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Rlgl.CheckRenderBatchLimit(12);
        Place(position, rotation, size);
        Rlgl.Begin((int)DrawMode.Triangles);
        var a = new Vector3(-0.5f, 0f, -0.5f);
        var b = new Vector3(0.5f, 0f, -0.5f);
        var c = new Vector3(0.5f, 0f, 0.5f);
        var d = new Vector3(-0.5f, 0f, 0.5f);
        SetColor(color, lighting, up, position);
        Triangle(a, c, b);
        Triangle(a, d, c);
        SetColor(color, lighting, -up, position);
        Triangle(a, b, c);
        Triangle(a, c, d);
        Rlgl.End();
        Rlgl.PopMatrix();

        if (lighting is null || color.A < 255)
            return;
        Rlgl.CheckRenderBatchLimit(8);
        Place(position, rotation, size);
        var outline = Outline(color);
        Raylib.DrawLine3D(a, b, outline);
        Raylib.DrawLine3D(b, c, outline);
        Raylib.DrawLine3D(c, d, outline);
        Raylib.DrawLine3D(d, a, outline);
        Rlgl.PopMatrix();
    }

    private static void Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, position.Y, position.Z);
        var (degrees, axis) = WorldSpace.AxisAngle(rotation);
        if (degrees != 0f)
            Rlgl.Rotatef(degrees, axis.X, axis.Y, axis.Z);
        Rlgl.Scalef(scale.X, scale.Y, scale.Z);
    }

    private static RlColor Outline(Color color) => color.Scaled(0.45f);

    private static void SetColor(Color color, Lighting? lighting, Vector3 normal, Vector3 point)
    {
        var c = lighting is null ? color.ToRaylib() : lighting.Shade(color, normal, point);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }

    private static Vector3 OnSphere(float latitude, float longitude) =>
        new(MathF.Cos(latitude) * MathF.Cos(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Sin(longitude));
}
