using NineRooms.Engine;
using NineRooms.Engine.Desktop;
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scripting;
using NineRooms.Game;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Net;
using NineRooms.Game.Scenes;
using NineRooms.Game.Settings;
using NineRooms.Menu;

namespace NineRooms;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.UseParentConsole();
        UseUtf8Console();
        var parsed = CommandLine.Parse(args);
        if (parsed.Errors.Count > 0)
            return Usage(parsed.Errors);
        if (parsed.HelpAsked)
        {
            CommandLineHelp.Write(Console.Out, GameIdentity.ProductName, CommandLine.Description, CommandLine.Options, TerminalWidth());
            return HostExit.Success;
        }

        var (options, error) = CommandLine.From(parsed);
        if (options is null)
            return Usage([error!]);

        GameIdentity.Apply();
        if (options.ShowVersion)
        {
            Console.WriteLine($"{ApplicationInfo.ProductName} {ApplicationInfo.Version}");
            Console.WriteLine($"LAN signature: {NetworkDiscovery.GetSignature()}");
            return HostExit.Success;
        }

        if (options.MenuEntry != MenuEntryAction.None)
            return ApplicationMenu(options.MenuEntry);

        IReadOnlyList<ScriptStep>? steps = null;
        var fromInput = options.ScriptPath == "-";
        if (options.ScriptPath is { } path && !fromInput)
        {
            try
            {
                steps = ScriptParser.Parse(ScriptFile.Read(path), GameKeys.Names);
            }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine(e.Line > 0 ? $"Script {path}, line {e.Line}: {e.Reason}" : $"Script {path}: {e.Reason}");
                return HostExit.Usage;
            }
            catch (ScriptFile.TooLargeException e)
            {
                Console.Error.WriteLine(e.Message);
                return HostExit.Usage;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Cannot read script {path}: {e.Message}");
                return HostExit.Usage;
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine($"Cannot read script {path}: {e.Message}");
                return HostExit.Usage;
            }
        }

        // Unpaced, a second of the run passes in a few milliseconds: the log keeps its lines a second of the run's own
        // time, or a script waiting for a line written once a turn would see it only now and then.
        World? unpacedWorld = null;
        using var log = options.Headless && options.Unpaced
            ? new Logger(Console.Out, clock: () => TimeSpan.FromSeconds(Volatile.Read(ref unpacedWorld)?.Clock.PreciseRealtime ?? 0))
            : new Logger(Console.Out);
        if (options.LogPath is { } logPath && LogFileError(log, logPath) is { } logError)
        {
            Console.Error.WriteLine(logError);
            return HostExit.Usage;
        }
        Log.SetFallback(log);
        if (!options.Headless)
            KeepLogInStateFolder(log, options.Verbose || options.FrameTimes);
        var settings = new SettingsFile(options.SettingsPath ?? SettingsFile.DefaultPath(Environment.GetEnvironmentVariable), log);
        settings.Load();

        if (options.BroadcastAddresses is { } addresses)
        {
            var fixedList = addresses.ToArray();
            NetworkDiscovery.BroadcastAddressesOverride = () => fixedList;
        }

        // The game reads the relay when a match starts, so one set on the settings screen needs no restart; this
        // first look only stops a run that cannot do what its command line asks.
        var relaySource = new RelaySource(Environment.GetEnvironmentVariable, options.Relay);
        var relay = relaySource.Current(settings.Current, out var relayProblem);
        // A window lets the person finish the relay's settings on the settings screen; a headless run cannot.
        if (relay is null && (options.Launch.Mode == LaunchMode.JoinByCode || (options.Relay is not null && options.Headless)))
        {
            Console.Error.WriteLine(relayProblem is null
                ? $"--join-code needs a relay: give --relay HOST[:PORT] or set {RelaySettings.AddressVariable}, with {RelaySettings.UserVariable} and {RelaySettings.CredentialVariable} (or relay, relayUser and relayCredential in {SettingsFile.FileName})."
                : $"Cannot use the relay: {relayProblem}.");
            return HostExit.Usage;
        }

        if (relayProblem is not null)
            log.Warning($"playing without a relay: {relayProblem}");

        var world = new World(GameScenes.For(options.GamePort), log);
        Volatile.Write(ref unpacedWorld, world);
        world.SetSingleton(relaySource);
        world.Audio.Muted = options.Mute;
        KeptSettings.ChooseLanguage(world, settings, options.Language);
        SettingsKeeper.Attach(world, settings);
        Game.Session.LocalName.Give(world, options.Name);
        Game.Session.ResumeTickets.KeepIn(world, Path.GetDirectoryName(settings.Path)!);
        KeptSettings.RememberJoins(world, settings);
        if (options.Headless)
        {
            world.Boot();
            options.Launch.Apply(world);
            options.Launch.ExitIfItCannotStart(world);
        }
        else
        {
            // Only a window uses the window library; a headless start is spared the reflection this costs.
            BundledLibrary.Provide(typeof(Raylib_cs.Raylib).Assembly, "raylib", text => Log.Warning(text));
            // Opening the window takes longer than booting the world: both at once; the first frame waits for both.
            // The lobby's icons are painted in that time too, not in the first frame that draws them.
            world.BootInBackground(then: w =>
            {
                options.Launch.Apply(w);
                Resources.PaintImages();
            });
        }

        if (options.Find)
            AddMatchFinder(world);
        if (options.Headless)
        {
            using var input = fromInput ? new ScriptStream(Console.In, GameKeys.Names) : null;
            using var runner = input is not null ? new ScriptRunner(world, input) : steps is null ? null : new ScriptRunner(world, steps);
            return new HeadlessHost(unpaced: options.Unpaced).Run(world, runner);
        }

        var desktop = KeptSettings.Window(settings, (LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight), options.FrameTimes);
        using var windowInput = fromInput ? new ScriptStream(Console.In, GameKeys.Names) : null;
        using var windowRunner = windowInput is not null ? new ScriptRunner(world, windowInput, desktop.SaveScreenshot) : steps is null ? null : new ScriptRunner(world, steps, desktop.SaveScreenshot);
        return desktop.Run(world, windowRunner);
    }

    /// <summary>--install-desktop-entry and --uninstall-desktop-entry: the game in a Linux desktop's application menu, or out of it.</summary>
    private static int ApplicationMenu(MenuEntryAction action)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("The application menu entry is for Linux desktops; on Windows pin NineRooms.exe to Start, on macOS keep NineRooms in Applications.");
            return HostExit.Usage;
        }

        var dataHome = MenuEntry.DataHome(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), out var noHome);
        if (dataHome is null)
        {
            Console.Error.WriteLine($"NineRooms has no application menu to go in: {noHome}.");
            return HostExit.ScriptFailed;
        }

        if (action == MenuEntryAction.Uninstall)
            return MenuEntry.Uninstall(dataHome, Console.Out, Console.Error);
        if (MenuEntry.ThisProgram(out var noProgram) is not { } command)
        {
            Console.Error.WriteLine($"NineRooms is not put in the application menu: {noProgram}.");
            return HostExit.ScriptFailed;
        }

        return MenuEntry.Install(dataHome, command, Console.Out, Console.Error);
    }

    /// <summary>Why the log cannot also go to that file (a folder that does not exist, a directory), or null once it does.</summary>
    private static string? LogFileError(Logger log, string path)
    {
        try
        {
            // Only the failures named in the filter below become a message; other exceptions pass
            // through to the caller.
            log.AlsoWriteTo(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Cannot write the log to {path}: {e.Message}";
        }
    }

    /// <summary>
    /// A run with a window keeps its whole log in the user's state folder and gives the terminal only warnings and
    /// errors (every line with --verbose); headless runs write everything to standard output, which scripts read.
    /// </summary>
    private static void KeepLogInStateFolder(Logger log, bool verbose)
    {
        if (!verbose)
            log.ConsoleLevel = LogLevel.Warning;
        var (userFolder, _) = KeptLogFile.DefaultFolder(Environment.GetEnvironmentVariable);
        try
        {
            log.AlsoWriteTo(KeptLogFile.Open(userFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log is not kept in a file this run: {e.Message}.");
        }
    }

    private static void AddMatchFinder(World world)
    {
        using var _ = world.Enter();
        var finder = new GameObject("MatchFinder");
        finder.AddComponent<MatchFinder>();
        world.Spawn(finder);
        // Keep looking across scene changes; the lobby's discovery component comes back with its scene.
        world.DontDestroyOnLoad(finder);
    }

    /// <summary>
    /// Windows writes to a console or pipe in its old code page, which turns "…" and the French letters into '?':
    /// the log is UTF-8 everywhere.
    /// </summary>
    private static void UseUtf8Console()
    {
        if (!OperatingSystem.IsWindows())
            return;
        try
        {
            Console.OutputEncoding = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        }
        catch (IOException)
        {
            // No console to set (output to a file, or none at all): the writers keep their encoding.
        }
    }

    // Help wraps to a terminal's width; written to a file or a pipe, each option stays on one line.
    private static int? TerminalWidth()
    {
        if (Console.IsOutputRedirected)
            return null;
        try
        {
            return Console.WindowWidth > 0 ? Console.WindowWidth : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The options' faults, one line each; --help lists the options.</summary>
    private static int Usage(IEnumerable<string> errors)
    {
        foreach (var e in errors)
            Console.Error.WriteLine($"{e} (--help lists the options)");
        return HostExit.Usage;
    }
}
