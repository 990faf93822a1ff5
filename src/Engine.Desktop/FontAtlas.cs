using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Builds one pixel size of a font from the font file's bytes as raylib's own loader does (the same glyphs, the same
/// atlas and padding), without the copy of every glyph's bitmap it keeps beside the atlas: drawing and measuring read
/// only the atlas and each glyph's rectangle and advance. Rasterising runs on any thread; only the upload of the atlas
/// needs the window's GL thread.
/// </summary>
internal static unsafe class FontAtlas
{
    // raylib's padding around each glyph in a TrueType font's atlas, so bilinear filtering never reads a neighbour.
    private const int GlyphPadding = 4;

    /// <summary>The font at <paramref name="size"/> pixels with <paramref name="letters"/>, or raylib's built-in font when the file cannot be read as a font.</summary>
    public static Font Build(byte[] file, int size, int[] letters) =>
        Rasterise(file, size, letters) is { } rasterised ? Upload(rasterised) : Raylib.GetFontDefault();

    /// <summary>The glyphs and the atlas image of one size, in memory only; null when the file cannot be read as a font.</summary>
    public static Rasterised? Rasterise(byte[] file, int size, int[] letters)
    {
        fixed (byte* data = file)
        fixed (int* codepoints = letters)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, letters.Length, FontType.Default);
            if (glyphs is null)
                return null;
            Rectangle* rectangles = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &rectangles, letters.Length, size, GlyphPadding, 0);
            for (var i = 0; i < letters.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            return new Rasterised(size, letters.Length, glyphs, rectangles, atlas);
        }
    }

    /// <summary>Makes the atlas a texture (on the window's GL thread) and frees the image: the font owns the glyphs from then on.</summary>
    public static Font Upload(Rasterised rasterised)
    {
        ArgumentNullException.ThrowIfNull(rasterised);
        var font = new Font
        {
            BaseSize = rasterised.Size,
            GlyphCount = rasterised.GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(rasterised.Atlas),
            Recs = rasterised.Rectangles,
            Glyphs = rasterised.Glyphs,
        };
        Raylib.UnloadImage(rasterised.Atlas);
        return font;
    }

    /// <summary>Frees a rasterised size that was never uploaded.</summary>
    public static void Free(Rasterised rasterised)
    {
        ArgumentNullException.ThrowIfNull(rasterised);
        Raylib.UnloadImage(rasterised.Atlas);
        Raylib.UnloadFontData(rasterised.Glyphs, rasterised.GlyphCount);
        Raylib.MemFree(rasterised.Rectangles);
    }

    /// <summary>One size rasterised: its glyphs' places and advances, their rectangles in the atlas, and the atlas image.</summary>
    internal sealed class Rasterised(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* rectangles, Image atlas)
    {
        public int Size { get; } = size;

        public int GlyphCount { get; } = glyphCount;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Rectangles { get; } = rectangles;

        public Image Atlas { get; } = atlas;
    }
}
