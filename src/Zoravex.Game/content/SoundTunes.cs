/*
 * Holds the game's music as data: each static field builds one Tune from tempo, chords, a drum
 * kit, drum step patterns, instrument parts and a form, and nothing here renders sound. Parts pair
 * an instrument with a lowest note and a step pattern, and the sections of Form vary them in turn
 * with other chords, a transposition, muted drums or replacement patterns. A section's Patterns
 * list is matched to Parts by position, so it has one entry per part: adding, removing or
 * reordering a part means editing each such list in that tune. The gameplay tunes are gathered in
 * a list at the end, while the menu and open-ground tunes are reached only through their own
 * fields.
 */
namespace Zoravex.Game.Content;

/// <summary>The game's five pieces: four for the levels, each in its own tempo, key and style, and one for the menus.</summary>
internal static class SoundTunes
{
    /// <summary>Open-road rock, E minor, 132 BPM: chugging power chords, eighth-note bass, a lead in every other phrase.</summary>
    public static readonly Tune OpenRoad = new(
        "Gameplay_1", Bpm: 132f, Bars: 16, Chords: "Em C G D",
        Kit: new DrumKit(KickFrom: 150f, KickTo: 48f, KickDecay: 0.18f, KickGain: 1f,
            SnareTone: 190f, SnareDecay: 0.13f, SnareGain: 0.75f, HatCutoff: 7000f, HatGain: 0.2f),
        Kick: "X.....x.X....... | X.....x.X.x....x",
        Snare: "....X.......X... | ....X.......X... | ....X.......X... | ....X...g...XxXX",
        Hat: "X.x.X.x.X.x.X.x.",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Saw, Gain: 0.5f, Attack: 0.003f, Decay: 0.12f, Sustain: 0.6f, Release: 0.05f,
                Cutoff: 450f, CutoffSweep: 900f, Resonance: 0.9f, GateShare: 0.85f),
                Low: 28, Pattern: "0-0-0-0-0-0-0-0- | 0-0-0-0-0-0-3-2-"),
            new(PartRole.PowerChord, new Instrument(Wave.Saw, Gain: 0.4f, Attack: 0.004f, Decay: 0.4f, Sustain: 0.55f, Release: 0.12f,
                Cutoff: 1600f, CutoffSweep: 1200f, Resonance: 0.8f, Voices: 2, DetuneCents: 8f, Drive: 2.5f, GateShare: 0.92f),
                Low: 40, Pattern: "x-----x-------x-"),
            new(PartRole.Melody, new Instrument(Wave.Square, Gain: 0.16f, Attack: 0.01f, Decay: 0.3f, Sustain: 0.7f, Release: 0.15f,
                Cutoff: 2400f, CutoffSweep: 800f, Voices: 2, DetuneCents: 6f, VibratoCents: 18f),
                Low: 64, Pattern: "0--1-2--3---2-1- | 2--1-0--1---2--- | 3--2-1--2---3-4- | 5---4---3-2-1---",
                EchoSteps: 3, EchoFeedback: 0.3f),
        ],
        Brightness: 9000f,
        Form:
        [
            // In on the bass and hats, the band joins, the lead's phrase, a turn to the relative major, a breath, the phrase a tone up.
            new(4, Kick: false, Snare: false, Patterns: [null, "", ""]),
            new(8, Patterns: [null, null, ""]),
            new(8),
            new(4, Chords: "C D Em Em", Patterns: [null, "x-------x-------", "5-------4-------|3-------2---1---|0---------------|................"]),
            new(4, Kick: false, Snare: false, Patterns: ["0---------------", "", "2-----1-0---1---|0---------------"]),
            new(8, Transpose: 2),
        ]);

    /// <summary>Electro, A minor, 124 BPM: four on the floor, claps, an offbeat bass, a square-wave arpeggio over a pad.</summary>
    public static readonly Tune NeonCircuit = new(
        "Gameplay_2", Bpm: 124f, Bars: 16, Chords: "Am Am F G Am Am Dm E",
        Kit: new DrumKit(KickFrom: 170f, KickTo: 45f, KickDecay: 0.22f, KickGain: 1f,
            SnareTone: 220f, SnareDecay: 0.14f, SnareGain: 0.6f, HatCutoff: 8000f, HatGain: 0.2f),
        Kick: "X...X...X...X...",
        Snare: "....c.......c... | ....c.......c... | ....c.......c... | ....c.......c.gc",
        Hat: "g.o.gxo.g.o.gxog",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Saw, Gain: 0.45f, Attack: 0.002f, Decay: 0.1f, Sustain: 0.4f, Release: 0.04f,
                Cutoff: 380f, CutoffSweep: 1400f, Resonance: 1.4f, GateShare: 0.7f),
                Low: 33, Pattern: "..0-..0-..3-..0-"),
            new(PartRole.Chord, new Instrument(Wave.Saw, Gain: 0.08f, Attack: 0.35f, Decay: 1.5f, Sustain: 0.8f, Release: 0.6f,
                Cutoff: 1200f, CutoffSweep: 400f, Voices: 3, DetuneCents: 12f, GateShare: 1f),
                Low: 57, Pattern: "x---------------"),
            new(PartRole.Melody, new Instrument(Wave.Square, Gain: 0.14f, Attack: 0.002f, Decay: 0.14f, Sustain: 0.15f, Release: 0.1f,
                Cutoff: 1800f, CutoffSweep: 2600f, Resonance: 1.1f, GateShare: 0.8f),
                Low: 57, Pattern: "0123432101234542", EchoSteps: 3, EchoFeedback: 0.35f),
        ],
        Brightness: 11000f,
        Form:
        [
            new(4, Kick: false, Snare: false, Patterns: ["", null, ""]),
            new(8, Patterns: [null, null, ""]),
            new(8),
            new(4, Chords: "F G Em Am", Patterns: [null, null, "0...2...4...2...|1...3...5...3..."]),
            new(4, Kick: false, Patterns: ["", null, "0123432101234542"]),
            new(8, Chords: "F G Am Am F G E E", Patterns: [null, null, "2345434323454564"]),
        ]);

    /// <summary>Fast synth punk, D major, 150 BPM: pumping square bass, syncopated stabs, a lead that climbs an octave.</summary>
    public static readonly Tune StuntRush = new(
        "Gameplay_3", Bpm: 150f, Bars: 16, Chords: "D A Bm G",
        Kit: new DrumKit(KickFrom: 140f, KickTo: 55f, KickDecay: 0.14f, KickGain: 0.95f,
            SnareTone: 200f, SnareDecay: 0.11f, SnareGain: 0.75f, HatCutoff: 6500f, HatGain: 0.18f),
        Kick: "X.......X.X.....",
        Snare: "....X.......X... | ....X.......X... | ....X.......X... | ....X.....X.XxXX",
        Hat: "Xgx.Xgx.Xgx.Xgxg",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Square, Gain: 0.34f, Attack: 0.002f, Decay: 0.09f, Sustain: 0.55f, Release: 0.04f,
                Cutoff: 700f, CutoffSweep: 900f, Resonance: 0.8f, GateShare: 0.8f),
                Low: 38, Pattern: "0-0-0-0-0-0-3-0-"),
            new(PartRole.Chord, new Instrument(Wave.Saw, Gain: 0.1f, Attack: 0.003f, Decay: 0.16f, Sustain: 0.25f, Release: 0.1f,
                Cutoff: 2400f, CutoffSweep: 1800f, Voices: 2, DetuneCents: 10f),
                Low: 62, Pattern: "x..x..x...x..x.."),
            new(PartRole.Melody, new Instrument(Wave.Square, Gain: 0.15f, Attack: 0.005f, Decay: 0.2f, Sustain: 0.6f, Release: 0.12f,
                Cutoff: 3200f, CutoffSweep: 1000f, Voices: 2, DetuneCents: 5f, VibratoCents: 12f, GateShare: 0.85f),
                Low: 66, Pattern:
                "2-2-1-2-3---2-1- | 1-1-0-1-2---1-0- | 2-2-1-2-3---4-3- | 2-----1-0---1--- |" +
                "5-5-4-5-6---5-4- | 4-4-3-4-5---4-3- | 5-5-4-5-6---7-6- | 5-----4-3---4---",
                EchoSteps: 2, EchoFeedback: 0.25f),
        ],
        Brightness: 10000f,
        Form:
        [
            new(4, Snare: false, Patterns: [null, "", ""]),
            new(8, Patterns: [null, null, ""]),
            new(8),
            new(8, Chords: "G A Bm Bm G A D D",
                Patterns: [null, null, "0-0-1-2-3---2---|1-1-2-3-4---3---|2-2-3-4-5---4-3-|2---------------"]),
            new(2, Kick: false, Snare: false, Patterns: ["0---------------", null, ""]),
            new(8, Transpose: 2),
        ]);

    /// <summary>Night-time synthwave, F# minor, 104 BPM: a sixteenth-note bass pulse, a wide pad, a singing lead with long echoes.</summary>
    public static readonly Tune MidnightDrive = new(
        "Gameplay_4", Bpm: 104f, Bars: 12, Chords: "F#m Bm E A",
        Kit: new DrumKit(KickFrom: 120f, KickTo: 42f, KickDecay: 0.25f, KickGain: 1f,
            SnareTone: 170f, SnareDecay: 0.22f, SnareGain: 0.7f, HatCutoff: 9000f, HatGain: 0.13f),
        Kick: "X.......X.x.....",
        Snare: "....X.......X... | ....X.......X... | ....X.......X... | ....X.......X.gg",
        Hat: "xgxgxgxgxgxgxgxg",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Saw, Gain: 0.36f, Attack: 0.002f, Decay: 0.08f, Sustain: 0.3f, Release: 0.03f,
                Cutoff: 420f, CutoffSweep: 1100f, Resonance: 1f, GateShare: 0.65f),
                Low: 30, Pattern: "0000000000000000"),
            new(PartRole.Chord, new Instrument(Wave.Saw, Gain: 0.08f, Attack: 0.4f, Decay: 2f, Sustain: 0.8f, Release: 0.8f,
                Cutoff: 1500f, CutoffSweep: 300f, Voices: 3, DetuneCents: 14f, GateShare: 1f),
                Low: 54, Pattern: "x---------------"),
            new(PartRole.Melody, new Instrument(Wave.Triangle, Gain: 0.3f, Attack: 0.02f, Decay: 0.6f, Sustain: 0.7f, Release: 0.3f,
                Cutoff: 3000f, VibratoCents: 20f, GateShare: 0.95f),
                Low: 69, Pattern:
                "2-------1---0--- | 1-------2---3--- | 2-------1-----0- | 1--------------- |" +
                "................ | ................ | ................ | ................",
                EchoSteps: 6, EchoFeedback: 0.4f),
            new(PartRole.Melody, new Instrument(Wave.Sine, Gain: 0.07f, Attack: 0.002f, Decay: 0.12f, Sustain: 0f, Release: 0.1f,
                Cutoff: 6000f, GateShare: 0.5f),
                Low: 78, Pattern: "0.1.2.1.0.1.2.3.", EchoSteps: 3, EchoFeedback: 0.4f),
        ],
        Brightness: 8000f,
        Form:
        [
            new(4, Kick: false, Snare: false, Patterns: [null, null, "", ""]),
            new(8, Patterns: [null, null, "", null]),
            new(8, Patterns: [null, null, "2-------1---0--- | 1-------2---3--- | 2-------1-----0- | 1---------------", null]),
            new(4, Kick: false, Patterns: ["", null, "4-------3-------|2-------1-------", ""]),
            new(4, Patterns: [null, null, "2-------3---4--- | 5-------4---3--- | 2-------1-----0- | 0---------------", null]),
        ]);

    /// <summary>The menus' easy swung groove in C major, 90 BPM: seventh chords, a warm bass and an unhurried tune.</summary>
    public static readonly Tune Lounge = new(
        "Menu", Bpm: 90f, Bars: 8, Chords: "Fmaj7 G Em7 Am7 Dm7 G Cmaj7 Cmaj7",
        Kit: new DrumKit(KickFrom: 110f, KickTo: 50f, KickDecay: 0.16f, KickGain: 0.7f,
            SnareTone: 240f, SnareDecay: 0.08f, SnareGain: 0.45f, HatCutoff: 8000f, HatGain: 0.18f),
        Kick: "X......x..x.....",
        Snare: "....x.......x..g",
        Hat: "xgx.xgx.xgx.xgxg",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Triangle, Gain: 0.32f, Attack: 0.005f, Decay: 0.3f, Sustain: 0.5f, Release: 0.08f,
                Cutoff: 900f),
                Low: 33, Pattern: "0-----2---1---2-"),
            new(PartRole.Chord, new Instrument(Wave.Saw, Gain: 0.11f, Attack: 0.008f, Decay: 0.6f, Sustain: 0.3f, Release: 0.4f,
                Cutoff: 2600f, CutoffSweep: 2400f, Voices: 2, DetuneCents: 5f),
                Low: 57, Pattern: "x---------x-----"),
            new(PartRole.Melody, new Instrument(Wave.Square, Gain: 0.16f, Attack: 0.01f, Decay: 0.5f, Sustain: 0.5f, Release: 0.3f,
                Cutoff: 5500f, CutoffSweep: 1500f, VibratoCents: 15f),
                Low: 72, Pattern:
                "1---3---2-1-0--- | 0-------1-----0- | 1---2---3-2-1--- | 0-------1------- |" +
                "1---2---3---2-1- | 0---1---2------- | 1-------0------- | ................",
                EchoSteps: 3, EchoFeedback: 0.3f),
        ],
        Swing: 0.16f,
        Brightness: 12000f,
        Form:
        [
            new(4, Kick: false, Snare: false, Patterns: [null, null, ""]),
            new(8),
            new(8, Chords: "Dm7 G Cmaj7 Am7 Dm7 G Em7 Am7",
                Patterns: [null, "x-----x---x-----", "2---1---0---1--- | 2-------3------- | 1---0---1---2--- | 3-------2-------"]),
            new(4, Snare: false, Patterns: [null, null, "1---2---3---2-1- | 0---------------"]),
        ]);

    /// <summary>The open ground's own groove, D dorian, 96 BPM: a loping bass, electric-piano chords with a tremble, a
    /// whistled lead and lazy drums, for cruising and drifting rather than racing.</summary>
    public static readonly Tune Ground = new(
        "Ground", Bpm: 96f, Bars: 8, Chords: "Dm7 G Dm7 G Am7 G Fmaj7 G",
        Kit: new DrumKit(KickFrom: 120f, KickTo: 48f, KickDecay: 0.2f, KickGain: 0.9f,
            SnareTone: 200f, SnareDecay: 0.12f, SnareGain: 0.55f, HatCutoff: 8500f, HatGain: 0.15f),
        Kick: "X......x..X..... | X......x..X...x.",
        Snare: "....X.......X... | ....X.......X..g",
        Hat: "x.xgx.xox.xgx.xg",
        Parts:
        [
            new(PartRole.Bass, new Instrument(Wave.Saw, Gain: 0.4f, Attack: 0.004f, Decay: 0.2f, Sustain: 0.45f, Release: 0.06f,
                Cutoff: 520f, CutoffSweep: 700f, Resonance: 0.9f, GateShare: 0.8f),
                Low: 33, Pattern: "0-----0-..2-1-0- | 0-----0-..3-2-1-"),
            new(PartRole.Chord, new Instrument(Wave.Triangle, Gain: 0.12f, Attack: 0.004f, Decay: 0.7f, Sustain: 0.25f, Release: 0.3f,
                Cutoff: 3800f, CutoffSweep: 2000f, Voices: 2, DetuneCents: 7f, VibratoCents: 8f, GateShare: 0.7f),
                Low: 57, Pattern: "..x...x...x...x."),
            new(PartRole.Melody, new Instrument(Wave.Sine, Gain: 0.24f, Attack: 0.02f, Decay: 0.4f, Sustain: 0.7f, Release: 0.25f,
                Cutoff: 6000f, VibratoCents: 25f, GateShare: 0.9f),
                Low: 72, Pattern: "2---1-0---1-2--- | 3-------2------- | 2---1-0---1-0--- | 1---------------",
                EchoSteps: 3, EchoFeedback: 0.35f),
        ],
        Swing: 0.12f,
        Brightness: 11000f,
        Form:
        [
            new(4, Kick: false, Snare: false, Patterns: [null, null, ""]),
            new(8, Patterns: [null, null, ""]),
            new(8),
            new(4, Chords: "Bb C Dm7 Dm7", Patterns: [null, "x---------------", "4-------3---2---|1-------0-------"]),
            new(2, Kick: false, Snare: false, Patterns: ["0---------------", null, ""]),
        ]);

    /// <summary>
    /// Static initialisers run in textual order, so this list has to stay below the four fields it
    /// reads; placed above them it would capture nulls, without any compile error. Position counts
    /// too: index 0 is the tune named "Gameplay_1" and index 3 is "Gameplay_4", and a theme's Music
    /// number is described as an index into the gameplay tunes, so insert or reorder with that in
    /// mind. Theme loading accepts Music from 0 to 15 while the valid indexes here are 0 to 3, so a
    /// number such as 5 must be mapped into range before it is used on this list. Lounge and Ground
    /// are left out, which keeps them from being picked by a level's index.
    /// </summary>
    public static IReadOnlyList<Tune> Levels { get; } = [OpenRoad, NeonCircuit, StuntRush, MidnightDrive];
}
