using System.Runtime.CompilerServices;

namespace Zoravex.Game.Content;

/// <summary>A chord by name ("E", "F#m", "Am7", "Cmaj7"): a root pitch class and intervals above it.</summary>
internal readonly record struct Chord(int Root, int[] Intervals)
{
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["m7"] = [0, 3, 7, 10], ["maj7"] = [0, 4, 7, 11],
    };

    public static Chord Parse(string name)
    {
        int root = "C D EF G A B".IndexOf(name[0]);
        if (root < 0 || name[0] == ' ') throw new FormatException($"Unknown chord '{name}'.");
        int at = 1;
        if (name.Length > 1 && name[1] is '#' or 'b')
        {
            root += name[1] == '#' ? 1 : -1;
            at = 2;
        }
        if (!Qualities.TryGetValue(name[at..], out var intervals)) throw new FormatException($"Unknown chord '{name}'.");
        return new Chord((root + 12) % 12, intervals);
    }

    public Chord Transposed(int semitones) => this with { Root = ((Root + semitones) % 12 + 12) % 12 };

    /// <summary>The lowest note at or above <paramref name="low"/> with this chord's root.</summary>
    public int RootFrom(int low) => low + ((Root - low) % 12 + 12) % 12;

    /// <summary>The <paramref name="index"/>-th chord tone (0 first) counting up from <paramref name="low"/>.</summary>
    public int Climb(int index, int low)
    {
        for (int pitch = low, found = -1; ; pitch++)
            if (Has(pitch) && ++found == index) return pitch;
    }

    /// <summary>The chord folded into the octave from <paramref name="low"/>, as a keyboard player would hold it. A chord of
    /// four or more tones leaves its root to the bass, which keeps a seventh from grinding against the root.</summary>
    public int[] Voicing(int low)
    {
        var voicing = new int[Intervals.Length >= 4 ? Intervals.Length - 1 : Intervals.Length];
        for (int k = 0; k < voicing.Length; k++)
            voicing[k] = low + ((Root + Intervals[k + Intervals.Length - voicing.Length] - low) % 12 + 12) % 12;
        return voicing;
    }

    private bool Has(int pitch)
    {
        foreach (int i in Intervals)
            if ((Root + i - pitch) % 12 == 0) return true;
        return false;
    }
}

/// <summary>
/// A synth voice: oscillators (several detuned for width), an amplitude envelope, a low-pass whose cutoff starts
/// <see cref="CutoffSweep"/> higher and falls with the decay, optional drive and vibrato. Times are seconds.
/// </summary>
internal sealed record Instrument(
    Wave Wave,
    float Gain,
    float Attack,
    float Decay,
    float Sustain,
    float Release,
    float Cutoff,
    float CutoffSweep = 0f,
    float Resonance = 0.7f,
    int Voices = 1,
    float DetuneCents = 0f,
    float VibratoCents = 0f,
    float Drive = 0f,
    float GateShare = 0.9f);

/// <summary>The drums of one tune; the hits are drawn once and mixed in wherever the patterns strike.</summary>
internal sealed record DrumKit(
    float KickFrom, float KickTo, float KickDecay, float KickGain,
    float SnareTone, float SnareDecay, float SnareGain,
    float HatCutoff, float HatGain);

/// <summary>How a pitched part reads its pattern.</summary>
internal enum PartRole
{
    /// <summary>Digits pick chord tones counting up from the root at or above <see cref="Part.Low"/>.</summary>
    Bass,
    /// <summary>Digits pick chord tones counting up from <see cref="Part.Low"/>, whichever tone comes first, so a
    /// tune keeps its register as the chords change.</summary>
    Melody,
    /// <summary>'x' strikes the chord, each tone folded into the octave from <see cref="Part.Low"/> (see <see cref="Chord.Voicing"/>).</summary>
    Chord,
    /// <summary>'x' strikes root, fifth and octave from the root at or above <see cref="Part.Low"/>.</summary>
    PowerChord,
}

