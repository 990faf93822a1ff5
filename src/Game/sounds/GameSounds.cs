using NineRooms.Engine.Audio;

namespace NineRooms.Game.Sounds;

/// <summary>The game's sounds, made from tones and noise when the game starts (no recorded audio).</summary>
public static class GameSounds
{
    /// <summary>Heel and toe on a wooden floor.</summary>
    public static AudioClip Footstep { get; } = new Synth(0.24f)
        .Noise(0f, 0.07f, 0.8f, decay: 60f, brightness: 0.18f, seed: 1)
        .Tone(0f, 0.09f, 150f, 90f, 0.6f, decay: 45f)
        .Noise(0.12f, 0.06f, 0.5f, decay: 70f, brightness: 0.22f, seed: 2)
        .Tone(0.12f, 0.08f, 130f, 85f, 0.4f, decay: 50f)
        .ToClip("footstep");

    /// <summary>Air rushing past the thrown bomb.</summary>
    public static AudioClip Throw { get; } = new Synth(0.45f)
        .Noise(0f, 0.45f, 0.7f, decay: 9f, brightness: 0.35f, seed: 3, attack: 0.12f)
        .Tone(0f, 0.4f, 320f, 880f, 0.12f, decay: 8f, attack: 0.1f)
        .ToClip("throw");

    /// <summary>The bomb landing on the floor.</summary>
    public static AudioClip Land { get; } = new Synth(0.32f)
        .Tone(0f, 0.32f, 120f, 45f, 0.9f, decay: 14f, attack: 0.002f)
        .Noise(0f, 0.06f, 0.4f, decay: 80f, brightness: 0.3f, seed: 4)
        .ToClip("land");

    /// <summary>The bomb going off.</summary>
    public static AudioClip Hit { get; } = new Synth(1.1f)
        .Noise(0f, 1.1f, 1f, decay: 4f, brightness: 0.07f, seed: 5)
        .Tone(0f, 0.9f, 75f, 32f, 0.9f, decay: 5f)
        .Noise(0f, 0.18f, 0.6f, decay: 28f, brightness: 0.6f, seed: 6)
        .ToClip("hit");

    /// <summary>Two bell notes: your turn.</summary>
    public static AudioClip YourTurn { get; } = new Synth(0.6f)
        .Tone(0f, 0.35f, 660f, 660f, 0.6f, decay: 9f)
        .Tone(0f, 0.35f, 1320f, 1320f, 0.15f, decay: 12f)
        .Tone(0.13f, 0.47f, 990f, 990f, 0.6f, decay: 7f)
        .Tone(0.13f, 0.47f, 1980f, 1980f, 0.12f, decay: 10f)
        .ToClip("your turn");

    /// <summary>A rising major chord, then its top note held.</summary>
    public static AudioClip Win { get; } = new Synth(1.15f)
        .Tone(0f, 0.3f, 523.25f, 523.25f, 0.5f, decay: 6f, wave: Synth.Wave.Triangle)
        .Tone(0.12f, 0.3f, 659.25f, 659.25f, 0.5f, decay: 6f, wave: Synth.Wave.Triangle)
        .Tone(0.24f, 0.3f, 783.99f, 783.99f, 0.5f, decay: 6f, wave: Synth.Wave.Triangle)
        .Tone(0.36f, 0.79f, 1046.5f, 1046.5f, 0.6f, decay: 3f, wave: Synth.Wave.Triangle, vibratoHz: 5.5f)
        .Tone(0.36f, 0.79f, 523.25f, 523.25f, 0.3f, decay: 3f)
        .ToClip("win");

    /// <summary>Four falling notes, the last one sagging.</summary>
    public static AudioClip Lose { get; } = new Synth(1.6f)
        .Tone(0f, 0.28f, 392f, 392f, 0.5f, decay: 5f, wave: Synth.Wave.Reed)
        .Tone(0.26f, 0.28f, 369.99f, 369.99f, 0.5f, decay: 5f, wave: Synth.Wave.Reed)
        .Tone(0.52f, 0.28f, 349.23f, 349.23f, 0.5f, decay: 5f, wave: Synth.Wave.Reed)
        .Tone(0.78f, 0.82f, 329.63f, 290f, 0.55f, decay: 2.5f, wave: Synth.Wave.Reed, vibratoHz: 6f)
        .ToClip("lose");

    public static IReadOnlyList<AudioClip> All { get; } = [Footstep, Throw, Land, Hit, YourTurn, Win, Lose];
}
