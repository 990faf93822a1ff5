using System.Numerics;
using NineRooms.Engine.Rendering;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>Draws a world's meshes through its active camera.</summary>
internal static class SceneRenderer
{
    private static readonly Color NoCameraBackground = new(20, 20, 24);

    /// <summary>The enabled camera with the highest depth; on a tie the one that became live first.</summary>
    public static Camera? ActiveCamera(World world)
    {
        Camera? best = null;
        foreach (var camera in world.FindComponents<Camera>())
        {
            if (best is null || camera.Depth > best.Depth)
                best = camera;
        }

        return best;
    }

    public static Color Background(Camera? camera) => camera?.Background ?? NoCameraBackground;

    public static void Draw(World world, Camera camera)
    {
        var t = camera.Transform;
        var position = WorldSpace.ToGl(t.Position);
        var rotation = WorldSpace.ToGl(t.Rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        // The transform's own up, so a camera looking straight down still has a defined view.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = new Camera3D(position, position + forward, up, Math.Clamp(camera.FieldOfViewDegrees, 1f, 179f), CameraProjection.Perspective);

        Raylib.BeginMode3D(view);
        foreach (var renderer in world.Visible<MeshRenderer>())
        {
            var rt = renderer.Transform;
            var at = WorldSpace.ToGl(rt.Position);
            var turn = WorldSpace.ToGl(rt.Rotation);
            var scale = Abs(rt.LossyScale);
            var color = renderer.Material.Color;
            switch (renderer.Shape)
            {
                case MeshShape.Box:
                    ShapeDrawer.Box(at, turn, scale, color);
                    break;
                case MeshShape.Sphere:
                    ShapeDrawer.Sphere(at, turn, scale.X, color);
                    break;
                case MeshShape.Plane:
                    ShapeDrawer.Plane(at, turn, scale, color);
                    break;
            }
        }

        Raylib.EndMode3D();
    }

    // A negative scale mirrors; the shapes are symmetric, and keeping it positive keeps faces wound outwards.
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
