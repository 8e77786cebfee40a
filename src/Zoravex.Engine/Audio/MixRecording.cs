namespace Zoravex.Engine;

/// <summary>
/// Keeps what the mixer rendered, for a test or a tool to listen to: the master's samples, and the energy of each
/// stem per block (enough to tell the music's level from the effects' without keeping four more copies).
/// </summary>
public sealed class MixRecording : IMixTap
{
    private float[] master = new float[1 << 16];
    private int masterLength;
    private readonly List<BlockEnergy> blocks = new();

    public MixRecording(int sampleRate = AudioClip.DefaultSampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }
    /// <summary>Interleaved stereo master, after the limiter.</summary>
    public ReadOnlySpan<float> Master => master.AsSpan(0, masterLength);
    public int Frames => masterLength / 2;
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Sums of squares of one block: per stem and channel, and of the master's channels.</summary>
    private readonly record struct BlockEnergy(long StartFrame, int Frames, float[] Stems, float MasterLeft, float MasterRight);

    public void Write(ReadOnlySpan<float> mix, ReadOnlySpan<float> stems, int frames)
    {
        if (masterLength + mix.Length > master.Length) Array.Resize(ref master, Math.Max(master.Length * 2, masterLength + mix.Length));
        var energies = new float[SoftwareMixer.MaxStems * 2];
        for (int s = 0; s < SoftwareMixer.MaxStems; s++)
        {
            var stem = stems.Slice(s * SoftwareMixer.BlockFrames * 2, frames * 2);
            for (int i = 0; i < stem.Length; i++) energies[s * 2 + (i & 1)] += stem[i] * stem[i];
        }
        float left = 0f, right = 0f;
        for (int i = 0; i < mix.Length; i += 2)
        {
            left += mix[i] * mix[i];
            right += mix[i + 1] * mix[i + 1];
        }
        blocks.Add(new BlockEnergy(Frames, frames, energies, left, right));
        mix.CopyTo(master.AsSpan(masterLength));
        masterLength += mix.Length;
    }

    /// <summary>The loudest sample of the master, in dBFS.</summary>
    public float PeakDecibels(double from = 0, double to = double.MaxValue)
    {
        float peak = 0f;
        foreach (float x in Window(from, to)) peak = MathF.Max(peak, MathF.Abs(x));
        return AudioMixer.GainToDecibels(peak);
    }

    /// <summary>RMS level in dBFS of a stem (or the master when null) over a stretch, both channels together or one
    /// (0 left, 1 right).</summary>
    public float RmsDecibels(int? stem, double from, double to, int? channel = null)
    {
        double sum = 0;
        long frames = 0;
        long first = (long)(from * SampleRate), last = (long)Math.Min(to * SampleRate, long.MaxValue / 2);
        foreach (var b in blocks)
        {
            if (b.StartFrame < first || b.StartFrame + b.Frames > last) continue;
            float l = stem is int s ? b.Stems[s * 2] : b.MasterLeft, r = stem is int t ? b.Stems[t * 2 + 1] : b.MasterRight;
            sum += channel switch { 0 => 2 * l, 1 => 2 * r, _ => l + r };
            frames += b.Frames;
        }
        return frames == 0 ? AudioMixer.SilentDecibels : 10f * MathF.Log10((float)(sum / (2.0 * frames)) + 1e-12f);
    }

    /// <summary>Left minus right RMS, in dB, of a stem or the master over a stretch.</summary>
    public float BalanceDecibels(int? stem, double from, double to) =>
        RmsDecibels(stem, from, to, channel: 0) - RmsDecibels(stem, from, to, channel: 1);

    /// <summary>One channel's samples (0 left, 1 right) of the master over a stretch.</summary>
    public float[] Channel(int channel, double from, double to)
    {
        var window = Window(from, to);
        var samples = new float[window.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = window[2 * i + channel];
        return samples;
    }

    private ReadOnlySpan<float> Window(double from, double to)
    {
        int start = (int)Math.Clamp(from * SampleRate, 0, Frames), end = (int)Math.Clamp(to * SampleRate, start, Frames);
        return Master.Slice(start * 2, (end - start) * 2);
    }
}

/// <summary>Writes the master, or one stem, to a 16-bit stereo WAV file as it is rendered; the header's lengths are
/// filled in when it is disposed.</summary>
public sealed class WavFileTap : IMixTap, IDisposable
{
    private readonly FileStream file;
    private readonly BinaryWriter writer;
    private readonly int? stem;
    private long frames;

    /// <param name="stem">Null writes the master; a number writes that stem.</param>
    public WavFileTap(string path, int sampleRate = AudioClip.DefaultSampleRate, int? stem = null)
    {
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new BinaryWriter(file);
        this.stem = stem;
        WriteHeader(sampleRate, 0);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public void Write(ReadOnlySpan<float> master, ReadOnlySpan<float> stems, int count)
    {
        var samples = stem is int s ? stems.Slice(s * SoftwareMixer.BlockFrames * 2, count * 2) : master;
        foreach (float x in samples) writer.Write((short)MathF.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue));
        frames += count;
    }

    public void Dispose()
    {
        writer.Flush();
        file.Position = 0;
        WriteHeader(SampleRate, frames);
        writer.Dispose();
    }

    private void WriteHeader(int sampleRate, long frameCount)
    {
        int data = (int)Math.Min(int.MaxValue - 44, frameCount * 4);
        writer.Write("RIFF"u8);
        writer.Write(36 + data);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)2);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 4);
        writer.Write((short)4);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(data);
    }
}
