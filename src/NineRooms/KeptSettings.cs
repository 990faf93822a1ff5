using NineRooms.Engine;
using NineRooms.Engine.Desktop;
using NineRooms.Game;
using NineRooms.Game.Frontend;
using NineRooms.Game.Scenes;
using NineRooms.Game.Settings;
using NineRooms.Game.Text;

namespace NineRooms;

/// <summary>Hands the kept settings to the game and the window, and keeps what the person changes.</summary>
internal static class KeptSettings
{
    /// <summary>
    /// The language of this run: --lang, else the kept choice, else the system's locale. A choice made on the
    /// command line or with the lobby's button is kept; the locale's guess is not, so it follows the system.
    /// </summary>
    public static void ChooseLanguage(World world, SettingsFile settings, int? commandLine)
    {
        var language = commandLine
            ?? (Language.TryParse(settings.Current.Language, out var kept) ? kept : Language.FromSystemLocale());
        var choice = new LanguageChoice(language);
        choice.Changed += chosen => settings.Change(s => s with { Language = Language.Code(chosen) });
        world.SetSingleton(choice);
        // Anything built before the lobby's first start (a match started from the command line) reads it too.
        StaticClass.LanguageID = choice.LanguageID;
        if (commandLine is { } given)
            settings.Change(s => s with { Language = Language.Code(given) });
    }

    /// <summary>The lobby's recent join entries, from the settings and kept there when they change.</summary>
    public static void RememberJoins(World world, SettingsFile settings)
    {
        var recent = new RecentJoins(settings.Current.RecentJoins);
        recent.Changed += entries => settings.Change(s => s with { RecentJoins = [.. entries] });
        world.SetSingleton(recent);
    }

    /// <summary>A window of the kept size and full-screen state, whose changes are kept.</summary>
    /// <param name="minimum">The smallest window, in window units, at which the game's screens are laid out.</param>
    /// <param name="logFrameTimes">Draw as fast as the machine can and log the frame times.</param>
    public static DesktopHost Window(SettingsFile settings, (int Width, int Height) minimum, bool logFrameTimes)
    {
        var kept = settings.Current;
        var host = new DesktopHost(GameIdentity.ProductName, GameKeys.Names, kept.WindowWidth ?? 1280, kept.WindowHeight ?? 720, kept.FullScreen)
        {
            MinimumSize = minimum,
            LogFrameTimes = logFrameTimes,
            TargetFramesPerSecond = logFrameTimes ? 0 : 60,
            // The program ends when its window's run does.
            LeaveWindowToProcessEnd = true,
            CacheFolder = WindowCache(),
            Icon = new WindowIcon(GameIcon.WindowSizes, GameIcon.Paint),
        };
        host.WindowChanged += (width, height, fullScreen) =>
            settings.Change(s => s with { WindowWidth = width, WindowHeight = height, FullScreen = fullScreen });
        return host;
    }

    /// <summary>
    /// The window's own folder in the user's cache: beside the window library's copy on Linux, in the local
    /// application data on Windows, in ~/Library/Caches on macOS; none without such a folder.
    /// </summary>
    private static (string UserFolder, string[] Levels)? WindowCache()
    {
        string root;
        try
        {
            root = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : OperatingSystem.IsMacOS() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches")
                : BundledLibrary.CacheRoot();
        }
        catch (IOException)
        {
            return null;
        }

        return Path.IsPathRooted(root) ? (root, ["NineRooms", "window"]) : null;
    }
}
