using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Builds one room: its floor, low walls with a doorway on each side a move can leave by, its number (room + 1)
/// large on the floor, and the footprints it shows once the opponent is known to have been there.
/// </summary>
public static class RoomModel
{
    /// <summary>
    /// Smaller than the room spacing, which leaves a 0.6 gap between neighbouring floors.
    /// </summary>
    public const float FloorSize = LobbyScene.RoomSpacing - 0.6f;
    public const float FloorThickness = 0.5f;
    public const float WallHeight = 1.2f;
    public const float WallThickness = 0.3f;
    public const float DoorwayWidth = 3f;

    /// <summary>Centre of the number on the floor, from the room's centre: back left, clear of the figure in the middle.</summary>
    public static readonly Vector3 NumberOffset = new(-2.95f, 0f, 2.1f);
    public const float NumberWidth = 2f;
    public const float NumberHeight = 3.5f;
    public const float BarThickness = 0.5f;

    public static GameObject Build(int room, Transform parent)
    {
        var root = new GameObject($"Room {room + 1}");
        root.Transform.SetParent(parent);
        root.Transform.LocalPosition = LobbyScene.RoomCentre(room);
        var view = root.AddComponent<RoomView>();
        view.Room = room;
        var grid = LobbyScene.Grid;
        view.BaseFloor = (grid.Row(room) + grid.Column(room)) % 2 == 0 ? Palette.Floor : Palette.FloorAlternate;

        view.Floor = Part(root, "Floor", view.BaseFloor, new Vector3(0f, -FloorThickness / 2f, 0f), new Vector3(FloorSize, FloorThickness, FloorSize));
        BuildWalls(room, root, view);
        BuildNumber(room + 1, root, view);
        view.Footprints = BuildFootprints(root);
        return root;
    }

    private static void BuildWalls(int room, GameObject root, RoomView view)
    {
        var half = FloorSize / 2f;
        var along = half - (WallThickness / 2f);
        var inner = FloorSize - (2f * WallThickness);
        // Back and front walls run the floor's full width; the side walls fit between them.
        Wall(root, view, new Vector3(0f, 0f, along), FloorSize, alongX: true, LobbyScene.Grid.CanGoUp(room));
        Wall(root, view, new Vector3(0f, 0f, -along), FloorSize, alongX: true, LobbyScene.Grid.CanGoDown(room));
        Wall(root, view, new Vector3(-along, 0f, 0f), inner, alongX: false, LobbyScene.Grid.CanGoLeft(room));
        Wall(root, view, new Vector3(along, 0f, 0f), inner, alongX: false, LobbyScene.Grid.CanGoRight(room));
    }

    private static void Wall(GameObject root, RoomView view, Vector3 centre, float length, bool alongX, bool doorway)
    {
        // A doorway leaves two equal pieces either side of a centred gap. For length 9.4 each is
        // (9.4 - 3) / 2 = 3.2 long, centred 1.5 + 1.6 = 3.1 out, so it spans 1.5 to 4.7. The
        // length must exceed DoorwayWidth.
        var pieces = doorway
            ? new[] { (-(DoorwayWidth / 2f) - ((length - DoorwayWidth) / 4f), (length - DoorwayWidth) / 2f), ((DoorwayWidth / 2f) + ((length - DoorwayWidth) / 4f), (length - DoorwayWidth) / 2f) }
            : new[] { (0f, length) };
        foreach (var (offset, size) in pieces)
        {
            var at = centre + (alongX ? new Vector3(offset, 0f, 0f) : new Vector3(0f, 0f, offset)) + new Vector3(0f, WallHeight / 2f, 0f);
            var scale = alongX ? new Vector3(size, WallHeight, WallThickness) : new Vector3(WallThickness, WallHeight, size);
            view.Walls.Add(Part(root, "Wall", Palette.Wall, at, scale));
        }
    }

    /// <summary>The number's digits side by side, the first where a lone digit stands.</summary>
    private static void BuildNumber(int number, GameObject root, RoomView view)
    {
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < digits.Length; i++)
            BuildDigit(digits[i] - '0', new Vector3(i * (NumberWidth + (3f * BarThickness)), 0f, 0f), root, view);
    }

    private static void BuildDigit(int digit, Vector3 offset, GameObject root, RoomView view)
    {
        const float y = 0.03f;
        var w = NumberWidth / 2f;
        var h = NumberHeight / 2f;
        var across = new Vector3(NumberWidth + BarThickness, 0.06f, BarThickness);
        var upright = new Vector3(BarThickness, 0.06f, h + BarThickness);
        foreach (var bar in SevenSegment.Bars(digit))
        {
            var (at, scale) = bar switch
            {
                'a' => (new Vector3(0f, y, h), across),
                'g' => (new Vector3(0f, y, 0f), across),
                'd' => (new Vector3(0f, y, -h), across),
                'f' => (new Vector3(-w, y, h / 2f), upright),
                'b' => (new Vector3(w, y, h / 2f), upright),
                'e' => (new Vector3(-w, y, -h / 2f), upright),
                _ => (new Vector3(w, y, -h / 2f), upright),
            };
            view.Number.Add(Part(root, $"Number {bar}", Palette.Digit, NumberOffset + offset + at, scale));
        }
    }

    /// <summary>Five prints walking in from the front right towards the middle, hidden until the room is known to be visited.</summary>
    private static GameObject BuildFootprints(GameObject root)
    {
        var prints = new GameObject("Footprints");
        prints.Transform.SetParent(root.Transform);
        var heading = Vector3.Normalize(new Vector3(-1f, 0f, 1f));
        // The heading turned a quarter circle on the floor, used to set left and right prints
        // apart.
        var side = new Vector3(heading.Z, 0f, -heading.X);
        // Turns the box's long z side onto the heading, here -45 degrees about y.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        for (var i = 0; i < 5; i++)
        {
            // Steps 0.7 along the heading, alternating 0.28 to either side; the fifth print lands
            // near (1.92, -1.62), short of the middle.
            var at = new Vector3(3.7f, 0.02f, -3.8f) + (heading * (0.7f * i)) + (side * (i % 2 == 0 ? 0.28f : -0.28f));
            var print = Shapes.Make("Print", MeshShape.Box, Palette.Footprint, at, new Vector3(0.34f, 0.04f, 0.62f), prints.Transform);
            print.Transform.LocalRotation = turn;
        }

        prints.SetActive(false);
        return prints;
    }

    private static MeshRenderer Part(GameObject root, string name, Color color, Vector3 at, Vector3 scale) =>
        Shapes.Make(name, MeshShape.Box, color, at, scale, root.Transform).GetComponent<MeshRenderer>()!;
}
