using System.Runtime.CompilerServices;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>What a car's engine is, for its sound: the number of cylinders (a four-stroke fires each one every two
/// turns of the crank), its idle and redline, how many gears it runs through to its top speed, and whether a turbo
/// whines over it.</summary>
public sealed record CarEngine(int Cylinders = 4, float IdleRpm = 850f, float RedlineRpm = 6500f, int Gears = 5, bool Turbo = false)
{
    /// <summary>The main note of the exhaust: firings per second.</summary>
    public float FiringHz(float rpm) => rpm / 60f * Cylinders / 2f;
}

/// <summary>
/// The gearbox of the sound: which gear the car's speed puts it in and how fast the engine turns there. Each gear
/// covers a wider band of speed than the one below; it shifts up near the redline and down when the revs sag, and
/// with the throttle down at a standstill the clutch lets the revs rise (a launch).
/// </summary>
public sealed class EngineRevs(CarEngine engine, float topSpeedKmh)
{
    public int Gear { get; private set; } = 1;
    public float Rpm { get; private set; } = engine.IdleRpm;

    /// <summary>Share of the catalogue's top speed the top gear reaches at the redline: on the flat, drag holds a car
    /// near 85 % of that figure, so flat out in top gear the engine sings just under its redline.</summary>
    public const float TopGearShare = 0.9f;

    /// <summary>Top speed of gear <paramref name="gear"/> at the redline.</summary>
    public float GearTopKmh(int gear) => topSpeedKmh * TopGearShare * MathF.Pow((float)gear / engine.Gears, 0.75f);

    /// <summary>Moves on by <paramref name="seconds"/>: the revs follow the speed in the gear held, quickly, so a shift
    /// drops them at once but a bump in the road does not jolt them.</summary>
    public void Step(float speedKmh, float throttle, float seconds)
    {
        float speed = MathF.Abs(speedKmh);
        if (Gear < engine.Gears && speed > GearTopKmh(Gear) * 0.94f) Gear++;
        else if (Gear > 1 && speed < GearTopKmh(Gear - 1) * 0.6f) Gear--;
        float span = engine.RedlineRpm - engine.IdleRpm;
        float wheelRpm = engine.RedlineRpm * speed / GearTopKmh(Gear);
        // The clutch slips at low speed in first: the revs sit above what the wheels give while the throttle is down.
        float launch = engine.IdleRpm + span * 0.45f * throttle;
        float target = Math.Clamp(MathF.Max(wheelRpm, Gear == 1 ? launch * MathF.Max(0f, 1f - speed / 30f) : 0f),
            engine.IdleRpm, engine.RedlineRpm * 1.02f);
        float follow = 1f - MathF.Exp(-seconds / 0.08f);
        Rpm += (target - Rpm) * follow;
    }
}

/// <summary>
/// A car's engine, synthesized as it plays. One engine cycle (two turns of the crank) is a table of the cylinders'
/// firing pulses, a little uneven from one cylinder to the next as in a real engine, drawn twice: bright for the
/// engine under load and round for it coasting. The table is played at the cycle's rate, so the main note is the
/// firing frequency (revs/60 × cylinders/2) with its harmonics; an exhaust low-pass opens with the revs and the load,
/// breath noise pulses with the firings, and a turbo adds its whine as it spools up. Every instance starts at a
/// random point in the cycle and turns a shade faster or slower, so two cars of one model never sound in phase.
/// The game thread writes <see cref="Rpm"/>, <see cref="Load"/> and <see cref="Boost"/>; the mixer calls
/// <see cref="Render"/>.
/// </summary>
public sealed class EngineSignal : IAudioSignal
{
    private const int TableSize = 2048;

    private readonly CarEngine engine;
    private readonly float[] loaded, coasting;
    private readonly float detune;
    private double cycle;
    private Noise noise;
    private float exhaust, breath, whinePhase, spool, smoothRpm, smoothLoad, overrun, pop;

    public EngineSignal(CarEngine engine, int seed)
    {
        this.engine = engine;
        (loaded, coasting) = Tables(engine);
        noise = new Noise((uint)seed * 2654435761u + 17u);
        cycle = noise.Range(0f, 1f);
        detune = 1f + noise.Range(-0.015f, 0.015f);
        smoothRpm = engine.IdleRpm;
    }

