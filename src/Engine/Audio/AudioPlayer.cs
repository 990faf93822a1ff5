namespace NineRooms.Engine.Audio;

/// <summary>
/// The sounds one world asks to hear. Without an output (the headless host) nothing is heard; a backend
/// with an audio device sets <see cref="Output"/>.
/// </summary>
public sealed class AudioPlayer
{
    private IAudioOutput? output;
    private float masterVolume = 1f;

    /// <summary>Where sounds go; null plays nothing. A new output is set to <see cref="MasterVolume"/>.</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            output?.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>The level every sound is heard at, from 0 (silent) to 1 (as played); applied at once, to sounds already playing too.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            output?.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>When true, requests are still reported through <see cref="Requested"/> but nothing is heard.</summary>
    public bool Muted { get; set; }

    /// <summary>Every sound asked for, heard or not (muted, no output): what the game meant to be heard.</summary>
    public event Action<AudioClip>? Requested;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1).</summary>
    public void Play(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Requested?.Invoke(clip);
        if (!Muted)
            Output?.Play(clip, Math.Clamp(volume, 0f, 1f));
    }
}
