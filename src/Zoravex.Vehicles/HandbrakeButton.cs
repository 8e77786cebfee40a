using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>The on-screen handbrake, found by its tag "hbrake". Held while the pointer presses it; other
/// components may press and release it (a respawn holds it for a second).</summary>
public sealed class HandbrakeButton : Behaviour
{
    public const string Tag = "hbrake";
    public RectF Area = new(1030, 470, 110, 110);
    /// <summary>Where the button is drawn and takes the pointer; without one it is drawn nowhere and only
    /// other components press it.</summary>
    public OnScreenControlsView? View;
    /// <summary>Pressed by the pointer or by another component.</summary>
    public bool Pressed { get; set; }
    private bool heldByPointer;

    protected override void Awake() => Object.Tag = Tag;

    protected override void Update()
    {
        var input = Game.Input;
        if (input.GetMouseButtonDown(MouseButton.Left) && Area.Contains(input.PointerPosition) && View?.Reaches(input.PointerPosition) == true)
        {
            heldByPointer = true;
            Pressed = true;
        }
        if (heldByPointer && !input.GetMouseButton(MouseButton.Left)) { heldByPointer = false; Pressed = false; }
    }

    internal void Draw(IPainter painter) => OnScreenControls.DrawPad(painter, Area, "BRAKE", Pressed, Color.FromHex(0xD84A3A));
}
