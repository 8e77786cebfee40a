using System.Numerics;
using System.Runtime.CompilerServices;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>
/// Everything a car sounds like besides its engine: the tyres squealing while they skid or drift (from the wheels'
/// skid readings), the body grinding while it scrapes along a wall, a knock or a crash when it hits something (as loud as the speed into it), a thud when it lands
/// after a jump (as loud as the fall), the whoosh when the boost fires and, for the player's car, the wind rising with
/// the speed. The tyres of a car that is not <see cref="Centred"/> are placed in space; knocks, landings and whooshes
/// are heard where they happen, whoever's car it is.
/// </summary>
public sealed class CarNoises : Behaviour
{
    public VehicleController? Car;
    public AudioMixer? Output;
    /// <summary>The player's car: heard from the middle, with the wind.</summary>
    public bool Centred;

    /// <summary>Speed into a wall (m/s) below which a touch makes no sound, and at which a hit is as loud as it gets.</summary>
    public const float QuietHit = 1.5f, LoudHit = 18f;
    /// <summary>Seconds in the air before touching down is a landing.</summary>
    public const float AirTimeForLanding = 0.35f;

    private AudioSource tyres = null!, grind = null!, wind = null!, shots = null!;
    private readonly TyreSignal squeal = new();
    private readonly ScrapeSignal scrape = new();
    private readonly WindSignal rush = new();
    private float airTime, fallSpeed, sinceHit = 1f;
    private readonly Vector3[] recent = new Vector3[5];
    private int recentAt;
    private bool wasBoosting;

    /// <summary>Landings and hits heard so far, for tests.</summary>
    public int Landings { get; private set; }
    public int Hits { get; private set; }

    protected override void Start()
    {
        Car ??= RequireComponent<VehicleController>();
        tyres = Object.AddComponent(new AudioSource { Signal = squeal, OutputMixer = Output, Spatial = !Centred, Volume = 0f });
        // The player's knocks and landings too are heard where they happen, which behind the car is nearly the middle.
        shots = Object.AddComponent(new AudioSource { OutputMixer = Output, Spatial = true, MinDistance = 12f });
        grind = Object.AddComponent(new AudioSource { Signal = scrape, OutputMixer = Output, Spatial = !Centred, Volume = 0f });
        tyres.Play();
        grind.Play();
        if (!Centred) return;
        wind = Object.AddComponent(new AudioSource { Signal = rush, OutputMixer = Output, Volume = 0f });
        wind.Play();
    }

    protected override void Update()
    {
        var car = Car!;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        sinceHit += dt;

        float skid = 0f;
        var wheels = car.Wheels;
        // By index: a foreach over the read-only list would allocate its enumerator every frame.
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].IsGrounded) skid = MathF.Max(skid, wheels[i].SkidAmount);
        float speed = car.speed / 3.6f;
        float squealLevel = Math.Clamp((skid - 0.25f) * 1.8f, 0f, 1f) * Math.Clamp(speed / 8f, 0f, 1f);
        squeal.Slide = squealLevel;
        squeal.Speed = speed;
        tyres.Volume += (squealLevel * 0.4f - tyres.Volume) * (1f - MathF.Exp(-dt / 0.06f));

        float grinding = car.IsScraping ? Math.Clamp(MathF.Abs(car.ScrapeSpeed) / 15f, 0.15f, 1f) : 0f;
        scrape.Speed = MathF.Abs(car.ScrapeSpeed);
        grind.Volume += (grinding * 0.45f - grind.Volume) * (1f - MathF.Exp(-dt / 0.05f));

        if (Centred)
        {
            float rushLevel = Math.Clamp(speed / 70f, 0f, 1f);
            rush.Speed = speed;
            wind.Volume = 0.5f * rushLevel * rushLevel;
        }

        if (car.IsBoosting && !wasBoosting) shots.PlayOneShot(SoundLibrary.Shared.Boost, 0.7f);
        wasBoosting = car.IsBoosting;

        if (car.AnyWheelGrounded)
        {
            if (airTime >= AirTimeForLanding)
            {
                float thump = Math.Clamp(fallSpeed / 12f, 0.25f, 1f);
                shots.PlayOneShot(SoundLibrary.Shared.Landing, thump, 0.9f + 0.2f * (1f - thump));
                Landings++;
            }
            airTime = 0f;
            fallSpeed = 0f;
        }
        else
        {
            airTime += dt;
            fallSpeed = MathF.Max(fallSpeed, -car.Body.Velocity.Y);
        }
    }

    // The car's velocity over the last few physics steps: by the time a collision is reported the physics has already
    // answered it (its contacts begin a step or two ahead of the touch), so the speed into the wall is read from before.
    protected override void FixedUpdate()
    {
        recent[recentAt] = Car!.Body.Velocity;
        recentAt = (recentAt + 1) % recent.Length;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.RigidBody?.Velocity ?? Vector3.Zero;
        float into = 0f;
        foreach (var v in recent) into = MathF.Max(into, MathF.Abs(Vector3.Dot(v - other, collision.Normal)));
        if (into < QuietHit || sinceHit < 0.15f) return;
        sinceHit = 0f;
        float hard = Math.Clamp((into - QuietHit) / (LoudHit - QuietHit), 0f, 1f);
        // A soft knock is the crash clip quieter and higher; a hard one is all of it.
        shots.PlayOneShot(SoundLibrary.Shared.Crash, 0.15f + 0.85f * hard, 1.35f - 0.35f * hard, collision.Point);
        Hits++;
    }
}

