using System.Buffers.Binary;
using NineRooms.Game;
using NineRooms.Game.Scenes;
using NineRooms.Icons;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The game's one icon: the icon file the Windows program is built with is what the game paints, it reads back as those
/// pixels in every size, and every size still shows the board.
/// </summary>
public sealed class GameIconTests
{
    public static TheoryData<int> AllSizes => [.. GameIcon.FileSizes.Union(GameIcon.WindowSizes)];

    public static TheoryData<int> FileSizes => [.. GameIcon.FileSizes];

    private static string IconFilePath => Path.Combine(Repository.Root(), "src", "NineRooms", "NineRooms.ico");

    [Fact]
    public void The_icon_file_the_windows_program_carries_is_what_the_game_paints()
    {
        var painted = IcoFile.Encode([.. GameIcon.FileSizes.Select(s => (s, GameIcon.Paint(s)))], GameIdentity.ProductName);
        // After a change to the painting: NINEROOMS_WRITE_ICON=1 dotnet test --filter GameIconTests, and commit the file.
        if (Environment.GetEnvironmentVariable("NINEROOMS_WRITE_ICON") == "1")
            File.WriteAllBytes(IconFilePath, painted);
        Assert.True(painted.AsSpan().SequenceEqual(File.ReadAllBytes(IconFilePath)),
            "src/NineRooms/NineRooms.ico is not what GameIcon paints; NINEROOMS_WRITE_ICON=1 dotnet test --filter GameIconTests writes it again");
    }

    [Theory]
    [MemberData(nameof(FileSizes))]
    public void Each_image_of_the_icon_file_reads_back_as_the_painted_pixels(int size)
    {
        var images = IconImages(File.ReadAllBytes(IconFilePath));

        Assert.Equal(GameIcon.FileSizes, images.Select(i => i.Size));
        Assert.Equal(GameIcon.Paint(size), images.Single(i => i.Size == size).Rgba);
    }

    [Theory]
    [MemberData(nameof(AllSizes))]
    public void Every_size_shows_the_gold_room_on_a_dark_tile_with_clear_corners(int size)
    {
        var pixels = GameIcon.Paint(size);
        (byte R, byte G, byte B, byte A) At(float gridX, float gridY)
        {
            var i = ((((int)(gridY / 192f * size) * size) + (int)(gridX / 192f * size)) * 4);
            return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }

        Assert.Equal(0, At(1f, 1f).A);
        Assert.Equal(0, At(1f, 190f).A);
        // The player's room, lower left, in the board's gold.
        Assert.Equal((Palette.YourFloor.R, Palette.YourFloor.G, Palette.YourFloor.B, (byte)255), At(46f, 146f));
        // The gap between the rooms is the dark tile, and the middle room the board's slate.
        Assert.Equal(255, At(71f, 96f).A);
        Assert.True(At(71f, 96f).R < 60, $"the gap between rooms is {At(71f, 96f)} at {size} pixels");
        Assert.Equal((Palette.Floor.R, Palette.Floor.G, Palette.Floor.B, (byte)255), At(96f, 96f));
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(256, 256)]
    [InlineData(3, 2)]
    public void A_png_reads_back_as_its_pixels_and_names_who_wrote_it(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(pixels);

        var png = PngFile.Encode(width, height, pixels, "NineRooms");

        var (readWidth, readHeight, read) = PngPixels.Read(png);
        Assert.Equal((width, height), (readWidth, readHeight));
        Assert.Equal(pixels, read);
        Assert.Equal("NineRooms", PngFile.Software(png));
        Assert.Null(PngFile.Software(png.AsSpan(0, 40)));
        Assert.Null(PngFile.Software([.. "not a png at all"u8]));
    }

    /// <summary>The images of an icon file, as RGBA top row first: bitmaps (bottom row first, BGRA) and PNG alike.</summary>
    private static List<(int Size, byte[] Rgba)> IconImages(byte[] ico)
    {
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var images = new List<(int, byte[])>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)); i++)
        {
            var entry = ico.AsSpan(6 + (i * 16));
            var size = entry[0] == 0 ? 256 : entry[0];
            var data = ico.AsSpan((int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]), (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..])).ToArray();
            if (data[0] == 0x89)
            {
                var (width, _, rgba) = PngPixels.Read(data);
                Assert.Equal(size, width);
                images.Add((size, rgba));
                continue;
            }

            Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8)));
            var pixels = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var from = 40 + ((((size - 1 - y) * size) + x) * 4);
                    var to = ((y * size) + x) * 4;
                    (pixels[to], pixels[to + 1], pixels[to + 2], pixels[to + 3]) = (data[from + 2], data[from + 1], data[from], data[from + 3]);
                }
            }

            images.Add((size, pixels));
        }

        return images;
    }
}
