using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>
/// The finish of a stunt level: the first time the player's car crosses it, the finish effects start, the applause
/// plays, the music stops and 6 s later the level completes. Later crossings (a car that rolls back and over the line
/// again) and a crossing after the level has failed change nothing.
/// </summary>
public sealed class FinishTriggerStunt : Behaviour
{
    public const float CompleteAfterSeconds = 6f;

    private SharedState shared = null!;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start() => shared.FinishTriggerStunt.finsihedtriggered = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        if (shared.FinishTriggerStunt.finsihedtriggered || shared.GameManagerStunt.instance is not { } manager) return;
        if (manager.Core.Flow.Screen is LevelScreen.Failed or LevelScreen.Leaving) return;
        shared.FinishTriggerStunt.finsihedtriggered = true;
        Stopcar();
        Invoke(nameof(lvlcompinvoke), CompleteAfterSeconds);
    }

    /// <summary>The finish effects, the applause, the music stopped.</summary>
    public void Stopcar()
    {
        var manager = shared.GameManagerStunt.instance!;
        manager.ReleaseParticle();
        manager.Clappingsound.Play();
        manager.Core.Opening.gameplayAudiosource.Stop(LevelSoundscape.MusicFadeSeconds);
    }

    public void lvlcompinvoke() => shared.GameManagerStunt.instance!.LevelCompletedFun();

    /// <summary>Shows the rating panel with a banner; the stunt finish never asks for it itself.</summary>
    public void rateusinvoke()
    {
        shared.GameManagerStunt.instance!.Core.Rating.Rateus_panel.SetActive(true);
        shared.GoogleAdMobController.Instance.ShowBannerAd();
    }
}
