using System.Numerics;
using NineRooms.Engine;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The game's own icon, for the window, the Windows program and the desktop's menu: the nine rooms on a dark tile,
/// yours in gold, a bomb with a lit fuse over the room across the board. Painted in memory with smooth edges, in the
/// board's colours; shapes are measured on a 192 × 192 grid and scaled to the size asked.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the window is given (the system picks the one it shows), in pixels.</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = [16, 24, 32, 48, 64, 128];

    /// <summary>The sizes the desktop's icon themes and the Windows program carry, in pixels.</summary>
    public static IReadOnlyList<int> FileSizes { get; } = [16, 24, 32, 48, 64, 128, 256];

    private const float Grid = 192f;
    private const float Room = 40f;
    private const float Gap = 10f;
    private const float FirstRoom = 26f;

    private static readonly Color Tile = new(30, 36, 50);
    private static readonly Color TileEdge = new(96, 106, 130);
    private static readonly Vector2 BombCentre = new(146f, 50f);

    /// <summary>RGBA pixels, <paramref name="size"/> × <paramref name="size"/>, not premultiplied, top row first.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var layers = new List<(Func<Vector2, float> Distance, Color Colour)>
        {
            (p => RoundedBox(p, new Vector2(96f, 96f), new Vector2(88f, 88f), 34f), TileEdge),
            (p => RoundedBox(p, new Vector2(96f, 96f), new Vector2(82f, 82f), 29f), Tile),
        };
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var centre = new Vector2(FirstRoom + (column * (Room + Gap)) + (Room / 2f), FirstRoom + (row * (Room + Gap)) + (Room / 2f));
                // The player's room is the lower left one; "up" is away from the viewer, as on the board.
                var yours = row == 2 && column == 0;
                layers.Add((p => RoundedBox(p, centre, new Vector2(Room / 2f, Room / 2f), 7f), yours ? Palette.YourFloor : (row + column) % 2 == 0 ? Palette.Floor : Palette.FloorAlternate));
            }
        }

        // A dark outline keeps the bomb apart from the rooms under it at every size.
        layers.Add((p => Vector2.Distance(p, BombCentre) - 30f, Tile));
        layers.Add((p => Vector2.Distance(p, BombCentre) - 24f, Palette.Bomb));
        layers.Add((p => Vector2.Distance(p, BombCentre + new Vector2(-8f, -8f)) - 6f, new Color(110, 112, 130)));
        layers.Add((p => IconPainter.Segment(p, BombCentre + new Vector2(14f, -18f), new Vector2(170f, 20f)) - 4.5f, Palette.Fuse));
        layers.Add((p => Spark(p, new Vector2(174f, 16f)), Palette.Spark));
        return Paint(size, layers);
    }

    /// <summary>Each layer drawn over the ones before it, by how much of each pixel its shape covers.</summary>
    private static byte[] Paint(int size, List<(Func<Vector2, float> Distance, Color Colour)> layers)
    {
        var pixels = new byte[size * size * 4];
        var scale = Grid / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * scale, (y + 0.5f) * scale);
                var colour = Vector3.Zero;
                var alpha = 0f;
                foreach (var (distance, c) in layers)
                {
                    var cover = Math.Clamp(0.5f - (distance(p) / scale), 0f, 1f) * (c.A / 255f);
                    if (cover <= 0f)
                        continue;
                    // "Over", with the colour kept premultiplied until the pixel is written.
                    colour = (new Vector3(c.R, c.G, c.B) * cover) + (colour * (1f - cover));
                    alpha = cover + (alpha * (1f - cover));
                }

                var i = ((y * size) + x) * 4;
                if (alpha > 0f)
                {
                    pixels[i] = (byte)MathF.Round(Math.Clamp(colour.X / alpha, 0f, 255f));
                    pixels[i + 1] = (byte)MathF.Round(Math.Clamp(colour.Y / alpha, 0f, 255f));
                    pixels[i + 2] = (byte)MathF.Round(Math.Clamp(colour.Z / alpha, 0f, 255f));
                }

                pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }

        return pixels;
    }

    /// <summary>Distance to a box with rounded corners (negative inside): its centre, half its size, the corners' radius.</summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius, radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A four-pointed star: two thin diamonds crossed.</summary>
    private static float Spark(Vector2 p, Vector2 centre)
    {
        var d = Vector2.Abs(p - centre);
        var across = (d.X / 16f) + (d.Y / 5f) - 1f;
        var upright = (d.X / 5f) + (d.Y / 16f) - 1f;
        return MathF.Min(across, upright) * 5f;
    }
}
