namespace NineRooms.Testing;

/// <summary>
/// What a test needs from the machine. A test that cannot run here is reported as skipped with its reason;
/// under CI (CI=true), where everything must run, it fails instead.
/// </summary>
public static class Requires
{
    public static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>Skips (or, under CI, fails) the running test when <paramref name="available"/> is false.</summary>
    public static void That(bool available, string reason)
    {
        if (available)
            return;
        if (OnCi)
            Assert.Fail($"cannot run here, and CI must run it: {reason}");
        throw new SkipException(reason);
    }

    /// <summary>An X display to open windows on.</summary>
    public static void Display() =>
        That(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display (DISPLAY is unset); run under xvfb-run");

    /// <summary>Root, e.g. to create network namespaces.</summary>
    public static void Root() =>
        That(OperatingSystem.IsLinux() && Environment.UserName == "root", $"needs root on Linux (running as {Environment.UserName})");

    /// <summary>A program on the PATH.</summary>
    public static void Tool(string name) =>
        That(OnPath(name), $"the tool '{name}' is not installed");

    public static bool OnPath(string name) => Tools.OnPath(name);
}
