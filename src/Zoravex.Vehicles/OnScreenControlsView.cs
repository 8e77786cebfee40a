using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>
/// The on-screen driving controls as part of a canvas: they draw in its order (so dialogs and full-screen ads
/// cover them), show only while the element is shown (put it under the driving HUD), and take the pointer only
/// where nothing else of the UI does.
/// </summary>
public sealed class OnScreenControlsView : UiElement
{
    public HandbrakeButton? Handbrake;
    /// <summary>The enabled player input that uses this view (a scene may hold one car per model, one enabled).</summary>
    internal PlayerCarInput? Input;

    /// <summary>True when the controls are shown and a press at this canvas point would reach them.</summary>
    public bool Reaches(Vector2 canvasPoint)
    {
        if (!IsActiveAndEnabled || Object.IsDestroyed) return false;
        // The HUD the controls sit on may take the pointer itself; anything else there is in the way.
        var top = Game.Ui.ElementAt(canvasPoint);
        if (top == null) return true;
        for (var o = Object; o != null; o = o.Parent)
            if (top.Object == o) return true;
        return false;
    }

    /// <summary>The driving controls are drawn: the player drives with the pointer or by touch. Keyboard or
    /// gamepad driving hides them again; the player's input decides.</summary>
    public bool ControlsShown { get; internal set; }

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        if (!ControlsShown) return;
        Input?.Draw(painter);
        if (Handbrake is { IsActiveAndEnabled: true }) Handbrake.Draw(painter);
    }
}
