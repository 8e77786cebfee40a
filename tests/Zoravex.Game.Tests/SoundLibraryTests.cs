/*
 * Measures the samples of the game's audio clips: length, channel count, loudness, loop seams,
 * likeness between pieces and repeatability. The theories take a clip name, look it up in the
 * shared library and work on its floats, which hold the channels interleaved, so stereo steps go
 * two at a time. The two correlation helpers at the end turn a pair of waveforms into one score
 * that the tests hold against a limit. The last test builds two libraries of its own so that
 * separate builds can be compared.
 */
using Zoravex.Engine;
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

public class SoundLibraryTests
{
    private static readonly SoundLibrary Library = SoundLibrary.Shared;

    /// <summary>
    /// Single throws when a name is missing or listed twice, so each lookup also proves that the
    /// name is unique.
    /// </summary>
    private static AudioClip Clip(string name) => Library.All.Single(c => c.Name == name);

    [Theory]
    [InlineData("Gameplay_1", 60, 80)]
    [InlineData("Gameplay_2", 60, 80)]
    [InlineData("Gameplay_3", 60, 80)]
    [InlineData("Gameplay_4", 60, 80)]
    [InlineData("Gameplay_5", 60, 80)]
    [InlineData("Gameplay_6", 60, 80)]
    [InlineData("Menu", 60, 80)]
    [InlineData("Ground", 60, 80)]
    [InlineData("Checkpoint", 0.5, 1.5)]
    [InlineData("FuelPickup", 0.3, 1)]
    [InlineData("CoinPickup", 0.2, 0.6)]
    [InlineData("Applause", 3, 5)]
    [InlineData("ClockWarning", 1, 1)] // loops once a second while the clock runs out
    [InlineData("ButtonClick", 0.02, 0.1)]
    [InlineData("Crash", 0.6, 1.5)]
    [InlineData("Boost", 0.8, 2)]
    [InlineData("Landing", 0.3, 1)]
    [InlineData("CountdownBeep", 0.1, 0.5)]
    [InlineData("CountdownGo", 0.5, 1)]
    [InlineData("WinSting", 1.5, 3)]
    [InlineData("FailSting", 1.5, 3)]
    public void Every_clip_is_audible_finite_within_full_scale_and_of_its_length(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);
        // The 1e-4 s of slack matters for ClockWarning, whose two limits are equal: it passes from
        // 0.9999 to 1.0001 s.
        Assert.InRange(clip.Length, minSeconds - 1e-4, maxSeconds + 1e-4);
        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        // The music is stereo, the effects mono (the mixer places them).
        Assert.Equal(clip.Length > 10 ? 2 : 1, clip.Channels);

