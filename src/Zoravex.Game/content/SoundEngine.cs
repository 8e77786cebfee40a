using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>
/// Plays a car's engine: loops <see cref="SoundLibrary.Engine"/> on an audio source and each frame eases its pitch and
/// volume towards where the car's speed puts them, from idle at rest to a howl at top speed.
/// Put it on the car (it finds the controller and an audio source there, adding one if needed) or set the fields.
/// </summary>
public sealed class EngineSound : Behaviour
{
    public VehicleController? Car;
    public AudioSource? Source;
    public float IdlePitch = 0.6f;
    public float TopPitch = 2f;
    public float IdleVolume = 0.35f;
    public float TopVolume = 0.8f;
    /// <summary>Seconds for pitch and volume to cover most (63 %) of the way to a new speed's values.</summary>
    public float Response = 0.12f;

    protected override void Start()
    {
        Car ??= RequireComponent<VehicleController>();
        Source ??= GetComponent<AudioSource>() ?? Object.AddComponent(new AudioSource());
        Source.Clip ??= SoundLibrary.Shared.Engine;
        Source.Loop = true;
        // Start at the right note rather than sliding up to it from the clip's own pitch.
        Source.Pitch = TargetPitch;
        Source.Volume = TargetVolume;
        if (!Source.IsPlaying) Source.Play();
    }

    protected override void Update()
    {
        var source = Source!;
        float follow = 1f - MathF.Exp(-Time.DeltaTime / Response);
        source.Pitch += (TargetPitch - source.Pitch) * follow;
        source.Volume += (TargetVolume - source.Volume) * follow;
    }

    /// <summary>The car's speed as a share of its top speed, 0..1.</summary>
    private float Revs => Math.Clamp(Car!.speed / Car.Tuning.TopSpeedKmh, 0f, 1f);
    private float TargetPitch => IdlePitch + (TopPitch - IdlePitch) * Revs;
    private float TargetVolume => IdleVolume + (TopVolume - IdleVolume) * Revs;
}
