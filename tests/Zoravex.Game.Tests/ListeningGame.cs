using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;

namespace Zoravex.Game.Tests;

/// <summary>
/// A headless game of the shipped content whose mix is rendered offline as it plays, as <c>--record-audio</c> does:
/// the autopilot drives a level and a test listens to the recording (stem 0 is the music, stem 1 the sound). Each
/// change of the level's screen is noted with the second of the recording it came at.
/// </summary>
internal sealed class ListeningGame
{
    public const int MusicStem = 0, SoundStem = 1;

    private ListeningGame(HeadlessHost host, MixRecording recording)
    {
        Host = host;
        Recording = recording;
    }

    public HeadlessHost Host { get; }
    public GameRuntime Game => Host.Game;
    public MixRecording Recording { get; }
    /// <summary>Screens of the level in the order they came, with the second of the recording each began.</summary>
    public List<(LevelScreen Screen, double At)> Screens { get; } = new();

    public static ListeningGame Start(string scene, int? level = null, int? mode = null, int car = 5, int seed = 7)
    {
        var mixer = new SoftwareMixer(rendersOnUpdate: true);
        var recording = new MixRecording();
        mixer.AddTap(recording);
        var game = new GameRuntime(PrefsStore.InMemory(), seed: seed, audio: mixer) { RethrowCallbackErrors = true };
        var choices = new LaunchChoices { Car = car, Autopilot = true, Level = level, Mode = mode };
        GameComposition.Compose(game, GameContent.Shipped, new GameSetup { Choices = choices });
        choices.Apply(game, scene);
        GameComposition.Start(game, scene);
        var listening = new ListeningGame(new HeadlessHost(game), recording);
        listening.Host.BeforeFrame = _ => listening.NoteScreen();
        return listening;
    }

    public LevelFlow? Flow => Game.Scene.FindObjectsOfType<LevelFlow>().FirstOrDefault();

    /// <summary>The second of the recording at which <paramref name="screen"/> first showed.</summary>
    public double When(LevelScreen screen) => Screens.First(s => s.Screen == screen).At;

    public bool RunUntilScreen(LevelScreen screen, double maxSeconds) =>
        Host.RunUntil(() => Flow?.Screen == screen, (int)(maxSeconds / Host.FrameSeconds));

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    private void NoteScreen()
    {
        if (Flow?.Screen is not { } screen) return;
        if (Screens.Count == 0 || Screens[^1].Screen != screen) Screens.Add((screen, Recording.Seconds));
    }
}

/// <summary>Measures what a recording holds.</summary>
internal static class Listen
{
    /// <summary>The strongest frequency between <paramref name="low"/> and <paramref name="high"/> Hz, searched in steps of
    /// <paramref name="step"/> Hz (the Goertzel sum at each).</summary>
    public static float PeakHz(float[] samples, float low, float high, float step = 2f, int sampleRate = AudioClip.DefaultSampleRate)
    {
        float best = low;
        double bestPower = -1;
        for (float hz = low; hz <= high; hz += step)
        {
            double w = 2 * Math.PI * hz / sampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                // A Hann window keeps a strong neighbour from leaking into the bins around it.
                double x = samples[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (samples.Length - 1)));
                double s0 = x + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (power > bestPower)
            {
                bestPower = power;
                best = hz;
            }
        }
        return best;
    }

    /// <summary>How far left and right differ: the energy of their difference under that of their sum, in dB.</summary>
    public static float SideDecibels(MixRecording recording, double from, double to)
    {
        var left = recording.Channel(0, from, to);
        var right = recording.Channel(1, from, to);
        double side = 0, mid = 0;
        for (int i = 0; i < left.Length; i++)
        {
            side += (left[i] - right[i]) * (left[i] - right[i]);
            mid += (left[i] + right[i]) * (left[i] + right[i]);
        }
        return side == 0 ? AudioMixer.SilentDecibels : (float)(10 * Math.Log10(side / mid));
    }

    /// <summary>Left and right of the master, summed to one channel.</summary>
    public static float[] Mono(MixRecording recording, double from, double to)
    {
        var left = recording.Channel(0, from, to);
        var right = recording.Channel(1, from, to);
        for (int i = 0; i < left.Length; i++) left[i] += right[i];
        return left;
    }
}
