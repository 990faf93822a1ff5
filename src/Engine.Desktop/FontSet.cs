using System.Numerics;
using NineRooms.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The window's text font, rasterised once per pixel size asked for so every size stays sharp.
/// Falls back to raylib's built-in font (ASCII only) when no system font can be read. A size's atlas is built the
/// first time that size is measured or drawn, with printable ASCII alone until a line needs more, so the window's
/// first frame waits only for the sizes and letters it uses. Sizes above <see cref="LargestWholeSize"/> (a title or
/// the end's message on a large screen) hold only the letters measured or drawn at them.
/// Needs an open window: the glyph atlases are GPU textures.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int MinSize = 6;

    /// <summary>The largest size drawn (the end's message on a 7680 × 4320 screen is 660 px); a larger one is drawn at this.</summary>
    public const int MaxSize = 720;

    /// <summary>
    /// The largest size whose atlas holds every letter it may draw (printable ASCII first). Above it, every letter
    /// would make an atlas of many megabytes and a wait of a frame or more, for a screen that shows a few words.
    /// </summary>
    public const int LargestWholeSize = 160;

    private const int RememberedLines = 512;

    // Large sizes are small atlases (a few letters each); a bound keeps the ones a shrinking fit passed through from piling up.
    private const int MostLargeSizes = 16;

    // Drawn for a letter a large size has not got (a character outside the font's coverage), as the whole atlases do.
    private const int Fallback = '?';

    /// <summary>Printable ASCII, the letters a size starts with.</summary>
    public static readonly int[] Ascii = Enumerable.Range(0x20, 0x7F - 0x20).ToArray();

    private readonly Dictionary<int, Atlas> bySize = [];
    private readonly Dictionary<int, LargeAtlas> large = [];
    private long uses;
    private readonly Dictionary<string, string> drawable = [];
    private string? path;
    private byte[]? fileBytes;
    private readonly int[] codepoints = Codepoints();

    private readonly Logger log;
    private readonly FontPreparation? preparation;
    private readonly List<int> asciiSizes = [];

    /// <summary>
    /// Finds the font file, or takes what <paramref name="preparation"/> found and read and the sizes it rasterised;
    /// anything else is read or rasterised when a size is first measured or drawn.
    /// </summary>
    public FontSet(Logger log, FontPreparation? preparation = null)
    {
        this.log = log;
        this.preparation = preparation;
        if (preparation is null)
            path = FontLocator.Find();
        else
            (path, fileBytes, _) = preparation.Finish();
        if (path is null)
        {
            log.Warning("no TrueType font found on this system; text uses the built-in ASCII font, accented letters show as '?'");
            return;
        }

        log.Info($"desktop: font {path}");
    }

    /// <summary>Size of the text as drawn (width of the longest line, height of all lines).</summary>
    public Vector2 Measure(string text, int fontSize)
    {
        var size = Clamp(fontSize);
        // The GUI measures its one-line texts every frame: those are measured as they are, with no split.
        if (!text.Contains('\n', StringComparison.Ordinal))
            return new Vector2(Width(Drawable(text), size), LineHeight(size));
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines)
            width = MathF.Max(width, Width(Drawable(line), size));
        return new Vector2(width, lines.Length * LineHeight(size));
    }

    public static float LineHeight(int fontSize) => Clamp(fontSize) * 1.15f;

    /// <summary>The size a text asked for at <paramref name="fontSize"/> is drawn at: what its shadow and margins go by.</summary>
    public static int DrawnSize(int fontSize) => Clamp(fontSize);

    /// <summary>One line of text (no line breaks) with its top left corner at <paramref name="at"/>.</summary>
    public void DrawLine(string line, Vector2 at, int fontSize, RlColor color)
    {
        var size = Clamp(fontSize);
        var drawn = Drawable(line);
        // Whole pixels keep the glyphs crisp.
        Raylib.DrawTextEx(Get(size, drawn), drawn, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, Spacing(size), color);
    }

    public float LineWidth(string line, int fontSize) => Width(Drawable(line), Clamp(fontSize));

    /// <summary>The pixel sizes rasterised so far with printable ASCII alone, in the order they were first needed.</summary>
    public IReadOnlyList<int> AsciiSizes => asciiSizes;

    private float Width(string line, int size) => Raylib.MeasureTextEx(Get(size, line), line, size, Spacing(size)).X;

    // raylib's atlas gives the no-break space (French puts one before ; : ? !) no width; a plain space looks the same.
    // Lines are already broken by then, so it still never starts a line. The lines drawn are the same every frame:
    // each one's copy is kept, so a French screen makes no garbage either.
    private string Drawable(string line)
    {
        if (!line.Contains('\u00A0', StringComparison.Ordinal))
            return line;
        if (drawable.TryGetValue(line, out var known))
            return known;
        if (drawable.Count >= RememberedLines)
            drawable.Clear();
        return drawable[line] = line.Replace('\u00A0', ' ');
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var atlas in bySize.Values)
        {
            if (atlas.Font.Texture.Id != builtIn)
                Raylib.UnloadFont(atlas.Font);
        }

        foreach (var atlas in large.Values)
            Raylib.UnloadFont(atlas.Font);
        bySize.Clear();
        large.Clear();
        preparation?.Dispose();
    }

    private static int Clamp(int fontSize) => Math.Clamp(fontSize, MinSize, MaxSize);

    // The built-in font is a small bitmap font that needs some room between letters.
    private float Spacing(int size) => path is null ? size / 10f : 0f;

    // Small sizes get their own atlas; larger ones share one per 16 px and are scaled (by 5 % at most), bounding the atlases kept.
    private static int RasterSize(int size) => size <= 48 ? size : Math.Min(MaxSize, (size + 8) / 16 * 16);

    /// <summary>
    /// The atlas of a size that has every letter of <paramref name="line"/>. A size starts with printable ASCII alone
    /// (what an English screen shows, a third of the letters to rasterise) unless its first line needs more; the
    /// first line outside ASCII rebuilds it with every letter.
    /// </summary>
    private Font Get(int size, string line)
    {
        if (path is null)
            return Raylib.GetFontDefault();
        size = RasterSize(size);
        if (size > LargestWholeSize)
            return GetLarge(size, line);
        var needsAll = HasLettersBeyondAscii(line);
        if (bySize.TryGetValue(size, out var atlas) && (atlas.All || !needsAll))
            return atlas.Font;
        if (!needsAll && !asciiSizes.Contains(size))
            asciiSizes.Add(size);
        var font = !needsAll && preparation?.Take(size) is { } prepared ? Upload(prepared) : Load(path, size, needsAll ? codepoints : Ascii);
        if (!Loaded(font))
            return Raylib.GetFontDefault();
        if (atlas.Font.Texture.Id != 0)
            Unload(atlas.Font);
        bySize[size] = new Atlas(font, needsAll);
        return font;
    }

    /// <summary>
    /// The atlas of a large size that has every letter of <paramref name="line"/> the font set covers: made with the
    /// letters of the first line, and made again with the letters so far and the new ones when a line brings more.
    /// The screens that draw large show a few words, so a size holds a dozen letters or so.
    /// </summary>
    private Font GetLarge(int size, string line)
    {
        var known = large.TryGetValue(size, out var atlas);
        if (known && atlas!.Holds(line))
        {
            atlas.LastUse = ++uses;
            return atlas.Font;
        }

        HashSet<int> letters = known ? [.. atlas!.Letters] : [Fallback];
        foreach (var c in line)
        {
            if (Engine.Gui.FontCoverage.Covers(c))
                letters.Add(c);
        }

        var font = Load(path!, size, [.. letters.Order()], few: true);
        if (!Loaded(font))
            return Raylib.GetFontDefault();
        if (known)
            Unload(atlas!.Font);
        else if (large.Count >= MostLargeSizes)
            ForgetLeastUsedLarge();
        large[size] = new LargeAtlas(font, letters) { LastUse = ++uses };
        return font;
    }

    private void ForgetLeastUsedLarge()
    {
        var oldest = large.MinBy(pair => pair.Value.LastUse);
        Unload(oldest.Value.Font);
        large.Remove(oldest.Key);
    }

    /// <summary>False, once said in the log, when a file did not load and raylib gave its built-in font back: the set keeps to that font.</summary>
    private bool Loaded(Font font)
    {
        if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            return true;
        log.Warning($"could not load the font {path}; text uses the built-in ASCII font, accented letters show as '?'");
        path = null;
        return false;
    }

    // Lines drawn this frame with the old atlas still wait in raylib's batch: drawn first, then it can go.
    private static void Unload(Font font)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(font);
    }

    // A plain loop, not the span search: until the runtime has compiled that generic search optimised (some thirty
    // calls and a moment after start), it boxes its four chars on every call, 96 bytes a line drawn.
    private static bool HasLettersBeyondAscii(string line)
    {
        foreach (var c in line)
        {
            if (c is < ' ' or > '~')
                return true;
        }

        return false;
    }

    private static Font Upload(FontAtlas.Rasterised prepared)
    {
        var font = FontAtlas.Upload(prepared);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Font Load(string file, int size, int[] letters, bool few = false)
    {
        // The file is read once for every size; a file that cannot be read gives the built-in font, as a bad one does.
        if (fileBytes is null)
        {
            try
            {
                fileBytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"could not read the font {file}: {e.Message}");
                return Raylib.GetFontDefault();
            }
        }

        // Tall capitals such as Ĵ make raylib warn at every small size; a failed load is detected by the caller instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = few ? FontAtlas.BuildFew(fileBytes, size, letters) : FontAtlas.Build(fileBytes, size, letters);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>The characters the atlas holds: those the engine says the window draws (<see cref="Engine.Gui.FontCoverage"/>).</summary>
    private static int[] Codepoints() => [.. Engine.Gui.FontCoverage.Codepoints];

    /// <summary>One size's atlas, and whether it has every letter or printable ASCII alone.</summary>
    private readonly record struct Atlas(Font Font, bool All);

    /// <summary>A large size's atlas, the letters it holds, and when it was last asked for (to forget the least used).</summary>
    private sealed class LargeAtlas(Font font, HashSet<int> letters)
    {
        private readonly HashSet<int> letters = letters;

        public Font Font { get; } = font;

        public IReadOnlySet<int> Letters => letters;

        public long LastUse { get; set; }

        /// <summary>Whether every letter of the line the font set covers is here (looked at every frame: no garbage).</summary>
        public bool Holds(string line)
        {
            foreach (var c in line)
            {
                if (!letters.Contains(c) && Engine.Gui.FontCoverage.Covers(c))
                    return false;
            }

            return true;
        }
    }
}