/// <summary>A tyre's squeal: a bright, wavering tone over hissing rubber, higher and harsher the harder the slide.</summary>
internal sealed class TyreSignal : IAudioSignal
{
    private Noise noise = new(907);
    private Filter hiss = new(2500f, 1.2f);
    private float phase, wobble, slide;

    public float Slide { get; set; }
    public float Speed { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> mono, int sampleRate)
    {
        slide += (Slide - slide) * 0.3f;
        float pitch = 620f + 260f * slide + 4f * MathF.Min(Speed, 40f);
        hiss.SetCutoff(1800f + 2000f * slide);
        for (int i = 0; i < mono.Length; i++)
        {
            wobble += 7.3f / sampleRate;
            if (wobble >= 1f) wobble -= 1f;
            float hz = pitch * (1f + 0.025f * MathF.Sin(2f * MathF.PI * wobble) + 0.01f * noise.Next());
            phase += hz / sampleRate;
            if (phase >= 1f) phase -= 1f;
            float tone = MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(4f * MathF.PI * phase);
            mono[i] = 0.5f * tone + 0.6f * hiss.Band(noise.Next());
        }
    }
}

/// <summary>Metal on concrete: a rough band of noise, brighter and more broken the faster the car slides along.</summary>
internal sealed class ScrapeSignal : IAudioSignal
{
    private Noise noise = new(919);
    private Filter body = new(900f, 1.4f), grit = new(4500f, 0.9f);
    private float judder;

    public float Speed { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> mono, int sampleRate)
    {
        body.SetCutoff(600f + 40f * MathF.Min(Speed, 30f));
        float rate = (18f + 2f * MathF.Min(Speed, 30f)) / sampleRate;
        for (int i = 0; i < mono.Length; i++)
        {
            judder += rate;
            if (judder >= 1f) judder -= 1f;
            // The panel catches and lets go along the wall.
            float catchAndGo = 0.55f + 0.45f * MathF.Abs(MathF.Sin(MathF.PI * judder));
            mono[i] = (1.2f * body.Band(noise.Next()) + 0.5f * grit.Band(noise.Next())) * catchAndGo;
        }
    }
}

/// <summary>Wind past the car: noise through a band that climbs with the speed, with slow gusts.</summary>
internal sealed class WindSignal : IAudioSignal
{
    private Noise noise = new(911);
    private Filter band = new(400f, 0.6f);
    private float gust;

    public float Speed { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> mono, int sampleRate)
    {
        band.SetCutoff(250f + 28f * MathF.Min(Speed, 80f));
        for (int i = 0; i < mono.Length; i++)
        {
            gust += 0.23f / sampleRate;
            if (gust >= 1f) gust -= 1f;
            float swell = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * gust);
            mono[i] = 1.6f * band.Band(noise.Next()) * swell;
        }
    }
}
