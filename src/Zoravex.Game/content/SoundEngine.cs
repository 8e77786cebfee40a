using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>
/// Plays a car's engine: an <see cref="EngineSignal"/> of the car's own engine (from the catalogue) on an audio
/// source, its revs from the car's speed through the gears, its load from the throttle and its boost from the nitro.
/// The volume rises with the revs and the load. Put it on the car (it finds the controller and an audio source
/// there, adding one if needed) or set the fields; a rival's source is spatial, the player's stays centred.
/// </summary>
public sealed class EngineSound : Behaviour
{
    public VehicleController? Car;
    public AudioSource? Source;
    public CarEngine Engine = new();
    public float IdleVolume = 0.35f;
    public float TopVolume = 0.8f;
    /// <summary>Seconds for the load and volume to cover most (63 %) of the way to new values.</summary>
    public float Response = 0.12f;

    private EngineRevs revs = null!;
    private float load;

    public EngineSignal Signal { get; private set; } = null!;
    public int Gear => revs.Gear;
    public float Rpm => revs.Rpm;

    protected override void Start()
    {
        Car ??= RequireComponent<VehicleController>();
        Source ??= GetComponent<AudioSource>() ?? Object.AddComponent(new AudioSource());
        revs = new EngineRevs(Engine, Car.Tuning.TopSpeedKmh);
        // Seeded by the car's name, not the game's random source, so the sound draws nothing the drive depends on.
        Signal = new EngineSignal(Engine, StableHash(Object.Name));
        Source.Signal = Signal;
        Source.Loop = true;
        Source.Volume = TargetVolume;
        Push();
        if (!Source.IsPlaying) Source.Play();
    }

    protected override void Update()
    {
        float seconds = Time.UnscaledDeltaTime;
        float follow = 1f - MathF.Exp(-seconds / Response);
        // Game time stops on pause: the revs hold while the level's sound fades the engines out.
        if (Time.DeltaTime > 0f) revs.Step(Car!.speed, Throttle, Time.DeltaTime);
        load += (Throttle - load) * follow;
        Source!.Volume += (TargetVolume - Source.Volume) * follow;
        Push();
    }

    private static int StableHash(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return (int)(hash & int.MaxValue);
    }

    private void Push()
    {
        Signal.Rpm = revs.Rpm;
        Signal.Load = load;
        Signal.Boost = Car!.IsBoosting ? 1f : 0f;
    }

    /// <summary>How hard the engine is pushed: the throttle (either way: reversing works it too), while the car answers.</summary>
    private float Throttle => Car!.Enabled ? Math.Clamp(MathF.Abs(Car.ThrottleInput) + (Car.IsBoosting ? 0.3f : 0f), 0f, 1f) : 0f;

    private float RevShare => Math.Clamp((revs.Rpm - Engine.IdleRpm) / (Engine.RedlineRpm - Engine.IdleRpm), 0f, 1f);
    private float TargetVolume => (IdleVolume + (TopVolume - IdleVolume) * RevShare) * (0.7f + 0.3f * load);
}

/// <summary>Puts a car's sounds on it: its engine and its noises, through the cars' group of the sound mixer.</summary>
public static class CarSounds
{
    /// <summary>The group of the sound mixer every car plays through, which the level's soundscape turns down on the
    /// pause and result screens.</summary>
    public const string GroupName = "Cars";

    public static AudioMixer Group(AudioMixer sound) => sound.FindGroup(GroupName) ?? sound.CreateGroup(GroupName);

    /// <param name="player">The player's car: heard from the middle, with the wind; any other car is placed in space.</param>
    public static EngineSound Add(VehicleController car, CarEngine engine, AudioMixer sound, bool player, float volume = 0.65f)
    {
        var group = Group(sound);
        var source = car.Object.AddComponent(new AudioSource { OutputMixer = group, Spatial = !player, MinDistance = 12f });
        var engineSound = car.Object.AddComponent(new EngineSound
        {
            Car = car, Engine = engine, Source = source, IdleVolume = 0.35f * volume, TopVolume = 0.8f * volume,
        });
        car.Object.AddComponent(new CarNoises { Car = car, Output = group, Centred = player });
        return engineSound;
    }
}
