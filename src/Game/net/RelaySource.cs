using NineRooms.Engine;
using NineRooms.Game.Frontend;
using NineRooms.Game.Settings;

namespace NineRooms.Game.Net;

/// <summary>
/// Where this run's relay comes from: the command line's address and the environment, which take precedence,
/// over the settings as they are now, so a relay the person sets in the settings serves the next match without
/// a restart. One per world; without one, the settings alone decide.
/// </summary>
public sealed class RelaySource
{
    /// <summary>The command-line option that names the relay's address.</summary>
    public const string CommandLineOption = "--relay";

    private static readonly Func<string, string?> NoEnvironment = static _ => null;

    private readonly Func<string, string?> environment;
    private readonly string? commandLineAddress;
    private GameSettings? resolvedFor;
    private RelaySettings? resolved;
    private string? problem;

    public RelaySource(Func<string, string?> environment, string? commandLineAddress)
    {
        ArgumentNullException.ThrowIfNull(environment);
        this.environment = environment;
        this.commandLineAddress = commandLineAddress;
    }

    /// <summary>The source of <paramref name="world"/>: the one the program set, else the settings alone from now on.</summary>
    public static RelaySource Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<RelaySource>() is { } source)
            return source;
        source = new RelaySource(NoEnvironment, null);
        world.SetSingleton(source);
        return source;
    }

    /// <summary>What sets the relay's address from outside the settings (the option or the variable's name); null when the settings do.</summary>
    public string? AddressSetBy =>
        Given(commandLineAddress) ? CommandLineOption : Given(environment(RelaySettings.AddressVariable)) ? RelaySettings.AddressVariable : null;

    /// <summary>The address as the command line or the environment gives it; null when the settings decide.</summary>
    public string? OutsideAddress =>
        Given(commandLineAddress) ? commandLineAddress!.Trim() : environment(RelaySettings.AddressVariable) is { } set && Given(set) ? set.Trim() : null;

    /// <summary>The variable that sets the relay's user; null when the settings do.</summary>
    public string? UserSetBy => Given(environment(RelaySettings.UserVariable)) ? RelaySettings.UserVariable : null;

    /// <summary>The user as the environment gives it; null when the settings decide.</summary>
    public string? OutsideUser => environment(RelaySettings.UserVariable) is { } set && Given(set) ? set.Trim() : null;

    /// <summary>The variable that sets the credential; null when the settings do. The credential itself is never handed out.</summary>
    public string? CredentialSetBy => Given(environment(RelaySettings.CredentialVariable)) ? RelaySettings.CredentialVariable : null;

    /// <summary>
    /// The relay for <paramref name="kept"/> (the settings now), the command line and the environment first; null when none is
    /// set. <paramref name="why"/> says why one that is set cannot be used. The answer is kept while the settings stay the same.
    /// </summary>
    public RelaySettings? Current(GameSettings kept, out string? why)
    {
        ArgumentNullException.ThrowIfNull(kept);
        if (!ReferenceEquals(kept, resolvedFor))
        {
            resolved = RelaySettings.Resolve(kept, environment, commandLineAddress, out problem);
            resolvedFor = kept;
        }

        why = problem;
        return resolved;
    }

    /// <summary>The relay for the settings <paramref name="world"/> keeps now.</summary>
    public static RelaySettings? CurrentIn(World world, out string? why) =>
        Of(world).Current(SettingsKeeper.Of(world).Current, out why);

    private static bool Given(string? value) => !string.IsNullOrWhiteSpace(value);
}
