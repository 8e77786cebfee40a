namespace Zoravex.Engine;

/// <summary>A sound held in memory as interleaved samples in -1..1, as floats or, for long ones (the music), as 16-bit
/// numbers in half the room; the game synthesizes its music and effects into these.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[]? samples;
    private readonly short[]? pcm;

    private AudioClip(string name, float[]? samples, short[]? pcm, int sampleRate, int channels)
    {
        Name = name;
        this.samples = samples;
        this.pcm = pcm;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Wraps samples (interleaved when stereo) without copying them.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, sampleRate, channels);
        return new AudioClip(name, samples, null, sampleRate, channels);
    }

    /// <summary>Wraps 16-bit samples (interleaved when stereo; full scale is ±32767) without copying them.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, sampleRate, channels);
        return new AudioClip(name, null, samples, sampleRate, channels);
    }

    private static void Check(int length, int sampleRate, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (length % channels != 0)
            throw new ArgumentException($"{length} samples do not split into whole frames of {channels} channels.", "samples");
    }

    public string Name { get; }
    /// <summary>The float samples; empty for a 16-bit clip (see <see cref="Pcm16"/>).</summary>
    public ReadOnlySpan<float> Samples => samples;
    /// <summary>The 16-bit samples; empty for a float clip.</summary>
    public ReadOnlySpan<short> Pcm16 => pcm;
    public bool IsPcm16 => pcm != null;
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int FrameCount => (samples?.Length ?? pcm!.Length) / Channels;

    /// <summary>A float copy of the samples, whichever way they are held.</summary>
    public float[] ToFloats() => samples?.ToArray() ?? Array.ConvertAll(pcm!, x => x / 32767f);
    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => Name;
}