        float peak = 0f;
        double energy = 0;
        var samples = clip.ToFloats();
        foreach (float s in samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0f, 1f);
        // On the usual 20·log10 amplitude scale, −3 dB is a peak of about 0.708 of full scale, so
        // a clip built at another level fails here even though it lies within 0 to 1.
        Assert.Equal(-3f, AudioMixer.GainToDecibels(peak), 0.1f);
        // Ten times the log of the mean square equals twenty times the log of its root. The limit
        // of −35 dB is an RMS of about 0.018, and pure silence gives minus infinity, which fails
        // too.
        double rmsDecibels = 10 * Math.Log10(energy / samples.Length);
        Assert.True(rmsDecibels > -35, $"{name} is nearly silent: {rmsDecibels:F1} dB RMS");
    }

    [Theory]
    [InlineData("Gameplay_1")]
    [InlineData("Gameplay_2")]
    [InlineData("Gameplay_3")]
    [InlineData("Gameplay_4")]
    [InlineData("Gameplay_5")]
    [InlineData("Gameplay_6")]
    [InlineData("Menu")]
    [InlineData("Ground")]
    public void Loops_join_without_a_click(string name)
    {
        var clip = Clip(name);
        var samples = clip.ToFloats();
        int channels = clip.Channels;
        // The first frame has no frame before it, so there is one frame fewer of steps than of
        // samples.
        var steps = new float[samples.Length - channels];
        // Going back by the channel count compares left with left and right with right: in stereo,
        // sample 5 is compared with sample 3.
        for (int i = channels; i < samples.Length; i++) steps[i - channels] = MathF.Abs(samples[i] - samples[i - channels]);
        Array.Sort(steps);
        // After sorting, this is the 99th percentile: of 1000 steps it takes index 990, so a few
        // extreme steps cannot excuse a loud seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        // Playback goes from the last frame straight to the first, so the seam is that jump, taken
        // on the channel where it is larger.
        float seam = Enumerable.Range(0, channels).Max(c => MathF.Abs(samples[c] - samples[samples.Length - channels + c]));
        Assert.True(seam <= typical, $"{name}: the jump from end to start is {seam:F4}, typical steps are up to {typical:F4}");
    }

    [Fact]
    public void The_level_loops_and_the_menu_music_are_all_different_pieces()
    {
        var music = Library.RacingSounds.Append(Library.MenuMusic).Append(Library.GroundMusic).ToList();
        Assert.Equal(4, Library.GameplaySounds.Count);
        // The level loops are the first four racing sounds, which is why the list above appends
        // only the menu and ground music and still holds all eight pieces.
        Assert.Equal(Library.GameplaySounds, Library.RacingSounds.Take(4));
        Assert.Equal(6, Library.RacingSounds.Count);
        Assert.Equal(music.Count, music.Select(m => m.Name).Distinct().Count());
        // Different tempos give different loop lengths; different notes leave the waveforms unrelated.
        Assert.Equal(music.Count, music.Select(m => m.FrameCount).Distinct().Count());
        // Starting b after a visits each pair once and never compares a piece with itself: 28
        // pairs for 8 pieces.
        for (int a = 0; a < music.Count; a++)
        for (int b = a + 1; b < music.Count; b++)
        {
            double r = Correlation(music[a].ToFloats(), music[b].ToFloats());
            Assert.True(Math.Abs(r) < 0.2, $"{music[a]} and {music[b]} correlate at {r:F2}");
        }
    }

    /// <summary>
    /// The names come from the tune tables, so a tune added to one of those lists is tested without
    /// a new row here.
    /// </summary>
    public static TheoryData<string> Pieces() => new(SoundTunes.Levels.Concat(SoundRaceTunes.Races).Append(SoundTunes.Lounge).Append(SoundTunes.Ground)
        .Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_plays_a_minute_or_more_before_any_of_it_comes_round_again(string name)
    {
        var tune = SoundTunes.Levels.Concat(SoundRaceTunes.Races).Append(SoundTunes.Lounge).Append(SoundTunes.Ground).Single(t => t.Name == name);
        var samples = Clip(name).ToFloats();
        Assert.True(tune.Seconds >= 60f, $"{name} is {tune.Seconds:F1} s long");
        Assert.Equal(tune.Seconds, samples.Length / 2f / AudioClip.DefaultSampleRate, 0.1f);
        // A piece made of one phrase played over and over matches itself moved on by a whole number of its bars.
        int bar = samples.Length / tune.TotalBars;
        // Starts at one bar because a shift of zero matches perfectly, and stops before the full
        // count, which would bring the piece round onto itself.
        for (int bars = 1; bars < tune.TotalBars; bars++)
        {
            double r = CircularCorrelation(samples, bars * bar);
            Assert.True(r < 0.9, $"{name} moved on by {bars} bars matches itself at {r:F2}");
        }
    }

    [Fact]
    public void Building_again_gives_identical_samples_and_each_clip_is_built_once()
    {
        var first = new SoundLibrary();
        var again = new SoundLibrary();
        // Several threads asking for the same clip at once all get the one instance.
        var crashes = new AudioClip[8];
        // Each iteration writes only its own array slot, so the test needs no lock of its own.
        Parallel.For(0, crashes.Length, i => crashes[i] = first.Crash);
        Assert.All(crashes, c => Assert.Same(first.Crash, c));

        var a = first.All;
        var b = again.All;
        Assert.Equal(a.Select(c => c.Name), b.Select(c => c.Name));
        for (int i = 0; i < a.Count; i++)
        {
            // The comparison is exact, with no tolerance, so any randomness that differs between
            // builds would fail it.
            Assert.True(a[i].ToFloats().SequenceEqual(b[i].ToFloats()), $"{a[i]} differs between builds");
            Assert.Same(a[i], first.All[i]);
        }
    }

    /// <summary>
    /// Scores x against itself rotated by lag samples. Rotation keeps the energy, so dividing by xx
    /// alone normalises it: for 1, 0, 1, 0 a lag of 2 gives 1 and a lag of 1 gives 0.
    /// </summary>
    private static double CircularCorrelation(float[] x, int lag)
    {
        double xy = 0, xx = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float a = x[i], b = x[(i + lag) % x.Length];
            xy += a * b;
            xx += a * a;
        }
        return xy / xx;
    }

    /// <summary>
    /// Gives −1 to 1 over the shorter of the two lengths, ignoring the longer one's tail. No mean
    /// is subtracted. If either input were silent the result would be NaN, which fails the caller's
    /// limit.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> x, ReadOnlySpan<float> y)
    {
        int n = Math.Min(x.Length, y.Length);
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i < n; i++)
        {
            xy += x[i] * y[i];
            xx += x[i] * x[i];
            yy += y[i] * y[i];
        }
        return xy / Math.Sqrt(xx * yy);
    }
}
