using System.Globalization;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>What playing a replay's inputs again came to, in one line.</summary>
public readonly record struct ReplayVerdict(bool Matches, string Line);

/// <summary>
/// Plays a replay's inputs into its level and car again, headless, from a fresh game with the replay's seed, and
/// tells whether the car crosses the finish in the same physics step. A run of steady frames (every headless run, a
/// window with steady frames) is played frame for frame as it was, its opening included. A run of uneven frames is
/// played a physics step a frame, with the level's quick opening held until the step at which the run was handed
/// over, so the cars have settled on their springs exactly as long; it plays back exactly unless the car fell and was
/// put back, which the game does between frames. When the finish differs, the line says where the run went its own
/// way: the first sample at which the car is more than <see cref="Tolerance"/> from where the replay had it.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Metres between the car and the replay's sample that count as the runs parting.</summary>
    public const float Tolerance = 0.01f;

    public static ReplayVerdict Run(GameContent content, Replay replay, Action<GameRuntime>? prepare = null)
    {
        if (content.Modes[replay.Mode] is not { HasLevels: true } mode || replay.Level < 1 || replay.Level > mode.Levels
            || RulesetTable.Shipped.For(mode.Family) is not { KeepsRuns: true })
            return new(false, $"the replay is of mode {replay.Mode} level {replay.Level}, which this game does not have");
        bool frameForFrame = replay.FrameSeconds > 0f;
        var host = HeadlessHost.Create(seed: replay.Seed, frameSeconds: frameForFrame ? replay.FrameSeconds : 0.02f);
        var game = host.Game;
        // Only the finish step is checked: nothing needs drawing (runs recorded in a drawn game play back the same).
        game.DrawsNothing = true;
        GameComposition.Compose(game, content, new GameSetup { Choices = new LaunchChoices { Car = replay.Car } });
        prepare?.Invoke(game);
        game.Prefs.SetInt(PrefsKeys.Mode, replay.Mode);
        SharedState.Of(game).Mainmenu.lvlnumber = replay.Level;
        if (replay.QuickStart || !frameForFrame) OpeningsSeen.Of(game).MarkSeen(replay.Mode, replay.Level);
        game.Start(mode.Scene);
        var recorder = game.Scene.FindObjectOfType<RunRecorder>()
            ?? throw new InvalidOperationException($"the scene {mode.Scene} records no runs");
        recorder.PlayBack = replay;
        if (frameForFrame) game.FixedTimeCarried = replay.CarriedTime;
        else
        {
            var opening = game.Scene.FindObjectOfType<LevelOpening>()!;
            opening.HandOverHeld = true;
            host.RunUntil(() => recorder.StepsSinceStart >= replay.OpeningSteps, replay.OpeningSteps + 10);
            if (recorder.StepsSinceStart == replay.OpeningSteps && !recorder.Started) opening.ReleaseHandOver();
        }
        // The opening, the run and a little more: a car that never gets there is said to part from the replay.
        host.RunUntil(() => recorder.FinishStep != null || recorder.Steps > replay.Inputs.Count,
            (int)((60 + 2 * replay.Inputs.Count * game.Time.FixedDeltaTime) / host.FrameSeconds));
        if (recorder.OpeningSteps != replay.OpeningSteps)
            return new(false, $"replay diverged before the start: the level opened in {recorder.OpeningSteps} steps, not {replay.OpeningSteps}");
        if (recorder.FinishStep == replay.FinishStep)
            return new(true, $"replay verified: mode {replay.Mode} level {replay.Level}, car {replay.Car}, finish in step {replay.FinishStep} ({LevelRecords.Format(replay.FinishSeconds)})");
        return new(false, Parting(replay, recorder, game.Time.FixedDeltaTime));
    }

    /// <summary>The autopilot drives level <paramref name="level"/> of mode <paramref name="mode"/> in car
    /// <paramref name="car"/> from a fresh headless game, a physics step a frame, started as a restart would when
    /// <paramref name="quickStart"/>; the run it drove, or null if it did not finish within 10 minutes.</summary>
    public static Replay? AutopilotRun(GameContent content, int mode, int level, int car, float frameSeconds = 0.02f, bool quickStart = false,
        int seed = 11)
    {
        var host = HeadlessHost.Create(seed: seed, frameSeconds: frameSeconds);
        var game = host.Game;
        GameComposition.Compose(game, content, new GameSetup { Choices = new LaunchChoices { Autopilot = true, Car = car } });
        game.Prefs.SetInt(PrefsKeys.Mode, mode);
        SharedState.Of(game).Mainmenu.lvlnumber = level;
        var scene = content.Modes[mode]!.Scene;
        if (quickStart)
        {
            game.Start(scene);
            host.RunFrames(2);
        }
        game.Start(scene);
        host.RunFrames(1);
        var recorder = game.Scene.FindObjectOfType<RunRecorder>()!;
        var flow = game.Scene.FindObjectOfType<LevelFlow>()!;
        host.RunUntil(() => recorder.FinishStep != null, (int)(600 / frameSeconds));
        return recorder.ToReplay(flow.DriveSeconds);
    }

    private static string Parting(Replay replay, RunRecorder recorder, float stepSeconds)
    {
        string finish = recorder.FinishStep is int step ? $"crossed the finish in step {step}" : "did not reach the finish";
        int samples = Math.Min(replay.Samples.Count, recorder.SampleCount);
        for (int i = 0; i < samples; i++)
        {
            float apart = Vector3.Distance(replay.Samples[i].Position, recorder.SampleOf(i).Position);
            if (apart <= Tolerance) continue;
            int at = i * Replay.SampleSteps;
            return string.Create(CultureInfo.InvariantCulture,
                $"replay diverged at step {at} ({at * stepSeconds:0.00} s after the start): the car was {apart:0.###} m from the replay's place, and {finish} instead of step {replay.FinishStep}");
        }
        return $"replay diverged: the car {finish} instead of step {replay.FinishStep}";
    }
}
