using System.Numerics;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// How every car script holds the car once its finish has been reached: wheels straight, full handbrake, and 1 % of
/// the speed taken off each frame. The wheels stay straight so the car stops on the road past the line; a turned
/// wheel would carry it off the end of the track.
/// </summary>
public static class FinishBrake
{
    public static void Apply(VehicleController controller)
    {
        controller.SteerInput = 0f;
        controller.HandbrakeInput = 1f;
        var body = controller.Body;
        body.Velocity += 0.01f * (Vector3.Zero - body.Velocity);
    }
}
