/*
 * Checks the list of font sizes kept between runs, first as text through Parse, then through a
 * real file in a PrivateFolder. Each test instance works in its own temporary folder, which
 * Dispose deletes.
 */
using NineRooms.Engine.Files;
using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Desktop.Tests;

public sealed class KeptFontSizesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-font-sizes-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Null means refused and an empty array means a valid list of nothing. Sizes 6 and 160 are
    /// taken, 5 and 161 are not; order and duplicates are kept. The last row holds 17 sizes, each
    /// in range, and is refused for its length.
    /// </summary>
    [Theory]
    [InlineData("16 18 20 25 64\n", new[] { 16, 18, 20, 25, 64 })]
    [InlineData("", new int[0])]
    [InlineData("22\r\n22\t6 160", new[] { 22, 6, 160 })]
    [InlineData("5", null)]
    [InlineData("161", null)]
    [InlineData("-16", null)]
    [InlineData("+16", null)]
    [InlineData("16.5", null)]
    [InlineData("sixteen", null)]
    [InlineData("99999999999999999999", null)]
    [InlineData("6 7 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22", null)]
    public void Only_a_short_list_of_sizes_in_range_is_taken(string text, int[]? expected)
    {
        Assert.Equal(expected, KeptFontSizes.Parse(text));
    }

    [Fact]
    public void Sizes_written_are_read_back_and_a_file_of_anything_else_gives_none_with_one_warning()
    {
        var lines = new StringWriter();
        var log = new Logger(lines);
        using (var cache = PrivateFolder.Open(folder, "window"))
        {
            // No file exists yet: that gives no sizes and, as the empty log below shows, no
            // warning.
            Assert.Empty(KeptFontSizes.Read(cache, log));
            KeptFontSizes.Write(cache, [16, 64, 20], log);
            Assert.Equal([16, 64, 20], KeptFontSizes.Read(cache, log));
            // Only the final file may remain after a write, no temporary one beside it.
            Assert.Equal(["font-sizes"], Directory.GetFiles(cache.Path).Select(Path.GetFileName));
        }

        Assert.Equal("", lines.ToString());
        File.WriteAllText(Path.Combine(folder, "window", KeptFontSizes.FileName), "16 <script>\n");
        using (var cache = PrivateFolder.Open(folder, "window"))
            Assert.Empty(KeptFontSizes.Read(cache, log));
        Assert.Single(lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("is not a list of font sizes", StringComparison.Ordinal));
    }
}
