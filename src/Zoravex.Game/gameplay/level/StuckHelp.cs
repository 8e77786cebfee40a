using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Platform;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The way out for a stuck car: the "back to the last checkpoint" key (as shipped Backspace, or the gamepad's Back)
/// puts the car back at the last respawn point while driving; after <see cref="StuckSeconds"/> with the car stuck
/// (slower than <see cref="StuckKmh"/> with the accelerator held) the HUD offers it, with its key, until the car
/// moves again (faster than <see cref="MovingKmh"/>); letting the accelerator go to reach for the key keeps it.
/// </summary>
public sealed class StuckHelp : Behaviour
{
    public const float StuckSeconds = 4f, StuckKmh = 2f, MovingKmh = 5f;

    public LevelLives Lives = null!;
    /// <summary>The HUD's offer: a button that does the same as the key, and says which key it is.</summary>
    public Button Offer = null!;

    private float stuckFor;

    protected override void Update()
    {
        var input = Game.Input;
        var bindings = InputBindings.Of(Game);
        if (bindings.Pressed(input, ControlBindings.BackToCheckpoint) && !AdLayer.HoldsKeys(Game)) GoBack();

        var controller = Lives.Car?.Controller;
        if (Lives.Flow.Screen != LevelScreen.Driving || Lives.PuttingBack || controller == null || controller.speed >= MovingKmh) stuckFor = 0f;
        else if (controller.speed < StuckKmh && controller.ThrottleInput > 0.5f) stuckFor += Time.DeltaTime;
        bool offer = stuckFor >= StuckSeconds;
        if (offer == Offer.Object.ActiveSelf) return;
        if (offer) Offer.Text = OfferCaption(bindings);
        Offer.Object.SetActive(offer);
    }

    /// <summary>The key or the HUD's offer: back to the last checkpoint.</summary>
    public void GoBack()
    {
        if (!Lives.BackToCheckpoint()) return;
        stuckFor = 0f;
        Offer.Object.SetActive(false);
    }

    private static string OfferCaption(InputBindings bindings)
    {
        // The first key bound (else the first gamepad control); with nothing bound the button alone does it.
        foreach (var binding in bindings.Of(ControlBindings.BackToCheckpoint))
            return $"STUCK? {binding.Label}: BACK TO CHECKPOINT";
        return "STUCK? BACK TO CHECKPOINT";
    }
}
