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

    /// <summary>As <see cref="Build"/>, for a few letters of a large size (<see cref="RasteriseFew"/>).</summary>
    public static Font BuildFew(byte[] file, int size, int[] letters) =>
        RasteriseFew(file, size, letters) is { } rasterised ? Upload(rasterised) : Raylib.GetFontDefault();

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

    /// <summary>
    /// A few letters of a large size, in an atlas packed here, row by row, just large enough for them: raylib's packer
    /// sizes its atlas from the number of letters and the font size, and with a few letters at hundreds of pixels the
    /// last of them find no room and are left out (its warning is quiet here). The atlas is as raylib's (white, the
    /// glyph in its alpha), the glyphs padded alike; null when the file cannot be read as a font.
    /// </summary>
    public static Rasterised? RasteriseFew(byte[] file, int size, int[] letters)
    {
        fixed (byte* data = file)
        fixed (int* codepoints = letters)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, letters.Length, FontType.Default);
            if (glyphs is null)
                return null;
            var rectangles = (Rectangle*)Raylib.MemAlloc((uint)(letters.Length * sizeof(Rectangle)));
            var (width, height) = PackInRows(glyphs, letters.Length, rectangles);
            // Zeroed by raylib's allocator: every pixel outside a glyph is clear.
            var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
            for (var i = 0; i < letters.Length; i++)
            {
                var glyph = glyphs[i].Image;
                var at = rectangles[i];
                var source = (byte*)glyph.Data;
                for (var y = 0; y < glyph.Height; y++)
                {
                    var row = pixels + ((((int)at.Y + y) * width) + (int)at.X) * 2;
                    for (var x = 0; x < glyph.Width; x++)
                        row[(x * 2) + 1] = source[(y * glyph.Width) + x];
                }

                Raylib.UnloadImage(glyph);
                glyphs[i].Image = default;
            }

            for (var i = 0; i < width * height; i++)
                pixels[i * 2] = 255;
            var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return new Rasterised(size, letters.Length, glyphs, rectangles, atlas);
        }
    }

    // Rows no wider than this, or than the widest letter: a few letters of the largest size in two or three rows.
    private const int RowWidth = 2048;

    /// <summary>Places each glyph, padded on every side, in rows left to right; the atlas's size.</summary>
    private static (int Width, int Height) PackInRows(GlyphInfo* glyphs, int count, Rectangle* rectangles)
    {
        var widest = 0;
        for (var i = 0; i < count; i++)
            widest = Math.Max(widest, glyphs[i].Image.Width + (2 * GlyphPadding));
        var width = Math.Max(widest, RowWidth);
        int x = 0, top = 0, rowHeight = 0, used = 0;
        for (var i = 0; i < count; i++)
        {
            var (w, h) = (glyphs[i].Image.Width + (2 * GlyphPadding), glyphs[i].Image.Height + (2 * GlyphPadding));
            if (x + w > width)
            {
                (x, top, rowHeight) = (0, top + rowHeight, 0);
            }

            rectangles[i] = new Rectangle(x + GlyphPadding, top + GlyphPadding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            used = Math.Max(used, x);
            rowHeight = Math.Max(rowHeight, h);
        }

        return (Math.Max(1, used), Math.Max(1, top + rowHeight));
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
