/*
 * The drift score is tested at two levels. The first tests steer a real car through bends, so that
 * its own tyres decide whether the scorer sees a drift. The later ones silence the tyres and play
 * their part: Drift reports a slide every frame and Recover reports grip every frame, for a given
 * stretch of game time. A drift ends one second after the first unrevoked stop report and only
 * then is its score banked, so a test must let that second pass before it reads the total.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The drift score: what counts as a drift on our tyres, how a drift grows and is banked, and what wipes it.</summary>
public class FreeRoamDriftTests
{
    /// <summary>A drive whose car the test steers itself: the player's input is off and the car stands on the open
    /// field at the test ground's south, facing north, with 250 m of grass ahead.</summary>
    private static FreeRoamTestGame SteeredByTest(int car, float frameSeconds = FreeRoamTestGame.FrameSeconds)
    {
        var game = FreeRoamTestGame.Start(car: car, frameSeconds: frameSeconds);
        game.ReachDriving();
        // With the player's input switched off, the throttle, steering and handbrake values that
        // the test writes to the controller are the ones the car drives by.
        game.Car.RequireComponent<PlayerCarInput>().Enabled = false;
        game.PlaceCar(new Vector3(0, GroundGeometry.RideHeight, 150));
        return game;
    }

    /// <summary>Up to <paramref name="kmh"/> in a straight line, then 4 s of a bend with <paramref name="steer"/>
    /// (the handbrake held for its first 0.7 s when asked); whether the scorer saw a drift, and what it banked.</summary>
    private static (bool Drifted, float Banked) Bend(int car, float kmh, float steer, bool handbrake)
    {
        var game = SteeredByTest(car);
        var c = game.Controller;
        // The frame limit ends the run-up for a car that cannot reach the speed. The bend then
        // starts from whatever speed it did reach.
        for (int i = 0; i < 1000 && c.speed < kmh; i++)
        {
            c.ThrottleInput = 1f;
            game.RunFrames(1);
        }
        bool drifted = false;
        // Read after the run-up, so anything banked on the straight is left out of the result.
        float before = game.Drift.totalDriftScore;
        for (float t = 0f; t < 4f; t += FreeRoamTestGame.FrameSeconds)
        {
            c.SteerInput = steer;
            // The throttle is reset each frame to hold the car near the entry speed, since a bend
            // taken while slowing down would test a gentler corner than the one asked for.
            c.ThrottleInput = c.speed < kmh ? 0.6f : 0.2f;
            c.HandbrakeInput = handbrake && t < 0.7f ? 1f : 0f;
            game.RunFrames(1);
            // The result is gathered over every frame, so a drift that starts and ends inside the
            // four seconds still counts.
            drifted |= game.Drift.isDrifting;
        }
        c.SteerInput = 0f;
        // The wait is longer than the one second a drift lasts after its stop report, so a drift
        // still open when the bend ends is banked before the total is read.
        game.RunSeconds(1.5);
        return (drifted, game.Drift.totalDriftScore - before);
    }

    /// <summary>
    /// Each row gives the car, the speed in km/h and the steering, where 1 is full lock.
    /// </summary>
    public static TheoryData<int, float, float> PlainBends() => new()
    {
        { 0, 60f, 0.3f }, { 0, 90f, 1f }, { 5, 60f, 1f }, { 5, 120f, 0.5f }, { 9, 90f, 1f }, { 9, 60f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(PlainBends))]
    public void Cornering_on_grip_is_no_drift_even_at_full_lock(int car, float kmh, float steer)
    {
        var (drifted, banked) = Bend(car, kmh, steer, handbrake: false);

        Assert.False(drifted, $"car {car} at {kmh} km/h with steer {steer} counted as a drift");
        Assert.Equal(0f, banked);
    }

    public static TheoryData<int, float, float> HandbrakeTurns() => new()
    {
        { 0, 35f, 1f }, { 0, 60f, 0.6f }, { 5, 60f, 1f }, { 5, 90f, 1f }, { 9, 50f, 0.6f }, { 9, 90f, 1f },
    };

    [Theory]
    [MemberData(nameof(HandbrakeTurns))]
    public void A_handbrake_turn_is_a_drift_and_banks_a_score(int car, float kmh, float steer)
    {
        var (drifted, banked) = Bend(car, kmh, steer, handbrake: true);

        Assert.True(drifted, $"car {car}'s handbrake turn at {kmh} km/h was not seen as a drift");
        Assert.True(banked > 5f, $"the drift banked only {banked:F1}");
    }

    // ---- the scorer, fed its reports by the test ----

    /// <summary>Reports a drift at <paramref name="kmh"/> with sliding tyres for <paramref name="seconds"/>.</summary>
    private static void Drift(FreeRoamTestGame game, double seconds, float kmh = 50f)
    {
        // The three settings are repeated before every frame, as a sliding tyre would repeat its
        // report. The number of reports follows the host's frame time, so the same seconds can be
        // played at different frame rates.
        for (double t = 0; t < seconds; t += game.Host.FrameSeconds)
        {
            game.Drift.isDriftingTemp = true;
            game.Drift.speed = kmh;
            game.Drift.StartDrfit();
            game.RunFrames(1);
        }
    }

    /// <summary>The tyres grip again and keep saying so until the drift has been banked.</summary>
    private static void Recover(FreeRoamTestGame game, double seconds = 1.5)
    {
        // The default of 1.5 s outlasts the one second wait before a drift is banked. A shorter
        // time would leave the drift open.
        for (double t = 0; t < seconds; t += game.Host.FrameSeconds)
        {
            game.Drift.isDriftingTemp = false;
            game.Drift.StopDrift();
            game.RunFrames(1);
        }
    }

    private static FreeRoamTestGame Quiet(float frameSeconds = FreeRoamTestGame.FrameSeconds)
    {
        var game = FreeRoamTestGame.Start(frameSeconds: frameSeconds);
        game.ReachDriving();
        // The car's own tyres are kept quiet so that their reports do not mix with those from
        // Drift and Recover.
        game.SilenceTyres();
        return game;
    }

    [Fact]
    public void The_multiplier_climbs_a_tenth_a_second_to_two_and_stops_there()
    {
        var game = Quiet();
        // The extra half second puts every check between two steps of the multiplier. After 3.5 s
        // it has made three steps and reads 1.3, and a frame more or less does not change that.
        Drift(game, 0.5);
        Assert.True(game.Shows("driftScoreMenu"));
        Assert.Equal("x1", game.Text("driftFactorText"));
        Drift(game, 3.0);
        Assert.Equal(1.3f, game.Drift.driftFactor, 4);
        Assert.Equal("x1.3", game.Text("driftFactorText"));

        // This brings the drift to 15.5 s. Fifteen steps would make 2.5, so the 2 below shows the
        // limit at work.
        Drift(game, 12);

        Assert.Equal(2f, game.Drift.driftFactor);
        Assert.Equal("x2", game.Text("driftFactorText"));
        Assert.Equal(1f, game.Find("mydriftslider").RequireComponent<Image>().FillAmount);
    }

    [Fact]
    public void A_finished_drift_banks_its_score_times_its_multiplier_and_the_next_one_starts_again_at_one()
    {
        var game = Quiet();
        Drift(game, 4.5);
        // Read before the tyres grip again. The total is expected to be this value times 1.5, so
        // the last second may still raise the multiplier but must add nothing to the score.
        float score = game.Drift.driftScore;
        // The score is speed times the points rate times seconds. The bounds allow 0.1 s either
        // side of the 4.5 s driven, for frames that do not divide it evenly.
        Assert.InRange(score, 50f * DriftManager.PointsPerKmhSecond * 4.4f, 50f * DriftManager.PointsPerKmhSecond * 4.6f);
        Assert.Equal(((int)score).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("driftScoreText"));

        Recover(game);

        // The drift lasts a second past the last report, in which the multiplier makes its fifth step.
        Assert.Equal(score * 1.5f, game.Drift.totalDriftScore, 1);
        Assert.Equal(DriftManager.Grouped(game.Drift.totalDriftScore), game.Text("totalDriftScoreText"));
        Assert.False(game.Shows("driftScoreMenu"));
        Assert.Equal(1f, game.Drift.driftFactor);
        Assert.Equal(0f, game.Drift.driftScore);
    }

    [Fact]
    public void The_score_grows_by_the_second_whatever_the_frame_rate()
    {
        // Each call starts a game of its own, so the two frame rates share no score or multiplier.
        float Banked(float frameSeconds)
        {
            var game = Quiet(frameSeconds);
            Drift(game, 3.0, kmh: 80f);
            Recover(game);
            return game.Drift.totalDriftScore;
        }

        float slow = Banked(1f / 30f), fast = Banked(1f / 120f);

        Assert.True(slow > 100f, $"only {slow:F1} banked");
        // The stretch is made of whole frames, so its length can differ slightly between the two
        // rates. The 5% leaves room for that, but not for a score that grows by the frame, which
        // would be about four times larger at 120.
        Assert.True(MathF.Abs(slow - fast) < slow * 0.05f, $"3 s of drifting banks {slow:F1} at 30 frames a second and {fast:F1} at 120");
    }

    [Fact]
    public void Drifting_again_with_its_multiplier_climbing_makes_only_the_new_totals_text()
    {
        var game = Quiet();
        // The first drift runs before the profile is switched on, so whatever is made once and
        // then kept is not charged to the second one.
        Drift(game, 3.0);
        Recover(game);

        // Only the drift manager's own callbacks count: the rest of the game may have work of its own meanwhile.
        var profile = game.Game.Profile;
        profile.Enabled = true;
        profile.Reset();
        Drift(game, 3.0);
        Recover(game);
        // The profile gives bytes per frame, so multiplying by the frames it counted turns that
        // back into the total for the whole drift.
        double made = profile.AllocatingBehaviours().Where(b => b.Behaviour == nameof(DriftManager)).Sum(b => b.BytesPerFrame) * profile.Frames;

        Assert.True(game.Drift.totalDriftScore > 0f);
        // One short string, the banked total ("1,234"); a drift used to make its timed sequence and a text a step.
        Assert.InRange(made, 0, 64);
    }

    [Fact]
    public void A_stop_report_ends_the_drift_a_second_later_however_often_it_is_repeated()
    {
        var game = Quiet();
        Drift(game, 1.0);
        // Both counts are taken while the drift runs and before the first stop report. The loop
        // then allows one more pending call, the single wait for the end, and no further
        // coroutine.
        int running = game.Game.Scheduler.RunningCoroutineCount, pending = game.Game.Scheduler.PendingCallCount;
        double stopAt = game.Game.Time.GameTime;
        double endedAt = -1;

        // The frame limit keeps a drift that never ends from hanging the test. In that case
        // endedAt stays at -1 and the range check fails.
        for (int frame = 0; frame < 100 && endedAt < 0; frame++)
        {
            game.Drift.isDriftingTemp = false;
            game.Drift.StopDrift();
            game.RunFrames(1);
            Assert.True(game.Game.Scheduler.RunningCoroutineCount <= running && game.Game.Scheduler.PendingCallCount <= pending + 1,
                "every stop report started a wait of its own");
            if (!game.Drift.isDrifting) endedAt = game.Game.Time.GameTime;
        }

        Assert.InRange(endedAt - stopAt, 0.99, 1.05);
    }

    [Fact]
    public void A_drift_report_calls_off_a_waiting_stop_and_a_tyre_still_sliding_keeps_the_drift_going()
    {
        var game = Quiet();
        Drift(game, 0.5);
        // By the check below, 1.3 s have passed since this stop report: 0.6 s, then 0.1 s of
        // drifting, then 0.6 s. A wait that had not been called off would have ended the drift by
        // then.
        game.Drift.StopDrift();
        game.RunSeconds(0.6);
        Drift(game, 0.1);
        game.RunSeconds(0.6);
        Assert.True(game.Drift.isDrifting, "the stop called off by the drift report still ended the drift");

        // Here the stop is not called off. Its wait runs out within the 1.2 s, and it is the flag
        // still being set at that moment that keeps the drift alive.
        game.Drift.isDriftingTemp = true;
        game.Drift.StopDrift();
        game.RunSeconds(1.2);
        Assert.True(game.Drift.isDrifting, "the drift ended while the tyres still slid");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hitting_a_wall_wipes_the_drift_in_progress(bool intoTheWall)
    {
        // The run away from the barrier is the control: it has the same drift and the same speed,
        // and its score must be banked. Without it, a scorer that banked nothing at all would
        // pass.
        var game = Quiet();
        // The barrier stands across x = 120; the car runs at it from 30 m, or away from it.
        game.PlaceCar(new Vector3(90, GroundGeometry.RideHeight, 0), heading: intoTheWall ? 90 : 270);
        Drift(game, 1.0);
        float score = game.Drift.driftScore;
        // At 20 m/s the car covers the 30 m to the barrier in about 1.5 s, inside the 2 s that
        // follow. The reports go on at 0 km/h, which keeps the drift open until the hit without
        // adding to its score.
        game.Controller.Body.Velocity = game.Car.Forward * 20f;
        Drift(game, 2.0, kmh: 0f);
        if (intoTheWall) Assert.True(game.Car.Position.X < 120f, "the car went through the barrier");

        Recover(game);

        if (intoTheWall) Assert.Equal(0f, game.Drift.totalDriftScore);
        else Assert.True(game.Drift.totalDriftScore >= score, $"banked {game.Drift.totalDriftScore:F1} of a drift of {score:F1}");
    }

    [Fact]
    public void The_total_is_stored_floored_every_three_seconds_from_zero_at_the_start()
    {
        // An older total is stored first, so the 0 read next must have been written at the start
        // of the drive.
        var game = FreeRoamTestGame.Start(setUp: p => p.SetInt(PrefsKeys.TotalScores, 777));
        Assert.Equal(0, game.Prefs(PrefsKeys.TotalScores));
        Assert.Equal(0f, game.Drift.totalDriftScore);
        game.SilenceTyres();
        game.Drift.totalDriftScore = 1234.9f;

        // The checks stand just before and just after the store at 3 s: at 2.8 s the old value is
        // still there, at 3.1 s the new one. Three more seconds take in the next store and no
        // other.
        game.RunSeconds(2.8);
        Assert.Equal(0, game.Prefs(PrefsKeys.TotalScores));
        game.RunSeconds(0.3);
        Assert.Equal(1234, game.Prefs(PrefsKeys.TotalScores));
        game.Drift.totalDriftScore = 5000.5f;
        game.RunSeconds(3);
        Assert.Equal(5000, game.Prefs(PrefsKeys.TotalScores));
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999.99f, "999")]
    [InlineData(1234.9f, "1,234")]
    [InlineData(1234567f, "1,234,567")]
    public void The_total_reads_as_a_whole_number_with_commas_between_thousands_and_zero_as_0(float total, string shown)
    {
        // The fraction is dropped, not rounded: 999.99 reads 999 and not 1,000.
        Assert.Equal(shown, DriftManager.Grouped(total));
    }

    [Fact]
    public void The_total_on_the_HUD_reads_0_before_any_drift()
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        Assert.Equal("0", game.Text("totalDriftScoreText"));
        Assert.False(game.Shows("driftScoreMenu"));
        Assert.False(game.Shows("healthSlider"));
        Assert.False(game.Shows("damageIcon"));
        Assert.False(game.Shows("delaySliderImage"));
    }
}