/// <summary>
/// One pitched layer of a tune. Patterns have a character per sixteenth note ('.' rest, '-' hold the last note,
/// spaces and '|' are only for reading) and repeat when they run out; <see cref="EchoSteps"/> adds a fading echo.
/// </summary>
internal sealed record Part(PartRole Role, Instrument Sound, int Low, string Pattern, int EchoSteps = 0, float EchoFeedback = 0.35f);

/// <summary>
/// A stretch of a tune, so a piece can go somewhere rather than repeat one phrase: its own bars, optionally its own
/// chords (one a bar, repeating), a key shift in semitones, which drums play, and per part (in the tune's order) a
/// pattern of its own — null keeps the part's, an empty one silences it.
/// </summary>
internal sealed record Section(int Bars, string? Chords = null, int Transpose = 0, bool Kick = true, bool Snare = true, bool Hat = true,
    string?[]? Patterns = null)
{
    public string? PatternOf(int part, string own) => Patterns is { } patterns && part < patterns.Length && patterns[part] != null ? patterns[part] : own;
}

/// <summary>
/// A looping piece: a tempo, a number of 4/4 bars, a chord per bar (repeating), drum patterns and pitched parts; a
/// <see cref="Form"/> of sections, when given, lays the piece out in those instead of one stretch of <see cref="Bars"/>.
/// Drum letters: 'x' hit, 'X' accent, 'g' ghost; the snare line also takes 'c' for a clap and the hat line 'o' for
/// an open hat. <see cref="Swing"/> delays every second sixteenth by that share of a step; <see cref="Brightness"/> is
/// the cutoff of a gentle low-pass over the whole mix.
/// </summary>
internal sealed record Tune(
    string Name,
    float Bpm,
    int Bars,
    string Chords,
    DrumKit Kit,
    string Kick,
    string Snare,
    string Hat,
    IReadOnlyList<Part> Parts,
    float Swing = 0f,
    float Brightness = 9000f,
    IReadOnlyList<Section>? Form = null)
{
    public IReadOnlyList<Section> Sections => Form ?? [new Section(Bars)];
    public int TotalBars => Sections.Sum(section => section.Bars);
    /// <summary>Seconds before the piece repeats.</summary>
    public float Seconds => TotalBars * 4 * 60f / Bpm;
}

/// <summary>
/// Renders a <see cref="Tune"/> into one seamless loop: every note is written with wrap-around, so whatever still
/// rings at the end of the loop is heard again at its start, and echoes and filters run round the loop too.
/// Notes and chords that repeat (the same sound, pitches and length) are drawn once and reused.
/// </summary>
internal sealed class MusicRenderer
{
    private const int StepsPerBar = 16;

    private readonly Tune tune;
    private readonly int stepSamples;
    private readonly int steps;
    // Keyed by the sound, the pitches packed seven bits each, and the gate in samples.
    private readonly Dictionary<(Instrument Sound, long Pitches, int Gate), float[]> notes = new();

    private MusicRenderer(Tune tune)
    {
        this.tune = tune;
        stepSamples = Synth.Samples(60f / tune.Bpm / 4f);
        steps = tune.TotalBars * StepsPerBar;
    }

    /// <summary>The piece as its left and right channels.</summary>
    public static (float[] Left, float[] Right) Render(Tune tune) => new MusicRenderer(tune).Render();

    /// <summary>Where each sound of the band stands, −1 left to 1 right: the kick, snare and bass in the middle, the
    /// chords a little left, the lead a little right (a second lead left), the hats right; echoes answer from the
    /// other side.</summary>
    private const float HatPan = 0.3f, ClapPan = 0.1f, ChordPan = -0.35f, LeadPan = 0.3f, SecondLeadPan = -0.4f;

    private readonly record struct Stereo(float[] Left, float[] Right)
    {
        public void Add(ReadOnlySpan<float> sound, int at, float gain, float pan)
        {
            Synth.AddWrapped(Left, sound, at, gain * MathF.Min(1f, 1f - pan));
            Synth.AddWrapped(Right, sound, at, gain * MathF.Min(1f, 1f + pan));
        }
    }

