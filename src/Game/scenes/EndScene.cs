using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>An end of match: one big text, and back to the lobby after three seconds.</summary>
public static class EndScene
{
    public static IEnumerable<GameObject> Build(bool won)
    {
        var message = GameText.Get(won ? TextKey.YouWin : TextKey.YouLose);
        // Logged in one language, so a run's log says how its match ended whatever the screen's language.
        Log.Info(won ? "match over: won" : "match over: lost");
        var camera = Shapes.Camera("Main Camera", new Vector3(0f, 2f, -10f), Vector3.Zero, Engine.Rendering.Camera.MainCameraTag);
        camera.Background = won ? new Color(20, 90, 40) : new Color(110, 20, 20);
        var screen = new GameObject("EndScreen");
        Shapes.Text(screen, "Message", message, new Vector2(0.5f, 0.45f), 96, Color.Yellow);
        screen.AddComponent<ReturnHomeScreen>();
        screen.AddComponent<AdManager>();
        yield return camera.GameObject;
        yield return screen;
    }
}
