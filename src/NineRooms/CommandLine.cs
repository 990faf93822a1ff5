/*
 * Turns the program's arguments into one immutable record of choices, or into one English error
 * text. Parse matches the arguments against the option table; From then reads each option from
 * that result, checks values and combinations in turn, and returns at the first problem, so
 * exactly one half of its pair is non-null. What to play is gathered in a GameLaunch that starts
 * as the lobby and is refined by the options; the rest goes straight into the record.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using NineRooms.Game;
using NineRooms.Game.Net;
using NineRooms.Menu;

namespace NineRooms;

/// <summary>The program's options, read from the command line.</summary>
public sealed record CommandLine(bool Headless, bool Unpaced, string? ScriptPath, string? LogPath, bool ShowVersion, GameLaunch Launch, bool Find = false, IReadOnlyList<IPAddress>? BroadcastAddresses = null, ushort GamePort = CommandLine.DefaultGamePort, int? Language = null, string? SettingsPath = null, bool Mute = false, bool FrameTimes = false, bool Verbose = false, string? Relay = null, MenuEntryAction MenuEntry = MenuEntryAction.None, string? Name = null)
{
    /// <summary>
    /// Stands in wherever --port is absent. The help texts of --join and --port spell the number
    /// out, so they have to change with it.
    /// </summary>
    public const ushort DefaultGamePort = 7777;

    /// <summary>
    /// These objects serve both as entries of Options and as the keys From looks values up by, so a
    /// new option needs a place in both. Static fields are initialised in textual order: declared
    /// below Options, an option would enter that list as null.
    /// </summary>
    private static readonly CommandLineOption HeadlessOption = new("--headless", "Run without a window (60 frames per second of real time).");
    private static readonly CommandLineOption UnpacedOption = new("--unpaced", "With --headless: run frames back to back, 1/60 s of game time each, as fast as possible (tests).");
    private static readonly CommandLineOption ScriptOption = new("--script", "Drive the run with a script file; - reads the steps from standard input as they arrive, and its end quits.", "FILE");
    private static readonly CommandLineOption LogOption = new("--log", "Also write every log line to this file.", "FILE");
    private static readonly CommandLineOption HostOption = new("--host", "Host a two-player match at once.");
    private static readonly CommandLineOption JoinOption = new("--join", "Join the match hosted at this address (port 7777 unless given).", "ADDRESS[:PORT]");
    private static readonly CommandLineOption JoinCodeOption = new("--join-code", "Join through the relay the match a host's join code names (e.g. 491-528-734-107).", "CODE");
    private static readonly CommandLineOption RelayOption = new("--relay", "Use this TURN relay for join codes (port 3478 unless given); its user and credential come from NINEROOMS_RELAY_USER and NINEROOMS_RELAY_CREDENTIAL or the settings file.", "HOST[:PORT]");
    private static readonly CommandLineOption SingleOption = new("--single", "Play a single-player match against the computer at once.");
    private static readonly CommandLineOption LevelOption = new("--level", "With --single: how well the computer plays (easy unless given).", string.Join('|', Game.Match.Computer.ComputerLevels.Codes));
    private static readonly CommandLineOption PortOption = new("--port", "Game port to host on and announce on the network (default 7777).", "PORT");
    private static readonly CommandLineOption BroadcastOption = new("--broadcast", "Send LAN discovery requests only to these IPv4 addresses (comma-separated) instead of every network's broadcast address.", "ADDRESSES");
    private static readonly CommandLineOption FindOption = new("--find", "Look for matches on the local network and log each answer");
    private static readonly CommandLineOption MuteOption = new("--mute", "Play without sound.");
    private static readonly CommandLineOption FrameTimesOption = new("--frame-times", "In a window: draw as fast as the machine can and log the frame times every 2 s (every log line then shows on the terminal, as with --verbose).");
    private static readonly CommandLineOption VerboseOption = new("--verbose", () => $"In a window: print every log line on the terminal too, not only warnings and errors. The whole log is kept in {KeptLogPath()}.");
    private static readonly CommandLineOption VersionOption = new("--version", "Print this build's identity and discovery signature.");
    /// <summary>
    /// Only the description waits until the help is written; the codes in the value name are joined
    /// as soon as the class is initialised.
    /// </summary>
    private static readonly CommandLineOption LanguageOption = new("--lang", () => $"Play in this language ({Game.Text.Language.Listed(", ")}); kept for the next runs.", string.Join('|', Game.Text.Language.Codes));
    private static readonly CommandLineOption InstallDesktopEntryOption = new("--install-desktop-entry", "Linux: put this program in the desktop's application menu, with its icon (under $XDG_DATA_HOME, else ~/.local/share), and end.");
    private static readonly CommandLineOption UninstallDesktopEntryOption = new("--uninstall-desktop-entry", "Linux: take the game out of the application menu again (what --install-desktop-entry wrote), and end.");
    private static readonly CommandLineOption NameOption = new("--name", $"Play under this name (at most {Game.Session.PlayerName.MaxLength} characters); the settings' name, or the account's, otherwise.", "NAME");
    private static readonly CommandLineOption SettingsOption = new("--settings", "Keep the settings (language, window) in this file instead of the user's configuration folder.", "FILE");

    public const string Description = "NineRooms: a two-player hide-and-bomb game on a grid of nine rooms.";

    /// <summary>Every option, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<CommandLineOption> Options = [HeadlessOption, UnpacedOption, ScriptOption, LogOption, HostOption, JoinOption, JoinCodeOption, RelayOption, SingleOption, LevelOption, PortOption, FindOption, BroadcastOption, VersionOption, LanguageOption, NameOption, SettingsOption, MuteOption, FrameTimesOption, VerboseOption, InstallDesktopEntryOption, UninstallDesktopEntryOption];

    /// <summary>
    /// Judges no meaning: ranges and options that exclude each other are left to From.
    /// </summary>
    public static ParsedArguments Parse(IReadOnlyList<string> arguments) => new(Options, arguments);

    /// <summary>Reads the parsed options; an error text when they do not make sense together.</summary>
    public static (CommandLine? Options, string? Error) From(ParsedArguments result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var host = result.Flag(HostOption);
        var join = result.Value(JoinOption);
        var single = result.Flag(SingleOption);
        var joinCode = result.Value(JoinCodeOption);
        // Counts the ways to start that were given: --host with --single makes 2 and is refused,
        // while none makes 0 and leaves the lobby.
        if ((host ? 1 : 0) + (join is null ? 0 : 1) + (single ? 1 : 0) + (joinCode is null ? 0 : 1) > 1)
            return (null, "Choose at most one of --host, --join, --join-code and --single.");

        var relay = result.Value(RelayOption);
        // JoinAddress.Parse returns null on success and the problem's text otherwise, so the
        // pattern matches only a bad address. The parsed parts are dropped, as the record carries
        // the relay as typed.
        if (relay is not null && JoinAddress.Parse(relay, out _, out _) is { } relayError)
            return (null, $"--relay {relayError}.");

        // The constant makes this variable a ushort, which the out argument below requires; a bare
        // 7777 would make it an int.
        var port = DefaultGamePort;
        if (result.Value(PortOption) is { } portText)
        {
            if (!TryParsePort(portText, out port))
                return (null, $"--port takes a port number from 1 to {ushort.MaxValue}, not '{portText}'.");
        }

        // Hosting and single player change only the mode and keep this port; both ways of joining
        // build a new launch with a port of their own.
        var launch = new GameLaunch(LaunchMode.Lobby, Port: port);
        if (host)
            launch = launch with { Mode = LaunchMode.Host };
        else if (single)
            launch = launch with { Mode = LaunchMode.SinglePlayer };
        else if (join is not null)
        {
            if (JoinAddress.Parse(join, out var address, out var joinPort) is { } joinError)
                return (null, $"--join {joinError}.");
            // A port in the address wins over --port, which wins over the default: HOST:9000 with
            // --port 8000 joins at 9000, HOST alone at 8000, and without --port at 7777. The
            // record's GamePort stays what --port said.
            launch = new GameLaunch(LaunchMode.Join, address, joinPort ?? port);
        }
        else if (joinCode is not null)
        {
            if (!JoinCode.TryParse(joinCode, out var codeToJoin))
                return (null, $"--join-code takes a join code of {JoinCode.Digits} digits such as 491-528-734-107, and '{joinCode}' is none (a digit is wrong or missing, or two are swapped).");
            // The port comes out of the code itself, so --port has no say in this launch. The code
            // is passed on as its parsed form writes it, not as typed.
            launch = new GameLaunch(LaunchMode.JoinByCode, codeToJoin.ToString(), codeToJoin.RelayedPort);
        }

        if (result.Value(LevelOption) is { } levelCode)
        {
            // Tested before the level is read, so --host with a misspelt level is told about the
            // combination, not the spelling.
            if (!single)
                return (null, "--level goes with --single.");
            if (!Game.Match.Computer.ComputerLevels.TryParse(levelCode, out var level))
                return (null, $"--level takes {string.Join(", ", Game.Match.Computer.ComputerLevels.Codes)}, not '{levelCode}'.");
            launch = launch with { Level = level };
        }

        // Null means the option was not given, which is kept apart from a list that was.
        List<IPAddress>? broadcast = null;
        if (result.Value(BroadcastOption) is { } list)
        {
            broadcast = [];
            foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // An IPv6 address parses too, so the family is checked as well. One bad entry
                // refuses the whole option rather than being skipped.
                if (!IPAddress.TryParse(part, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
                    return (null, $"--broadcast takes IPv4 addresses, not '{part}'.");
                broadcast.Add(address);
            }
        }

        // Null lets KeptSettings.ChooseLanguage fall back to the kept choice and then the system's
        // locale; a number given here wins and is saved there.
        int? language = null;
        if (result.Value(LanguageOption) is { } code)
        {
            if (!Game.Text.Language.TryParse(code, out var chosen))
                return (null, $"--lang takes {Game.Text.Language.Listed(" or ")}, not '{code}'.");
            language = chosen;
        }

        // The cast makes the switch's result nullable, so null can stand for the contradiction of
        // both flags while None remains the ordinary case of neither.
        var menuEntry = (result.Flag(InstallDesktopEntryOption), result.Flag(UninstallDesktopEntryOption)) switch
        {
            (true, true) => (MenuEntryAction?)null,
            (true, false) => MenuEntryAction.Install,
            (false, true) => MenuEntryAction.Uninstall,
            _ => MenuEntryAction.None,
        };
        if (menuEntry is not { } menu)
            return (null, "Choose one of --install-desktop-entry and --uninstall-desktop-entry.");

        var name = result.Value(NameOption);
        // Problem yields a text key and its values, not a sentence. It is put into English
        // whatever --lang says, like the other errors here.
        if (name is not null && Game.Session.PlayerName.Problem(name) is { } nameProblem)
            return (null, $"--name: {Game.Text.GameText.FormatIn(Game.Text.Language.English, nameProblem.Key, nameProblem.Values)}.");

        // The arguments go by position and several neighbours share a type, so two swapped flags
        // would still compile; keep the record's parameter order. The name loses its outer spaces
        // only here, after the check.
        return (new CommandLine(result.Flag(HeadlessOption), result.Flag(UnpacedOption), result.Value(ScriptOption), result.Value(LogOption), result.Flag(VersionOption), launch, result.Flag(FindOption), broadcast, port, language, result.Value(SettingsOption), result.Flag(MuteOption), result.Flag(FrameTimesOption), result.Flag(VerboseOption), relay, menu, name?.Trim()), null);
    }

    /// <summary>Where a run with a window keeps its log (its previous run's beside it).</summary>
    private static string KeptLogPath() =>
        Path.Combine(Engine.Logging.KeptLogFile.DefaultFolder(Environment.GetEnvironmentVariable).Folder, Engine.Logging.KeptLogFile.FileName);

    /// <summary>A port number in decimal digits, 1 to 65535.</summary>
    public static bool TryParsePort(string text, out ushort port) => JoinAddress.TryParsePort(text, out port);
}
