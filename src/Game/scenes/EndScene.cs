using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Sounds;
using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>
/// An end of match: one big text over a turning ring. As scenes 1 and 2 it has a bar running down and goes back to the
/// lobby after three seconds; between two of our peers, and against the computer, the session shows the same over the
/// board of scene 0 with the score and the choice to play again (<see cref="Session.EndPanel"/>), and nothing runs down.
/// </summary>
public static class EndScene
{
    /// <summary>Height on screen of the message, as a fraction from the top.</summary>
    public const float MessageAt = 0.42f;

    /// <summary>Height on screen of the countdown bar, as a fraction from the top.</summary>
    public const float BarAt = 0.62f;

    public const float CameraDistance = 10f;

    /// <summary>A camera depth above every camera of the match, so an end shown over the board is what is drawn.</summary>
    public const float OverBoardDepth = 10f;

    /// <summary>Where an end shown over the board stands: far below the rooms, so its camera sees none of them.</summary>
    public static readonly Vector3 OverBoardOrigin = new(0f, -1000f, 0f);

    public static IEnumerable<GameObject> Build(bool won)
    {
        // Logged in one language, so a run's log says how its match ended whatever the screen's language.
        Log.Info(won ? "match over: won" : "match over: lost");
        var (camera, screen) = Content(won, withCountdown: true);
        screen.AddComponent<ReturnHomeScreen>();
        screen.AddComponent<AdManager>();
        yield return camera;
        yield return screen;
    }

    /// <summary>
    /// The end's camera and screen: the message, the ring and, <paramref name="withCountdown"/>, the bar with the seconds
    /// left. Over the board the camera draws above the match's (<see cref="OverBoardDepth"/>).
    /// </summary>
    public static (GameObject Camera, GameObject Screen) Content(bool won, bool withCountdown, float depth = 0f)
    {
        var origin = depth > 0f ? OverBoardOrigin : Vector3.Zero;
        var message = GameText.Get(won ? TextKey.YouWin : TextKey.YouLose);
        // Over the board it is not the scene's main camera, which the match's own cameras go by.
        var camera = depth > 0f
            ? Shapes.Camera("End Camera", origin + new Vector3(0f, 0f, -CameraDistance), origin, depth: depth)
            : Shapes.Camera("Main Camera", new Vector3(0f, 0f, -CameraDistance), Vector3.Zero, Engine.Rendering.Camera.MainCameraTag);
        camera.Background = won ? new Color(18, 72, 36) : new Color(92, 18, 18);
        var screen = new GameObject("EndScreen");
        screen.Transform.LocalPosition = origin;
        Shapes.Text(screen, "Message", message, new Vector2(0.5f, MessageAt), 110, won ? new Color(255, 226, 90) : new Color(255, 236, 220));
        var end = screen.AddComponent<EndScreen>();
        end.Tune = won ? GameSounds.Win : GameSounds.Lose;
        end.RunsDown = withCountdown;
        if (withCountdown)
            end.Countdown = Shapes.Text(screen, "Countdown", "", new Vector2(0.5f, BarAt + 0.07f), 26, new Color(235, 235, 240));

        // World height of a screen fraction at the bar's distance (the camera's field of view is 60 degrees high).
        var halfHeight = CameraDistance * MathF.Tan(MathF.PI / 6f);
        var barY = (1f - (2f * BarAt)) * halfHeight;
        if (withCountdown)
            BuildBar(screen, end, won, barY);

        // A ring of blocks standing behind the message, facing the camera.
        var ring = new GameObject("Ring");
        ring.Transform.SetParent(screen.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, (1f - (2f * MessageAt)) * halfHeight, 6f);
        const int blocks = 16;
        for (var i = 0; i < blocks; i++)
        {
            var angle = 2f * MathF.PI * i / blocks;
            var color = won ? (i % 2 == 0 ? new Color(90, 230, 255) : new Color(255, 200, 50)) : new Color(60, 24, 24);
            Shapes.Make("Block", MeshShape.Box, color, new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 6.5f, new Vector3(0.9f), ring.Transform);
        }

        end.Ring = ring.Transform;
        // Its texts keep their share of a larger screen, as the match's do.
        screen.AddComponent<PadPlacement>();
        return (camera.GameObject, screen);
    }

    private static void BuildBar(GameObject screen, EndScreen end, bool won, float barY)
    {
        Shapes.Make("BarTrack", MeshShape.Box, new Color(20, 20, 24), new Vector3(0f, barY, 0.1f), new Vector3(end.BarWidth + 0.2f, 0.5f, 0.1f), screen.Transform)
            .GetComponent<MeshRenderer>()!.Unlit = true;
        var bar = Shapes.Make("Bar", MeshShape.Box, won ? new Color(255, 200, 50) : new Color(255, 120, 100), new Vector3(0f, barY, 0f), new Vector3(end.BarWidth, 0.32f, 0.1f), screen.Transform);
        end.Bar = bar.Transform;
    }
}
