/*
 * Builds the small fixed scene that the window tests draw, with meshes, text, an on-screen button
 * and a GUI panel in one picture. Create wraps Build in a function, so the objects are made when
 * the scene is built and not when Create is called. The screenshot test relies on the background
 * and on the red and blue boxes, so a change to their colours or places has to be matched there.
 */
using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Engine.Scenes;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>A camera over a floor with three coloured boxes, a ball, a title, an on-screen button and a GUI panel.</summary>
internal static class SampleScene
{
    public static readonly Color Background = new(30, 30, 40);

    /// <summary>
    /// The extra objects are the caller's own instances, so a test can keep one and read it after
    /// the run.
    /// </summary>
    public static SceneDefinition Create(params GameObject[] extra) => new("Sample", () => Build().Concat(extra));

    private static IEnumerable<GameObject> Build()
    {
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0f, 4f, -8f);
        // The camera stands 4 up and 8 back, so a pitch of atan2(4, 8), about 26.6 degrees, points
        // it down at the origin.
        camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.Atan2(4f, 8f), 0f);
        var cam = camera.AddComponent<Camera>();
        cam.Background = Background;
        yield return camera;

        yield return Shape("Floor", MeshShape.Plane, new Vector3(0f, 0f, 0f), new Vector3(10f, 1f, 6f), new Color(90, 90, 100));
        // Placed at half its height, so the box stands on the floor at 0; the middle one is 1.5
        // high and sits at 0.75.
        yield return Shape("Left", MeshShape.Box, new Vector3(-2.5f, 0.5f, 0f), Vector3.One, new Color(220, 40, 40));
        var middle = Shape("Middle", MeshShape.Box, new Vector3(0f, 0.75f, 0f), new Vector3(1f, 1.5f, 1f), new Color(40, 200, 60));
        // Turned by 30 degrees about the vertical axis, so that two of its sides face the camera.
        middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        yield return middle;
        yield return Shape("Right", MeshShape.Box, new Vector3(2.5f, 0.5f, 0f), Vector3.One, new Color(50, 90, 230));
        yield return Shape("Ball", MeshShape.Sphere, new Vector3(0f, 2.2f, 0f), new Vector3(0.8f), new Color(240, 220, 40));

        var title = new GameObject("Title");
        var text = title.AddComponent<UiText>();
        // The accents, the ligature, the dash and the ellipsis lie outside ASCII, so the font
        // needs more than the basic letters to draw this.
        text.Text = "Neuf pièces — été, garçon, naïf, Œuvre…";
        text.FontSize = 36;
        text.Anchor = new Vector2(0.5f, 0.08f);
        yield return title;

        var buttonObject = new GameObject("Throw");
        var button = buttonObject.AddComponent<OnScreenButton>();
        button.ButtonName = "throw";
        button.Label = "Lancer";
        button.Area = (0.8f, 0.85f, 0.15f, 0.1f);
        yield return buttonObject;

        var menu = new GameObject("Menu");
        menu.AddComponent<SampleGui>();
        yield return menu;
    }

    private static GameObject Shape(string name, MeshShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var o = new GameObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material.Color = color;
        return o;
    }
}
