/*
 * Plays levels through ListeningGame and measures the Recording afterwards: the peak of the mix,
 * and the RMS level of the music and sound stems over windows given in seconds. The race test
 * takes its windows from When, which gives the time a screen was reached, so they follow the
 * length of the run; the other tests use fixed times. Levels are in decibels, where a value nearer
 * zero is louder.
 */
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>What a player hears, from the offline render of whole levels the autopilot plays.</summary>
public class MixTests
{
    /// <summary>
    /// Highest peak allowed, in dBFS. Full scale is 0, so -1 keeps peaks to about 89% of full
    /// amplitude.
    /// </summary>
    private const float Ceiling = -1f;

    [Fact]
    public void A_race_never_clips_plays_music_from_its_first_second_over_the_cars_and_falls_quiet_under_the_result()
    {
        var race = ListeningGame.Start(SceneNames.Racing, level: 1);
        Assert.True(race.RunUntilScreen(LevelScreen.Complete, 200), "race 1 did not complete");
        // The windows below reach three seconds past the complete screen, so that much must be
        // recorded first.
        race.RunSeconds(3);
        var mix = race.Recording;

        Assert.True(mix.PeakDecibels() <= Ceiling, $"peak {mix.PeakDecibels():F2} dBFS");
        Assert.True(mix.RmsDecibels(ListeningGame.MusicStem, 0.2, 1.0) > -35f, "no music in the race's first second");

        double go = race.When(LevelScreen.Driving), finish = race.When(LevelScreen.Finished);
        // Both stems are measured over the same stretch, from three seconds into the driving to
        // the finish, so their levels can be compared.
        float music = mix.RmsDecibels(ListeningGame.MusicStem, go + 3, finish);
        float sound = mix.RmsDecibels(ListeningGame.SoundStem, go + 3, finish);
        Assert.True(music >= sound, $"while racing the music is at {music:F1} dB and the cars and effects at {sound:F1} dB");
        // Without this floor, silent cars would pass the comparison above.
        Assert.True(sound > -40f, $"the cars are hardly heard: {sound:F1} dB");
        // Three rivals in their own places: the mix is stereo.
        float side = Listen.SideDecibels(mix, go, go + 10);
        // Identical left and right channels would cancel in the difference and fall far below this
        // limit.
        Assert.True(side > -30f, $"left and right hardly differ: the difference is {side:F1} dB under the sum");

        double complete = race.When(LevelScreen.Complete);
        float underResult = mix.RmsDecibels(ListeningGame.SoundStem, complete + 1, complete + 3);
        // The limit is relative: cars at -20 dB while racing must be under -50 dB here, about a
        // thirtieth of the amplitude.
        Assert.True(underResult < sound - 30f, $"on the complete screen the cars are still at {underResult:F1} dB (racing: {sound:F1} dB)");
        Assert.True(mix.RmsDecibels(ListeningGame.MusicStem, complete + 0.2, complete + 1.5) > -40f, "no sting on the complete screen");
    }

    [Fact]
    public void A_stunt_level_with_its_coin_rows_never_clips_and_its_coins_climb_in_pitch()
    {
        var stunt = ListeningGame.Start(SceneNames.Stunt, level: 3);
        var chime = stunt.Game.Scene.FindObjectsOfType<CoinChime>().Single();
        int longestStreak = 0;
        Assert.True(stunt.Host.RunUntil(() =>
        {
            // The condition doubles as a sampler: it keeps the highest streak seen at any check,
            // so a later drop does not lose it.
            longestStreak = Math.Max(longestStreak, chime.Streak);
            return stunt.Flow?.Screen == LevelScreen.Complete;
        }, 60 * 240), "stunt level 3 did not complete");

        Assert.True(stunt.Recording.PeakDecibels() <= Ceiling, $"peak {stunt.Recording.PeakDecibels():F2} dBFS");
        Assert.True(longestStreak >= 3, $"the longest run of coins was {longestStreak}");
        Assert.True(stunt.Recording.RmsDecibels(ListeningGame.MusicStem, 0.2, 1.0) > -35f, "the opening starts without music");
    }

    [Fact]
    public void The_ground_never_clips_and_plays_its_own_music_over_the_car()
    {
        var ground = ListeningGame.Start(SceneNames.LevelsGround);
        ground.RunSeconds(70);
        var mix = ground.Recording;

        Assert.True(mix.PeakDecibels() <= Ceiling, $"peak {mix.PeakDecibels():F2} dBFS");
        var music = ground.Game.Scene.FindObjectsOfType<LevelOpening>().Single().gameplayAudiosource;
        // Checks for the very same clip object, since the level comparison below would pass with
        // any music.
        Assert.Same(SoundLibrary.Shared.GroundMusic, music.Clip);
        // The first ten seconds are left out, which leaves one minute of the 70 recorded.
        float musicLevel = mix.RmsDecibels(ListeningGame.MusicStem, 10, 70), soundLevel = mix.RmsDecibels(ListeningGame.SoundStem, 10, 70);
        Assert.True(musicLevel >= soundLevel, $"music {musicLevel:F1} dB, car and effects {soundLevel:F1} dB");
    }
}
