using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The rating panel some finishes offer instead of going straight to the complete screen: five stars or a slider
/// pick a reaction; up to three stars thank the player, four and five offer the game's store page. Either button
/// completes the level; so does Esc or the gamepad's back button, as "thank you".
/// </summary>
public sealed class RatingPanel : Behaviour
{
    public SceneObject Rateus_panel = null!;
    public Image Filledstars = null!;
    public SceneObject ThanksButton = null!;
    public SceneObject RateButton = null!;
    public SceneObject rateusdeftext = null!;
    /// <summary>One reaction picture per rating 1–5.</summary>
    public List<SceneObject> starsReactions = new();
    public Slider RateusSlider = null!;
    /// <summary>The game's own store page.</summary>
    public string GameStorePage = "";
    /// <summary>Completes the level once the panel is answered.</summary>
    public Action LevelCompleted = () => { };

    /// <summary>Stars picked on the panel, 0 = none.</summary>
    public int starcounter;

    protected override void Update()
    {
        if (!Rateus_panel.ActiveInHierarchy || AdLayer.HoldsKeys(Game)) return;
        var input = Game.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East) || input.GetButtonDown(GamepadButton.Back))
            Rateus_function("thankyou");
    }

    /// <summary>The panel's buttons: "star1" … "star5", "thankyou", "rateus".</summary>
    public void Rateus_function(string btnno)
    {
        switch (btnno)
        {
            case "star1": PickStars(1, 0.2f); break;
            case "star2": PickStars(2, 0.4f); break;
            case "star3": PickStars(3, 0.6f); break;
            case "star4": PickStars(4, 0.8f); break;
            case "star5": PickStars(5, 1f); break;
            case "thankyou":
                LevelCompleted();
                Rateus_panel.SetActive(false);
                break;
            case "rateus":
                Game.Platform.OpenUrl(GameStorePage);
                LevelCompleted();
                Rateus_panel.SetActive(false);
                EventLog.Of(Game).Log("clicked_rateusgp");
                Game.Prefs.SetInt(PrefsKeys.PlayStoreVisited, 1);
                break;
        }
        foreach (var reaction in starsReactions) reaction.SetActive(false);
        if (starcounter is >= 1 and <= 5)
        {
            starsReactions[starcounter - 1].SetActive(true);
            rateusdeftext.SetActive(false);
        }
    }

    private void PickStars(int stars, float fill)
    {
        Filledstars.FillAmount = fill;
        ShowRateButton(stars >= 4);
        starcounter = stars;
    }

    private void ShowRateButton(bool rate)
    {
        ThanksButton.SetActive(!rate);
        RateButton.SetActive(rate);
    }

    /// <summary>The rating slider moved: its whole value picks the reaction; 3 and up offer the store page.</summary>
    public void SliderRateUS()
    {
        foreach (var reaction in starsReactions) reaction.SetActive(false);
        int pick = Math.Clamp((int)RateusSlider.Value, 0, starsReactions.Count - 1);
        starsReactions[pick].SetActive(true);
        rateusdeftext.SetActive(false);
        ShowRateButton(RateusSlider.Value > 2f);
    }
}
