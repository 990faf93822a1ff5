using System.Numerics;
using Raylib_cs;

namespace NineRooms.Tests.Fixtures;

/// <summary>A PNG the program saved, read into memory so a test can look at its pixels.</summary>
public sealed class Picture
{
    private readonly Color[] pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not an image");
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                    pixels[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
            }

            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color At(int x, int y) => pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>How many different colours a 32 × 24 grid of samples finds: a blank or one-colour screen has one or two.</summary>
    public int SampledColours()
    {
        var colours = new HashSet<Color>();
        for (var gy = 0; gy < 24; gy++)
        {
            for (var gx = 0; gx < 32; gx++)
                colours.Add(At((gx * Width / 32) + 5, (gy * Height / 24) + 5));
        }

        return colours.Count;
    }

    /// <summary>The mean colour of a square patch around a point.</summary>
    public Vector3 Mean(Vector2 centre, int radius)
    {
        var sum = Vector3.Zero;
        var count = 0;
        for (var y = (int)centre.Y - radius; y <= (int)centre.Y + radius; y++)
        {
            for (var x = (int)centre.X - radius; x <= (int)centre.X + radius; x++)
            {
                var c = At(x, y);
                sum += new Vector3(c.R, c.G, c.B);
                count++;
            }
        }

        return sum / count;
    }

    /// <summary>Pixels inside the rectangle whose colour differs from the other picture's by more than <paramref name="threshold"/> (summed over the channels).</summary>
    public int Changed(Picture other, (int X, int Y, int Width, int Height) area, int threshold = 48)
    {
        ArgumentNullException.ThrowIfNull(other);
        var count = 0;
        for (var y = Math.Max(0, area.Y); y < Math.Min(Height, area.Y + area.Height); y++)
        {
            for (var x = Math.Max(0, area.X); x < Math.Min(Width, area.X + area.Width); x++)
            {
                var (a, b) = (At(x, y), other.At(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > threshold)
                    count++;
            }
        }

        return count;
    }

    /// <summary>The bounding box of the pixels left of <paramref name="rightLimit"/> that match <paramref name="test"/>, or null when none does.</summary>
    public (int X, int Y, int Width, int Height)? Bounds(Func<Color, bool> test, int rightLimit = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(test);
        int left = Width, top = Height, right = -1, bottom = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Math.Min(Width, rightLimit); x++)
            {
                if (!test(pixels[(y * Width) + x]))
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        return right < 0 ? null : (left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>Distance between two colours as vectors of 0–255 channels.</summary>
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}
