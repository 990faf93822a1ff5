namespace NineRooms.Tests.Fixtures;

/// <summary>
/// Starts the real program with a window and waits until the window is open. On this kind of machine a
/// connection to a virtual display is now and then refused for a moment (seen with every X server here,
/// ours and xvfb-run's); such a start is tried again, a few times, and any other failure is the test's.
/// </summary>
public static class WindowStart
{
    private const int Tries = 3;

    public static GameProcess Open(IReadOnlyDictionary<string, string?> environment, string script, params string[] arguments) =>
        Open(null, environment, script, arguments);

    /// <summary>As <see cref="Open(IReadOnlyDictionary{string, string?}, string, string[])"/>, behind a command (a network namespace of the test's own) with the arguments as given.</summary>
    public static GameProcess Open(string[]? prefix, IReadOnlyDictionary<string, string?> environment, string script, params string[] arguments)
    {
        var refused = new List<string>();
        for (var attempt = 1; ; attempt++)
        {
            var game = prefix is null
                ? GameProcess.StartWithEnvironment(environment, script, arguments)
                : GameProcess.StartWithEnvironment(prefix, environment, script, arguments);
            if (WindowOpened(game))
                return game;
            var output = game.Output;
            game.Dispose();
            if (!output.Contains("Failed to open display", StringComparison.Ordinal) && !output.Contains("cannot be opened", StringComparison.Ordinal))
                throw new InvalidOperationException($"The program opened no window. Output:\n{output}");
            refused.Add(output);
            if (attempt == Tries)
                throw new InvalidOperationException($"The display refused the window {Tries} times:\n{string.Join("\n---\n", refused)}");
        }
    }

    private static bool WindowOpened(GameProcess game)
    {
        try
        {
            game.WaitForLine("desktop: window ", 30);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }
}