    private (float[] Left, float[] Right) Render()
    {
        var mix = new Stereo(new float[steps * stepSamples], new float[steps * stepSamples]);
        int from = 0;
        foreach (var section in tune.Sections)
        {
            // A key shift moves the chords and every part's register together, so the section is the same music higher.
            var chords = (section.Chords ?? tune.Chords).Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(name => Chord.Parse(name).Transposed(section.Transpose)).ToArray();
            var stretch = new Stretch(from, section.Bars * StepsPerBar, chords, section.Transpose);
            AddDrums(mix, section, stretch);
            for (int p = 0; p < tune.Parts.Count; p++)
                if (section.PatternOf(p, tune.Parts[p].Pattern) is { Length: > 0 } pattern) AddPart(mix, tune.Parts[p], PanOf(p), pattern, stretch);
            from += stretch.Steps;
        }
        Synth.LowPassLoop(mix.Left, tune.Brightness);
        Synth.LowPassLoop(mix.Right, tune.Brightness);
        return (mix.Left, mix.Right);
    }

    /// <summary>Where a section lies in the piece (in sixteenth steps) and what it plays over.</summary>
    private readonly record struct Stretch(int From, int Steps, Chord[] Chords, int Transpose)
    {
        public Chord ChordAt(int step) => Chords[step / StepsPerBar % Chords.Length];
    }

    private int StepStart(int step) => step * stepSamples + (step % 2 == 1 ? (int)(tune.Swing * stepSamples) : 0);

    private float[]? kick, snare, clap, hat, openHat;

    /// <summary>Where echo tap <paramref name="tap"/> of a part at <paramref name="pan"/> sounds: every other tap from the
    /// far side, so the echo crosses the stereo field.</summary>
    private static float EchoPan(float pan, int tap) => tap % 2 == 0 ? pan : -(pan == 0f ? 0.5f : pan);

    private float PanOf(int part)
    {
        var role = tune.Parts[part].Role;
        if (role is PartRole.Chord or PartRole.PowerChord) return ChordPan;
        if (role != PartRole.Melody) return 0f;
        bool first = tune.Parts.Take(part).All(p => p.Role != PartRole.Melody);
        return first ? LeadPan : SecondLeadPan;
    }

    private void AddDrums(Stereo mix, Section section, Stretch stretch)
    {
        var kit = tune.Kit;
        kick ??= Drums.Kick(kit);
        snare ??= Drums.Snare(kit);
        clap ??= Drums.Clap(kit);
        hat ??= Drums.Hat(kit, open: false);
        openHat ??= Drums.Hat(kit, open: true);
        string kicks = Clean(tune.Kick), snares = Clean(tune.Snare), hats = Clean(tune.Hat);
        for (int s = 0; s < stretch.Steps; s++)
        {
            int at = StepStart(stretch.From + s);
            char k = section.Kick ? kicks[s % kicks.Length] : '.', n = section.Snare ? snares[s % snares.Length] : '.';
            char h = section.Hat ? hats[s % hats.Length] : '.';
            if (Velocity(k) > 0f) mix.Add(kick, at, kit.KickGain * Velocity(k), 0f);
            if (n == 'c') mix.Add(clap, at, kit.SnareGain, ClapPan);
            else if (Velocity(n) > 0f) mix.Add(snare, at, kit.SnareGain * Velocity(n), 0f);
            if (h == 'o') mix.Add(openHat, at, kit.HatGain, HatPan);
            else if (Velocity(h) > 0f) mix.Add(hat, at, kit.HatGain * Velocity(h), HatPan);
        }
    }

    private static float Velocity(char c) => c switch { 'X' => 1f, 'x' => 0.75f, 'g' => 0.3f, _ => 0f };

