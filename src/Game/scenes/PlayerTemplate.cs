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

        // Outside PlayerGraphics, whose parts the local player never sees; the opponent's object, at scale 0, hides it.
        BuildYouAreHere(root.Transform);

        var weapon = Shapes.Make("Weapon", MeshShape.Box, new Color(60, 60, 66), new Vector3(0.85f, 1.4f, 0f), new Vector3(0.25f, 0.25f, 0.7f), root.Transform);
        player.Weapon = weapon.Transform;

        var camera = Shapes.Camera("PlayerCam", new Vector3(0f, 16f, -13f), new Vector3(0f, 0f, 4f), depth: 1f);
        camera.GameObject.Transform.SetParent(root.Transform);
        camera.GameObject.AddComponent<AudioListener>();
        camera.GameObject.AddComponent<BoardViewCamera>();
        player.PlayerCam = camera;

        player.tname = Shapes.Text(root, "TurnText", "", new Vector2(0.5f, 0.05f), 40, Color.White);
        player.footStepsUi = Shapes.Text(root, "FootStepsText", "", new Vector2(0.5f, 0.16f), 34, new Color(255, 80, 80));
        var hud = root.AddComponent<PlayerHud>();
        // Under the turn text's line, which a long turn text in French fills across a small window.
        hud.RoomText = Shapes.Text(root, "RoomText", "", new Vector2(0.02f, 0.11f), 20, new Color(255, 215, 0), TextAlignment.Left);
        hud.NoticeText = Shapes.Text(root, "NoticeText", "", new Vector2(0.5f, 0.105f), 22, Color.White);
        hud.FallingText = Shapes.Text(root, "FallingText", "", new Vector2(0.5f, 0.105f), 22, Palette.YourBurst);
        hud.TurnText = player.tname;

        foreach (var pad in PadLayout.Pads)
        {
            var button = new GameObject("Button " + pad.Name);
            button.Transform.SetParent(root.Transform);
            var onScreen = button.AddComponent<OnScreenButton>();
            onScreen.ButtonName = pad.Name;
            onScreen.Label = pad.Text();
            onScreen.Area = (pad.CornerX, pad.CornerY, 0f, 0f);
            onScreen.PixelOffset = (pad.X, pad.Y, PadLayout.ButtonWidth, PadLayout.ButtonHeight);
            onScreen.FontSize = PadLayout.FontSize;
        }

        root.AddComponent<PadStates>();
        root.AddComponent<PadPlacement>();
        root.AddComponent<RoomBoardLink>();
        root.AddComponent<TurnSounds>();

        player.bombPerfab = EffectTemplates.Bomb;
        player.HitPrefab = EffectTemplates.Hit;
        player.lightPrefab = EffectTemplates.Flash;
        return root;
    }

    /// <summary>A gold pawn in a slowly turning ring, under a bobbing gem: where you stand.</summary>
    private static void BuildYouAreHere(Transform root)
    {
        var figure = new GameObject("YouAreHere");
        figure.Transform.SetParent(root);
        Shapes.Make("Base", MeshShape.Box, Palette.YourFigure, new Vector3(0f, 0.2f, 0f), new Vector3(1.7f, 0.4f, 1.7f), figure.Transform);
        Shapes.Make("Body", MeshShape.Box, Palette.YourFigure, new Vector3(0f, 1.3f, 0f), new Vector3(1.1f, 1.9f, 1.1f), figure.Transform);
        Shapes.Make("Head", MeshShape.Sphere, Palette.YourFigureHead, new Vector3(0f, 2.8f, 0f), new Vector3(1.3f), figure.Transform);

        var ring = EffectTemplates.Ring(figure.Transform, "Ring", Palette.YourRing, radius: 1.9f, pieces: 14, new Vector3(0.62f, 0.12f, 0.26f), y: 0.06f);
        foreach (var piece in ring.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            piece.Unlit = true;
        ring.AddComponent<Spin>().DegreesPerSecond = 40f;

        var gem = Shapes.Make("Gem", MeshShape.Box, Palette.YourRing, new Vector3(0f, 4.6f, 0f), new Vector3(0.8f), figure.Transform);
        gem.GetComponent<MeshRenderer>()!.Unlit = true;
        var spin = gem.AddComponent<Spin>();
        spin.DegreesPerSecond = 120f;
        spin.BobHeight = 0.25f;
        // Stood on a corner, a cube reads as a diamond pointing down at the figure.
        spin.BaseTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(1f / MathF.Sqrt(2f)));
    }
}
