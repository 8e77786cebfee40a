using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// The game's music and sound effects, synthesized on first use and kept. Every clip is mono at 44.1 kHz and
/// peaks at -3 dBFS; the music and <see cref="Engine"/> loop seamlessly. Any thread may read the clips: each is
/// built once, by whichever thread asks first, and never changes afterwards.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Lazy<AudioClip>[] gameplay, race;
    private readonly Lazy<AudioClip> menu, engine, checkpoint, fuel, coin, applause, clock, click, crash, boost;

    public SoundLibrary()
    {
        gameplay = SoundTunes.Levels.Select(tune => Build(() => Music(tune))).ToArray();
        race = SoundRaceTunes.Races.Select(tune => Build(() => Music(tune))).ToArray();
        menu = Build(() => Music(SoundTunes.Lounge));
        engine = Build(SoundEffects.Engine);
        checkpoint = Build(SoundEffects.Checkpoint);
        fuel = Build(SoundEffects.FuelPickup);
        coin = Build(SoundEffects.CoinPickup);
        applause = Build(SoundEffects.Applause);
        clock = Build(SoundEffects.ClockWarning);
        click = Build(SoundEffects.ButtonClick);
        crash = Build(SoundEffects.Crash);
        boost = Build(SoundEffects.Boost);
    }

    /// <summary>The one the game plays from.</summary>
    public static SoundLibrary Shared { get; } = new();

    /// <summary>The four level loops, in level order (level n plays loop (n − 1) mod 4). Read <see cref="All"/> first
    /// to build everything at once.</summary>
    public IReadOnlyList<AudioClip> GameplaySounds => Built(gameplay);
    public AudioClip MenuMusic => menu.Value;
    /// <summary>The six race loops: the four level loops, then two only races play.</summary>
    public IReadOnlyList<AudioClip> RacingSounds => Built([.. gameplay, .. race]);

    /// <summary>A short engine loop to play with <see cref="AudioSource.Loop"/> on, its pitch set from the car's speed
    /// (see <see cref="EngineSound"/>).</summary>
    public AudioClip Engine => engine.Value;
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

    /// <summary>Every clip, the music first; reading it builds whatever is not built yet, several at once.</summary>
    public IReadOnlyList<AudioClip> All
    {
        get
        {
            return Built([.. gameplay, .. race, menu, engine, checkpoint, fuel, coin, applause, clock, click, crash, boost]);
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
    private static AudioClip Music(Tune tune) => Synth.Finish(tune.Name, MusicRenderer.Render(tune), saturation: 1.2f);
}
