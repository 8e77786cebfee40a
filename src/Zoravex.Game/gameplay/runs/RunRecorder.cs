using Zoravex.Engine;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Records the player's run from the hand-over to the finish: the car's inputs of every physics step (put back on
/// the car as the replay keeps them, so the run is exactly what its replay will play), the steps at which it passes
/// its checkpoints and its place every <see cref="Replay.SampleSteps"/> steps. Its buffers hold a quarter of an hour
/// of driving from the start and grow only past that, so steady play allocates nothing here. It also counts the
/// steps since the hand-over, the clock a ghost and a replay are played on.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    /// <summary>Steps the buffers hold from the start: 15 minutes.</summary>
    public const int RoomSteps = 50 * 60 * 15;

    public LevelCore Core = null!;
    /// <summary>Plays the inputs of a replay in place of the player's (a verification); null records the player.</summary>
    public Replay? PlayBack;

    private StepInput[] inputs = new StepInput[RoomSteps];
    private RunSample[] samples = new RunSample[RoomSteps / Replay.SampleSteps + 1];
    private int[] checkpoints = new int[64];
    private readonly List<RunPlacement> placements = new();
    private int placementsPlayed;
    private int sampleCount, checkpointCount;
    private string gameVersion = "";

    /// <summary>Runs before the car's chassis and any driver in each physics step.</summary>
    public override int UpdateOrder => -10;

    /// <summary>Physics steps driven since the hand-over.</summary>
    public int Steps { get; private set; }
    /// <summary>Physics steps since the scene started; at the hand-over, the opening's length.</summary>
    public int StepsSinceStart { get; private set; }
    /// <summary>The steps the opening took, from the scene's start to the first step the player drove.</summary>
    public int OpeningSteps { get; private set; }
    public bool Started => Steps > 0;
    /// <summary>The step in which the car crossed the finish, once it has.</summary>
    public int? FinishStep { get; private set; }
    public int CheckpointsPassed => checkpointCount;

    /// <summary>The frame time every frame of the scene had so far (real seconds), or 0 once frames have varied or the
    /// game was paused: only a run of steady frames can be played again frame for frame.</summary>
    public float SteadyFrameSeconds { get; private set; } = -1f;
    /// <summary>Game time carried towards the next physics step as the scene started.</summary>
    public double CarriedAtStart { get; private set; }

    protected override void Awake()
    {
        CarriedAtStart = Game.FixedTimeCarried;
        // The version is read from the game's metadata the first time it is asked for (~16 KB in the native
        // release): here as the level loads, not at the finish.
        gameVersion = RunArchive.GameVersion;
    }

    protected override void Update()
    {
        if (FinishStep != null || SteadyFrameSeconds == 0f) return;
        float frame = Time.UnscaledDeltaTime;
        if (SteadyFrameSeconds < 0f) SteadyFrameSeconds = frame;
        else if (frame != SteadyFrameSeconds || Core.Flow.Screen == LevelScreen.Paused) SteadyFrameSeconds = 0f;
    }

    /// <summary>The step at which the player passed checkpoint <paramref name="index"/> (0 first).</summary>
    public int CheckpointStep(int index) => checkpoints[index];

    protected override void FixedUpdate()
    {
        if (FinishStep != null || Core.GameplayCarOrNull == null) return;
        StepsSinceStart++;
        if (Core.Flow.Screen is LevelScreen.Finished or LevelScreen.Complete)
        {
            FinishStep = Steps;
            return;
        }
        var car = Core.CarController;
        if (!car.Enabled) return;
        if (Steps == 0) OpeningSteps = StepsSinceStart - 1;
        if (Steps % Replay.SampleSteps == 0) Sample();
        StepInput input;
        if (PlayBack != null) input = Steps < PlayBack.Inputs.Count ? PlayBack.Inputs[Steps] : default;
        else input = StepInput.Of(car);
        input.ApplyTo(car);
        if (Steps == inputs.Length) Array.Resize(ref inputs, inputs.Length * 2);
        inputs[Steps++] = input;
    }

    private void Sample()
    {
        if (sampleCount == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        // The body's own pose: the drawn object lies between two steps, by as much as the frames fall.
        var body = Core.CarController.Body;
        samples[sampleCount++] = new RunSample(body.Position, body.Rotation);
    }

    /// <summary>The player passed a checkpoint in this step.</summary>
    public void PassCheckpoint()
    {
        if (!Started || FinishStep != null) return;
        if (checkpointCount == checkpoints.Length) Array.Resize(ref checkpoints, checkpoints.Length * 2);
        checkpoints[checkpointCount++] = Steps;
    }

    /// <summary>The finished run as a replay, or null before the finish. Its inputs and samples are this recorder's own
    /// buffers, which nothing writes after the finish.</summary>
    public Replay? ToReplay(float finishSeconds)
    {
        if (FinishStep is not int finish) return null;
        var s = Core.Selection;
        return new Replay
        {
            GameVersion = gameVersion, Mode = s.Mode.Number, Level = s.Level, Car = s.Car, Seed = Game.Seed,
            FinishSeconds = finishSeconds, FinishStep = finish, OpeningSteps = OpeningSteps,
            FrameSeconds = Math.Max(0f, SteadyFrameSeconds), QuickStart = Core.Opening.QuickStart, CarriedTime = CarriedAtStart,
            Inputs = new(inputs, 0, Steps), Samples = new(samples, 0, sampleCount),
            CheckpointSteps = checkpoints[..checkpointCount], Placements = placements.ToArray(),
        };
    }

    /// <summary>The end of each physics step's behaviours (<see cref="RunPlacements"/>): a placement the autopilot made
    /// in the step is kept, or, playing a replay back, the one it kept for the step is made.</summary>
    internal void AfterStepBehaviours(Vehicles.AiDriver? driver, ref int resetsSeen)
    {
        if (!Started || FinishStep != null) return;
        int step = Steps - 1;
        if (PlayBack != null)
        {
            var kept = PlayBack.Placements;
            while (placementsPlayed < kept.Length && kept[placementsPlayed].Step == step)
            {
                var p = kept[placementsPlayed++];
                var car = Core.CarController;
                car.StopCar();
                car.Body.Object.Position = p.Position;
                car.Body.Object.Rotation = p.Rotation;
            }
            return;
        }
        if (driver == null || driver.Resets == resetsSeen) return;
        resetsSeen = driver.Resets;
        var body = Core.CarController.Body.Object;
        placements.Add(new RunPlacement(step, body.Position, body.Rotation));
    }

    /// <summary>The place the car had at <paramref name="sample"/> (for telling where a replay went its own way).</summary>
    public RunSample SampleOf(int sample) => samples[sample];
    public int SampleCount => sampleCount;
}

/// <summary>Runs last in each physics step, after every driver, for the recorder to see (or make again) where the
/// autopilot put the car back.</summary>
public sealed class RunPlacements : Behaviour
{
    public RunRecorder Recorder = null!;
    private int resetsSeen;

    public override int UpdateOrder => RunsLast;

    protected override void FixedUpdate()
    {
        if (Recorder.Core.GameplayCarOrNull is not { } car) return;
        Recorder.AfterStepBehaviours(car.GetComponent<Vehicles.AiDriver>(), ref resetsSeen);
    }
}
