using NineRooms.Testing;
using Raylib_cs;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>A size of the window's font is the one raylib's own loader makes: the same glyphs, places and atlas pixels.</summary>
[Collection(OneWindow.Name)]
public sealed class FontAtlasTests
{
    [SkippableTheory]
    [InlineData(16, false)]
    [InlineData(64, false)]
    [InlineData(22, true)]
    public unsafe void A_size_matches_what_raylibs_loader_makes(int size, bool beyondAscii)
    {
        Requires.Display();
        var path = FontLocator.Find();
        Skip.If(path is null, "no TrueType font on this machine");
        int[] letters = [.. Enumerable.Range(0x20, 0x7F - 0x20), .. beyondAscii ? "éçÀœĴ…€".Select(c => (int)c) : []];
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(320, 200, "font atlas test");
        try
        {
            var expected = Raylib.LoadFontEx(path, size, letters, letters.Length);
            var built = FontAtlas.Build(File.ReadAllBytes(path), size, letters);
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
                Raylib.UnloadFont(built);
                Raylib.UnloadFont(expected);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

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
