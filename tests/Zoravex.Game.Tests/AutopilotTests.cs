/*
 * Drives each of ten catalogue cars round the sample track with the autopilot and checks that it
 * finishes upright, without resets or falls. DriveTestTrack builds a headless game, lets the
 * driver run and condenses the run into a Drive record, which the theory then judges with a
 * message naming the car.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

public class AutopilotTests
{
    private sealed record Drive(float Covered, float Length, int Resets, bool FellOff, float LowestUpAfterJump, bool LoopDone);

    private static Drive DriveTestTrack(int carIndex)
    {
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());
        var host = HeadlessHost.Create(seed: 5);
        // Both are filled in late: the car when Start runs the scene builder, the driver after
        // that, since it needs the finished car.
        VehicleController car = null!;
        AiDriver driver = null!;
        host.Game.SceneManager.Register("T", s =>
        {
            var track = TrackSpawner.Spawn(s, geometry);
            car = CarRig.Create(s, CarCatalogue.Shipped.Tuning(carIndex));
            var f0 = geometry.SampleAt(6f); car.Object.Position = f0.Position + f0.Up * 0.9f;
            car.Object.Rotation = f0.Rotation;
        });
        host.Game.Start("T");
        driver = Autopilot.Drive(car, geometry);

        var loop = geometry.Pieces.First(p => p.Piece is Loop);
        var gap = geometry.Pieces.First(p => p.Piece is Gap);
        float lowestFail = geometry.BoundsMin.Y - 1f;
        // Stays at 1 until the car enters the stretch 25 to 60 m past the gap.
        float lowestUp = 1f;
        bool fell = false, loopDone = false;
        float covered = 0f;
        // The stop condition doubles as the probe, taking its measurements whenever it is
        // evaluated, for at most 10,800 frames.
        host.RunUntil(() =>
        {
            covered = MathF.Max(covered, driver.Along);
            if (car.Body.Position.Y < lowestFail) fell = true;
            if (driver.Along > loop.End + 5f) loopDone = true;
            // From a second after landing, the car must be the right way up on its wheels.
            if (driver.Along > gap.End + 25f && driver.Along < gap.End + 60f) lowestUp = MathF.Min(lowestUp, car.Object.Up.Y);
            // The run ends 15 m short of the full length. Covered is a running maximum, so it does
            // not drop if the driver's position does.
            return fell || covered >= geometry.Length - 15f;
        }, maxFrames: 60 * 180);
        return new Drive(covered, geometry.Length, driver.Resets, fell, lowestUp, loopDone);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_autopilot_takes_every_car_round_the_test_track_through_the_loop_and_over_the_jump(int carIndex)
    {
        var drive = DriveTestTrack(carIndex);
        Assert.False(drive.FellOff, $"car {carIndex} fell off at {drive.Covered:F0} m");
        Assert.True(drive.LoopDone, $"car {carIndex} did not get through the loop ({drive.Covered:F0} m)");
        Assert.True(drive.Covered >= drive.Length - 15f, $"car {carIndex} covered {drive.Covered:F0} of {drive.Length:F0} m");
        Assert.Equal(0, drive.Resets);
        Assert.True(drive.LowestUpAfterJump > 0.8f, $"car {carIndex} landed badly (up.y {drive.LowestUpAfterJump:F2})");
    }
}
