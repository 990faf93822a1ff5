/*
 * Picks the font file that FontSet loads, trying a fixed list of paths first and asking
 * fontconfig's fc-match only when none of them exists. Only the file's existence and, for
 * fontconfig's answer, its extension are checked here; whether the font loads is tested by
 * FontSet, which falls back to the built-in font on null.
 */
using System.Diagnostics;

namespace NineRooms.Engine.Desktop;

/// <summary>Finds a TTF on this system that has the accented letters of French.</summary>
internal static class FontLocator
{
    /// <summary>
    /// Order is preference: the first path that exists wins, even if later ones exist too.
    /// </summary>
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>The first usable font file, or null when there is none.</summary>
    public static string? Find()
    {
        foreach (var path in KnownPaths)
        {
            if (File.Exists(path))
                return path;
        }

        return AskFontconfig();
    }

    private static string? AskFontconfig()
    {
        // Returns before starting a process, so on Windows only the known paths count.
        if (OperatingSystem.IsWindows())
            return null;
        try
        {
            var start = new ProcessStartInfo("fc-match", ["--format=%{file}", "sans:lang=fr"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
                return null;
            // Reading to the end comes before waiting, since a child blocked on a full output pipe
            // would not exit.
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000))
                return null;
            // raylib reads only TrueType/OpenType outlines, not bitmap or collection formats.
            return output.Length > 0 && File.Exists(output)
                && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? output
                : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when fc-match cannot be started, for instance because it is not installed;
            // this counts as finding no font.
            return null;
        }
    }
}
