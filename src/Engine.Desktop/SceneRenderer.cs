using System.Numerics;
using NineRooms.Engine.Rendering;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>Draws a world's meshes through its active camera: opaque shapes first, then see-through ones from far to near.</summary>
internal sealed class SceneRenderer
{
    private static readonly Color NoCameraBackground = new(20, 20, 24);

    private readonly Lighting lighting = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> seeThrough = [];
    private readonly List<Camera> cameras = [];
    private readonly List<PointLight> lights = [];
    private readonly List<MeshRenderer> meshes = [];

    /// <summary>The enabled camera with the highest depth; on a tie the one that became live first.</summary>
    public Camera? ActiveCamera(World world)
    {
        Camera? best = null;
        world.CollectComponents(cameras, visibleOnly: false);
        foreach (var camera in cameras)
        {
            if (best is null || camera.Depth > best.Depth)
                best = camera;
        }

        return best;
    }

    public static Color Background(Camera? camera) => camera?.Background ?? NoCameraBackground;

    public void Draw(World world, Camera camera)
    {
        var t = camera.Transform;
        var position = WorldSpace.ToGl(t.Position);
        var rotation = WorldSpace.ToGl(t.Rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        // The transform's own up, so a camera looking straight down still has a defined view.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = new Camera3D(position, position + forward, up, Math.Clamp(camera.FieldOfViewDegrees, 1f, 179f), CameraProjection.Perspective);

        lighting.Clear();
        world.CollectComponents(lights, visibleOnly: true);
        foreach (var light in lights)
        {
            var c = light.Color;
            lighting.AddPoint(WorldSpace.ToGl(light.Transform.Position), new Vector3(c.R, c.G, c.B) / 255f, light.Intensity, light.Range);
        }

        Raylib.BeginMode3D(view);
        seeThrough.Clear();
        world.CollectComponents(meshes, visibleOnly: true);
        foreach (var renderer in meshes)
        {
            if (renderer.Material.Color.A < 255)
                seeThrough.Add((renderer, Vector3.DistanceSquared(position, WorldSpace.ToGl(renderer.Transform.Position))));
            else
                DrawOne(renderer);
        }

        if (seeThrough.Count > 0)
        {
            seeThrough.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            // Drawn things behind a see-through face must still show, so these faces do not write depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (renderer, _) in seeThrough)
                DrawOne(renderer);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
    }

    private void DrawOne(MeshRenderer renderer)
    {
        var rt = renderer.Transform;
        var at = WorldSpace.ToGl(rt.Position);
        var turn = WorldSpace.ToGl(rt.Rotation);
        var scale = Abs(rt.LossyScale);
        var color = renderer.Material.Color;
        var light = renderer.Unlit ? null : lighting;
        switch (renderer.Shape)
        {
            case MeshShape.Box:
                ShapeDrawer.Box(at, turn, scale, color, light);
                break;
            case MeshShape.Sphere:
                ShapeDrawer.Sphere(at, turn, scale, color, light);
                break;
            case MeshShape.Plane:
                ShapeDrawer.Plane(at, turn, scale, color, light);
                break;
        }
    }

    // A negative scale mirrors; the shapes are symmetric, and keeping it positive keeps faces wound outwards.
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
