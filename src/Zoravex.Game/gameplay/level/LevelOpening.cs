using Zoravex.Engine;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The opening of a level: its music and sky, the loading second, the opening camera (a fly-in or a countdown),
/// and the hand-over to the player, from which on the car answers its controls. The music plays from the level's
/// first frame, so the opening is never only an idling engine.
/// </summary>
public sealed class LevelOpening : Behaviour
{
    public AudioSource gameplayAudiosource = null!;
    public List<AudioClip> GameplaySounds = new();
    public List<SkyMaterial> Skies = new();
    /// <summary>The scene's sky, which <see cref="Skies"/> dress per level.</summary>
    public SkyBox SceneSky = null!;
    public LevelFlow Flow = null!;
    /// <summary>A start countdown that the opening switches on with the opening camera (races); null for a level that
    /// opens with a fly-in, or starts its countdown later.</summary>
    public SceneObject? Countdown;

    /// <summary>Cuts the level's fly-through short and goes on to what follows it (the hand-over, or the
    /// countdown); null where the opening has no fly-through.</summary>
    public Action? SkipFlyThrough;
    /// <summary>The countdown that ends the opening (races, stunt levels), which the skip keys make quick; null where
    /// there is none.</summary>
    public Actors.StartCountdown? CountdownTimer;

    private LevelCar car = null!;
    private bool flyThroughSkipped;

    /// <summary>The level's opening has played before in this run of the game: it starts without its fly-through
    /// and with a quick countdown.</summary>
    public bool QuickStart { get; private set; }

    /// <summary>The car waits for the hand-over; the level's music and sky are chosen and the music starts; the opening
    /// begins in 1 s.</summary>
    public void Begin(LevelCar playerCar, LevelSelection selection)
    {
        car = playerCar;
        car.Controller.Enabled = false;
        QuickStart = OpeningsSeen.Of(Game).Visit(selection);
        CheckMusicClip(selection.Level);
        PlayMusic();
        Invoke(nameof(Starter), 1f);
    }

    /// <summary>During the opening a press of the accelerate key (or trigger) or the confirm key cuts the fly-through short, or,
    /// after it, makes the countdown quick.</summary>
    protected override void Update()
    {
        if (Flow.Screen != LevelScreen.Opening || !SkipKey()) return;
        if (SkipFlyThrough != null && !flyThroughSkipped) CutFlyThrough();
        else if (CountdownTimer != null) CountdownTimer.Quick = true;
    }

    private bool SkipKey()
    {
        var bindings = InputBindings.Of(Game);
        return bindings.Pressed(Game.Input, Vehicles.DrivingActions.Accelerate) || bindings.Pressed(Game.Input, UiActions.Confirm);
    }

    private void CutFlyThrough()
    {
        flyThroughSkipped = true;
        if (CountdownTimer != null) CountdownTimer.Quick = true;
        SkipFlyThrough!();
    }

    /// <summary>Music and sky by the family's rule; a level the rule does not cover keeps the scene's.</summary>
    public void CheckMusicClip(int level)
    {
        if (Flow.Rules.Ambience(level) is not var (music, sky)) return;
        if (music < GameplaySounds.Count) gameplayAudiosource.Clip = GameplaySounds[music];
        if (sky < Skies.Count) SceneSky.Material = Skies[sky];
    }

    public void Starter()
    {
        if (!Flow.Rules.OpeningCamera)
        {
            Flow.BeginOpening();
            HandOver();
            return;
        }
        if (Flow.Rules.StarterPlacesOpeningAtCar) Flow.startCamObj.Placement = car.Object.Placement;
        Flow.BeginOpening();
        if (QuickStart && SkipFlyThrough != null)
        {
            CutFlyThrough();
            return;
        }
        Flow.startCamObj.SetActive(true);
        Countdown?.SetActive(true);
    }

    /// <summary>A replay being checked holds the hand-over back until the physics step its run was handed over at
    /// (<see cref="ReleaseHandOver"/>); the opening otherwise runs as it would.</summary>
    public bool HandOverHeld { get; set; }

    /// <summary>The hand-over happens now, wherever the opening is: the fly-through is cut, the countdown goes to
    /// "GO" (starting the rivals) or the car is handed over.</summary>
    public void ReleaseHandOver()
    {
        HandOverHeld = false;
        if (SkipFlyThrough != null && !flyThroughSkipped) CutFlyThrough();
        if (CountdownTimer != null) CountdownTimer.depthSettings();
        else HandOver();
    }

    /// <summary>The player takes the car: the driving HUD shows, the music starts and the car answers its controls.</summary>
    public void HandOver()
    {
        if (HandOverHeld) return;
        Flow.BeginDriving();
        PlayMusic();
        car.Controller.Enabled = true;
    }

    /// <summary>The level's music starts, unless it is already playing.</summary>
    public void PlayMusic()
    {
        gameplayAudiosource.Object.SetActive(true);
        if (!gameplayAudiosource.IsPlaying) gameplayAudiosource.Play();
    }

    /// <summary>The opening fly-in has handed over; its object goes 1.5 s later.</summary>
    public void EndStartCamAction()
    {
        HandOver();
        Invoke(nameof(EndStartCamAction2), 1.5f);
    }

    public void EndStartCamAction2() => Flow.startCamObj.SetActive(false);
}
