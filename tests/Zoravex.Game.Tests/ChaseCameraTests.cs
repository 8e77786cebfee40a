/*
 * Drives cars with the autopilot and checks, as the simulation advances, that the chase camera
 * keeps a clear view of the car. Fault judges one frame and returns a message or null; both tests
 * call it from the predicate they pass to RunUntil. The loop test plays shipped levels at two
 * frame rates and judges the frames near loops, while the other test builds a sample track in a
 * scene of its own. Faults are gathered with the distance along the track and asserted empty after
 * the drive.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The chase camera on real tracks: through loops, over jumps and round banked bends the car stays in
/// view, seen from the open side of the road, at a low and a high frame rate.</summary>
public class ChaseCameraTests
{
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each case and the level file
    /// need not be read again.
    /// </summary>
    private static readonly ClassicLevelSet shipped = ClassicLevelSet.Load(ClassicLevelSet.DefaultPath, _ => { });
    /// <summary>
    /// A mask with the single bit of the vehicle layer. Fault takes it out of the linecast, which
    /// ends at the car's centre and would otherwise report the car's own body as the obstacle.
    /// </summary>
    private const int CarsOnly = 1 << CarChassis.VehicleLayer;

    /// <summary>What one frame of the camera got wrong, or null.</summary>
    private static string? Fault(GameRuntime game, Camera camera, SceneObject car)
    {
        var carCentre = car.Position;
        var at = camera.Object.Position;
        float distance = Vector3.Distance(at, carCentre);
        // The 5% slack lets the camera dip slightly under its closest distance without failing.
        if (distance < ChaseCamera.ClosestToCar * 0.95f) return $"the camera is {distance:F1} m from the car's centre, inside or against it";
        var seen = camera.WorldToCanvas(carCentre);
        if (seen.Z <= 0f || seen.X < 0f || seen.X > Canvas.Width || seen.Y < 0f || seen.Y > Canvas.Height)
            return $"the car is out of the picture at {seen}";
        if (game.Physics.Linecast(at, carCentre, out var hit, Layers.AllButIgnoreRaycast & ~CarsOnly))
            return $"'{hit.Object.Name}' is between the camera and the car, {hit.Distance:F1} m from the camera";
        return null;
    }

    [Theory]
    [InlineData(8, 30)]
    [InlineData(8, 144)]
    [InlineData(15, 30)]
    [InlineData(15, 144)]
    public void Through_the_loops_of_a_classic_level_the_car_stays_in_view_from_the_open_side_of_the_road(int level, int framesPerSecond)
    {
        var game = ClassicTestGame.Start(SceneNames.Levels, GameModes.Time, level, levels: shipped, choices: new LaunchChoices { Autopilot = true });
        game.Host.FrameSeconds = 1f / framesPerSecond;
        var geometry = shipped.Levels[level - 1].Geometry;
        var loops = geometry.Pieces.Where(p => p.Piece is Loop).ToList();
        Assert.NotEmpty(loops);
        var camera = game.Game.Scene.Find("carcamera")!.RequireComponent<Camera>();
        var autopilot = game.Game.Scene.FindObjectOfType<ClassicAutopilot>()!;

        var faults = new List<string>();
        int checkedFrames = 0;
        bool through = game.Host.RunUntil(() =>
        {
            float along = autopilot.Driver?.Along ?? 0f;
            // Frames count from 25 m before a loop to 25 m past it, so the way in and out is
            // judged too.
            if (loops.Any(l => along > l.Start - 25f && along < l.End + 25f))
            {
                checkedFrames++;
                if (Fault(game.Game, camera, game.Car) is { } fault && faults.Count < 5) faults.Add($"{along:F0} m: {fault}");
            }
            return along > loops[^1].End + 25f;
        }, maxFrames: framesPerSecond * 120);

        Assert.True(through, "the autopilot did not get through the loops");
        // Guards against an empty pass: with two loops at 30 frames a second, more than 120 frames
        // must have been judged.
        Assert.True(checkedFrames > framesPerSecond * 2 * loops.Count, $"only {checkedFrames} frames were in the loops");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Round_the_test_drive_the_car_stays_in_view_over_the_jump_the_plank_and_the_banked_bend()
    {
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());
        var host = HeadlessHost.Create(seed: 5, frameSeconds: 1f / 60f);
        // Filled in by the scene callback below, so car and camera can be used only once Start has
        // built the scene.
        VehicleController car = null!;
        Camera camera = null!;
        host.Game.SceneManager.Register("T", s =>
        {
            TrackSpawner.Spawn(s, geometry);
            car = CarRig.Create(s, CarCatalogue.Shipped.Tuning(6));
            var start = geometry.SampleAt(6f);
            car.Object.Position = start.Position + start.Up * 0.9f;
            car.Object.Rotation = start.Rotation;
            var eye = s.Create("Camera");
            camera = eye.AddComponent(new Camera());
            eye.AddComponent(new ChaseCamera { Target = car.Object });
        });
        host.Game.Start("T");
        var driver = Autopilot.Drive(car, geometry);
        host.RunSeconds(1);

        var faults = new List<string>();
        host.RunUntil(() =>
        {
            // Stops at five messages to keep the failure text short; the drive itself goes on.
            if (Fault(host.Game, camera, car.Object) is { } fault && faults.Count < 5) faults.Add($"{driver.Along:F0} m: {fault}");
            return driver.Along > geometry.Length - 20f;
        }, maxFrames: 60 * 150);

        Assert.True(driver.Along > geometry.Length - 20f, "the autopilot did not finish the test drive");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
