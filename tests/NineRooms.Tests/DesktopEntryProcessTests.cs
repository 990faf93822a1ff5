/*
 * Installs a natively built program into a throwaway home folder and follows its menu entry
 * through a whole life: install, validation, start and uninstall. NativeBuild supplies the program
 * once for the class, and the test copies it into an awkwardly named folder. Run starts each
 * command, the game as well as the system's tools, with the same changed environment and returns
 * its exit code and joined output. The steps depend on each other, as each one works on what the
 * install wrote.
 */
using System.Diagnostics;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The download put in the application menu as README says, from a folder whose name a careless Exec line would break:
/// desktop-file-validate finds the entry valid, its command starts that very program (read as the format says, and by
/// GLib's own launcher, as GNOME's menu starts it), and the uninstall leaves the data folder as it was.
/// </summary>
[Trait("Category", "Slow")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopEntryProcessTests(NativeBuild native) : IClassFixture<NativeBuild>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so both start with an empty home.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("nine-rooms-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_download_goes_in_the_menu_with_a_valid_entry_that_starts_it_and_comes_out_cleanly(bool dataHomeSet)
    {
        Requires.Tool("desktop-file-validate");
        Requires.Tool("gio");
        // A build that could not be made skips the test and gives its problem as the reason.
        Requires.That(native.Program is not null, native.Problem ?? "");
        // The quotes, dollar sign, spaces and percent sign each need their own treatment in an
        // Exec line.
        var folder = Directory.CreateDirectory(Path.Combine(home, "My \"Games\" $HOME 100%")).FullName;
        var program = Path.Combine(folder, "NineRooms");
        File.Copy(native.Program!, program);
        var data = dataHomeSet ? Path.Combine(home, "data") : Path.Combine(home, ".local", "share");
        // The folder exists before the install, so the uninstall has to leave it in place: the
        // listing at the end throws if it is gone.
        Directory.CreateDirectory(data);
        // A null value makes Run remove the variable, so an XDG_DATA_HOME of the person running
        // the tests cannot leak in and the fallback under HOME is really used.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = dataHomeSet ? data : null };

        var (installed, installSaid) = Run(program, environment, "--install-desktop-entry");

        Assert.True(installed == 0, installSaid);
        var entryPath = Path.Combine(data, "applications", "ninerooms.desktop");
        Assert.Equal($"NineRooms is in the application menu: {entryPath} starts {program}; its icon is in {Path.Combine(data, "icons", "hicolor")} in 7 sizes.", installSaid);
        var (valid, validatorSaid) = Run("desktop-file-validate", environment, entryPath);
        Assert.True(valid == 0 && validatorSaid.Length == 0, validatorSaid);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var (width, height, _) = PngPixels.Read(File.ReadAllBytes(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "ninerooms.png")));
            Assert.Equal((size, size), (width, height));
        }

        var words = DesktopEntryReader.ExecWords(File.ReadAllText(entryPath));
        // The path holds a percent sign, which is why env comes first and the program is its
        // argument.
        Assert.Equal(["/usr/bin/env", program], words);
        // The words are passed on one by one without a shell, so nothing can repair or reinterpret
        // a badly quoted path.
        var (started, version) = Run(words[0], environment, [.. words.Skip(1), "--version"]);
        Assert.True(started == 0, version);
        Assert.StartsWith("NineRooms ", version, StringComparison.Ordinal);
        // As GNOME's and other GLib menus start it: with no display here, the game says so, which shows it was started.
        var (launched, launchSaid) = Run("gio", new(environment) { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "launch", entryPath);
        Assert.True(launched == 0, launchSaid);
        // This line comes from the game that gio started, not from gio: it reaches the test
        // through the output pipes the game inherited.
        Assert.Contains("[error] desktop: cannot open a window: no display", launchSaid, StringComparison.Ordinal);

        var (removed, uninstallSaid) = Run(program, environment, "--uninstall-desktop-entry");

        Assert.True(removed == 0, uninstallSaid);
        // Nothing at all may remain, so the applications and icons folders made by the install
        // must be gone too.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    private static (int Code, string Output) Run(string program, Dictionary<string, string?> environment, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }

        using var process = new Process { StartInfo = info };
        // The two streams raise their events on pool threads, possibly at the same time, so a
        // plain list could lose lines.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => said.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, e) => said.Enqueue(e.Data ?? "");
        process.Start();
        // Both pipes are drained while the process runs; a full one would block it and end in the
        // timeout.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"{program} did not end within 30 s");
        }

        // The wait with a limit can return before the last lines are handled. This one also waits
        // for the end of both streams, so the output is complete.
        process.WaitForExit();
        return (process.ExitCode, string.Join('\n', said).Trim());
    }
}
