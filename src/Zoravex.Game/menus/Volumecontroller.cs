using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>Music and sound-effects volume: two sliders, stored as slider values, applied to two mixers in decibels.</summary>
public sealed class Volumecontroller : Behaviour
{
    public const string MusicParameter = "MusicVol";
    public const string SoundParameter = "SoundVol";
    /// <summary>Below this slider value the off icon shows.</summary>
    public const float OffThreshold = 0.0003f;

    public AudioMixer musicmixer = null!, soundmixer = null!;
    public Slider Musicslider = null!, soundslider = null!;
    public SceneObject mon = null!, moff = null!, son = null!, soff = null!;

    /// <summary>The game's music and sound mixers, which every sound of every scene plays through.</summary>
    public static (AudioMixer Music, AudioMixer Sound) Mixers(GameRuntime game) =>
        (game.Audio.FindMixer(MusicMixer) ?? throw new InvalidOperationException("The game has no music mixer."),
         game.Audio.FindMixer(SoundMixer) ?? throw new InvalidOperationException("The game has no sound mixer."));

    private const string MusicMixer = "Music", SoundMixer = "Sound";

    /// <summary>Makes the two mixers and sets them from the stored volumes, so every scene, even the first one,
    /// plays at the player's volumes. Before the settings have ever been opened both play at full volume.</summary>
    public static void ApplyStoredVolumes(GameRuntime game)
    {
        var prefs = game.Prefs;
        bool stored = prefs.GetInt(PrefsKeys.FOpenSound) != 0;
        var music = game.Audio.FindMixer(MusicMixer) ?? game.Audio.CreateMixer(MusicMixer, MusicParameter);
        var sound = game.Audio.FindMixer(SoundMixer) ?? game.Audio.CreateMixer(SoundMixer, SoundParameter);
        music.SetFloat(MusicParameter, stored ? Decibels(prefs.GetFloat(PrefsKeys.MusicVolpp)) : 0f);
        sound.SetFloat(SoundParameter, stored ? Decibels(prefs.GetFloat(PrefsKeys.SoundVolpp)) : 0f);
    }

    /// <summary>20 × log10 of a slider value: 1 is 0 dB, 0.5 about −6 dB, 0.0001 −80 dB.</summary>
    public static float Decibels(float value) => 20f * MathF.Log10(value);

    protected override void Start()
    {
        var prefs = Game.Prefs;
        if (prefs.GetInt(PrefsKeys.FOpenSound) == 0)
        {
            prefs.SetFloat(PrefsKeys.MusicVolpp, 1f);
            prefs.SetFloat(PrefsKeys.SoundVolpp, 1f);
            prefs.SetInt(PrefsKeys.FOpenSound, 1);
        }
        float music = prefs.GetFloat(PrefsKeys.MusicVolpp), sound = prefs.GetFloat(PrefsKeys.SoundVolpp);
        musicmixer.SetFloat(MusicParameter, Decibels(music));
        soundmixer.SetFloat(SoundParameter, Decibels(sound));
        Musicslider.Value = music;
        soundslider.Value = sound;
        ShowIcons(mon, moff, music);
        ShowIcons(son, soff, sound);
    }

    public void MusicVolume(float val) => Apply(Musicslider, musicmixer, MusicParameter, PrefsKeys.MusicVolpp, mon, moff);

    public void SoundVolume(float val) => Apply(soundslider, soundmixer, SoundParameter, PrefsKeys.SoundVolpp, son, soff);

    private void Apply(Slider slider, AudioMixer mixer, string parameter, string key, SceneObject on, SceneObject off)
    {
        float v = slider.Value;
        mixer.SetFloat(parameter, Decibels(v));
        Game.Prefs.SetFloat(key, v);
        ShowIcons(on, off, v);
    }

    private static void ShowIcons(SceneObject on, SceneObject off, float value)
    {
        bool silent = value < OffThreshold;
        off.SetActive(silent);
        on.SetActive(!silent);
    }
}
