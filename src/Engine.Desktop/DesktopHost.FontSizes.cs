using NineRooms.Engine.Files;

namespace NineRooms.Engine.Desktop;

// The pixel sizes of text the first frame drew, kept in the window's cache folder for the next start.
public sealed partial class DesktopHost
{
    private PrivateFolder? cache;
    private int[] keptFontSizes = [];

    /// <summary>
    /// A folder of the window's own under the user's cache folder (the user's folder, then the levels below it), where it
    /// keeps the pixel sizes of text its first frame drew, so the next start rasterises them while its window opens;
    /// null keeps nothing.
    /// </summary>
    public (string UserFolder, string[] Levels)? CacheFolder { get; init; }

    /// <summary>The sizes the last start's first frame drew, from the cache folder (which stays open to keep this start's).</summary>
    private int[] ReadKeptFontSizes()
    {
        if (CacheFolder is not { } where)
            return [];
        try
        {
            cache = PrivateFolder.Open(where.UserFolder, where.Levels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"desktop: the window keeps nothing in its cache folder this run: {e.Message}");
            return [];
        }

        keptFontSizes = KeptFontSizes.Read(cache, log!);
        return keptFontSizes;
    }

    /// <summary>After the first frame: the sizes it drew are kept for the next start, written only when they differ.</summary>
    private void KeepFirstFrameFontSizes()
    {
        if (cache is not { } folder || fonts is null)
            return;
        var drawn = fonts.AsciiSizes.Order().ToArray();
        if (!drawn.SequenceEqual(keptFontSizes.Order()))
            KeptFontSizes.Write(folder, drawn, log!);
        ForgetCache();
    }

    private void ForgetCache()
    {
        cache?.Dispose();
        cache = null;
    }
}
