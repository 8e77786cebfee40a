/*
 * Builds small scenes, runs them frame by frame and judges the sound from a recording of the mix,
 * by pitch, level and left-right balance. Field sets up the game, the mixer and the recording,
 * then hands the scene to the test's own build callbacks, which add cars or a sound source.
 * Recording.Seconds serves as the clock: tests note it around an event and later analyse that
 * stretch. Only the phase test works without a scene, rendering two EngineSignal objects directly.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The synthesized engines, the placing of sounds in space and the coin chime, heard through the offline
/// render of small scenes.</summary>
public class SoundEngineTests
{
    /// <summary>A flat field with a camera looking north (−z) from the origin, rendering its mix offline.</summary>
    private sealed class Field
    {
        public HeadlessHost Host { get; }
        public MixRecording Recording { get; } = new();
        /// <summary>
        /// Reads the mixer through Host, so it can be used only once the constructor has set Host.
        /// </summary>
        public AudioMixer Sound => Menus.Volumecontroller.Mixers(Host.Game).Sound;
        private readonly List<Action<Scene>> builds = new();

        /// <summary>
        /// The order matters here: the recording is tapped in before anything plays, Host is set
        /// before the scene starts because the callbacks read Sound through it, and Start comes
        /// last because it builds the scene. When the constructor returns, the callbacks have run.
        /// </summary>
        public Field(params Action<Field, Scene>[] build)
        {
            var mixer = new SoftwareMixer(rendersOnUpdate: true);
            mixer.AddTap(Recording);
            var game = new GameRuntime(seed: 4, audio: mixer) { RethrowCallbackErrors = true };
            Host = new HeadlessHost(game);
            Menus.Volumecontroller.ApplyStoredVolumes(game);
            game.SceneManager.Register("Field", s =>
            {
                // The box is 1 m thick with its centre at −0.5, which puts the surface of the
                // ground at y = 0.
                s.Create("Ground", null, new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(5000f, 1f, 5000f) });
                s.Create("Camera", null, new Vector3(0, 1.5f, 0)).AddComponent(new Camera());
                foreach (var b in build) b(this, s);
            });
            game.Start("Field");
        }

        /// <summary>
        /// Static, with the mixer passed in, so it serves both the build callbacks and a test
        /// adding a car to a scene already running. One index picks both the tuning and the engine,
        /// and the player flag is handed on to the car's sounds as well as marking the object's
        /// name.
        /// </summary>
        public static VehicleController AddCar(Scene scene, AudioMixer sound, int carIndex, Vector3 at, bool player)
        {
            var car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(carIndex), $"Car{carIndex}{(player ? "" : "_rival")}");
            car.Object.Position = at;
            CarSounds.Add(car, CarCatalogue.Shipped[carIndex].Engine, sound, player);
            return car;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    public void The_engine_sounds_at_its_firing_frequency_from_idle_up_through_the_gears(int carIndex)
    {
        VehicleController car = null!;
        // The callback runs inside the constructor, so car is already assigned when the next line
        // uses it.
        var field = new Field((f, s) => car = Field.AddCar(s, f.Sound, carIndex, new Vector3(0, 0.8f, -5f), player: true));
        var engine = car.Object.RequireComponent<EngineSound>();
        var catalogue = CarCatalogue.Shipped[carIndex].Engine;
        field.Host.RunSeconds(2.0);
        Assert.Equal(1, engine.Gear);
        // The third argument is a tolerance: the revs may be off by 5% of the idle speed.
        Assert.Equal(catalogue.IdleRpm, engine.Rpm, catalogue.IdleRpm * 0.05f);
        AssertHeardAtFiringFrequency(field, catalogue, engine.Rpm, "idling");

        car.ThrottleInput = 1f;
        int gear = 1;
        float lastRpm = engine.Rpm;
        bool climbed = false;
        // Full throttle is held for 25 s at 60 frames a second. In each frame the gear may not
        // fall, and in a frame with a shift up the revs may not exceed those of the frame before
        // by 1 rpm or more.
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            field.Host.Step();
            Assert.True(engine.Gear >= gear, $"shifted down from {gear} to {engine.Gear} under full throttle");
            if (engine.Gear > gear) Assert.True(engine.Rpm < lastRpm + 1f, "the revs did not drop at a shift up");
            // Remembers whether the revs ever passed two and a half times idle, since a later
            // shift may have brought them down again.
            climbed |= engine.Rpm > catalogue.IdleRpm * 2.5f;
            gear = engine.Gear;
            lastRpm = engine.Rpm;
        }
        Assert.True(climbed);
        // Cars with fewer than four gears need only reach their top one.
        Assert.True(gear >= Math.Min(4, catalogue.Gears), $"only reached gear {gear} at {car.speed:F0} km/h");
        Assert.InRange(engine.Rpm, catalogue.IdleRpm * 2f, catalogue.RedlineRpm * 1.02f);
        Assert.True(catalogue.FiringHz(engine.Rpm) > 120f, $"the engine's note at {car.speed:F0} km/h is {catalogue.FiringHz(engine.Rpm):F0} Hz");
        AssertHeardAtFiringFrequency(field, catalogue, engine.Rpm, $"at {car.speed:F0} km/h in gear {gear}");
    }

    /// <summary>The strongest note of the last half second, within a fourth of the firing frequency either way, lies on it.</summary>
    private static void AssertHeardAtFiringFrequency(Field field, CarEngine engine, float rpm, string when)
    {
        double end = field.Recording.Seconds;
        float expected = engine.FiringHz(rpm);
        // With 200 Hz expected, the search runs from 150 to 266 Hz in 1 Hz steps and accepts a
        // peak between 192 and 208 Hz. The revs are read at the end of the half second, so they
        // must have been steady throughout it.
        float heard = Listen.PeakHz(Listen.Mono(field.Recording, end - 0.5, end), expected * 0.75f, expected * 1.33f, step: expected / 200f);
        Assert.True(MathF.Abs(heard / expected - 1f) < 0.04f, $"{when}: expected {expected:F0} Hz, the strongest note is {heard:F0} Hz");
    }

    [Fact]
    public void Two_engines_of_one_model_at_the_same_revs_are_not_in_phase()
    {
        var engine = CarCatalogue.Shipped[5].Engine;
        // Model, revs and load are the same, so the seed is the only difference between the two
        // signals.
        var a = new EngineSignal(engine, seed: 1) { Rpm = 3000f, Load = 0.5f };
        var b = new EngineSignal(engine, seed: 2) { Rpm = 3000f, Load = 0.5f };
        var x = new float[AudioClip.DefaultSampleRate];
        var y = new float[x.Length];
        // Rendering goes in blocks of 256 samples, the last cut to what is left, so each engine
        // has to carry its state from one block to the next.
        for (int i = 0; i < x.Length; i += 256)
        {
            a.Render(x.AsSpan(i, Math.Min(256, x.Length - i)), AudioClip.DefaultSampleRate);
            b.Render(y.AsSpan(i, Math.Min(256, y.Length - i)), AudioClip.DefaultSampleRate);
        }
        double xy = 0, xx = 0, yy = 0;
        // Only the second half is compared, which leaves out the start of both signals. The
        // normalized result is 1 for identical signals and −1 for opposite ones; its absolute
        // value is tested, so opposite phase fails too.
        for (int i = x.Length / 2; i < x.Length; i++)
        {
            xy += x[i] * y[i];
            xx += x[i] * x[i];
            yy += y[i] * y[i];
        }
        double r = xy / Math.Sqrt(xx * yy);
        Assert.True(Math.Abs(r) < 0.5, $"the two engines correlate at {r:F2}");
    }

    [Fact]
    public void A_rival_passing_from_left_to_right_moves_across_the_channels_while_the_players_engine_stays_centred()
    {
        VehicleController player = null!, rival = null!;
        var field = new Field((f, s) => player = Field.AddCar(s, f.Sound, 3, new Vector3(0, 0.8f, 4f), player: true));
        field.Host.RunSeconds(1.5);
        // The side level must be at the silent floor, so left and right carry the same signal
        // while only the player's engine is heard.
        Assert.Equal(AudioMixer.SilentDecibels, Listen.SideDecibels(field.Recording, 0.5, 1.5));

        // The player's car goes quiet; a rival crosses ten metres in front of the camera at 20 m/s.
        player.Object.SetActive(false);
        rival = Field.AddCar(field.Host.Scene, field.Sound, 3, new Vector3(-40f, 0.8f, -10f), player: false);
        double start = field.Recording.Seconds;
        for (int frame = 0; frame < 240; frame++)
        {
            // The rival is placed by hand, 80 m in 240 frames or 4 s, and is level with the
            // camera's middle at frame 120. Its velocity is cleared so that physics adds no
            // movement of its own.
            rival.Object.Position = new Vector3(-40f + 80f * frame / 240f, 0.8f, -10f);
            rival.Body.Velocity = Vector3.Zero;
            field.Host.Step();
        }
        // At x = −40 + 20t the three windows cover −34 to −20 m, −4 to 4 m and 20 to 34 m. A
        // positive balance means that the left channel is louder.
        float onTheLeft = field.Recording.BalanceDecibels(null, start + 0.3, start + 1.0);
        float inFront = field.Recording.BalanceDecibels(null, start + 1.8, start + 2.2);
        float onTheRight = field.Recording.BalanceDecibels(null, start + 3.0, start + 3.7);
        Assert.True(onTheLeft > 6f, $"coming from the left, left is only {onTheLeft:F1} dB above right");
        Assert.InRange(inFront, -3f, 3f);
        Assert.True(onTheRight < -6f, $"going off to the right, left is {onTheRight:F1} dB against right");
        float near = field.Recording.RmsDecibels(null, start + 1.8, start + 2.2), far = field.Recording.RmsDecibels(null, start + 0.1, start + 0.4);
        Assert.True(near > far + 4f, $"the rival is no louder close by ({near:F1} dB) than 40 m off ({far:F1} dB)");
    }

    [Fact]
    public void A_streak_of_coins_climbs_in_pitch_and_a_broken_streak_starts_again_at_the_bottom()
    {
        CoinChime chime = null!;
        var field = new Field((f, s) =>
        {
            var source = s.Create("CoinSound").AddComponent(new AudioSource { OutputMixer = f.Sound });
            chime = source.Object.AddComponent(new CoinChime { Source = source });
        });
        var at = new Vector3(0, 1.5f, -3f);
        var times = new List<double>();
        for (int coin = 0; coin < 7; coin++)
        {
            // Six coins in a row, then one after a pause.
            field.Host.RunSeconds(coin == 6 ? 2.0 : 0.35);
            // The time is noted just before the chime sounds, so the listening windows below can
            // be counted from its start.
            times.Add(field.Recording.Seconds);
            chime.Chime(at);
        }
        field.Host.RunSeconds(0.5);

        // The ringing second note of each chime.
        var notes = times.Select(t => Listen.PeakHz(Listen.Mono(field.Recording, t + 0.09, t + 0.3), 1500f, 9000f, step: 5f)).ToList();
        for (int k = 1; k < 6; k++) Assert.True(notes[k] > notes[k - 1] * 1.05f, $"coin {k + 1} at {notes[k]:F0} Hz after {notes[k - 1]:F0} Hz");
        // The seventh coin, after the 2 s pause, must be back within 2% of the first note, and the
        // streak then counts that coin alone.
        Assert.Equal(notes[0], notes[6], notes[0] * 0.02f);
        Assert.Equal(1, chime.Streak);
    }

    [Fact]
    public void A_knock_is_as_loud_as_the_speed_into_it_and_a_drop_lands_with_a_thud()
    {
        // Each call builds its own field, so the counters start fresh. The idle level is kept from
        // the slow knock only.
        var (soft, idle, _) = Knock(4f);
        var (hard, _, noises) = Knock(18f);
        Assert.True(soft > idle + 6f, $"a knock at 4 m/s is {soft:F1} dB against {idle:F1} dB idling");
        Assert.True(hard > soft + 6f, $"a knock at 18 m/s is {hard:F1} dB against {soft:F1} dB at 4 m/s");
        // Knock returns after the drop, so a single hit also shows that the landing was not
        // counted as another knock.
        Assert.Equal(1, noises.Hits);
    }

    /// <summary>A block slides into the side of a car at rest at <paramref name="metresPerSecond"/>: the sound's level over
    /// the 0.3 s after the knock and over the idling before, then the car is dropped from 4 m and must land with a thud.</summary>
    private static (float Knock, float Idle, CarNoises Noises) Knock(float metresPerSecond)
    {
        // The block's near face starts at x = 11.5, less than 11.5 m from the car's side, so even
        // at 4 m/s it arrives in under 3 s, inside the 5 s limit.
        VehicleController car = null!;
        RigidBody block = null!;
        var field = new Field((f, s) =>
        {
            car = Field.AddCar(s, f.Sound, 3, new Vector3(0, 0.8f, -6f), player: true);
            var b = s.Create("Block", null, new Vector3(12f, 1f, -6f));
            b.AddComponent(new BoxCollider { Size = new Vector3(1f, 1.5f, 6f) });
            block = b.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        });
        var noises = car.Object.RequireComponent<CarNoises>();
        // One second of idling comes first, because the idle level is later taken from the half
        // second before start.
        field.Host.RunSeconds(1.0);
        double start = field.Recording.Seconds;
        Assert.True(field.Host.RunUntil(() =>
        {
            // The condition does two jobs: it sets the block's speed again whenever it is
            // evaluated and reports the first counted hit, which ends the run.
            block.Velocity = new Vector3(-metresPerSecond, 0f, 0f);
            return noises.Hits > 0;
        }, 60 * 5), "no knock when the block hit the car");
        // Stopping the block at the first hit keeps it from pushing on into the car while the
        // knock is being measured.
        block.Velocity = Vector3.Zero;
        double hit = field.Recording.Seconds;
        field.Host.RunSeconds(0.5);
        float knock = field.Recording.RmsDecibels(ListeningGame.SoundStem, hit, hit + 0.3);
        float idle = field.Recording.RmsDecibels(ListeningGame.SoundStem, start - 0.5, start);

        // The block is taken away so that the falling car cannot touch it and add a hit. Clearing
        // the velocity makes the drop start from rest.
        block.Object.SetActive(false);
        car.Object.Position += new Vector3(0, 4f, 0);
        car.Body.Velocity = Vector3.Zero;
        // Landings may have been counted before this, so only an increase over the present number
        // proves a thud from the drop. The limit of 180 frames gives it 3 s.
        int landings = noises.Landings;
        Assert.True(field.Host.RunUntil(() => noises.Landings > landings, 180), "no thud on landing");
        return (knock, idle, noises);
    }
}
