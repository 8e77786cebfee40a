using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The player's inputs of one physics step, as a replay keeps them: steering in 255ths of full lock either way, the
/// pedals and the handbrake in 255ths, boost on or off. A run is driven with exactly these values (the recorder puts
/// them back on the car), so playing them into the same level and car reproduces it.
/// </summary>
public readonly record struct StepInput(sbyte Steer, byte Throttle, byte Brake, byte Handbrake, bool Boost)
{
    public static StepInput Of(VehicleController car) => new(
        (sbyte)MathF.Round(Math.Clamp(car.SteerInput, -1f, 1f) * 127f),
        Share(car.ThrottleInput), Share(car.BrakeInput), Share(car.HandbrakeInput), car.BoostInput);

    public void ApplyTo(VehicleController car)
    {
        car.SteerInput = Steer / 127f;
        car.ThrottleInput = Throttle / 255f;
        car.BrakeInput = Brake / 255f;
        car.HandbrakeInput = Handbrake / 255f;
        car.BoostInput = Boost;
    }

    private static byte Share(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}

/// <summary>The car put at a place, at rest, in a physics step of a run.</summary>
public readonly record struct RunPlacement(int Step, Vector3 Position, Quaternion Rotation);

/// <summary>Where the car was at one sample of a run: enough to draw a ghost without simulating it.</summary>
public readonly record struct RunSample(Vector3 Position, Quaternion Rotation);

/// <summary>
/// One run kept as a replay: which level, car and seed it was driven with, its finish, the inputs of every physics
/// step from the hand-over to the finish, the steps at which it passed its checkpoints and the car's place every
/// <see cref="SampleSteps"/> steps (10 a second).
/// Saved as a small binary file: a header with the format and game versions, the inputs run-length coded, the
/// samples as positions and packed rotations, and a checksum, about 15–30 KB a minute of driving.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;
    /// <summary>Physics steps between two samples of the car's place.</summary>
    public const int SampleSteps = 5;
    public const string FileExtension = ".zxreplay";
    /// <summary>Longer than any file a run could make (an hour of driving is under 2 MB).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "ZXRP"u8;

    public required string GameVersion { get; init; }
    public required int Mode { get; init; }
    public required int Level { get; init; }
    public required int Car { get; init; }
    public required int Seed { get; init; }
    /// <summary>The run's time as the level showed it, from the hand-over to the finish.</summary>
    public required float FinishSeconds { get; init; }
    /// <summary>The physics steps from the hand-over to the step in which the car crossed the finish.</summary>
    public required int FinishStep { get; init; }
    /// <summary>The physics steps from the scene's start to the hand-over: the cars settle on their springs meanwhile,
    /// so a replay is handed over at the same step to start from the same place.</summary>
    public required int OpeningSteps { get; init; }
    /// <summary>The real seconds of every frame of the run when they were all the same (headless runs, a window with
    /// steady frames), else 0; with <see cref="QuickStart"/> and <see cref="CarriedTime"/>, what it takes to play the
    /// run again frame for frame.</summary>
    public float FrameSeconds { get; init; }
    /// <summary>The level had been started before in the game's run, so its opening was the quick one.</summary>
    public bool QuickStart { get; init; }
    /// <summary>Game time carried towards the next physics step as the run's scene started.</summary>
    public double CarriedTime { get; init; }
    private ArraySegment<StepInput> inputs;
    private ArraySegment<RunSample> samples;

    /// <summary>The inputs of every step; a run just driven shares its recorder's buffer, which stops growing at the
    /// finish, rather than copying it (until <see cref="LetGoOfRecorder"/>).</summary>
    public required ArraySegment<StepInput> Inputs { get => inputs; init => inputs = value; }
    /// <summary>The car's place every <see cref="SampleSteps"/> steps, shared with the recorder as the inputs are.</summary>
    public required ArraySegment<RunSample> Samples { get => samples; init => samples = value; }
    /// <summary>The step at which each checkpoint was passed, in the order they were passed.</summary>
    public required int[] CheckpointSteps { get; init; }
    /// <summary>Where the autopilot put the car back on its route (after a spin or a fall), and in which step: not an
    /// input, so kept to be done again at the same step.</summary>
    public RunPlacement[] Placements { get; init; } = [];

    /// <summary>Copies inputs and samples into arrays of their own length if they still lie in a recorder's buffers
    /// (room for a quarter of an hour, ~0.5 MB), so a best run kept for the session holds only what it drove.</summary>
    internal void LetGoOfRecorder()
    {
        if (inputs.Count != inputs.Array?.Length) inputs = inputs.ToArray();
        if (samples.Count != samples.Array?.Length) samples = samples.ToArray();
    }

    /// <summary>The sample at or before <paramref name="step"/> and the next, and how far between them the step is.</summary>
    public RunSample SampleAt(float step)
    {
        if (Samples.Count == 0) return default;
        float at = Math.Clamp(step / SampleSteps, 0f, Samples.Count - 1);
        int i = (int)at;
        if (i >= Samples.Count - 1) return Samples[^1];
        float t = at - i;
        var (a, b) = (Samples[i], Samples[i + 1]);
        return new RunSample(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    // ---- the file ----

    /// <summary>The replay's file as a fresh array (the game writes its files through a kept <see cref="ReplayBuffer"/>).</summary>
    public byte[] ToBytes() => new ReplayBuffer().Write(this).ToArray();

    /// <summary>Writes the file's body, everything before its checksum.</summary>
    internal void WriteBody(BinaryWriter w)
    {
        w.Write(Magic);
        w.Write((ushort)FormatVersion);
        w.Write(GameVersion);
        w.Write(Mode);
        w.Write(Level);
        w.Write(Car);
        w.Write(Seed);
        w.Write(FinishSeconds);
        w.Write(FinishStep);
        w.Write(OpeningSteps);
        w.Write(FrameSeconds);
        w.Write(QuickStart);
        w.Write(CarriedTime);
        w.Write(CheckpointSteps.Length);
        foreach (int step in CheckpointSteps) w.Write(step);
        WriteInputs(w);
        w.Write(Placements.Length);
        foreach (var p in Placements)
        {
            w.Write(p.Step);
            foreach (float f in (ReadOnlySpan<float>)[p.Position.X, p.Position.Y, p.Position.Z, p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W]) w.Write(f);
        }
        w.Write(Samples.Count);
        foreach (var s in Samples)
        {
            w.Write(s.Position.X);
            w.Write(s.Position.Y);
            w.Write(s.Position.Z);
            var q = Quaternion.Normalize(s.Rotation);
            w.Write(Pack(q.X));
            w.Write(Pack(q.Y));
            w.Write(Pack(q.Z));
            w.Write(Pack(q.W));
        }
    }

    /// <summary>Inputs as runs of equal steps: a count (1–65535) and the step's five values.</summary>
    private void WriteInputs(BinaryWriter w)
    {
        w.Write(Inputs.Count);
        int i = 0;
        while (i < Inputs.Count)
        {
            int run = 1;
            while (i + run < Inputs.Count && run < ushort.MaxValue && Inputs[i + run] == Inputs[i]) run++;
            var s = Inputs[i];
            w.Write((ushort)run);
            w.Write(s.Steer);
            w.Write(s.Throttle);
            w.Write(s.Brake);
            w.Write(s.Handbrake);
            w.Write(s.Boost);
            i += run;
        }
    }

    /// <summary>The replay in <paramref name="bytes"/>; an <see cref="InvalidDataException"/> says why a file is not one
    /// this game can play (not a replay, damaged, another format version).</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 6 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new InvalidDataException("it is not a replay");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != FormatVersion) throw new InvalidDataException($"it is in replay format {version}; this game plays format {FormatVersion}");
        var body = bytes[..^4];
        if (Checksum(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) throw new InvalidDataException("it is damaged (its checksum does not match)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(body[(Magic.Length + 2)..].ToArray()), Encoding.UTF8);
            string gameVersion = r.ReadString();
            int mode = r.ReadInt32(), level = r.ReadInt32(), car = r.ReadInt32(), seed = r.ReadInt32();
            float finishSeconds = r.ReadSingle();
            int finishStep = r.ReadInt32(), openingSteps = r.ReadInt32();
            float frameSeconds = r.ReadSingle();
            bool quickStart = r.ReadBoolean();
            double carried = r.ReadDouble();
            var checkpoints = new int[Count(r, 10_000)];
            for (int i = 0; i < checkpoints.Length; i++) checkpoints[i] = r.ReadInt32();
            var inputs = ReadInputs(r);
            var placements = new RunPlacement[Count(r, 10_000)];
            for (int i = 0; i < placements.Length; i++)
                placements[i] = new RunPlacement(r.ReadInt32(), new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                    new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            int samples = Count(r, bytes.Length / 20);
            var drawn = new RunSample[samples];
            for (int i = 0; i < samples; i++)
            {
                var position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var rotation = new Quaternion(Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16()));
                drawn[i] = new RunSample(position, Quaternion.Normalize(rotation));
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("it has bytes past its end");
            if (!(float.IsFinite(finishSeconds) && finishSeconds > 0f) || finishStep <= 0 || finishStep > inputs.Length || openingSteps < 0
                || !(frameSeconds >= 0f && frameSeconds <= 1f) || !(carried >= 0 && carried < 1))
                throw new InvalidDataException("its finish is not one a run can have");
            return new Replay
            {
                GameVersion = gameVersion, Mode = mode, Level = level, Car = car, Seed = seed, FinishSeconds = finishSeconds,
                FinishStep = finishStep, OpeningSteps = openingSteps, FrameSeconds = frameSeconds, QuickStart = quickStart, CarriedTime = carried,
                Inputs = inputs, Samples = drawn, CheckpointSteps = checkpoints, Placements = placements,
            };
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("it ends too soon");
        }
    }

    private static StepInput[] ReadInputs(BinaryReader r)
    {
        // A run of a day's driving at most, whatever the file claims.
        var inputs = new StepInput[Count(r, 50 * 60 * 60 * 24)];
        int filled = 0;
        while (filled < inputs.Length)
        {
            int run = r.ReadUInt16();
            var step = new StepInput(r.ReadSByte(), r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadBoolean());
            if (run == 0 || filled + run > inputs.Length) throw new InvalidDataException("its inputs do not add up");
            Array.Fill(inputs, step, filled, run);
            filled += run;
        }
        return inputs;
    }

    private static int Count(BinaryReader r, int most)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > most) throw new InvalidDataException($"it claims {count} entries");
        return count;
    }

    private static short Pack(float unit) => (short)MathF.Round(Math.Clamp(unit, -1f, 1f) * short.MaxValue);
    private static float Unpack(short packed) => packed / (float)short.MaxValue;

    /// <summary>FNV-1a over the bytes: enough to tell a damaged or cut file from a sound one.</summary>
    internal static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint hash = 2166136261;
        foreach (byte b in bytes) hash = (hash ^ b) * 16777619;
        return hash;
    }
}

/// <summary>
/// Makes replays' files in one buffer kept from the game's start, so keeping a best run costs no garbage: the buffer
/// starts with room for several minutes of driving and grows (once, for good) only for a longer run.
/// </summary>
public sealed class ReplayBuffer
{
    private readonly MemoryStream stream;
    private readonly BinaryWriter writer;

    public ReplayBuffer(int room = 0)
    {
        stream = new MemoryStream(room);
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>The whole file of <paramref name="replay"/>, valid until the next write.</summary>
    public ReadOnlySpan<byte> Write(Replay replay)
    {
        stream.SetLength(0);
        replay.WriteBody(writer);
        writer.Flush();
        uint sum = Replay.Checksum(stream.GetBuffer().AsSpan(0, (int)stream.Length));
        writer.Write(sum);
        writer.Flush();
        return stream.GetBuffer().AsSpan(0, (int)stream.Length);
    }
}
