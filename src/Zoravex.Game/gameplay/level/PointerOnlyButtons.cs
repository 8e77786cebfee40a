using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The driving HUD's buttons that only a pointer can use (the control scheme box, the scheme cycle, respawn): shown
/// while the pointer drives, as the on-screen controls are, put away (with the box they open) as soon as the keys or
/// a gamepad drive, and back at the next move or click of the pointer.
/// </summary>
public sealed class PointerOnlyButtons : Behaviour
{
    public List<SceneObject> Buttons = new();
    /// <summary>Puts away the pop-up one of the buttons opens: it goes with them.</summary>
    public Action? ClosePopup;

    public bool Shown { get; private set; } = true;

    protected override void Update()
    {
        var input = Game.Input;
        bool pointer = input.PointerDelta != Vector2.Zero || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right);
        if (pointer) Show(true);
        else if (PlayerCarInput.KeysOrPadDrive(input, InputBindings.Of(Game))) Show(false);
    }

    private void Show(bool shown)
    {
        if (shown == Shown) return;
        Shown = shown;
        foreach (var button in Buttons) button.SetActive(shown);
        if (!shown) ClosePopup?.Invoke();
    }
}
