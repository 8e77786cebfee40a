using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>The game's sound effects, each synthesized from oscillators and seeded noise.</summary>
internal static class SoundEffects
{
    /// <summary>An upward bell arpeggio.</summary>
    public static AudioClip Checkpoint()
    {
        var samples = new float[Synth.Samples(1.2f)];
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int n = 0; n < notes.Length; n++) Bell(samples, 0.08f * n, notes[n], n == notes.Length - 1 ? 1f : 0.7f, 0.45f);
        return FinishOneShot("Checkpoint", samples);
    }

    /// <summary>Four rising bubbles as the tank fills, then a soft bright tone.</summary>
    public static AudioClip FuelPickup()
    {
        var samples = new float[Synth.Samples(0.6f)];
        float[] bubbles = [380f, 480f, 600f, 760f];
        for (int b = 0; b < bubbles.Length; b++)
        {
            int at = Synth.Samples(0.06f * b);
            float phase = 0f;
            for (int i = 0; i < Synth.Samples(0.09f); i++)
            {
                float t = (float)i / Synth.Rate;
                phase += bubbles[b] * (1f + 0.6f * MathF.Min(1f, t / 0.04f)) / Synth.Rate;
                samples[at + i] += MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.025f) * MathF.Min(1f, t / 0.002f);
            }
        }
        var shine = new Oscillator(Wave.Triangle);
        for (int i = Synth.Samples(0.24f), start = i; i < samples.Length; i++)
        {
            float t = (float)(i - start) / Synth.Rate;
            samples[i] += 0.5f * shine.Next(1520f) * MathF.Exp(-t / 0.09f) * MathF.Min(1f, t / 0.005f);
        }
        return FinishOneShot("FuelPickup", samples);
    }

    /// <summary>A coin: two soft bell notes a fifth apart, the second left to ring. Sine partials only, so it sits sweetly
    /// over the engine; a streak plays it higher and higher (see <see cref="CoinStreak"/>).</summary>
    public static AudioClip CoinPickup()
    {
        var samples = new float[Synth.Samples(0.5f)];
        Bell(samples, 0f, 1318.5f, 0.55f, 0.12f);
        Bell(samples, 0.055f, 1975.5f, 1f, 0.3f);
        return FinishOneShot("CoinPickup", samples);
    }

    /// <summary>A car landing: a deep falling thump with a short crunch of suspension.</summary>
    public static AudioClip Landing()
    {
        var samples = new float[Synth.Samples(0.5f)];
        var noise = new Noise(701);
        var low = new Filter(400f, 0.8f);
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            phase += (45f + 60f * MathF.Exp(-t / 0.05f)) / Synth.Rate;
            float thump = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.14f);
            float crunch = low.Low(noise.Next()) * 1.2f * MathF.Exp(-t / 0.06f);
            samples[i] = (thump + crunch) * MathF.Min(1f, t / 0.002f);
        }
        return FinishOneShot("Landing", samples);
    }

    /// <summary>A countdown beep ("3", "2", "1") or, an octave higher and longer, the "GO".</summary>
    public static AudioClip CountdownBeep(bool go)
    {
        float seconds = go ? 0.7f : 0.22f, hz = go ? 1046.5f : 523.25f;
        var samples = new float[Synth.Samples(seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float level = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / (go ? 0.35f : 0.12f));
            samples[i] = level * (MathF.Sin(2f * MathF.PI * hz * t) + 0.3f * MathF.Sin(2f * MathF.PI * 2f * hz * t)
                                  + 0.12f * MathF.Sin(2f * MathF.PI * 3f * hz * t));
        }
        return FinishOneShot(go ? "CountdownGo" : "CountdownBeep", samples);
    }

    /// <summary>The result screen's sting: a bright rising fanfare for a finish, a falling one for a failure, each
    /// about two seconds.</summary>
    public static AudioClip Sting(bool won)
    {
        var samples = new float[Synth.Samples(2.4f)];
        // Notes (MIDI) and when they start: up through a major chord to a held top note, or down a minor one.
        (float Note, float At)[] notes = won
            ? [(72, 0f), (76, 0.12f), (79, 0.24f), (84, 0.36f), (88, 0.36f)]
            : [(67, 0f), (63, 0.22f), (60, 0.44f), (55, 0.66f)];
        foreach (var (note, at) in notes)
        {
            float hz = Synth.MidiToHz(note);
            var tone = new Oscillator(Wave.Triangle, note * 0.1f % 1f);
            var warm = new Filter(3000f);
            int start = Synth.Samples(at);
            for (int i = 0; start + i < samples.Length; i++)
            {
                float t = (float)i / Synth.Rate;
                float level = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / (won ? 0.7f : 0.5f));
                float vibrato = 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t / 0.3f);
                samples[start + i] += 0.5f * warm.Low(tone.Next(hz * vibrato)) * level;
            }
        }
        return FinishOneShot(won ? "WinSting" : "FailSting", samples);
    }

    /// <summary>A crowd at the finish: hundreds of hand claps thickening and thinning, a cheering roar under them and
    /// a couple of whistles.</summary>
    public static AudioClip Applause()
    {
        const float seconds = 4f;
        var samples = new float[Synth.Samples(seconds)];
        var noise = new Noise(211);
        static float Swell(float t) => MathF.Min(1f, t / 0.5f) * Math.Clamp((seconds - t) / 1.8f, 0f, 1f);

        var claps = new float[8][];
        for (int c = 0; c < claps.Length; c++) claps[c] = Clap(ref noise, noise.Range(900f, 2500f));
        for (int k = 0; k < 1400; k++)
        {
            float t = noise.Range(0f, seconds - 0.05f);
            if (noise.Range(0f, 1f) > Swell(t)) continue;
            int clap = (int)noise.Range(0f, claps.Length - 0.001f);
            Add(samples, claps[clap], Synth.Samples(t), noise.Range(0.3f, 1f));
        }

        var roar = new Filter(650f, 0.8f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float surge = 1f + 0.25f * MathF.Sin(2f * MathF.PI * 0.9f * t) * MathF.Sin(2f * MathF.PI * 2.3f * t);
            samples[i] += 0.5f * roar.Band(noise.Next()) * Swell(t) * surge * MathF.Exp(-t / 2.5f);
        }

        Whistle(samples, 0.5f, 2200f, 0.5f);
        Whistle(samples, 1.3f, 2600f, 0.4f);
        Soften(samples, 7000f);
        return FinishOneShot("Applause", samples);
    }

    /// <summary>A tick and a short high beep at the start of each second, for looping while the clock runs out.</summary>
    public static AudioClip ClockWarning()
    {
        var samples = new float[Synth.Samples(1f)];
        var noise = new Noise(307);
        var tick = new Filter(4000f, 1.5f);
        for (int i = 0; i < Synth.Samples(0.004f); i++) samples[i] += 0.6f * tick.Band(noise.Next()) * (1f - i / (0.004f * Synth.Rate));
        int beepAt = Synth.Samples(0.01f), beepLength = Synth.Samples(0.13f);
        for (int i = 0; i < beepLength; i++)
        {
            float t = (float)i / Synth.Rate;
            float level = MathF.Min(1f, t / 0.003f) * MathF.Min(1f, (0.13f - t) / 0.03f);
            samples[beepAt + i] += level * (MathF.Sin(2f * MathF.PI * 1760f * t) + 0.25f * MathF.Sin(2f * MathF.PI * 3520f * t));
        }
        return FinishOneShot("ClockWarning", samples);
    }

    /// <summary>A dry, short tick for menu buttons.</summary>
    public static AudioClip ButtonClick()
    {
        var samples = new float[Synth.Samples(0.06f)];
        var noise = new Noise(401);
        var band = new Filter(3000f, 1.2f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float click = t < 0.002f ? band.Band(noise.Next()) * (1f - t / 0.002f) : 0f;
            samples[i] = click + 0.6f * MathF.Sin(2f * MathF.PI * 1200f * t) * MathF.Exp(-t / 0.012f);
        }
        return FinishOneShot("ButtonClick", samples);
    }

    /// <summary>A body blow: a deep falling thump, a burst of low noise, clanging panels and some scattered debris.</summary>
    public static AudioClip Crash()
    {
        var samples = new float[Synth.Samples(1.2f)];
        var noise = new Noise(503);
        var low = new Filter(600f, 0.7f);
        float[] clang = [420f, 1130f, 1870f, 2650f];
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            phase += (40f + 70f * MathF.Exp(-t / 0.08f)) / Synth.Rate;
            float thump = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.25f);
            float burst = 1.5f * low.Low(noise.Next()) * MathF.Exp(-t / 0.15f);
            float metal = 0f;
            for (int c = 0; c < clang.Length; c++) metal += MathF.Sin(2f * MathF.PI * clang[c] * t) * MathF.Exp(-t / (0.3f - 0.05f * c));
            samples[i] = (thump + burst + 0.12f * metal) * MathF.Min(1f, t / 0.001f);
        }
        var bit = new Filter(2500f, 1f);
        var debris = new float[Synth.Samples(0.015f)];
        for (int i = 0; i < debris.Length; i++) debris[i] = bit.Band(noise.Next()) * MathF.Exp(-i / (0.004f * Synth.Rate));
        for (int k = 0; k < 14; k++) Add(samples, debris, Synth.Samples(noise.Range(0.15f, 0.8f)), noise.Range(0.1f, 0.35f));
        return FinishOneShot("Crash", samples);
    }

    /// <summary>A rushing swell: noise through a band that sweeps up and settles back, over a rising jet tone.</summary>
    public static AudioClip Boost()
    {
        const float seconds = 1.4f;
        var samples = new float[Synth.Samples(seconds)];
        var noise = new Noise(601);
        var band = new Filter(400f, 1.5f);
        var jet = new Oscillator(Wave.Saw);
        var jetFilter = new Filter(900f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float sweep = t < 0.45f ? t / 0.45f : 1f - 0.4f * (t - 0.45f) / (seconds - 0.45f);
            if ((i & 31) == 0) band.SetCutoff(400f * MathF.Pow(8f, sweep));
            float swell = MathF.Min(1f, t / 0.25f) * MathF.Exp(-MathF.Max(0f, t - 0.35f) / 0.35f);
            float tone = jetFilter.Low(jet.Next(200f + 400f * sweep));
            samples[i] = (band.Band(noise.Next()) * 1.4f + 0.3f * tone) * swell;
        }
        Soften(samples, 8000f);
        return FinishOneShot("Boost", samples);
    }

    private static AudioClip FinishOneShot(string name, float[] samples)
    {
        Synth.FadeEnds(samples, 0.001f, 0.02f);
        return Synth.Finish(name, samples);
    }

    /// <summary>Takes the hiss off the top of a noisy sound.</summary>
    private static void Soften(float[] samples, float cutoff)
    {
        var filter = new Filter(cutoff);
        for (int i = 0; i < samples.Length; i++) samples[i] = filter.Low(samples[i]);
    }

    /// <summary>A bell note: partials at the inharmonic ratios of a small bell, the higher ones dying sooner.</summary>
    private static void Bell(float[] target, float at, float hz, float gain, float decay)
    {
        (float Ratio, float Level, float Decay)[] partials = [(1f, 1f, 1f), (2f, 0.4f, 0.6f), (2.76f, 0.3f, 0.35f), (5.4f, 0.12f, 0.18f)];
        int start = Synth.Samples(at);
        foreach (var p in partials)
        {
            var tone = new Oscillator(Wave.Sine);
            float level = gain * p.Level, fall = MathF.Exp(-1f / (decay * p.Decay * Synth.Rate));
            for (int i = 0; start + i < target.Length; i++, level *= fall)
                target[start + i] += tone.Next(hz * p.Ratio) * level * MathF.Min(1f, i / (0.002f * Synth.Rate));
        }
    }

    private static float[] Clap(ref Noise noise, float centre)
    {
        var samples = new float[Synth.Samples(0.025f)];
        var band = new Filter(centre, 1.5f);
        for (int i = 0; i < samples.Length; i++)
            samples[i] = band.Band(noise.Next()) * MathF.Exp(-i / (0.006f * Synth.Rate)) * MathF.Min(1f, i / (0.0005f * Synth.Rate));
        return samples;
    }

    private static void Whistle(float[] target, float at, float hz, float seconds)
    {
        int start = Synth.Samples(at);
        float phase = 0f;
        for (int i = 0; i < Synth.Samples(seconds); i++)
        {
            float t = (float)i / Synth.Rate;
            float glide = hz * (1f + 0.15f * MathF.Min(1f, t / 0.15f)) * (1f + 0.01f * MathF.Sin(2f * MathF.PI * 6f * t));
            phase += glide / Synth.Rate;
            float level = MathF.Min(1f, t / 0.05f) * MathF.Min(1f, (seconds - t) / 0.1f);
            target[start + i] += 0.12f * level * MathF.Sin(2f * MathF.PI * phase);
        }
    }

    /// <summary>Adds a short sound into a one-shot, dropping whatever would run past its end.</summary>
    private static void Add(float[] target, float[] source, int at, float gain)
    {
        for (int i = 0; i < source.Length && at + i < target.Length; i++) target[at + i] += source[i] * gain;
    }
}
