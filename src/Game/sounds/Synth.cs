using NineRooms.Engine.Audio;

namespace NineRooms.Game.Sounds;

/// <summary>Mixes short sounds from tones and noise, each with a quick rise and an exponential fall.</summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] samples;

    /// <param name="seconds">Length of the sound.</param>
    public Synth(float seconds) => samples = new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>Shape of a tone's wave.</summary>
    public enum Wave
    {
        Sine,

        /// <summary>A rounded square: brighter, like a reed.</summary>
        Reed,

        Triangle,
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds, gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, rising over <paramref name="attack"/> seconds and then
    /// falling by e every 1/<paramref name="decay"/> seconds.
    /// </summary>
    public Synth Tone(float start, float length, float fromHz, float toHz, float volume, float decay, float attack = 0.004f, Wave wave = Wave.Sine, float vibratoHz = 0f)
    {
        var phase = 0.0;
        Mix(start, length, t =>
        {
            var hz = fromHz + ((toHz - fromHz) * (t / length));
            if (vibratoHz > 0f)
                hz *= 1f + (0.02f * MathF.Sin(2f * MathF.PI * vibratoHz * t));
            phase += hz / SampleRate;
            var x = (float)(2.0 * Math.PI * phase);
            var value = wave switch
            {
                Wave.Reed => MathF.Tanh(3f * MathF.Sin(x)),
                Wave.Triangle => (2f / MathF.PI) * MathF.Asin(MathF.Sin(x)),
                _ => MathF.Sin(x),
            };
            return value * Envelope(t, volume, attack, decay);
        });
        return this;
    }

    /// <summary>
    /// Adds noise, darkened by <paramref name="brightness"/> (1 hiss, towards 0 a rumble), with the same envelope as
    /// <see cref="Tone"/>. The same <paramref name="seed"/> always gives the same sound.
    /// </summary>
    public Synth Noise(float start, float length, float volume, float decay, float brightness, int seed, float attack = 0.002f)
    {
        var random = new Random(seed);
        var smooth = 0f;
        var a = Math.Clamp(brightness, 0.001f, 1f);
        Mix(start, length, t =>
        {
            smooth += a * (((float)random.NextDouble() * 2f) - 1f - smooth);
            return smooth * Envelope(t, volume, attack, decay) / MathF.Sqrt(a);
        });
        return this;
    }

    /// <summary>The mix, its loudest sample at 0.85, with a few milliseconds of fade at both ends against clicks.</summary>
    public AudioClip ToClip(string name)
    {
        var peak = samples.Max(MathF.Abs);
        var gain = peak > 0f ? 0.85f / peak : 0f;
        var fade = Math.Min(samples.Length / 2, SampleRate / 200);
        var result = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var edge = Math.Min(i, samples.Length - 1 - i);
            var ramp = edge < fade ? edge / (float)fade : 1f;
            result[i] = samples[i] * gain * ramp;
        }

        return new AudioClip(name, result, SampleRate);
    }

    private static float Envelope(float t, float volume, float attack, float decay) =>
        volume * MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-decay * MathF.Max(0f, t - attack));

    private void Mix(float start, float length, Func<float, float> sample)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count && first + i < samples.Length; i++)
        {
            if (first + i >= 0)
                samples[first + i] += sample(i / (float)SampleRate);
        }
    }
}
