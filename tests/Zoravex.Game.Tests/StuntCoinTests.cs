/*
 * Plays stunt levels in a headless game and checks the purse from the first coin to the stored
 * total. A test drives the car onto coins of the track, then reads the manager's running total,
 * the HUD text and the spawned effects. Tests that finish the level go on to the complete screen
 * and compare its reward text with the coin values in the store. The game must reach "GO" before
 * coins are taken, and an ad covering the complete screen must be closed before a button is
 * pressed.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Ads;
using Zoravex.Game.Content;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>The coin purse of a stunt level: what each coin is worth, what the level pays and the double-cash video.</summary>
public class StuntCoinTests
{
    /// <summary>
    /// Returns only once the car answers its controls. The setUp action writes to the store before
    /// the level starts, so the game opens with those values.
    /// </summary>
    private static StuntTestGame Driving(int level, Action<PrefsStore>? setUp = null)
    {
        var game = StuntTestGame.Start(level, setUp: setUp);
        game.ReachGo();
        return game;
    }

    /// <summary>
    /// Expected totals are level × 250 × coins: level 3 with four coins gives 3 × 250 × 4 = 3000.
    /// The last row takes all nine coins of the test track.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 250)]
    [InlineData(3, 4, 3000)]
    [InlineData(12, 1, 3000)]
    [InlineData(20, 9, 45000)]
    public void Each_coin_adds_the_level_number_times_250_and_the_hud_shows_the_running_total(int level, int coins, int total)
    {
        var game = Driving(level);

        foreach (var coin in game.Track.Coins.Take(coins).ToList()) game.TakeCoin(coin);

        Assert.Equal(total, game.Manager.Levelcoins);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("Levelcoinstext"));
        // Track.Coins keeps its full count after coins are taken, so the tagged children still
        // under the track root must equal that count less the taken ones, down to 0 for nine.
        Assert.Equal(game.Track.Coins.Count - coins, game.Track.Root.Children.Count(c => c.CompareTag(Tags.Coin)));
    }

    [Fact]
    public void A_taken_coin_goes_with_its_sound_and_leaves_its_pick_up_effect_where_it_was_for_a_moment()
    {
        var game = Driving(2);
        var coin = game.Track.Coins[6];
        var at = coin.Position;

        game.TakeCoin(coin);

        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, game.Manager.CoinAudio.OneShotsPlaying);
        Assert.Equal(1, game.Manager.CoinAudio.Object.RequireComponent<CoinChime>().Streak);
        // The switched-off template bears the same name but is not listed by AllObjects, so a
        // single match means one spawned copy.
        var effect = Assert.Single(game.Game.Scene.AllObjects(), o => o.Name == "coinparticle");
        Assert.Equal(at, effect.Position);
        // A quaternion and its negative are the same rotation, so the absolute dot product accepts
        // either sign.
        Assert.True(MathF.Abs(Quaternion.Dot(effect.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))) > 0.9999f,
            "the effect stands half a turn about the vertical");
        Assert.False(game.Find("coinparticle").ActiveSelf, "the template itself stays switched off");
        game.RunSeconds(1);
        Assert.DoesNotContain(game.Game.Scene.AllObjects(), o => o.Name == "coinparticle");
    }

    [Fact]
    public void Coins_taken_one_after_another_each_show_their_effect_and_a_later_coin_shows_one_again()
    {
        var game = Driving(2);
        var coins = game.Track.Coins.Take(7).ToList();
        var spots = coins.Select(c => c.Position).ToList();

        // Each coin takes two frames of 0.02 s, so six are gone in about 0.24 s and the first
        // effect is still showing when they are counted.
        foreach (var coin in coins.Take(6)) game.TakeCoin(coin);

        var showing = game.Game.Scene.AllObjects().Where(o => o.Name == "coinparticle").ToList();
        Assert.Equal(6, showing.Count);
        foreach (var at in spots.Take(6)) Assert.Contains(showing, e => e.Position == at);
        game.RunSeconds(1);
        Assert.DoesNotContain(game.Game.Scene.AllObjects(), o => o.Name == "coinparticle");

        game.TakeCoin(coins[6]);
        var effect = Assert.Single(game.Game.Scene.AllObjects(), o => o.Name == "coinparticle");
        Assert.Equal(spots[6], effect.Position);
    }

    /// <summary>Moves the car into the coin and out again at every physics step, so one long frame holds two contacts.</summary>
    private sealed class InAndOut : Behaviour
    {
        public SceneObject Car = null!;
        public Vector3 In, Out;
        private int steps;

        protected override void FixedUpdate()
        {
            // Even steps put the car in the coin and odd steps take it out. Clearing the velocity
            // keeps the car from drifting away from these two spots.
            Car.Position = steps++ % 2 == 0 ? In : Out;
            Car.RequireComponent<RigidBody>().Velocity = Vector3.Zero;
        }
    }

    [Fact]
    public void A_coin_touched_twice_before_it_goes_pays_once()
    {
        var game = Driving(3);
        var coin = game.Track.Coins[0];
        var inside = coin.Position + coin.Up * 0.7f;
        // The car begins 6 m to the side and runs one frame there, so the coin is still untouched
        // when the shuttle starts.
        game.PlaceCar(inside + coin.Right * 6f, coin.Rotation);
        game.RunFrames(1);
        game.Game.Scene.Create("Shuttle").AddComponent(new InAndOut { Car = game.Car, In = inside, Out = inside + coin.Right * 6f });

        // One frame of four physics steps: in, out, in, out.
        game.Host.FrameSeconds = 0.08f;
        game.RunFrames(1);

        Assert.True(coin.IsDestroyed);
        // One payment at level 3 is 750; counting both contacts would give 1500.
        Assert.Equal(750, game.Manager.Levelcoins);
    }

    [Fact]
    public void Level_3_with_four_coins_pays_3000_and_the_double_cash_video_makes_it_6000_in_all()
    {
        var game = StuntTestGame.Start(3, setUp: p => p.SetInt(PrefsKeys.TotalCoins, 500), ads: true);
        game.ReachGo();
        foreach (var coin in game.Track.Coins.Take(4).ToList()) game.TakeCoin(coin);

        game.Complete();

        Assert.Equal("3000", game.Text("levelcompleterewardtext"));
        Assert.Equal(3000, game.Prefs(PrefsKeys.Coins));
        Assert.Equal(3500, game.Prefs(PrefsKeys.TotalCoins));
        Assert.Equal($"COIN CASH \u00B7 4 OF {game.Track.Coins.Count} COINS", game.Text("RewardCaption"));

        // The ad raised on completion has to go before the button can be pressed.
        game.CloseFullScreenAd();
        game.Press("DoubleCashButton");
        // WatchVideo waits for this flag to clear, so it must be seen set first or the wait could
        // end at once.
        Assert.True(game.Shared.GameManagerStunt.isDouble);
        game.WatchVideo();

        Assert.Equal("6000", game.Text("levelcompleterewardtext"));
        Assert.Equal(6000, game.Manager.Levelcoins);
        // The video adds the level's 3000 once more: 500 + 3000 + 3000 = 6500.
        Assert.Equal(6500, game.Prefs(PrefsKeys.TotalCoins));
        Assert.False(game.Shows("DoubleCashButton"));
        Assert.Contains("video_watched_for_doublecash", game.Events.Names);
        Assert.Contains(RewardSteps.DoubleToast, game.Game.Ui.Toasts);
    }

    [Fact]
    public void A_level_finished_without_a_coin_pays_nothing_and_shows_0()
    {
        var game = Driving(5, p => p.SetInt(PrefsKeys.TotalCoins, 1234));

        game.Complete();

        Assert.Equal("0", game.Text("levelcompleterewardtext"));
        Assert.Equal(0, game.Prefs(PrefsKeys.Coins));
        Assert.Equal(1234, game.Prefs(PrefsKeys.TotalCoins));
    }
}
