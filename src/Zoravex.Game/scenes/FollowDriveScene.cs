using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>The test drive seen through the trailing <see cref="SmoothFollow"/> camera instead of the chase camera:
/// the view swings round behind the car only as it picks up speed.</summary>
public static class FollowDriveScene
{
    public const string Name = SceneNames.FollowDrive;

    public static void Build(Scene scene)
    {
        TestDriveScene.Build(scene);
        var camera = scene.Find("CarCamera")!;
        camera.RequireComponent<ChaseCamera>().Enabled = false;
        var follow = camera.AddComponent(new SmoothFollow { distance = 8f, height = 3.2f, offset = new Vector3(0, 0.8f, 0) });
        // Behind the car from the first frame rather than gliding in from the middle of the world.
        var car = scene.FindWithTag(Tags.Player)!;
        var followed = car.Position + follow.offset;
        var back = -car.Forward with { Y = 0 };
        camera.Position = followed + Vector3.Normalize(back) * follow.distance + new Vector3(0, follow.height, 0);
        camera.Rotation = ChaseCamera.LookRotation(followed - camera.Position);
    }
}
