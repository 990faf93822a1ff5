using System.Numerics;
using NineRooms.Engine.Desktop.Drawing;
using NineRooms.Engine.Rendering;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Draws a world's meshes through its active camera: opaque shapes first, in a few layers of one instanced draw per
/// kind of shape followed by their outlines, then see-through ones from far to near. A frame is collected first (what is drawn, and where on the window), so
/// the host can tell what changed since the last frame; drawing then leaves out shapes outside the part redrawn.
/// Needs an open window.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Color NoCameraBackground = new(20, 20, 24);

    // Wider than the outline's 0.4 % growth and the rasteriser's rounding.
    private const float AreaPad = 3f;
    private const float Near = 0.01f;
    private const float Far = 1000f;

    private readonly ShapeMeshes meshes;
    private readonly LitShader shader;
    private readonly ChangeList<SceneItem> items = new();
    private readonly List<(SceneItem Item, float Distance)> seeThrough = [];
    private readonly List<Camera> cameras = [];
    private readonly List<PointLight> lights = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly Matrix4x4[][] batches = [new Matrix4x4[64], new Matrix4x4[64], new Matrix4x4[64]];
    private readonly Matrix4x4[] single = new Matrix4x4[1];
    private readonly OutlineLayers layers = new();
    private View? view;
    private View? lastView;
    private bool lightsSent;

    private SceneRenderer(ShapeMeshes meshes, LitShader shader)
    {
        this.meshes = meshes;
        this.shader = shader;
    }

    /// <summary>The renderer with its meshes and shader on the GPU, or null when the GL refuses the shader.</summary>
    public static SceneRenderer? TryCreate()
    {
        var shader = LitShader.TryLoad();
        return shader is null ? null : new SceneRenderer(new ShapeMeshes(), shader);
    }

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

    /// <summary>
    /// Takes down what the camera sees this frame on a window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels. True when something that touches every pixel changed since the last frame: the camera, the window's
    /// size, the background or the light.
    /// </summary>
    public bool Collect(World world, Camera? camera, int width, int height)
    {
        items.Begin();
        lastView = view;
        view = camera is null ? null : View.Of(camera, width, height);
        var everything = view != lastView;
        if (view is not { } v)
            return everything;

        shader.ClearLights();
        world.CollectComponents(lights, visibleOnly: true);
        foreach (var light in lights)
        {
            var c = light.Color;
            shader.AddPointLight(WorldSpace.ToGl(light.Transform.Position), new Vector3(c.R, c.G, c.B) / 255f, light.Intensity, light.Range);
        }

        if (!lightsSent || shader.LightsChanged())
        {
            everything = true;
            shader.SendLights();
            lightsSent = true;
        }

        var viewProjection = v.ViewProjection;
        // Under the same view an unchanged shape covers the same pixels as in the last frame.
        var sameView = view == lastView;
        seeThrough.Clear();
        world.CollectComponents(renderers, visibleOnly: true);
        foreach (var renderer in renderers)
        {
            var t = renderer.Transform;
            var scale = Abs(t.LossyScale);
            if (renderer.Shape == MeshShape.Plane)
                scale.Y = 1f;
            var position = WorldSpace.ToGl(t.Position);
            var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(WorldSpace.ToGl(t.Rotation)) * Matrix4x4.CreateTranslation(position);
            var color = renderer.Material.Color;
            var item = new SceneItem(renderer.Shape, LitShader.Pack(model, color, renderer.Unlit), color, renderer.Unlit);
            if (item.SeeThrough)
                seeThrough.Add((item, Vector3.DistanceSquared(v.Position, position)));
            else
                items.Add(item, sameView && items.TryPreviousArea(item, out var area) ? area : AreaOf(model * viewProjection, width, height));
        }

        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (item, _) in seeThrough)
                items.Add(item, sameView && items.TryPreviousArea(item, out var area) ? area : AreaOf(Unpacked(item.Instance) * viewProjection, width, height));
        }

        return everything;
    }

    /// <summary>Where this frame's shapes differ from the last frame's.</summary>
    public PixelRect Changed() => items.Changed();

    /// <summary>Draws the collected shapes that reach into <paramref name="region"/>.</summary>
    public unsafe void Draw(PixelRect region)
    {
        if (view is not { } v)
            return;
        Raylib.BeginMode3D(v.Camera);
        var firstSeeThrough = items.Count;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].SeeThrough)
            {
                firstSeeThrough = i;
                break;
            }
        }

        layers.Begin();
        for (var i = 0; i < firstSeeThrough; i++)
            layers.Add(items.AreaOf(i), items[i].Outlined, items.AreaOf(i).Overlaps(region));
        var counts = (Span<int>)stackalloc int[3];
        for (var layer = 1; layer <= layers.Deepest; layer++)
        {
            for (var i = 0; i < firstSeeThrough; i++)
            {
                if (layers.LayerOf(i) == layer)
                    Append(ref batches[(int)items[i].Shape], ref counts[(int)items[i].Shape], items[i].Instance);
            }

            for (var shape = 0; shape < batches.Length; shape++)
            {
                DrawInstances((MeshShape)shape, batches[shape], counts[shape]);
                counts[shape] = 0;
            }

            for (var i = 0; i < firstSeeThrough; i++)
            {
                if (layers.LayerOf(i) == layer && items[i].Outlined)
                    DrawOutline(items[i]);
            }

            // The outlines wait in raylib's line batch: drawn now, before the next layer's shapes.
            Rlgl.DrawRenderBatchActive();
        }

        if (firstSeeThrough < items.Count)
        {
            // Drawn things behind a see-through face must still show, so these faces do not write depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = firstSeeThrough; i < items.Count; i++)
            {
                if (!items.AreaOf(i).Overlaps(region))
                    continue;
                single[0] = items[i].Instance;
                DrawInstances(items[i].Shape, single, 1);
            }

            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
    }

    private unsafe void DrawInstances(MeshShape shape, Matrix4x4[] instances, int count)
    {
        if (count == 0)
            return;
        fixed (Matrix4x4* first = instances)
            Raylib.DrawMeshInstanced(meshes[shape], shader.Material, first, count);
    }

    private static void Append(ref Matrix4x4[] batch, ref int count, in Matrix4x4 instance)
    {
        if (count == batch.Length)
            Array.Resize(ref batch, batch.Length * 2);
        batch[count++] = instance;
    }

    /// <summary>A slightly larger wire copy of the shape, so the edges win the depth test against the faces they border.</summary>
    private static unsafe void DrawOutline(in SceneItem item)
    {
        var model = Unpacked(item.Instance);
        var outline = item.Color.Scaled(0.45f);
        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&model);
        if (item.Shape == MeshShape.Box)
        {
            Raylib.DrawCubeWires(Vector3.Zero, 1.004f, 1.004f, 1.004f, outline);
        }
        else
        {
            var a = new Vector3(-0.5f, 0f, -0.5f);
            var b = new Vector3(0.5f, 0f, -0.5f);
            var c = new Vector3(0.5f, 0f, 0.5f);
            var d = new Vector3(-0.5f, 0f, 0.5f);
            Raylib.DrawLine3D(a, b, outline);
            Raylib.DrawLine3D(b, c, outline);
            Raylib.DrawLine3D(c, d, outline);
            Raylib.DrawLine3D(d, a, outline);
        }

        Rlgl.PopMatrix();
    }

    /// <summary>The GL-space transform of an instance value, in System.Numerics' order.</summary>
    private static Matrix4x4 Unpacked(Matrix4x4 instance)
    {
        instance.M41 = 0f;
        instance.M42 = 0f;
        instance.M43 = 0f;
        instance.M44 = 1f;
        return Matrix4x4.Transpose(instance);
    }

    /// <summary>
    /// The pixels a unit shape under <paramref name="modelViewProjection"/> may cover: its bounding cube's corners on
    /// the window. A corner at or behind the camera makes it the whole window.
    /// </summary>
    private static PixelRect AreaOf(Matrix4x4 modelViewProjection, int width, int height)
    {
        var (left, top, right, bottom) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector4((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f, 1f);
            var clip = Vector4.Transform(local, modelViewProjection);
            if (clip.W < Near)
                return new PixelRect(0, 0, width, height);
            var x = ((clip.X / clip.W) + 1f) * 0.5f * width;
            var y = (1f - (clip.Y / clip.W)) * 0.5f * height;
            (left, top, right, bottom) = (MathF.Min(left, x), MathF.Min(top, y), MathF.Max(right, x), MathF.Max(bottom, y));
        }

        return PixelRect.Around(left, top, right, bottom, AreaPad);
    }

    // A negative scale mirrors; the shapes are symmetric, and keeping it positive keeps faces wound outwards.
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Where the camera stands and what it sees, in GL space, for a window of a given size.</summary>
    private readonly record struct View(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, int Width, int Height, Color Background)
    {
        public Camera3D Camera => new(Position, Position + Forward, Up, FieldOfView, CameraProjection.Perspective);

        public Matrix4x4 ViewProjection =>
            Matrix4x4.CreateLookAt(Position, Position + Forward, Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Width / (float)Math.Max(1, Height), Near, Far);

        public static View Of(Camera camera, int width, int height)
        {
            var t = camera.Transform;
            var rotation = WorldSpace.ToGl(t.Rotation);
            // The transform's own up, so a camera looking straight down still has a defined view.
            return new View(WorldSpace.ToGl(t.Position), Vector3.Transform(-Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation),
                Math.Clamp(camera.FieldOfViewDegrees, 1f, 179f), width, height, camera.Background);
        }
    }
}
