using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The control scheme of a level: the stored choice applied at the start, the settings box's three scheme buttons
/// (which store and log the choice) and the HUD's button that cycles through them.
/// </summary>
public sealed class LevelControls : Behaviour
{
    /// <summary>Per control scheme (0 buttons, 1 wheel, 2 tilt): the button that selects it and the mark that shows it selected.</summary>
    public List<SceneObject> Controlsbtn = new();
    public List<SceneObject> Controlslbtn = new();
    /// <summary>The small in-level settings box.</summary>
    public SceneObject minisetting = null!;
    /// <summary>Every drivable car of the scene: the choice survives the car pick.</summary>
    public List<SceneObject> Cars = new();
    public LevelFamilyState State = null!;
    public LevelFlow Flow = null!;
    /// <summary>Added to the events "ctrlchanged_arrow" and its siblings.</summary>
    public string EventSuffix = "";

    /// <summary>Applies the stored control scheme; an unknown text changes nothing.</summary>
    public void ControlCheck()
    {
        switch (ControlValues.Usable(Game.Prefs.GetString(PrefsKeys.Control), Game))
        {
            case ControlValues.Steering: SetScheme(ControlScheme.SteeringWheel); Controlchanging(1); break;
            case ControlValues.Arrow: SetScheme(ControlScheme.TouchButtons); Controlchanging(0); break;
            case ControlValues.Tilt: SetScheme(ControlScheme.Tilt); Controlchanging(2); break;
        }
    }

    /// <summary>Selects control scheme <paramref name="r"/> (0 buttons, 1 wheel, 2 tilt) from the settings box.</summary>
    public void Controlchanging(int r)
    {
        if (r is < 0 or > 2 || (r == 2 && !Game.Platform.HasTiltSensor)) return;
        foreach (var button in Controlsbtn) button.SetActive(true);
        Controlsbtn[r].SetActive(false);
        foreach (var mark in Controlslbtn) mark.SetActive(false);
        Controlslbtn[r].SetActive(true);
        var (scheme, text) = r switch
        {
            0 => (ControlScheme.TouchButtons, ControlValues.Arrow),
            1 => (ControlScheme.SteeringWheel, ControlValues.Steering),
            _ => (ControlScheme.Tilt, ControlValues.Tilt),
        };
        SetScheme(scheme);
        Game.Prefs.SetString(PrefsKeys.Control, text);
        EventLog.Of(Game).Log("ctrlchanged_" + text + EventSuffix);
    }

    /// <summary>The HUD's scheme button: steering wheel → touch buttons → tilt → steering wheel, from the level's start.
    /// It leaves the settings box's marks alone and logs nothing.</summary>
    public void ControlChange()
    {
        if (State.issteering)
        {
            State.isaccelator = State.issteering = false;
            Store(ControlScheme.TouchButtons, ControlValues.Arrow);
        }
        else if (State.isaccelator || !Game.Platform.HasTiltSensor)
        {
            // Without a tilt sensor the cycle leaves tilt out.
            State.isaccelator = State.issteering = true;
            Store(ControlScheme.SteeringWheel, ControlValues.Steering);
        }
        else
        {
            State.isaccelator = true;
            Store(ControlScheme.Tilt, ControlValues.Tilt);
        }
    }

    /// <summary>The HUD's CONTROLS button opens the box (holding the drive while it is open) or closes it.</summary>
    public void OnOffsetting()
    {
        minisetting.SetActive(!minisetting.ActiveSelf);
        Flow.HoldForPopup(minisetting.ActiveSelf);
    }

    /// <summary>Puts the box away, if it is open, and lets the drive go on.</summary>
    public void CloseSettings()
    {
        if (!minisetting.ActiveSelf) return;
        minisetting.SetActive(false);
        Flow.HoldForPopup(false);
    }

    private void Store(ControlScheme scheme, string text)
    {
        SetScheme(scheme);
        Game.Prefs.SetString(PrefsKeys.Control, text);
    }

    private void SetScheme(ControlScheme scheme)
    {
        foreach (var car in Cars)
            if (car.GetComponent<PlayerCarInput>() is { } input) input.Scheme = scheme;
    }
}
