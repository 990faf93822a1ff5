using System.Diagnostics;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>Another program plays the game headless: it sends script steps on standard input and reads the log.</summary>
[Trait("Category", "Slow")]
public sealed class ScriptInputProcessTests
{
    [Theory]
    [InlineData("hard")]
    [InlineData("easy")]
    public void A_program_plays_two_matches_by_show_keys_and_play_again_and_the_end_of_its_input_quits(string level)
    {
        var settings = Path.Combine(Path.GetTempPath(), $"nine-rooms-{Guid.NewGuid():N}.json");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { GameProcess.ProgramPath, "--headless", "--unpaced", "--single", "--level", level, "--script", "-", "--settings", settings, "--broadcast", "127.0.0.1" })
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var game = Process.Start(info)!;
        var screens = new System.Collections.Concurrent.BlockingCollection<string>();
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            output.Enqueue(e.Data);
            if (e.Data.StartsWith("screen: ", StringComparison.Ordinal))
                screens.Add(e.Data);
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                output.Enqueue(e.Data);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The camper: never moves, throws up and right in turn. Each turn: wait for it, read the screen, press the key,
            // then wait for the computer's answer or the end, which a run without pacing shows only for a moment. Unpaced,
            // the game runs on while steps are on their way, so the key is seen taken by the landing's log line, which
            // stays, and not by a screen that may have passed by the time the next step comes.
            // Two matches: the second comes by "Play again", pressed once the program has read the end, so the click
            // comes after the input fell silent.
            var keys = new[] { "i", "l" };
            var thrown = 0;
            var ends = new List<string>();
            Send(game, "until \"YOUR TURN\" 30", "show");
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (ends.Count < 2 && DateTime.UtcNow < deadline)
            {
                Assert.True(screens.TryTake(out var screen, TimeSpan.FromSeconds(40)), "no screen line came back:\n" + string.Join('\n', output.TakeLast(20)));
                if (screen.Contains("YOU WIN", StringComparison.Ordinal) || screen.Contains("YOU LOSE", StringComparison.Ordinal))
                {
                    ends.Add(screen);
                    if (ends.Count < 2)
                        Send(game, "click \"Play again\"", "until \"YOUR TURN\" 30", "show");
                    continue;
                }

                Assert.Contains("YOUR TURN", screen, StringComparison.Ordinal);
                Assert.Contains("You are in room 1", screen, StringComparison.Ordinal);
                Send(game, "key " + keys[thrown++ % 2], "until \"your bomb landed\" 10", "until \"YOUR TURN\" \"YOU WIN\" \"YOU LOSE\" 30", "show");
            }

            Assert.True(ends.Count == 2, "no end of two matches:\n" + string.Join('\n', output.Where(l => !l.StartsWith("cccc", StringComparison.Ordinal)).TakeLast(30)));
            Assert.True(thrown > 1);
            Assert.Contains(output, l => l.StartsWith("score after match 2: ", StringComparison.Ordinal));
            game.StandardInput.Close();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end with its input");
            // Only the wait without a timeout waits for the last lines of the redirected output to be read.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(output, l => l == "script: end of input, quit");
            Assert.Contains(output, l => l == "computer level: " + level);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            File.Delete(settings);
        }
    }

    private static void Send(Process game, params string[] steps)
    {
        foreach (var step in steps)
            game.StandardInput.WriteLine(step);
        game.StandardInput.Flush();
    }
}