    private void AddPart(Stereo mix, Part part, float pan, string rawPattern, Stretch stretch)
    {
        string pattern = Clean(rawPattern);
        for (int s = 0; s < stretch.Steps; s++)
        {
            char c = pattern[s % pattern.Length];
            if (c is '.' or '-') continue;
            int held = 1;
            while (s + held < stretch.Steps && pattern[(s + held) % pattern.Length] == '-') held++;
            int at = StepStart(stretch.From + s);
            int gate = StepStart(stretch.From + s + held) - at;
            var chord = stretch.ChordAt(s);
            int low = part.Low + stretch.Transpose;
            int[] pitches = part.Role switch
            {
                PartRole.Bass => [chord.Climb(c - '0', chord.RootFrom(low))],
                PartRole.Melody => [chord.Climb(c - '0', low)],
                PartRole.PowerChord => [chord.RootFrom(low), chord.RootFrom(low) + 7, chord.RootFrom(low) + 12],
                _ => chord.Voicing(low),
            };
            AddEchoing(mix, Note(part.Sound, pitches, gate), at, part, pan);
        }
    }

    /// <summary>Adds a note and its echoes: taps <see cref="Part.EchoSteps"/> apart, each <see cref="Part.EchoFeedback"/>
    /// times the last.</summary>
    private void AddEchoing(Stereo mix, float[] note, int at, Part part, float pan)
    {
        float gain = part.Sound.Gain;
        mix.Add(note, at, gain, pan);
        for (int tap = 1; part.EchoSteps > 0 && tap <= 4; tap++)
        {
            gain *= part.EchoFeedback;
            mix.Add(note, at + tap * part.EchoSteps * stepSamples, gain, EchoPan(pan, tap));
        }
    }

    private float[] Note(Instrument sound, int[] pitches, int gate)
    {
        long packed = pitches.Aggregate(0L, (code, pitch) => code * 128 + pitch);
        if (!notes.TryGetValue((sound, packed, gate), out var samples))
            notes[(sound, packed, gate)] = samples = RenderNote(sound, pitches.Select(p => Synth.MidiToHz(p)).ToArray(), gate);
        return samples;
    }

    /// <summary>
    /// One note or chord of <paramref name="gate"/> samples (scaled by the sound's gate share) plus its release tail.
    /// A chord's tones share one envelope, drive and filter, as the strings of a guitar share an amplifier.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderNote(Instrument sound, float[] frequencies, int gate)
    {
        gate = Math.Max(1, (int)(gate * sound.GateShare));
        int attack = Math.Max(Synth.Samples(sound.Attack), Synth.Samples(0.002f));
        int release = Math.Max(Synth.Samples(sound.Release), Synth.Samples(0.01f));
        var output = new float[gate + release];

        int count = frequencies.Length * sound.Voices;
        var oscillators = new Oscillator[count];
        var pitch = new float[count];
        var step = new float[count];
        for (int v = 0; v < count; v++)
        {
            int voice = v % sound.Voices;
            float spread = sound.Voices == 1 ? 0f : 2f * voice / (sound.Voices - 1) - 1f;
            pitch[v] = frequencies[v / sound.Voices] * MathF.Pow(2f, spread * sound.DetuneCents / 1200f);
            oscillators[v] = new Oscillator(sound.Wave, v * 0.37f % 1f);
        }
        float voiceGain = 1f / MathF.Sqrt(sound.Voices);
        float driveNorm = sound.Drive > 0f ? 1f / Synth.SoftClip(1f + sound.Drive) : 1f;
        var filter = new Filter(sound.Cutoff + sound.CutoffSweep, sound.Resonance);

        float decayStep = MathF.Exp(-1f / (MathF.Max(sound.Decay, 0.001f) * Synth.Rate));
        // The release falls by 60 dB over its length.
        float releaseStep = MathF.Exp(MathF.Log(0.001f) / release);
        float decay = 1f, level = 0f;
        float vibratoDepth = MathF.Pow(2f, sound.VibratoCents / 1200f) - 1f;
        for (int i = 0; i < output.Length; i++)
        {
            if (i < gate)
            {
                level = MathF.Min(1f, (i + 1f) / attack) * (sound.Sustain + (1f - sound.Sustain) * decay);
                decay *= decayStep;
            }
            else level *= releaseStep;

            // Cutoff and vibrato move slowly enough to update every 32 samples.
            if ((i & 31) == 0)
            {
                filter.SetCutoff(sound.Cutoff + sound.CutoffSweep * decay);
                // Vibrato eases in over the first quarter second, as a player would add it.
                float bend = 1f + vibratoDepth * MathF.Min(1f, i / (0.25f * Synth.Rate)) * MathF.Sin(2f * MathF.PI * 5.5f * i / Synth.Rate);
                for (int v = 0; v < count; v++) step[v] = pitch[v] * bend / Synth.Rate;
            }
            float x = 0f;
            for (int v = 0; v < oscillators.Length; v++) x += oscillators[v].Step(step[v]);
            x *= voiceGain;
            if (sound.Drive > 0f) x = Synth.SoftClip(x * (1f + sound.Drive)) * driveNorm;
            output[i] = filter.Low(x) * level;
        }
        return output;
    }

