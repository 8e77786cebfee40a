using System.Collections;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Actors;

/// <summary>
/// The start countdown of a race or a stunt run: "3", "2", "1" shown one after another with a short flash before
/// each change, then "GO". Its waits are real seconds, so it runs on whatever the game's time scale. At "GO" the
/// player takes the car; 5 s later the countdown removes itself and its canvas. It lives on its own object, so pausing
/// the level (which hides the opening camera) cannot stop it.
/// </summary>
public abstract class StartCountdown : Behaviour
{
    /// <summary>Real seconds from the countdown's start to "GO".</summary>
    public const float SecondsToGo = 9.4f;

    public SceneObject path1 = null!, path2 = null!, path3 = null!;
    public SceneObject blink2 = null!, blink3 = null!, blink4 = null!;
    public SceneObject goo = null!;
    /// <summary>The chase camera, switched on at "GO".</summary>
    public Camera _carMainCamera = null!;
    /// <summary>The countdown's own UI, removed with it.</summary>
    public SceneObject blinkcanvas = null!;
    /// <summary>The level's opening, which hands the car to the player at "GO".</summary>
    public LevelOpening Opening = null!;
    /// <summary>Beeps with each number and sounds the "GO".</summary>
    public AudioSource? Beeps;

    /// <summary>The share of each wait a quick countdown keeps: "3", "2", "1" take about half a second each.</summary>
    public const float QuickShare = 1f / 6f;

    /// <summary>"GO" has been shown.</summary>
    public bool Gone { get; private set; }

    /// <summary>The short 3-2-1 of a level whose opening has played before, or whose countdown the player asked to
    /// cut short. Every car is held until "GO" either way.</summary>
    public bool Quick;

    protected override void Start()
    {
        Quick |= Opening.QuickStart;
        StartCoroutine(Manager());
    }

    public IEnumerator Manager()
    {
        path1.SetActive(true);
        Beep();
        yield return Hold(2.5f);
        blink2.SetActive(true);
        yield return Hold(0.3f);
        path2.SetActive(true);
        Beep();
        path1.SetActive(false);
        blink2.SetActive(false);
        yield return Hold(3f);
        blink3.SetActive(true);
        yield return Hold(0.3f);
        path3.SetActive(true);
        Beep();
        path2.SetActive(false);
        blink3.SetActive(false);
        yield return Hold(3f);
        blink4.SetActive(true);
        yield return Hold(0.3f);
        path3.SetActive(false);
        blink4.SetActive(false);
        goo.SetActive(true);
        Beeps?.PlayOneShot(Content.SoundLibrary.Shared.CountdownGo);
        depthSettings();
    }

    private void Beep() => Beeps?.PlayOneShot(Content.SoundLibrary.Shared.CountdownBeep);

    /// <summary>Waits <paramref name="seconds"/> of real time, or a sixth of them once the countdown runs
    /// <see cref="Quick"/> (which it may start doing half-way through the wait).</summary>
    private IEnumerator Hold(float seconds)
    {
        double from = Time.RealTime;
        while (Time.RealTime < from + (Quick ? seconds * QuickShare : seconds)) yield return null;
    }

    /// <summary>"GO": the HUD, the chase camera and the music come on and the player takes the car.</summary>
    public void depthSettings()
    {
        // Once only, and not while a replay being checked holds the hand-over back.
        if (Gone || Opening.HandOverHeld) return;
        Gone = true;
        _carMainCamera.Enabled = true;
        Opening.HandOver();
        OnGo();
        Invoke(nameof(destoryit), 5f);
    }

    public void destoryit()
    {
        OnRemoving();
        Scene.Destroy(blinkcanvas);
        Scene.Destroy(Object);
    }

    /// <summary>What the mode adds at "GO".</summary>
    protected virtual void OnGo() { }

    /// <summary>What the mode adds as the countdown goes, 5 s after "GO".</summary>
    protected virtual void OnRemoving() { }
}

/// <summary>The racing countdown: at "GO" the opponents start and the race trackers rank the cars; 5 s later the
/// player's tracker starts watching for the wrong way.</summary>
public sealed class GOAnimation : StartCountdown
{
    /// <summary>Starts the opponents and the trackers.</summary>
    public Action AfterGo = () => { };
    /// <summary>Switches on the player's wrong-way check.</summary>
    public Action CheckBackMoving = () => { };

    protected override void OnGo() => AfterGo();
    protected override void OnRemoving() => CheckBackMoving();
}

/// <summary>The stunt countdown: the player simply takes the car at "GO".</summary>
public sealed class GOAnimationStunt : StartCountdown;
