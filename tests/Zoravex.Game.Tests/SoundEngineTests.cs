/*
 * Runs a car with an engine sound on flat ground in a headless host and checks how the pitch and
 * volume of its audio source follow the car's speed. Drive builds the scene with a fixed seed and
 * frame time and lets the car settle; the tests then set throttle, brake or velocity and advance
 * time. ExpectedPitch gives the unsmoothed value that the playing pitch is compared with.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

public class SoundEngineTests
{
    private sealed class Drive
    {
        public HeadlessHost Host { get; } = HeadlessHost.Create(seed: 4, frameSeconds: 1f / 60f);
        /// <summary>
        /// Assigned by the scene callback that Start runs, as is Engine, so neither can be used
        /// before the scene has been started.
        /// </summary>
        public VehicleController Car { get; private set; } = null!;
        public EngineSound Engine { get; private set; } = null!;
        public AudioSource Source => Engine.Source!;

        public Drive()
        {
            Host.Game.SceneManager.Register("Flat", s =>
            {
                // A box one unit high centred at -0.5 puts the road surface at height 0, and its
                // width leaves room for a long run at full throttle.
                s.Create("Ground", null, new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(5000f, 1f, 5000f) });
                Car = CarRig.Create(s, CarCatalogue.Shipped.Tuning(3));
                Car.Object.Position = new Vector3(0, 0.8f, 0);
                Engine = Car.Object.AddComponent(new EngineSound());
            });
            Host.Game.Start("Flat");
            Host.RunSeconds(1.0); // settle on the springs
        }

        /// <summary>
        /// A straight line from idle pitch at standstill to top pitch at top speed, so half of top
        /// speed gives the midpoint. It is neither smoothed nor clamped.
        /// </summary>
        public float ExpectedPitch => Engine.IdlePitch + (Engine.TopPitch - Engine.IdlePitch) * Car.speed / Car.Tuning.TopSpeedKmh;
    }

    [Fact]
    public void At_rest_the_engine_idles_on_a_looping_engine_clip()
    {
        var drive = new Drive();
        Assert.Same(SoundLibrary.Shared.Engine, drive.Source.Clip);
        Assert.True(drive.Source.Loop);
        Assert.True(drive.Source.IsPlaying);
        // A float as third argument is an absolute tolerance, not a number of decimal places.
        Assert.Equal(drive.Engine.IdlePitch, drive.Source.Pitch, 0.02f);
        Assert.Equal(drive.Engine.IdleVolume, drive.Source.Volume, 0.02f);
    }

    [Fact]
    public void Pitch_and_volume_rise_with_speed_under_full_throttle_and_fall_back_under_the_brakes()
    {
        var drive = new Drive();
        drive.Car.ThrottleInput = 1f;
        float lastPitch = drive.Source.Pitch, lastVolume = drive.Source.Volume;
        // Pitch and volume must rise strictly in every one of the eight seconds, so the test also
        // needs a car that is still gaining speed at the end.
        for (int second = 0; second < 8; second++)
        {
            drive.Host.RunSeconds(1.0);
            Assert.True(drive.Source.Pitch > lastPitch, $"second {second}: pitch {drive.Source.Pitch} after {lastPitch} at {drive.Car.speed:F0} km/h");
            Assert.True(drive.Source.Volume > lastVolume, $"second {second}: volume {drive.Source.Volume} after {lastVolume}");
            lastPitch = drive.Source.Pitch;
            lastVolume = drive.Source.Volume;
        }
        Assert.True(drive.Car.speed > 80f, $"only {drive.Car.speed:F0} km/h");
        // The smoothing lags a steadily accelerating car by little.
        Assert.Equal(drive.ExpectedPitch, drive.Source.Pitch, 0.05f);
        Assert.InRange(drive.Source.Pitch, drive.Engine.IdlePitch, drive.Engine.TopPitch);

        drive.Car.ThrottleInput = 0f;
        drive.Car.BrakeInput = 1f;
        // The limit of 1200 frames is 20 seconds at 60 frames a second; if the car has not stopped
        // by then, the assertion fails instead of looping on.
        Assert.True(drive.Host.RunUntil(() => drive.Car.speed < 1f, maxFrames: 60 * 20));
        drive.Car.BrakeInput = 0f; // held on, the brake would reverse the car
        drive.Host.RunSeconds(1.0);
        Assert.Equal(drive.Engine.IdlePitch, drive.Source.Pitch, 0.02f);
    }

    [Fact]
    public void A_sudden_change_of_speed_is_eased_into_rather_than_jumped_to()
    {
        var drive = new Drive();
        // Dividing by 3.6 turns km/h into metres per second. Setting the velocity directly skips
        // the acceleration and gives the sound a jump to follow.
        drive.Car.Body.Velocity = drive.Car.Object.Forward * (drive.Car.Tuning.TopSpeedKmh / 3.6f);
        // The first frame after the physics step that measures the new speed.
        Assert.True(drive.Host.RunUntil(() => drive.Car.speed > 100f, maxFrames: 3));
        float target = drive.ExpectedPitch;
        // The pitch must have left idle by at least 0.01 and still be at least 0.3 short of its
        // target, which rules out both no reaction and an instant jump.
        Assert.InRange(drive.Source.Pitch, drive.Engine.IdlePitch + 0.01f, target - 0.3f);
        // The wait scales with Response, so a differently tuned engine still gets time to catch
        // up. The target is then read again because the coasting car's speed has changed.
        drive.Host.RunSeconds(drive.Engine.Response * 6f);
        Assert.Equal(drive.ExpectedPitch, drive.Source.Pitch, 0.05f);
    }
}
