using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The finish line of a race. Each car is taken in once, the first time it crosses: its place is fixed in crossing
/// order, it is parked in the next end slot past the line and held there. When the player crosses, the result list
/// is written by place with the player's row in yellow and the badge of the player's place, the finish effects run,
/// and 6 s later the race is complete. Later entries (a car rolling back over the line) change nothing.
/// </summary>
public sealed class FinishTriggerRacing : Behaviour
{
    /// <summary>The tag of a computer-driven car.</summary>
    public const string OpponentTag = "opponent";

    /// <summary>Cars that have crossed so far; picks the next end slot.</summary>
    private int Opponentcounter;
    // Room for a full field, so the first car over the line makes nothing.
    private readonly HashSet<SceneObject> crossed = new(16);
    private SharedState shared = null!;

    public int Crossings => Opponentcounter;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start() => shared.FinishTriggerRacing.finsihedtriggered = false;

    private GameManagerRacing Manager => shared.GameManagerRacing.instance!;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.Object;
        if (car.CompareTag(Tags.Player)) PlayerCrossed(car);
        else if (car.CompareTag(OpponentTag)) OpponentCrossed(car);
    }

    private void PlayerCrossed(SceneObject car)
    {
        var m = Manager;
        // Only the player's own car, once, and not in a race that has already been lost.
        if (car != m.GameplayCar || crossed.Contains(car) || m.Core.Flow.Screen is LevelScreen.Failed or LevelScreen.Leaving) return;
        crossed.Add(car);
        shared.FinishTriggerRacing.finsihedtriggered = true;

        var player = car.RequireComponent<PositionManager>();
        player.FixPlace(Opponentcounter + 1);
        // Every tracker settles on the cars as they stand now, so the rows below are one consistent order.
        foreach (var tracker in Scene.FindObjectsOfType<PositionManager>()) tracker.Rank();

        m.LCposSprites.GetChild(player.position - 1).SetActive(true);
        m.levelcompNames[player.position - 1].Color = GameManagerRacing.WinnerRowColor;
        m.Setposition(player.position, player.Playername);
        for (int k = 0; k < 3 && k < m.Aicarsonplay.Count; k++)
        {
            var opponent = m.Aicarsonplay[k].RequireComponent<PositionManager>();
            m.Setposition(opponent.position, opponent.Playername);
        }
        Park(car);
        Stopcar();
        Invoke(nameof(lvlcompinvoke), 6f);
    }

    private void OpponentCrossed(SceneObject car)
    {
        if (crossed.Contains(car) || car.GetComponent<PositionManager>() is not { } tracker) return;
        crossed.Add(car);
        tracker.FixPlace(Opponentcounter + 1);
        Manager.Setposition(tracker.position, tracker.Playername);
        tracker.positonDisplay_Object.Object.SetActive(false);
        car.RequireComponent<VehicleController>().Enabled = false;
        Park(car);
    }

    /// <summary>The car goes to the next end slot past the line and is held there, still; whoever drives it (a computer
    /// driver, or the autopilot at the player's wheel) lets go.</summary>
    private void Park(SceneObject car)
    {
        if (car.GetComponent<AiDriver>() is { } driver) driver.Enabled = false;
        var slots = Manager.OpponentsEndposes.GetChild(Manager.Core.Selection.Level - 1);
        var slot = slots.GetChild(Math.Min(Opponentcounter, slots.ChildCount - 1));
        car.Position = slot.Position;
        car.Rotation = slot.Rotation;
        var body = car.RequireComponent<RigidBody>();
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        Opponentcounter++;
    }

    /// <summary>The finish effects: the race's celebration, applause, the music stopped.</summary>
    public void Stopcar()
    {
        var m = Manager;
        m.ReleaseParticle();
        m.Clappingsound.Play();
        m.Core.Opening.gameplayAudiosource.Stop(LevelSoundscape.MusicFadeSeconds);
    }

    public void lvlcompinvoke() => Manager.LevelCompletedFun();

    /// <summary>The rating panel with a banner; races never ask for it themselves.</summary>
    public void rateusinvoke()
    {
        Manager.Core.Rating.Rateus_panel.SetActive(true);
        shared.GoogleAdMobController.Instance.ShowBannerAd();
    }
}
