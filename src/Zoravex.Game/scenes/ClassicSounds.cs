using Zoravex.Engine;

namespace Zoravex.Game.Scenes;

/// <summary>The short synthesized clips of the classic scenes: level music, checkpoint, fuel, clock warning and applause.</summary>
internal static class ClassicSounds
{
    /// <summary>Four short looping tunes, each a soft arpeggio on its own root note.</summary>
    public static List<AudioClip> Music()
    {
        float[] roots = [220f, 246.94f, 196f, 174.61f];
        return roots.Select((root, i) => Tone($"Gameplay_{i + 1}", 2f, t =>
        {
            int step = (int)(t * 4f) % 4;
            float note = root * step switch { 0 => 1f, 1 => 1.25f, 2 => 1.5f, _ => 2f };
            float envelope = MathF.Exp(-6f * (t * 4f % 1f));
            return 0.12f * envelope * MathF.Sin(2f * MathF.PI * note * t);
        })).ToList();
    }

    public static AudioClip Chime() => Tone("Checkpoint", 0.5f, t =>
        0.3f * MathF.Exp(-5f * t) * (MathF.Sin(2f * MathF.PI * 880f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 1320f * t)));

    public static AudioClip Blip() => Tone("FuelPickup", 0.3f, t => 0.3f * MathF.Exp(-8f * t) * MathF.Sin(2f * MathF.PI * (500f + 900f * t) * t));

    /// <summary>One short beep a second, for the clock's last seconds.</summary>
    public static AudioClip Beep() => Tone("TimerBeep", 1f, t => t < 0.12f ? 0.25f * MathF.Sin(2f * MathF.PI * 1000f * t) : 0f);

    /// <summary>A crowd's clapping: bursts of noise at random moments.</summary>
    public static AudioClip Applause()
    {
        var random = new Random(7);
        var claps = Enumerable.Range(0, 40).Select(_ => (float)random.NextDouble() * 2.4f).ToArray();
        return Tone("Applause", 2.5f, t =>
        {
            float s = 0f;
            foreach (float at in claps)
                if (t >= at && t < at + 0.05f) s += MathF.Exp(-60f * (t - at));
            return 0.15f * s * ((float)random.NextDouble() * 2f - 1f);
        });
    }

    private static AudioClip Tone(string name, float seconds, Func<float, float> wave)
    {
        int rate = AudioClip.DefaultSampleRate;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(wave(i / (float)rate), -1f, 1f);
        return AudioClip.FromSamples(name, samples, rate);
    }
}