    public CarEngine Engine => engine;
    public float Rpm { get; set; }
    /// <summary>0 coasting (throttle off) to 1 (flat out).</summary>
    public float Load { get; set; }
    /// <summary>0..1: how hard the boost is pushing (the nitro), which spools a turbo at once.</summary>
    public float Boost { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> mono, int sampleRate)
    {
        float targetRpm = MathF.Max(Rpm, engine.IdleRpm * 0.5f) * detune, targetLoad = Math.Clamp(Load, 0f, 1f);
        float glide = 1f - MathF.Exp(-mono.Length / (0.03f * sampleRate));
        float rpmFrom = smoothRpm, loadFrom = smoothLoad;
        smoothRpm += (targetRpm - smoothRpm) * glide;
        smoothLoad += (targetLoad - smoothLoad) * glide;
        float revs = Math.Clamp((smoothRpm - engine.IdleRpm) / (engine.RedlineRpm - engine.IdleRpm), 0f, 1f);

        // The exhaust opens with the revs and more under load; the breath is the intake's rush.
        float cutoff = 500f + 3500f * revs * (0.45f + 0.55f * smoothLoad);
        float exhaustPole = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        float breathPole = 1f - MathF.Exp(-2f * MathF.PI * (300f + 1500f * revs) / sampleRate);
        float spoolTarget = engine.Turbo ? Math.Clamp(revs * 1.3f * smoothLoad + Boost, 0f, 1f) : 0f;
        spool += (spoolTarget - spool) * (1f - MathF.Exp(-mono.Length / (0.4f * sampleRate)));
        float whineHz = 1800f + 5200f * revs, whineLevel = 0.05f * spool * spool;
        float loudness = 0.55f + 0.45f * smoothLoad;
        // Lifting off at high revs leaves fuel to burn in the exhaust: a few pops and crackles for half a second.
        if (targetLoad < loadFrom - 0.02f && revs > 0.5f) overrun = MathF.Max(overrun, revs);
        overrun *= MathF.Exp(-mono.Length / (0.5f * sampleRate));
        float popChance = overrun * 40f / sampleRate;

        for (int i = 0; i < mono.Length; i++)
        {
            float t = (float)i / mono.Length;
            float rpm = rpmFrom + (smoothRpm - rpmFrom) * t, load = loadFrom + (smoothLoad - loadFrom) * t;
            cycle += rpm / 120f / sampleRate;
            if (cycle >= 1.0) cycle -= 1.0;
            float at = (float)cycle * TableSize;
            int k = (int)at;
            float frac = at - k;
            // A cycle a hair below 1 can round up to the table's end.
            k &= TableSize - 1;
            int next = (k + 1) & (TableSize - 1);
            float bright = loaded[k] + (loaded[next] - loaded[k]) * frac;
            float round = coasting[k] + (coasting[next] - coasting[k]) * frac;
            float pulse = round + (bright - round) * load;
            exhaust += exhaustPole * (pulse - exhaust);
            breath += breathPole * (noise.Next() - breath);
            float firing = MathF.Max(0f, pulse);
            float sample = exhaust + 0.35f * breath * (0.3f + firing);
            if (popChance > 0f && noise.Range(0f, 1f) < popChance) pop = noise.Range(0.5f, 1f) * overrun;
            if (pop > 0.001f)
            {
                sample += pop * noise.Next();
                pop *= 0.993f;
            }
            if (whineLevel > 0f)
            {
                whinePhase += whineHz / sampleRate;
                if (whinePhase >= 1f) whinePhase -= 1f;
                sample += whineLevel * MathF.Sin(2f * MathF.PI * whinePhase);
            }
            mono[i] = sample * loudness * 0.8f;
        }
    }

    private static readonly Dictionary<CarEngine, (float[], float[])> tables = new();

    /// <summary>The two tables of one engine model, drawn once and shared by every car with that engine.</summary>
    private static (float[] Loaded, float[] Coasting) Tables(CarEngine engine)
    {
        lock (tables)
        {
            if (!tables.TryGetValue(engine, out var pair)) tables[engine] = pair = (Table(engine, 2.6f), Table(engine, 1.1f));
            return pair;
        }
    }

    /// <summary>One engine cycle: a pulse per cylinder, each a little stronger or weaker and a little early or late, as
    /// harmonics of the cycle up to where the pulse's spectrum (of <paramref name="sharpness"/> × the cylinders) has
    /// died away; so the table holds no edge that could alias at high revs.</summary>
    private static float[] Table(CarEngine engine, float sharpness)
    {
        var noise = new Noise((uint)(engine.Cylinders * 977 + (int)engine.RedlineRpm));
        int cylinders = engine.Cylinders;
        var strength = new float[cylinders];
        var timing = new float[cylinders];
        for (int c = 0; c < cylinders; c++)
        {
            strength[c] = 1f + noise.Range(-0.18f, 0.18f);
            timing[c] = (c + noise.Range(-0.04f, 0.04f)) / cylinders;
        }
        var table = new float[TableSize];
        float width = sharpness * cylinders;
        int harmonics = Math.Min(120, (int)(width * 6f));
        for (int n = 1; n <= harmonics; n++)
        {
            float level = 1f / (1f + n * n / (width * width));
            // The crank's own turn (half the cycle's harmonics) rumbles under the firing note.
            if (n % cylinders != 0) level *= 0.45f;
            float re = 0f, im = 0f;
            for (int c = 0; c < cylinders; c++)
            {
                float angle = 2f * MathF.PI * n * timing[c];
                re += strength[c] * MathF.Cos(angle);
                im += strength[c] * MathF.Sin(angle);
            }
            for (int i = 0; i < TableSize; i++)
            {
                float x = 2f * MathF.PI * n * i / TableSize;
                table[i] += level * (re * MathF.Cos(x) + im * MathF.Sin(x));
            }
        }
        float peak = table.Max(MathF.Abs);
        for (int i = 0; i < TableSize; i++) table[i] /= peak;
        return table;
    }
}
