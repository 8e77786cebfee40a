using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// The game's music and sound effects, synthesized on first use and kept. Every clip is at 44.1 kHz and peaks at
/// -3 dBFS, the effects mono, the music stereo (16-bit); the music loops seamlessly, each piece a minute or more before it repeats. The engines, tyres
/// and wind are not clips: they are made as they play (<see cref="EngineSignal"/>, <see cref="CarNoises"/>). Any thread may read the clips: each is
/// built once, by whichever thread asks first, and never changes afterwards.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Lazy<AudioClip>[] gameplay, race;
    private readonly Lazy<AudioClip> menu, ground, checkpoint, fuel, coin, applause, clock, click, crash, boost, landing, beep, go, win, fail;

    public SoundLibrary()
    {
        gameplay = SoundTunes.Levels.Select(tune => Build(() => Music(tune))).ToArray();
        race = SoundRaceTunes.Races.Select(tune => Build(() => Music(tune))).ToArray();
        menu = Build(() => Music(SoundTunes.Lounge));
        ground = Build(() => Music(SoundTunes.Ground));
        checkpoint = Build(SoundEffects.Checkpoint);
        fuel = Build(SoundEffects.FuelPickup);
        coin = Build(SoundEffects.CoinPickup);
        applause = Build(SoundEffects.Applause);
        clock = Build(SoundEffects.ClockWarning);
        click = Build(SoundEffects.ButtonClick);
        crash = Build(SoundEffects.Crash);
        boost = Build(SoundEffects.Boost);
        landing = Build(SoundEffects.Landing);
        beep = Build(() => SoundEffects.CountdownBeep(go: false));
        go = Build(() => SoundEffects.CountdownBeep(go: true));
        win = Build(() => SoundEffects.Sting(won: true));
        fail = Build(() => SoundEffects.Sting(won: false));
    }

    /// <summary>The one the game plays from.</summary>
    public static SoundLibrary Shared { get; } = new();

    /// <summary>The four level loops, in level order (level n plays loop (n − 1) mod 4). Read <see cref="All"/> first
    /// to build everything at once.</summary>
    public IReadOnlyList<AudioClip> GameplaySounds => Built(gameplay);
    public AudioClip MenuMusic => menu.Value;
    /// <summary>The six race loops: the four level loops, then two only races play.</summary>
    public IReadOnlyList<AudioClip> RacingSounds => MusicFor(MusicGroup.Racing);
    /// <summary>The open ground's own piece.</summary>
    public AudioClip GroundMusic => ground.Value;

    /// <summary>
    /// The pieces a group of levels chooses from, in the order its rule indexes them (a classic or stunt level n plays
    /// the (n − 1) mod 4-th, a race its table's, the ground one drawn from three). This is the one place that says which
    /// music goes with which levels: a level's world theme picks its piece here.
    /// </summary>
    public IReadOnlyList<AudioClip> MusicFor(MusicGroup group) => Built(PiecesOf(group));

    private Lazy<AudioClip>[] PiecesOf(MusicGroup group) => group switch
    {
        MusicGroup.Racing => [.. gameplay, .. race],
        MusicGroup.Ground => [ground, ground, ground],
        _ => gameplay,
    };

    /// <summary>
    /// What a level of <paramref name="game"/> plays from <see cref="MusicFor(MusicGroup)"/>: the pieces, or, in a game
    /// that shows nothing and has no sound to play (the executable headless, a replay being checked), as many silent
    /// stand-ins, so the pieces are not made there (making them was most of a headless race's 0.4 s). The music only
    /// loops, so nothing in the game hangs on what it holds.
    /// </summary>
    public IReadOnlyList<AudioClip> MusicFor(MusicGroup group, GameRuntime game) =>
        game.PresentsNothing ? Silence[..PiecesOf(group).Length] : MusicFor(group);

    /// <summary>A level plays one of at most six pieces.</summary>
    private static readonly AudioClip[] Silence = Enumerable.Range(1, 6).Select(i => AudioClip.FromPcm16($"silence {i}", new short[2], channels: 2)).ToArray();

    public AudioClip Checkpoint => checkpoint.Value;
    public AudioClip FuelPickup => fuel.Value;
    public AudioClip CoinPickup => coin.Value;
    /// <summary>The crowd at the finish.</summary>
    public AudioClip Applause => applause.Value;
    /// <summary>One tick and beep a second long, to loop while the clock runs out.</summary>
    public AudioClip ClockWarning => clock.Value;
    public AudioClip ButtonClick => click.Value;
    public AudioClip Crash => crash.Value;
    public AudioClip Boost => boost.Value;
    public AudioClip Landing => landing.Value;
    /// <summary>The countdown's "3", "2", "1".</summary>
    public AudioClip CountdownBeep => beep.Value;
    public AudioClip CountdownGo => go.Value;
    /// <summary>The complete screen's short sting, after the music has faded at the finish.</summary>
    public AudioClip WinSting => win.Value;
    public AudioClip FailSting => fail.Value;

    /// <summary>Builds every effect a level plays that is not built yet, side by side. A level's scene asks as it is
    /// built, so none is made the first time it is heard mid-drive (a first landing, the countdown or the result
    /// screen's sting each made 0.1–0.4 MB and a pause).</summary>
    public void PrepareLevelEffects() => Built([checkpoint, fuel, coin, applause, clock, click, crash, boost, landing, beep, go, win, fail]);

    /// <summary>Every clip, the music first; reading it builds whatever is not built yet, several at once.</summary>
    public IReadOnlyList<AudioClip> All
    {
        get
        {
            return Built([.. gameplay, .. race, menu, ground, checkpoint, fuel, coin, applause, clock, click, crash, boost, landing, beep, go, win, fail]);
        }
    }

    /// <summary>The clips, those not built yet built side by side (a level's scene asks for its loops at once; in a
    /// window they are usually built already, by the warm-up).</summary>
    private static AudioClip[] Built(Lazy<AudioClip>[] clips)
    {
        if (clips.Any(clip => !clip.IsValueCreated)) Parallel.ForEach(clips, clip => _ = clip.Value);
        return clips.Select(clip => clip.Value).ToArray();
    }

    private static Lazy<AudioClip> Build(Func<AudioClip> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    // A touch of saturation rounds off the drum peaks, so the loop is not quiet everywhere else.
    private static AudioClip Music(Tune tune)
    {
        var (left, right) = MusicRenderer.Render(tune);
        return Synth.FinishStereo(tune.Name, left, right, saturation: 1.2f);
    }
}

/// <summary>The groups of levels that choose their music together.</summary>
public enum MusicGroup { Levels, Stunts, Racing, Ground }
