namespace Zoravex.Vehicles;

/// <summary>The three ways to steer from the screen. Keyboard and gamepad work on top of each.</summary>
public enum ControlScheme
{
    /// <summary>On-screen left, right, accelerate and brake buttons.</summary>
    TouchButtons,
    /// <summary>An on-screen steering wheel turned by dragging it.</summary>
    SteeringWheel,
    /// <summary>Steering from the pointer's sideways position (or a stick), as tilting a phone would.</summary>
    Tilt,
}
