using System.Diagnostics;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Bench;

/// <summary>
/// The synthesized engines: each of a few cars runs from idle to its top speed at full throttle on flat ground with the
/// game's mixer rendering offline, and the benchmark prints the revs, gear and main note it reached and what the
/// mixing cost; then one engine's synthesis alone, per second of sound. <c>out=DIR</c> also writes each run as a WAV
/// (for a spectrogram: <c>sox DIR/car5.wav -n spectrogram -o car5.png</c>).
/// </summary>
public static class SoundBench
{
    private static readonly int[] Cars = [0, 5, 8, 9];

    public static void Run() => Run([]);

    public static void Run(string[] options)
    {
        string? outDir = options.FirstOrDefault(o => o.StartsWith("out=", StringComparison.Ordinal))?[4..];
        if (outDir != null) Directory.CreateDirectory(outDir);
        foreach (int k in Cars) RunUp(k, outDir);
        SynthesisCost();
    }

    private static void RunUp(int carIndex, string? outDir)
    {
        var mixer = new SoftwareMixer(rendersOnUpdate: true);
        if (outDir != null) mixer.AddTap(new WavFileTap(Path.Combine(outDir, $"car{carIndex}.wav")));
        var game = new GameRuntime(seed: 3, audio: mixer);
        var host = new HeadlessHost(game);
        Game.Menus.Volumecontroller.ApplyStoredVolumes(game);
        VehicleController car = null!;
        EngineSound engine = null!;
        var entry = CarCatalogue.Shipped[carIndex];
        game.SceneManager.Register("Flat", s =>
        {
            s.Create("Ground", null, new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(20000f, 1f, 20000f) });
            car = CarRig.Create(s, entry.Tuning);
            car.Object.Position = new Vector3(0, 0.8f, 0);
            // Heard as a rival would be (there is no camera, so from the middle): the engine and tyres, without the wind.
            engine = CarSounds.Add(car, entry.Engine, Game.Menus.Volumecontroller.Mixers(game).Sound, player: false);
        });
        game.Start("Flat");
        host.RunSeconds(2.0);
        float idleHz = entry.Engine.FiringHz(engine.Rpm);
        car.ThrottleInput = 1f;
        long mixTicks = 0, before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        var wall = Stopwatch.StartNew();
        for (; frames < 60 * 60 && car.speed < entry.Tuning.TopSpeedKmh * 0.97f; frames++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            mixTicks += Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        car.ThrottleInput = 0f;
        host.RunSeconds(2.0);
        mixer.Dispose();
        Console.WriteLine($"sound car {carIndex} ({entry.Name}, {entry.Engine.Cylinders} cylinders{(entry.Engine.Turbo ? ", turbo" : "")}): " +
                          $"idle_hz={idleHz:F0} top_kmh={car.speed:F0} after_s={frames / 60f:F1} gear={engine.Gear}/{entry.Engine.Gears} rpm={engine.Rpm:F0} " +
                          $"firing_hz={entry.Engine.FiringHz(engine.Rpm):F0} frame_ms={Stopwatch.GetElapsedTime(0, mixTicks).TotalMilliseconds / Math.Max(1, frames):F3} " +
                          $"alloc_bytes_per_frame={(double)allocated / Math.Max(1, frames):F1}");
    }

    /// <summary>One engine's synthesis, away from the game: milliseconds per second of sound.</summary>
    private static void SynthesisCost()
    {
        var signal = new EngineSignal(CarCatalogue.Shipped[9].Engine, 1) { Rpm = 5000f, Load = 1f };
        var block = new float[SoftwareMixer.BlockFrames];
        int blocks = AudioClip.DefaultSampleRate * 20 / block.Length;
        for (int i = 0; i < blocks / 4; i++) signal.Render(block, AudioClip.DefaultSampleRate);
        var times = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < blocks; i++) signal.Render(block, AudioClip.DefaultSampleRate);
            times.Add(watch.Elapsed.TotalMilliseconds / 20.0);
        }
        times.Sort();
        Console.WriteLine($"sound one engine: ms_per_second_of_sound median={times[2]:F2} min={times[0]:F2} max={times[4]:F2}");
    }
}
