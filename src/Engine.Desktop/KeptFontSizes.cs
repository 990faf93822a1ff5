using System.Globalization;
using System.Text;
using NineRooms.Engine.Files;
using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The pixel sizes of text the window's first frame rasterised, kept in a small file of the window's cache folder so
/// the next start rasterises them while its window opens. The file holds numbers only; anything else there is not
/// used, with one line in the log, and is written anew.
/// </summary>
internal static class KeptFontSizes
{
    public const string FileName = "font-sizes";

    private const int MaxBytes = 256;
    private const int MaxSizes = 16;

    /// <summary>The kept sizes, or none when there is no file or it cannot be used.</summary>
    public static int[] Read(PrivateFolder folder, Logger log)
    {
        try
        {
            using var file = folder.OpenToRead(FileName, out _);
            if (file is null)
                return [];
            if (Parse(Encoding.ASCII.GetString(UserFiles.ReadAtMost(file, folder.PathOf(FileName), MaxBytes))) is { } sizes)
                return sizes;
            log.Warning($"{folder.PathOf(FileName)} is not a list of font sizes; the window rasterises its fonts as it draws them, and the file is written anew");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the window's font sizes are not read: {e.Message}; the window rasterises its fonts as it draws them");
        }

        return [];
    }

    /// <summary>
    /// The sizes of a file's text (whole numbers of the font set's sizes rasterised whole, separated by spaces or lines),
    /// or null when it holds anything else. Larger sizes are never kept: they hold only the letters a screen draws.
    /// </summary>
    public static int[]? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var words = text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length > MaxSizes)
            return null;
        var sizes = new List<int>(words.Length);
        foreach (var word in words)
        {
            if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size < FontSet.MinSize || size > FontSet.LargestWholeSize)
                return null;
            if (!sizes.Contains(size))
                sizes.Add(size);
        }

        return [.. sizes];
    }

    /// <summary>Keeps <paramref name="sizes"/> (at most the first sixteen), written beside and renamed over the old file.</summary>
    public static void Write(PrivateFolder folder, IEnumerable<int> sizes, Logger log)
    {
        var temporary = $"{FileName}.{Environment.ProcessId}.tmp";
        try
        {
            folder.Delete(temporary);
            using (var file = folder.CreateNew(temporary))
                file.Write(Encoding.ASCII.GetBytes(string.Join(' ', sizes.Take(MaxSizes).Select(s => s.ToString(CultureInfo.InvariantCulture))) + "\n"));
            folder.Rename(temporary, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the window's font sizes are not kept: {e.Message}");
            try
            {
                folder.Delete(temporary);
            }
            catch (IOException)
            {
                // Nothing more to do: a left-over temporary name is deleted by the next write.
            }
        }
    }
}
