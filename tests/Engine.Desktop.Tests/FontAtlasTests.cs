/*
 * Builds the same font size twice, once with raylib's LoadFontEx and once with FontAtlas, and
 * compares the results glyph by glyph and then as whole textures. The FontAtlas side comes either
 * from Build or from Upload of what FontPreparation rasterised. Both need the open window, since
 * their atlases are textures on the graphics card.
 */
using NineRooms.Testing;
using Raylib_cs;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>
/// A size of the window's font is the one raylib's own loader makes, the same glyphs, places and atlas pixels, whether
/// built when first asked for or rasterised ahead while the window opens.
/// </summary>
[Collection(OneWindow.Name)]
public sealed class FontAtlasTests
{
    [SkippableTheory]
    [InlineData(16, false, false)]
    [InlineData(64, false, false)]
    [InlineData(22, true, false)]
    [InlineData(25, false, true)]
    public unsafe void A_size_matches_what_raylibs_loader_makes(int size, bool beyondAscii, bool rasterisedAhead)
    {
        Requires.Display();
        var path = FontLocator.Find();
        Skip.If(path is null, "no TrueType font on this machine");
        // 0x20 to 0x7E, 95 characters, and 7 more when beyondAscii is set: 102 in all.
        int[] letters = [.. Enumerable.Range(0x20, 0x7F - 0x20), .. beyondAscii ? "éçÀœĴ…€".Select(c => (int)c) : []];
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Started before InitWindow, as rasterising needs no window. It is given only the size, so
        // its own choice of letters has to match the 95 above.
        using var preparation = rasterisedAhead ? FontPreparation.Start([size]) : null;
        Raylib.InitWindow(320, 200, "font atlas test");
        try
        {
            var expected = Raylib.LoadFontEx(path, size, letters, letters.Length);
            var ahead = preparation?.Take(size);
            // Without this check a preparation that gave nothing would fall through to Build, and
            // the test would pass without trying Upload.
            Assert.Equal(rasterisedAhead, ahead is not null);
            var built = ahead is not null ? FontAtlas.Upload(ahead) : FontAtlas.Build(File.ReadAllBytes(path), size, letters);
            try
            {
                Assert.Equal((expected.BaseSize, expected.GlyphCount, expected.GlyphPadding), (built.BaseSize, built.GlyphCount, built.GlyphPadding));
                for (var i = 0; i < letters.Length; i++)
                {
                    var (want, got) = (expected.Glyphs[i], built.Glyphs[i]);
                    Assert.Equal((want.Value, want.OffsetX, want.OffsetY, want.AdvanceX, expected.Recs[i]), (got.Value, got.OffsetX, got.OffsetY, got.AdvanceX, built.Recs[i]));
                    Assert.True(got.Image.Data is null, $"glyph {letters[i]:X4} keeps a bitmap of its own");
                }

                Assert.Equal(Pixels(expected.Texture), Pixels(built.Texture));
            }
            finally
            {
                // Textures are released while the window's graphics context still exists, hence
                // before CloseWindow.
                Raylib.UnloadFont(built);
                Raylib.UnloadFont(expected);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Puts width, height and format, 12 bytes, ahead of the pixels, so textures of different shape
    /// cannot compare equal.
    /// </summary>
    private static unsafe byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            var length = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            return [.. BitConverter.GetBytes(image.Width), .. BitConverter.GetBytes(image.Height), .. BitConverter.GetBytes((int)image.Format), .. new ReadOnlySpan<byte>(image.Data, length)];
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
