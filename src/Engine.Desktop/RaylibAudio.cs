using NineRooms.Engine.Audio;
using NineRooms.Engine.Logging;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Plays a world's sounds on the machine's audio device through raylib. Each clip becomes a few raylib sounds
/// the first time it plays, so the same clip can overlap itself.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 3;

    private readonly Dictionary<AudioClip, Voices> loaded = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio()
    {
    }

    /// <summary>Opens the audio device; null (after one log line) when there is none, and the game runs silently.</summary>
    public static RaylibAudio? Open(Logger log)
    {
        if (AudioCheck.ProblemOrNull() is { } reason)
        {
            log.Info($"desktop: {reason}; the game runs without sound");
            return null;
        }

        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudio();
        log.Info("desktop: no audio device could be opened; the game runs without sound");
        return null;
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!loaded.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            loaded[clip] = voices;
        }

        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Dispose()
    {
        foreach (var voices in loaded.Values)
            voices.Unload();
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Voices Load(AudioClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.Encode(clip));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var all = new Sound[VoicesPerClip];
        all[0] = sound;
        for (var i = 1; i < all.Length; i++)
            all[i] = Raylib.LoadSoundAlias(sound);
        return new Voices(all);
    }

    /// <summary>A clip's sound and its aliases, handed out in turn.</summary>
    private sealed class Voices(Sound[] sounds)
    {
        private int next;

        public Sound Next()
        {
            var sound = sounds[next];
            next = (next + 1) % sounds.Length;
            return sound;
        }

        public void Unload()
        {
            for (var i = sounds.Length - 1; i > 0; i--)
                Raylib.UnloadSoundAlias(sounds[i]);
            Raylib.UnloadSound(sounds[0]);
        }
    }
}
