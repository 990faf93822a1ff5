using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Builds one pixel size of a font from the font file's bytes as raylib's own loader does (the same glyphs, the same
/// atlas and padding), without the copy of every glyph's bitmap it keeps beside the atlas: drawing and measuring read
/// only the atlas and each glyph's rectangle and advance. Needs an open window: the atlas is a GPU texture.
/// </summary>
internal static unsafe class FontAtlas
{
    // raylib's padding around each glyph in a TrueType font's atlas, so bilinear filtering never reads a neighbour.
    private const int GlyphPadding = 4;

    /// <summary>The font at <paramref name="size"/> pixels with <paramref name="letters"/>, or raylib's built-in font when the file cannot be read as a font.</summary>
    public static Font Build(byte[] file, int size, int[] letters)
    {
        fixed (byte* data = file)
        fixed (int* codepoints = letters)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, letters.Length, FontType.Default);
            if (glyphs is null)
                return Raylib.GetFontDefault();
            Rectangle* rectangles = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &rectangles, letters.Length, size, GlyphPadding, 0);
            for (var i = 0; i < letters.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            var font = new Font
            {
                BaseSize = size,
                GlyphCount = letters.Length,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = rectangles,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            return font;
        }
    }
}
