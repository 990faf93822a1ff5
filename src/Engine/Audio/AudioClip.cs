namespace NineRooms.Engine.Audio;

/// <summary>A short mono sound held in memory: samples between -1 and 1 at a fixed rate.</summary>
public sealed class AudioClip
{
    /// <param name="name">What the sound is, for logs and tests.</param>
    /// <param name="samples">The waveform, one value per sample, each between -1 and 1 (values outside are clipped when played).</param>
    /// <param name="sampleRate">Samples per second.</param>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>What the sound is, for logs and tests.</summary>
    public string Name { get; }

    /// <summary>The waveform, one value per sample, between -1 and 1.</summary>
    public IReadOnlyList<float> Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float LengthSeconds => Samples.Count / (float)SampleRate;

    public override string ToString() => Name;
}
