using System.Numerics;
using System.Runtime.CompilerServices;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>Oscillator shapes for the synth voices.</summary>
internal enum Wave { Sine, Triangle, Saw, Square }

/// <summary>A small seeded noise generator (xorshift), so every build of a sound has the same samples.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Uniform in <paramref name="low"/>..<paramref name="high"/>.</summary>
    public float Range(float low, float high) => low + (Next() * 0.5f + 0.5f) * (high - low);
}

/// <summary>
/// A phase-accumulating oscillator. Saw and square use PolyBLEP corrections, which take the edge off the
/// aliasing a naive ramp makes on high notes.
/// </summary>
internal struct Oscillator(Wave wave, float phase = 0f)
{
    private float phase = phase;

    public float Next(float frequency) => Step(frequency * (1f / Synth.Rate));

    /// <summary>The next sample, moving on by <paramref name="dt"/> of a cycle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Step(float dt)
    {
        float t = phase;
        phase += dt;
        if (phase >= 1f) phase -= 1f;
        return wave switch
        {
            Wave.Sine => Sine(t),
            Wave.Triangle => 1f - 4f * MathF.Abs(t - 0.5f),
            Wave.Saw => 2f * t - 1f - Blep(t, dt),
            _ => (t < 0.5f ? 1f : -1f) + Blep(t, dt) - Blep(t >= 0.5f ? t - 0.5f : t + 0.5f, dt),
        };
    }

    /// <summary>sin(2πt) from a refined parabola: within 0.1 % and several times cheaper than the library call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sine(float t)
    {
        float x = 1f - 2f * t;
        float y = 4f * x * (1f - MathF.Abs(x));
        return 0.225f * (y * MathF.Abs(y) - y) + y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>A two-pole state-variable filter (trapezoidal form, stable under fast cutoff changes).</summary>
internal struct Filter
{
    private float g, k, a1, a2, a3, ic1, ic2;

    public Filter(float cutoff, float resonance = 0.7f)
    {
        k = 1f / MathF.Max(resonance, 0.5f);
        SetCutoff(cutoff);
    }

    public void SetCutoff(float hz)
    {
        g = MathF.Tan(MathF.PI * Math.Clamp(hz, 20f, Synth.Rate * 0.45f) / Synth.Rate);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Low(float x) => Step(x).Low;
    public float Band(float x) => Step(x).Band;
    public float High(float x)
    {
        var (low, band) = Step(x);
        return x - k * band - low;
    }

    private (float Low, float Band) Step(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return (v2, v1);
    }
}

/// <summary>Helpers shared by the music and the effects: buffers, wrap-around mixing and the final level.</summary>
internal static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;
    /// <summary>Every clip peaks here: -3 dBFS.</summary>
    public static readonly float PeakLevel = AudioMixer.DecibelsToGain(-3f);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from <paramref name="at"/>, wrapping past
    /// the end to the start, so a note still ringing when a music loop ends is heard at its beginning.</summary>
    public static void AddWrapped(float[] target, ReadOnlySpan<float> source, int at, float gain)
    {
        int start = ((at % target.Length) + target.Length) % target.Length;
        while (source.Length > 0)
        {
            int run = Math.Min(source.Length, target.Length - start);
            AddScaled(target.AsSpan(start, run), source[..run], gain);
            source = source[run..];
            start = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= source.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(target[i..]) + new Vector<float>(source[i..]) * g).CopyTo(target[i..]);
        }
        for (; i < source.Length; i++) target[i] += source[i] * gain;
    }

    /// <summary>A cheap tanh-like curve: smooth, odd, and exactly ±1 from |x| = 3 on.</summary>
    public static float SoftClip(float x)
    {
        if (x <= -3f) return -1f;
        if (x >= 3f) return 1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>A gentle one-pole low-pass over a loop, started from the state the loop's own end leaves it in, so the
    /// filtered loop still joins up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassLoop(float[] loop, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float y = 0f;
        for (int i = Math.Max(0, loop.Length - 8192); i < loop.Length; i++) y += a * (loop[i] - y);
        for (int i = 0; i < loop.Length; i++) loop[i] = y += a * (loop[i] - y);
    }

    /// <summary>Fades a sound in and out over the given seconds, so it cannot start or stop with a click.</summary>
    public static void FadeEnds(float[] samples, float fadeIn, float fadeOut)
    {
        int n = Math.Min(Samples(fadeIn), samples.Length / 2);
        for (int i = 0; i < n; i++) samples[i] *= (float)i / n;
        n = Math.Min(Samples(fadeOut), samples.Length / 2);
        for (int i = 0; i < n; i++) samples[^(i + 1)] *= (float)i / n;
    }

    /// <summary>Rounds off the loudest peaks a little (a gentle soft clip), then scales the clip to peak at -3 dBFS.</summary>
    public static AudioClip Finish(string name, float[] samples, float saturation = 0f)
    {
        if (saturation > 0f)
        {
            Scale(samples, 1f / Peak(samples));
            float norm = 1f / SoftClip(saturation);
            for (int i = 0; i < samples.Length; i++) samples[i] = SoftClip(samples[i] * saturation) * norm;
        }
        Scale(samples, PeakLevel / Peak(samples));
        return AudioClip.FromSamples(name, samples, Rate);
    }

    /// <summary><see cref="Finish"/> for a stereo piece, both channels scaled together, kept as 16-bit samples (a minute of
    /// stereo music then takes the room of a minute of mono floats).</summary>
    public static AudioClip FinishStereo(string name, float[] left, float[] right, float saturation)
    {
        float peak = MathF.Max(Peak(left), Peak(right));
        float norm = 1f / SoftClip(saturation), level = PeakLevel * short.MaxValue;
        var pcm = new short[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = (short)MathF.Round(SoftClip(left[i] / peak * saturation) * norm * level);
            pcm[2 * i + 1] = (short)MathF.Round(SoftClip(right[i] / peak * saturation) * norm * level);
        }
        return AudioClip.FromPcm16(name, pcm, Rate, channels: 2);
    }

    private static float Peak(float[] samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak == 0f) throw new InvalidOperationException("A synthesized sound came out silent.");
        return peak;
    }

    private static void Scale(float[] samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }
}
