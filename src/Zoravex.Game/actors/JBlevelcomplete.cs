using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The finish of a classic level: stops the car, runs the finish effects and 3 s later completes the level, or on
/// every sixth level (while the player has not visited the store page from it) offers the rating panel instead.
/// </summary>
public sealed class JBlevelcomplete : Behaviour
{
    /// <summary>Applause at the finish.</summary>
    public AudioSource clapping = null!;

    private SharedState shared = null!;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start() => shared.JBlevelcomplete.finsihedtriggered = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        // Only the first crossing counts (a car rolling back and over the line again must not be paid twice), and a
        // level that has already failed cannot be finished.
        if (shared.JBlevelcomplete.finsihedtriggered || shared.JBGameManager.lvlfail) return;
        shared.JBlevelcomplete.finsihedtriggered = true;
        Stopcar();
        var manager = shared.JBGameManager.instance!;
        bool rate = manager.Core.Selection.OffersRating && Game.Prefs.GetInt(PrefsKeys.PlayStoreVisited) == 0;
        Invoke(rate ? nameof(rateusinvoke) : nameof(lvlcompinvoke), 3f);
    }

    /// <summary>The finish effects: the handbrake held, the finish view, applause, the music stopped.</summary>
    public void Stopcar()
    {
        if (Scene.FindWithTag(Tags.Handbrake)?.GetComponent<HandbrakeButton>() is { } handbrake) handbrake.Pressed = true;
        var manager = shared.JBGameManager.instance!;
        manager.ReleaseParticle();
        clapping.Play();
        manager.Core.Opening.gameplayAudiosource.Stop(LevelSoundscape.MusicFadeSeconds);
    }

    public void lvlcompinvoke() => shared.JBGameManager.instance!.LevelCompletedFun();

    /// <summary>The level is recorded and paid as any other, then the rating panel asks for stars before the
    /// complete screen shows, so leaving at the panel loses nothing.</summary>
    public void rateusinvoke()
    {
        var manager = shared.JBGameManager.instance!;
        manager.RecordCompletion();
        manager.Core.Rating.Rateus_panel.SetActive(true);
        shared.GoogleAdMobController.Instance.ShowBannerAd();
    }
}
