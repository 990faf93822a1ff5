using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Audio;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Match;
using NineRooms.Game.Text;
using NineRooms.Networking.Objects;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The player object: body parts, its own camera high behind it, a weapon, the turn and footprint
/// texts, and the on-screen buttons. Everything hangs under the root, so the opponent's object,
/// kept at scale 0, shows and answers nothing.
/// </summary>
public static class PlayerTemplate
{
    public static readonly Prefab Prefab = new("Player", Build);

    /// <summary>On-screen buttons: name, label and place as fractions of the screen. Labels are in the language of the match's start.</summary>
    public static readonly (string Name, TextKey Label, float X, float Y)[] Buttons =
    [
        ("mup", TextKey.PadMoveUp, 0.08f, 0.66f),
        ("mleft", TextKey.PadMoveLeft, 0.01f, 0.76f),
        ("mright", TextKey.PadMoveRight, 0.15f, 0.76f),
        ("mdown", TextKey.PadMoveDown, 0.08f, 0.86f),
        ("upBomb", TextKey.PadBombUp, 0.85f, 0.66f),
        ("leftBomb", TextKey.PadBombLeft, 0.78f, 0.76f),
        ("rightBomb", TextKey.PadBombRight, 0.92f, 0.76f),
        ("downBomb", TextKey.PadBombDown, 0.85f, 0.86f),
        ("showEnemy", TextKey.PadWhere, 0.85f, 0.02f),
        ("Exit", TextKey.PadLeave, 0.92f, 0.02f),
    ];

    private static GameObject Build()
    {
        var root = new GameObject("Player") { Tag = PlayerNetwork.PlayerTag };
        root.AddComponent<NetworkIdentity>();
        var player = root.AddComponent<PlayerNetwork>();

        var graphics = new GameObject("PlayerGraphics");
        graphics.Transform.SetParent(root.Transform);
        Shapes.Make("Body", MeshShape.Box, new Color(40, 110, 220), new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), graphics.Transform);
        Shapes.Make("Head", MeshShape.Sphere, new Color(240, 200, 160), new Vector3(0f, 2.5f, 0f), new Vector3(0.9f), graphics.Transform);
        Shapes.Make("Arm", MeshShape.Box, new Color(40, 110, 220), new Vector3(0.7f, 1.3f, 0f), new Vector3(0.3f, 1.2f, 0.3f), graphics.Transform);
        player.PlayerGraphics = graphics;

        // Only the local player's object is at scale 1, so only it shows where "you" stand.
        Shapes.Make("HereMarker", MeshShape.Plane, new Color(255, 215, 0), new Vector3(0f, 0.05f, 0f), new Vector3(3f, 1f, 3f), root.Transform);

        var weapon = Shapes.Make("Weapon", MeshShape.Box, new Color(90, 90, 90), new Vector3(0.6f, 1.2f, 0.6f), new Vector3(0.2f, 0.2f, 0.8f), root.Transform);
        player.Weapon = weapon.Transform;

        var camera = Shapes.Camera("PlayerCam", new Vector3(0f, 16f, -13f), new Vector3(0f, 0f, 4f), depth: 1f);
        camera.GameObject.Transform.SetParent(root.Transform);
        camera.GameObject.AddComponent<AudioListener>();
        camera.GameObject.AddComponent<BoardViewCamera>();
        player.PlayerCam = camera;

        player.tname = Shapes.Text(root, "TurnText", "", new Vector2(0.5f, 0.05f), 40, Color.White);
        player.footStepsUi = Shapes.Text(root, "FootStepsText", "", new Vector2(0.5f, 0.16f), 34, new Color(255, 80, 80));
        var hud = root.AddComponent<PlayerHud>();
        hud.RoomText = Shapes.Text(root, "RoomText", "", new Vector2(0.02f, 0.05f), 26, new Color(255, 215, 0), TextAlignment.Left);
        hud.NoticeText = Shapes.Text(root, "NoticeText", "", new Vector2(0.5f, 0.105f), 22, Color.White);

        foreach (var (name, label, x, y) in Buttons)
        {
            var button = new GameObject("Button " + name);
            button.Transform.SetParent(root.Transform);
            var onScreen = button.AddComponent<OnScreenButton>();
            onScreen.ButtonName = name;
            onScreen.Label = GameText.Get(label);
            onScreen.Area = (x, y, 0.07f, 0.08f);
        }

        player.bombPerfab = EffectTemplates.Bomb;
        player.HitPrefab = EffectTemplates.Hit;
        player.lightPrefab = EffectTemplates.Flash;
        return root;
    }
}
