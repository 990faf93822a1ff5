/*
 * Checks on Unix file systems that a settings file holding the relay credential ends up with
 * access for its user alone. One test lets Change create the file. The other puts down a file with
 * a given mode and lets Load tighten it, but only when the credential is inside.
 */
using NineRooms.Engine.Logging;
using NineRooms.Game.Settings;
using NineRooms.Testing;

namespace NineRooms.Game.Tests.Settings;

/// <summary>The settings may hold the relay's credential: the file is the user's alone, and the relay's fields are kept.</summary>
public sealed class SettingsPrivacyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("nine-rooms-private-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_written_file_is_readable_and_writable_by_its_user_only_and_keeps_the_relay()
    {
        Requires.That(!OperatingSystem.IsWindows(), "file modes are a Unix matter");
        using var log = new Logger();
        var path = Path.Combine(folder, SettingsFile.FileName);
        var changed = new GameSettings { Relay = "relay.example.org:3478", RelayUser = "player", RelayCredential = "secret", RecentJoins = ["491-528", "[fd00::1]:7777"] };
        // Change is called with no Load before it and ignores the current settings, so the file is
        // created holding just these values.
        new SettingsFile(path, log).Change(_ => changed);

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var read = new SettingsFile(path, log).Load();
        // The strings compare by value inside the tuples; the list needs its own item-by-item
        // comparison below.
        Assert.Equal((changed.Relay, changed.RelayUser, changed.RelayCredential), (read.Relay, read.RelayUser, read.RelayCredential));
        Assert.Equal(changed.RecentJoins, read.RecentJoins);
    }

    /// <summary>
    /// With the credential, 644 and 640 both become 600, and 600 stays. Without it, 644 is left as
    /// found.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, "644", UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(true, "640", UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(true, "600", UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(false, "644", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    public void A_file_found_readable_by_others_is_made_private_when_it_holds_the_credential(bool credential, string mode, UnixFileMode after)
    {
        Requires.That(!OperatingSystem.IsWindows(), "file modes are a Unix matter");
        if (OperatingSystem.IsWindows())
            return;
        var path = Path.Combine(folder, SettingsFile.FileName);
        File.WriteAllText(path, credential ? """{ "relayUser": "player", "relayCredential": "secret" }""" : """{ "volume": 50 }""");
        // The text is read as octal, and the enum's values are the Unix permission bits: "644"
        // gives 6*64 + 4*8 + 4 = 420, which is read and write for the user and read for group and
        // others.
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(mode, 8));
        var warnings = new List<string>();
        using var log = new Logger();
        log.LineWritten += line => warnings.Add(line.Text);

        var read = new SettingsFile(path, log).Load();

        Assert.Equal(after, File.GetUnixFileMode(path));
        Assert.Equal(credential ? "secret" : null, read.RelayCredential);
        // The handler takes lines of every level, so tightening the mode must happen without a
        // word in the log.
        Assert.Empty(warnings);
    }
}