    private string Clean(string pattern)
    {
        string clean = pattern.Replace(" ", "").Replace("|", "");
        if (clean.Length == 0 || clean.Length % StepsPerBar != 0)
            throw new FormatException($"{tune.Name}: a pattern must fill whole bars of {StepsPerBar} steps: '{pattern}'.");
        return clean;
    }
}

/// <summary>The drum hits: a kick of falling sine pitch, a snare of noise over a short tone, clap bursts and
/// high-passed noise hats.</summary>
internal static class Drums
{
    public static float[] Kick(DrumKit kit)
    {
        var samples = new float[Synth.Samples(0.45f)];
        var noise = new Noise(11);
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float frequency = kit.KickTo + (kit.KickFrom - kit.KickTo) * MathF.Exp(-t / 0.035f);
            phase += frequency / Synth.Rate;
            float body = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / kit.KickDecay);
            float click = t < 0.004f ? 0.25f * noise.Next() * (1f - t / 0.004f) : 0f;
            samples[i] = (body + click) * MathF.Min(1f, t / 0.001f);
        }
        Synth.FadeEnds(samples, 0f, 0.08f);
        return samples;
    }

    public static float[] Snare(DrumKit kit)
    {
        var samples = new float[Synth.Samples(0.35f)];
        var noise = new Noise(23);
        var bright = new Filter(5200f, 0.6f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float tone = (MathF.Sin(2f * MathF.PI * kit.SnareTone * t) + 0.5f * MathF.Sin(2f * MathF.PI * kit.SnareTone * 1.6f * t))
                         * MathF.Exp(-t / 0.05f);
            float rattle = bright.Band(noise.Next()) * 1.6f * MathF.Exp(-t / kit.SnareDecay);
            samples[i] = (0.55f * tone + rattle) * MathF.Min(1f, t / 0.001f);
        }
        Synth.FadeEnds(samples, 0f, 0.08f);
        return samples;
    }

    /// <summary>Three quick bursts and a tail, like a few hands together.</summary>
    public static float[] Clap(DrumKit kit)
    {
        var samples = new float[Synth.Samples(0.3f)];
        var noise = new Noise(37);
        var band = new Filter(1400f, 1.2f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float burst = t < 0.03f ? MathF.Exp(-(t % 0.01f) / 0.003f) : MathF.Exp(-(t - 0.03f) / (kit.SnareDecay * 0.8f));
            samples[i] = band.Band(noise.Next()) * 2.2f * burst * MathF.Min(1f, t / 0.0005f);
        }
        Synth.FadeEnds(samples, 0f, 0.08f);
        return samples;
    }

    public static float[] Hat(DrumKit kit, bool open)
    {
        float decay = open ? 0.16f : 0.028f;
        var samples = new float[Synth.Samples(open ? 0.5f : 0.12f)];
        var noise = new Noise(open ? 53u : 41u);
        var high = new Filter(kit.HatCutoff, 0.8f);
        var smooth = new Filter(13000f, 0.7f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            samples[i] = smooth.Low(high.High(noise.Next())) * MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.0007f);
        }
        Synth.FadeEnds(samples, 0f, 0.03f);
        return samples;
    }
}
