/*
 * Describes two looping pieces purely as data, which SoundLibrary wraps in lazy clips and
 * MusicRenderer turns into samples when a clip is first read. Each Form replaces the single
 * stretch of Bars, so Overdrive lasts 4+8+8+8+4+8+4 = 44 bars, or 66 seconds at 160 BPM. A
 * section's Patterns follow the order of Parts (bass, chords, lead): null keeps the part's own
 * pattern and "" silences it. Patterns restart with each section, so a four-bar section reaches
 * only the first half of an eight-bar lead. Every pattern that plays must fill whole bars of 16
 * steps, or rendering throws a FormatException.
 */
namespace Zoravex.Game.Content;

/// <summary>The two pieces only races play, after the four level loops: one driving and fast, one bright and funky.</summary>
internal static class SoundRaceTunes
{
    /// <summary>Breakbeat, G minor, 160 BPM: a broken kick, a rolling saw bass, offbeat stabs and a lead that answers itself.</summary>
    public static readonly Tune Overdrive = new(
        "Gameplay_5", Bpm: 160f, Bars: 16, Chords: "Gm Eb Bb F",
        Kit: new DrumKit(KickFrom: 160f, KickTo: 50f, KickDecay: 0.15f, KickGain: 1f,
            SnareTone: 210f, SnareDecay: 0.12f, SnareGain: 0.8f, HatCutoff: 7500f, HatGain: 0.17f),
        Kick: "X.........X..... | X.....X...X.....",
        Snare: "....X..g.g..X... | ....X..g.g..X..g | ....X..g.g..X... | ....X..g..X.XxXX",
        Hat: "x.xgx.xgx.xgx.xo",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Saw, Gain: 0.42f, Attack: 0.002f, Decay: 0.1f, Sustain: 0.5f, Release: 0.04f,
                Cutoff: 520f, CutoffSweep: 1300f, Resonance: 1.2f, GateShare: 0.75f),
                Low: 31, Pattern: "0.0.0-..0.3-2-0. | 0.0.0-..0.1-2-3-"),
            new(PartRole.Chord, new Instrument(Wave.Saw, Gain: 0.09f, Attack: 0.003f, Decay: 0.12f, Sustain: 0.2f, Release: 0.08f,
                Cutoff: 2600f, CutoffSweep: 2000f, Voices: 2, DetuneCents: 11f),
                Low: 58, Pattern: "..x...x...x..x.."),
            new(PartRole.Melody, new Instrument(Wave.Square, Gain: 0.14f, Attack: 0.004f, Decay: 0.18f, Sustain: 0.55f, Release: 0.1f,
                Cutoff: 3000f, CutoffSweep: 1200f, Voices: 2, DetuneCents: 7f, VibratoCents: 10f, GateShare: 0.85f),
                Low: 67, Pattern:
                "................ | ................ | 4-3-2---0-2-3--- | 4-3-2---3-1-0--- |" +
                "4-3-2---0-2-3--- | 5-4-3---4-----.. | 2-2-3-4-5---4-3- | 2-----1-0-------",
                EchoSteps: 3, EchoFeedback: 0.3f),
        ],
        Brightness: 10500f,
        Form:
        [
            new(4, Snare: false, Patterns: [null, "", ""]),
            new(8, Patterns: [null, null, ""]),
            new(8),
            new(8, Chords: "Eb F Gm Gm Eb F D D", Patterns: [null, null, "4---3---2---0---|2-3-4---3-------|5---4---3---2---|3-------2-------"]),
            new(4, Kick: false, Patterns: ["0---------------", null, ""]),
            new(8, Transpose: 2),
            new(4, Patterns: [null, null, ""]),
        ]);

    /// <summary>Funk, B minor, 116 BPM: a busy syncopated bass, clipped guitar-like chords, claps and a sliding lead.</summary>
    public static readonly Tune SunsetStrip = new(
        "Gameplay_6", Bpm: 116f, Bars: 12, Chords: "Bm7 Em7 A D",
        Kit: new DrumKit(KickFrom: 130f, KickTo: 46f, KickDecay: 0.2f, KickGain: 0.95f,
            SnareTone: 230f, SnareDecay: 0.1f, SnareGain: 0.65f, HatCutoff: 9000f, HatGain: 0.16f),
        Kick: "X..x..X...X..x..",
        Snare: "....c..g....c... | ....c..g....c.gg",
        Hat: "xgxgxgxoxgxgxgxg",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Square, Gain: 0.36f, Attack: 0.002f, Decay: 0.09f, Sustain: 0.35f, Release: 0.03f,
                Cutoff: 600f, CutoffSweep: 900f, Resonance: 1f, GateShare: 0.6f),
                Low: 35, Pattern: "0..0.2.0..3.2.1."),
            new(PartRole.Chord, new Instrument(Wave.Triangle, Gain: 0.12f, Attack: 0.002f, Decay: 0.08f, Sustain: 0.1f, Release: 0.05f,
                Cutoff: 3200f, CutoffSweep: 1500f, Voices: 2, DetuneCents: 6f, GateShare: 0.5f),
                Low: 59, Pattern: ".x.x..x..x.x..x."),
            new(PartRole.Melody, new Instrument(Wave.Saw, Gain: 0.12f, Attack: 0.01f, Decay: 0.25f, Sustain: 0.6f, Release: 0.15f,
                Cutoff: 2200f, CutoffSweep: 600f, VibratoCents: 22f, GateShare: 0.9f),
                Low: 71, Pattern:
                "0---1-2---1-0--- | 2---3-4---3-2--- | 1-------0------- | ................ |" +
                "4---3-2---3-4--- | 2-------1---0--- | ................ | ................",
                EchoSteps: 4, EchoFeedback: 0.35f),
        ],
        Brightness: 9500f,
        Form:
        [
            new(4, Kick: false, Patterns: [null, null, ""]),
            new(8, Patterns: [null, null, ""]),
            new(8),
            new(4, Chords: "G A F#m Bm", Patterns: [null, null, "0---2---4---2---|1---3---5---4---"]),
            new(4, Kick: false, Snare: false, Patterns: [null, "", "4---3-2---3-4---|2-------1---0---"]),
            new(4),
        ]);

    /// <summary>
    /// Must stay below both tunes: static initializers run in textual order, so a list placed above
    /// them would capture nulls. The order here fixes which race music an index picks, because
    /// SoundLibrary appends these after the level loops; with four of those, Overdrive is index 4
    /// and SunsetStrip index 5. Adding a third tune also means lengthening SoundLibrary's Silence
    /// array, which holds six clips: slicing it to seven would throw in a game that presents
    /// nothing. The list is read once, when a SoundLibrary is constructed, and nothing is rendered
    /// at that point, so a malformed chord or pattern only shows up when its clip is first built.
    /// </summary>
    public static IReadOnlyList<Tune> Races { get; } = [Overdrive, SunsetStrip];
}
