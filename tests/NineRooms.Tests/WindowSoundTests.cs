using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>A window on a machine with no sound device (as under Xvfb on a server) plays on in silence and says so once.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Slow")]
public sealed class WindowSoundTests
{
    private const string Silent = "the game runs without sound";

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sound_device_the_window_runs_silently_saying_so_once_and_mute_asks_for_none(bool mute)
    {
        Requires.Display();
        Requires.That(!HasSoundCard(), "this machine has a sound card, so a start without sound cannot be seen here");
        var runtime = Directory.CreateTempSubdirectory("nine-rooms-runtime-");
        try
        {
            // No sound server either: an empty runtime folder and no server address.
            var environment = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime.FullName, ["PULSE_SERVER"] = null };
            // A single-player turn, a move and a throw: every kind of sound is asked for at least once.
            using var game = GameProcess.StartWithEnvironment(environment, "until \"YOUR TURN\" 30\nwait 0.3\nkey w\nwait 1\nkey i\nwait 5\nquit\n", [.. mute ? ["--mute"] : Array.Empty<string>(), "--single", "--port", GameProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)]);

            Assert.True(game.WaitForExit(90) == 0, game.Output);
            Assert.Equal(mute ? 0 : 1, game.Lines.Count(l => l.Contains(Silent, StringComparison.Ordinal)));
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("WARNING: AUDIO", StringComparison.Ordinal));
        }
        finally
        {
            runtime.Delete(recursive: true);
        }
    }

    private static bool HasSoundCard() =>
        Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*p").Any();
}
