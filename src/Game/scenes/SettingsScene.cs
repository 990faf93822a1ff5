/*
 * Supplies the settings scene's objects: a main camera, then one carrying the SettingsScreen
 * component.
 */
using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Scenes;

public static class SettingsScene
{
    /// <summary>
    /// Lazy iterator: nothing is created until the caller enumerates, and enumerating again builds
    /// a second set.
    /// </summary>
    public static IEnumerable<GameObject> Build()
    {
        yield return Shapes.Camera("Main Camera", new Vector3(0f, 2f, -10f), Vector3.Zero, Engine.Rendering.Camera.MainCameraTag).GameObject;
        var screen = new GameObject("Settings");
        screen.AddComponent<SettingsScreen>();
        yield return screen;
    }
}
