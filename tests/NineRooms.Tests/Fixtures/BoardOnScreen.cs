using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Scenes;

namespace NineRooms.Tests.Fixtures;

/// <summary>Where the match camera shows the rooms on a window of a given size, in pixels from the top left.</summary>
public sealed class BoardOnScreen(int width, int height)
{
    private static readonly Quaternion Rotation = Transform.LookRotation(BoardViewCamera.LookAt - BoardViewCamera.Position);

    public Vector2 Point(Vector3 world)
    {
        var p = Camera.Project(BoardViewCamera.Position, Rotation, 60f, world, width, height);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of the room's floor in its front right quarter, clear of its number, its figure and its walls.</summary>
    public Vector2 FloorSample(int room) => Point(LobbyScene.RoomCentre(room) + new Vector3(RoomModel.FloorSize * 0.27f, 0f, -RoomModel.FloorSize * 0.27f));

    /// <summary>The box around a room's floor and walls.</summary>
    public (int X, int Y, int Width, int Height) Room(int room) => Around(LobbyScene.RoomCentre(room), RoomModel.FloorSize / 2f, RoomModel.WallHeight);

    /// <summary>The box around the whole board.</summary>
    public (int X, int Y, int Width, int Height) Board()
    {
        var a = Room(6);
        var b = Room(2);
        var (left, top) = (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));
        var (right, bottom) = (Math.Max(a.X + a.Width, b.X + b.Width), Math.Max(a.Y + a.Height, b.Y + b.Height));
        return (left, top, right - left, bottom - top);
    }

    /// <summary>The box around everything within <paramref name="half"/> of a point across the floor and up to <paramref name="tall"/> above it.</summary>
    public (int X, int Y, int Width, int Height) Around(Vector3 centre, float half, float tall)
    {
        var points = new List<Vector2>();
        foreach (var x in new[] { -half, half })
        {
            foreach (var z in new[] { -half, half })
            {
                foreach (var y in new[] { 0f, tall })
                    points.Add(Point(centre + new Vector3(x, y, z)));
            }
        }

        var (left, top) = ((int)points.Min(p => p.X), (int)points.Min(p => p.Y));
        return (left, top, (int)points.Max(p => p.X) - left, (int)points.Max(p => p.Y) - top);
    }
}
