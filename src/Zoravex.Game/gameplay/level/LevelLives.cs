using System.Globalization;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Falls and getting back on the track: two chances and a life gauge that put a fallen car back at the last respawn
/// point (behind a fade), then the respawn offer, whose video puts the car back once more. Chances are not given back
/// by the video, so the next fall opens the offer again.
/// </summary>
public sealed class LevelLives : Behaviour
{
    public Label chancesText = null!;
    /// <summary>Life gauge beside the chances, 0..1.</summary>
    public Image lifeImage = null!;
    /// <summary>The respawn offer: a video, or give up.</summary>
    public SceneObject Respawn_panel = null!;
    /// <summary>The player's chase camera, with its fade animator and screen transition.</summary>
    public SceneObject carcamera = null!;
    public LevelFlow Flow = null!;

    public int chancesInt;
    /// <summary>The car fell off the track and has not been put back.</summary>
    public bool Carfallen;
    /// <summary>Where back-on-track puts the car: the start, then each respawn point passed.</summary>
    public SceneObject lastrespawnpoint = null!;

    private LevelCar car = null!;
    /// <summary>The car is being put back (the screen blacks out meanwhile): the level's clock holds.</summary>
    public bool PuttingBack => puttingBack;
    // From a back-on-track until the car has been placed: a car still falling through a second failure volume
    // must not cost another chance.
    private bool puttingBack;

    /// <summary>Sets the chances and the gauge for a new level, with the car and its first respawn point.</summary>
    public void Begin(LevelCar playerCar, SceneObject firstRespawnPoint)
    {
        car = playerCar;
        chancesInt = 2;
        chancesText.Text = "2";
        Carfallen = false;
        lastrespawnpoint = firstRespawnPoint;
        lifeImage.FillAmount = 1f;
    }

    /// <summary>A failure volume caught the car: back on track while the gauge lasts, else the respawn offer.</summary>
    public void CheckCarOnFalling()
    {
        if (puttingBack) return;
        if (lifeImage.FillAmount > 0f) BackOnTrack();
        else Flow.ShowOffer(Respawn_panel);
    }

    public void BackOnTrack()
    {
        Flow.Gamepaly_panel.SetActive(false);
        UseChance();
        Carfallen = false;
        Backontrackp2();
    }

    /// <summary>The HUD's respawn button: back to the last respawn point while chances last, else the respawn offer.</summary>
    public void RespawnButton()
    {
        if (chancesInt <= 0)
        {
            Flow.ShowOffer(Respawn_panel);
            return;
        }
        UseChance();
        Backontrackp2();
    }

    /// <summary>"Back to the last checkpoint" while driving: the car goes back to the last respawn point, at rest,
    /// behind the same fade as after a fall, but no chance is used. False when it cannot be done now.</summary>
    public bool BackToCheckpoint()
    {
        if (puttingBack || Carfallen || Flow.Screen != LevelScreen.Driving) return false;
        Backontrackp2();
        return true;
    }

    /// <summary>The player's car of the level.</summary>
    public LevelCar Car => car;

    private void UseChance()
    {
        chancesInt--;
        ShowChances();
        lifeImage.FillAmount -= 0.5f;
    }

    /// <summary>One back-on-track chance given back (the fuel video of impossible mode, with none left).</summary>
    public void GiveChanceBack()
    {
        chancesInt++;
        ShowChances();
        lifeImage.FillAmount += 0.5f;
    }

    private void ShowChances() => chancesText.Text = chancesInt.ToString(CultureInfo.InvariantCulture);

    public void Backontrackp2()
    {
        puttingBack = true;
        ScreenFadeEffect();
        Carfallen = false;
        car.SetHandbrake(true);
        Flow.wastedobj.SetActive(false);
        Flow.Gamepaly_panel.SetActive(true);
        Invoke(nameof(Backontrackp3), 1f);
    }

    public void ScreenFadeEffect()
    {
        carcamera.SetActive(false);
        carcamera.SetActive(true);
        car.SetHandbrake(true);
        if (carcamera.GetComponent<Animator>() is { } fade) fade.Enabled = true;
        car.Controller.Body.Velocity = Vector3.Zero;
        Invoke(nameof(animatoroff), 3f);
    }

    public void animatoroff()
    {
        if (carcamera.GetComponent<Animator>() is { } fade) fade.Enabled = false;
        car.SetHandbrake(false);
        if (carcamera.GetComponent<ScreenTransition>() is { } transition) transition.MaskValue = 0f;
    }

    public void Backontrackp3()
    {
        car.PlaceAt(lastrespawnpoint);
        puttingBack = false;
        Invoke(nameof(ReleaseHandbreak), 1f);
    }

    public void ReleaseHandbreak() => car.SetHandbrake(false);

    /// <summary>"closerespawnpanel": the offer goes; true when the car had fallen, so the level fails.</summary>
    public bool CloseRespawnOffer()
    {
        bool fallen = Carfallen;
        Flow.OfferDeclined(Respawn_panel);
        return fallen;
    }

    /// <summary>The respawn video was watched: the car goes back to the last respawn point at rest.</summary>
    public void GiveRespawnReward()
    {
        car.SetHandbrake(true);
        car.PlaceAt(lastrespawnpoint);
        Flow.OfferGranted(Respawn_panel);
        Carfallen = false;
        Invoke(nameof(ReleaseHandbreak), 1f);
    }
}
