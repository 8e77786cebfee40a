using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The finish of any family's level. The first time the player's own car crosses it while the level is being driven,
/// the family's flag goes up, the finish effects run (applause, the music stopped), and a few seconds later the level
/// completes, or, on a level that offers it while the player has not visited the store page, the rating panel asks
/// first. Later crossings (a car rolling back over the line) and a crossing after the level has failed change
/// nothing. What differs by family is data filled by its builder.
/// </summary>
public class FinishTrigger : Behaviour
{
    public LevelCore Core = null!;
    public ILevelFinish Manager = null!;
    /// <summary>Applause at the finish.</summary>
    public AudioSource clapping = null!;
    public float CompleteAfterSeconds = 3f;
    /// <summary>The on-screen handbrake is held from the finish on.</summary>
    public bool HoldsHandbrake;

    /// <summary>The family's "finsihedtriggered" flag on the shared state.</summary>
    private FinishState State => Core.State.Finish;

    protected override void Start()
    {
        State.finsihedtriggered = false;
        PrepareInvoke(nameof(rateusinvoke), nameof(lvlcompinvoke));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.Object;
        if (car.CompareTag(Tags.Player)) PlayerCrossed(car);
        else OtherCarCrossed(car);
    }

    private void PlayerCrossed(SceneObject car)
    {
        if (car != Core.GameplayCar || State.finsihedtriggered || !Core.Flow.TriggersCount || !Finishes(car)) return;
        State.finsihedtriggered = true;
        PlayerFinished(car);
        Stopcar();
        bool rate = Core.Selection.OffersRating && Game.Prefs.GetInt(PrefsKeys.PlayStoreVisited) == 0;
        Invoke(rate ? nameof(rateusinvoke) : nameof(lvlcompinvoke), CompleteAfterSeconds);
    }

    /// <summary>Whether this crossing finishes the car: any crossing, unless the family has laps to count.</summary>
    protected virtual bool Finishes(SceneObject car) => true;

    /// <summary>What the family does with the player's car as it finishes, before the finish effects.</summary>
    protected virtual void PlayerFinished(SceneObject car) { }

    /// <summary>A car other than the player's crossed.</summary>
    protected virtual void OtherCarCrossed(SceneObject car) { }

    /// <summary>The finish effects: the handbrake held where the family holds it, the family's view, applause, the
    /// music stopped (fading out over <see cref="LevelSoundscape.MusicFadeSeconds"/>).</summary>
    public void Stopcar()
    {
        if (HoldsHandbrake && Scene.FindWithTag(Tags.Handbrake)?.GetComponent<HandbrakeButton>() is { } handbrake) handbrake.Pressed = true;
        Manager.ReleaseParticle();
        clapping.Play();
        Core.Opening.gameplayAudiosource.Stop(LevelSoundscape.MusicFadeSeconds);
    }

    public void lvlcompinvoke() => Manager.LevelCompletedFun();

    /// <summary>The level is recorded and paid as any other, then the rating panel asks for stars before the
    /// complete screen shows, so leaving at the panel loses nothing.</summary>
    public void rateusinvoke()
    {
        Manager.RecordCompletion();
        Core.Rating.Rateus_panel.SetActive(true);
        SharedState.Of(Game).GoogleAdMobController.Instance.ShowBannerAd();
    }
}

/// <summary>The finish of a classic level: the handbrake held, 3 s to the complete screen or the rating panel.</summary>
public sealed class JBlevelcomplete : FinishTrigger
{
    public JBlevelcomplete() => HoldsHandbrake = true;
}

/// <summary>The finish of a stunt level: 6 s to the complete screen.</summary>
public sealed class FinishTriggerStunt : FinishTrigger
{
    public FinishTriggerStunt() => CompleteAfterSeconds = 6f;
}
