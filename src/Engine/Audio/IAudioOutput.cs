namespace NineRooms.Engine.Audio;

/// <summary>What a backend plugs in to make sounds heard; the engine itself has no audio device.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> at once at <paramref name="volume"/> (0 silent, 1 as recorded), over whatever already plays.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>Sets the level every sound is heard at (0 silent, 1 as played), sounds already playing included.</summary>
    void SetMasterVolume(float volume)
    {
    }
}
