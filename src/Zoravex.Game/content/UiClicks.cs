using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>Every button of a scene clicks when pressed, through the sound mixer, from the middle.</summary>
public static class UiClicks
{
    /// <summary>Call once the scene's buttons are all made (hidden ones too: panels shown later).</summary>
    public static void Add(Scene scene, AudioMixer sound)
    {
        var click = scene.Create("ClickSound").AddComponent(new AudioSource { OutputMixer = sound });
        var clip = SoundLibrary.Shared.ButtonClick;
        foreach (var button in scene.FindObjectsOfType<Button>(includeInactive: true)) button.OnClick.AddListener(() => click.PlayOneShot(clip, 0.7f));
    }
}
