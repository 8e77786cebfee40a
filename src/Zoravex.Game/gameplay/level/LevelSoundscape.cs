using Zoravex.Engine;
using Zoravex.Game.Content;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The level's sound as its screens change: the cars (engines, tyres, wind) are heard while the level opens and is
/// driven, sink under the finish and fall silent on the pause, offer and result screens; the music fades at the
/// finish (the finish scripts stop it over <see cref="MusicFadeSeconds"/>) and the complete or failed screen plays
/// its own short sting; the buttons of the level's screens click.
/// </summary>
public sealed class LevelSoundscape : Behaviour
{
    public const float MusicFadeSeconds = 1.8f;
    /// <summary>The cars under the finish, in dB: still there while the finish camera looks on, well below the applause.</summary>
    public const float FinishedCarsDecibels = -14f;

    public LevelFlow Flow = null!;
    public AudioMixer Cars = null!;
    /// <summary>Plays the stings, through the music mixer.</summary>
    public AudioSource Stings = null!;

    /// <summary>The sound mixer, which the buttons' clicks play through.</summary>
    public AudioMixer Sound = null!;

    private LevelScreen heard = LevelScreen.Loading;
    private float carsGain = 1f;

    // By now the family has built all of its panels: every button of the level clicks.
    protected override void Start() => UiClicks.Add(Scene, Sound);

    protected override void Update()
    {
        var screen = Flow.Screen;
        if (screen != heard)
        {
            if (screen == LevelScreen.Complete) Stings.PlayOneShot(SoundLibrary.Shared.WinSting);
            else if (screen == LevelScreen.Failed) Stings.PlayOneShot(SoundLibrary.Shared.FailSting);
            heard = screen;
        }
        float target = CarsGain(screen);
        // Down quickly (a pause is heard at once), back up a little slower.
        float seconds = target < carsGain ? 0.12f : 0.3f;
        carsGain += (target - carsGain) * (1f - MathF.Exp(-Time.UnscaledDeltaTime / seconds));
        Cars.VolumeDecibels = AudioMixer.GainToDecibels(carsGain);
    }

    // The group outlives the scene with its mixer: the next scene starts with its cars heard.
    protected override void OnDisable()
    {
        if (Cars != null) Cars.VolumeDecibels = 0f;
    }

    public static float CarsGain(LevelScreen screen) => screen switch
    {
        LevelScreen.Loading or LevelScreen.Opening or LevelScreen.Driving => 1f,
        LevelScreen.Finished => AudioMixer.DecibelsToGain(FinishedCarsDecibels),
        _ => 0f,
    };
}
