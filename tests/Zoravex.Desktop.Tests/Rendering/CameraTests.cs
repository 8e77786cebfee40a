/*
 * Checks the mapping between world space and the canvas in both directions. MakeCamera builds a
 * headless game with one posed camera, and the tests compare WorldToCanvas with points whose place
 * on the canvas follows from geometry, then send ScreenPointToRay's result back through it.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is captured by the scene callback, so it is set only once Start has built the
    /// scene.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 60f)
    {
        var host = HeadlessHost.Create();
        Camera camera = null!;
        host.Game.SceneManager.Register("View", scene =>
        {
            var o = scene.Create("Camera");
            o.Position = position;
            o.Rotation = rotation;
            camera = o.AddComponent(new Camera { FieldOfView = fov });
        });
        host.Game.Start("View");
        return camera;
    }

    [Fact]
    public void A_point_straight_ahead_lands_in_the_middle_of_the_canvas_and_one_behind_is_marked_behind()
    {
        var camera = MakeCamera(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var ahead = camera.Object.Position + camera.Object.Forward * 10;
        var onCanvas = camera.WorldToCanvas(ahead);
        Assert.Equal(Canvas.Width / 2, onCanvas.X, 2);
        Assert.Equal(Canvas.Height / 2, onCanvas.Y, 2);
        // Z carries the distance along the view direction, so 10 units ahead gives 10 and a point
        // behind gives a negative value.
        Assert.Equal(10f, onCanvas.Z, 3);

        Assert.True(camera.WorldToCanvas(camera.Object.Position - camera.Object.Forward * 5).Z < 0);
    }

    [Fact]
    public void The_top_of_the_field_of_view_is_the_top_edge_of_the_canvas()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity, fov: 90f);
        // At 90° the view's top edge rises one unit per unit forward; +Y is up, canvas Y grows down.
        Assert.Equal(0f, camera.WorldToCanvas(new Vector3(0, 4, -4)).Y, 2);
        Assert.Equal(Canvas.Height, camera.WorldToCanvas(new Vector3(0, -4, -4)).Y, 2);
        // The field of view is vertical: at depth 4 the half-height is 4, so the half-width is 4
        // times the aspect ratio.
        Assert.Equal(Canvas.Width, camera.WorldToCanvas(new Vector3(4 * Canvas.Width / Canvas.Height, 0, -4)).X, 1);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(0, 0)]
    [InlineData(1280, 720)]
    [InlineData(100, 650)]
    public void A_ray_through_a_canvas_point_maps_back_onto_that_point(float x, float y)
    {
        var camera = MakeCamera(new Vector3(0, 5, 10), Quaternion.CreateFromYawPitchRoll(0.3f, -0.4f, 0.1f), fov: 55f);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, direction.Length(), 4);
        // Without this check a ray pointing backwards could pass the length test.
        Assert.True(Vector3.Dot(direction, camera.Object.Forward) > 0);
        var back = camera.WorldToCanvas(origin + direction * 25f);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }
}
