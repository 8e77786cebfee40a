using System.Collections.Frozen;
using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The finish of a classic level: stops the car, runs the finish effects and 3 s later completes the level, or on
/// every sixth level (while the player has not visited the store page from it) offers the rating panel instead.
/// </summary>
public sealed class JBlevelcomplete : Behaviour
{
    /// <summary>Levels that offer the rating panel.</summary>
    public static readonly IReadOnlySet<int> RatingLevels = new[] { 6, 12, 18, 24, 30, 36 }.ToFrozenSet();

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
        bool rate = RatingLevels.Contains(shared.Mainmenu.lvlnumber) && Game.Prefs.GetInt(PrefsKeys.PlayStoreVisited) == 0;
        Invoke(rate ? nameof(rateusinvoke) : nameof(lvlcompinvoke), 3f);
    }

    /// <summary>The finish effects: the handbrake held, the finish view, applause, the music stopped.</summary>
    public void Stopcar()
    {
        if (Scene.FindWithTag(Tags.Handbrake)?.GetComponent<HandbrakeButton>() is { } handbrake) handbrake.Pressed = true;
        var manager = shared.JBGameManager.instance!;
        manager.ReleaseParticle();
        clapping.Play();
        manager.gameplayAudiosource.Stop();
    }

    public void lvlcompinvoke() => shared.JBGameManager.instance!.LevelCompletedFun();

    public void rateusinvoke()
    {
        shared.JBGameManager.instance!.Rateus_panel.SetActive(true);
        shared.GoogleAdMobController.Instance.ShowBannerAd();
    }
}
