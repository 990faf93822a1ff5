namespace NineRooms.Engine.Desktop;

/// <summary>
/// Tells beforehand whether an audio device can be there: on Linux, raylib's audio library tries every sound system
/// in turn and each one prints its own failure when there is none (as on a server or under a virtual display).
/// </summary>
internal static class AudioCheck
{
    /// <summary>Why there is surely no audio device, or null when there may be one.</summary>
    public static string? ProblemOrNull()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        if (HasPlaybackDevice() || HasSoundServer())
            return null;
        return "no sound card (/dev/snd) and no sound server (PulseAudio, PipeWire)";
    }

    private static bool HasPlaybackDevice()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*p").Any();
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime))
            return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }
}
