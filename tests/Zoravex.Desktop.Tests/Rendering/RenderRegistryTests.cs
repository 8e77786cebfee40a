/*
 * Checks on a headless host that RenderRegistry lists the render components that are live and
 * picks cameras, light and sky from them. Start registers a scene made by a build callback, starts
 * it and returns host and registry. The callbacks store what they create in locals of the test, so
 * those may be used only after Start returns. The tests then change components and read the same
 * registry again, mostly with no frame step between. The world matrix is tested through the same
 * helper, while the sky colours need no scene.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests.Rendering;

public class RenderRegistryTests
{
    private static (HeadlessHost Host, RenderRegistry Registry) Start(Action<Scene> build)
    {
        var host = HeadlessHost.Create();
        host.Game.SceneManager.Register("Test", build);
        host.Game.Start("Test");
        return (host, RenderRegistry.Of(host.Game));
    }

    [Fact]
    public void Renderers_join_while_live_and_leave_when_disabled_hidden_or_removed()
    {
        var renderers = new List<MeshRenderer>();
        SceneObject parent = null!;
        var (host, registry) = Start(scene =>
        {
            parent = scene.Create("Parent");
            // Renderers 0 to 2 hang under the parent and 3 to 5 do not, so switching the parent
            // later touches only the first half.
            for (int i = 0; i < 6; i++)
                renderers.Add(scene.Create($"R{i}", i < 3 ? parent : null).AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) }));
        });
        // Compared as sets, since a removal may reorder the list.
        Assert.Equal(renderers.ToHashSet(), registry.MeshRenderers.ToHashSet());

        renderers[4].Enabled = false;          // swaps the last one into its place
        renderers[0].Object.Destroy();
        // The destroyed renderer is only looked for after a step; the switches further down must
        // show without one.
        host.Step();
        Assert.Equal(new[] { renderers[1], renderers[2], renderers[3], renderers[5] }.ToHashSet(), registry.MeshRenderers.ToHashSet());

        // Takes out 1 and 2 although their own Enabled is still true; 0 is already gone.
        parent.SetActive(false);
        Assert.Equal(new[] { renderers[3], renderers[5] }.ToHashSet(), registry.MeshRenderers.ToHashSet());

        // Renderer 4 returns by itself, 1 and 2 return with their parent, and 5 leaves. The
        // destroyed 0 stays out.
        renderers[4].Enabled = true;
        parent.SetActive(true);
        renderers[5].Enabled = false;
        Assert.Equal(new[] { renderers[1], renderers[2], renderers[3], renderers[4] }.ToHashSet(), registry.MeshRenderers.ToHashSet());
    }

    [Fact]
    public void A_copied_object_draws_on_its_own_and_a_new_scene_starts_empty()
    {
        SceneObject template = null!;
        var (host, registry) = Start(scene =>
        {
            template = scene.Create("Crate");
            template.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
            template.AddComponent(new SpriteRenderer());
        });
        var copy = host.Scene.Instantiate(template);
        // Only the copy moves: X of 5 against 0 shows that the two share no transform.
        copy.Position = new Vector3(5, 0, 0);
        Assert.Equal(2, registry.MeshRenderers.Count);
        Assert.Equal(2, registry.Sprites.Count);
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;
        Assert.Equal(5f, copyRenderer.LocalToWorld.Translation.X);
        Assert.Equal(0f, template.GetComponent<MeshRenderer>()!.LocalToWorld.Translation.X);

        // The registry fetched from the first scene is read again, so a scene change has to empty
        // that same object.
        host.Game.SceneManager.Register("Empty", _ => { });
        host.Game.Start("Empty");
        Assert.Empty(registry.MeshRenderers);
        Assert.Empty(registry.Sprites);
    }

    [Fact]
    public void Cameras_are_drawn_by_rising_depth_and_the_first_live_light_and_sky_win()
    {
        Camera[] cams = new Camera[3];
        Light[] lights = new Light[2];
        var (_, registry) = Start(scene =>
        {
            // Depths 0, 5 and -1 differ from the order of creation, so an unsorted list would
            // fail; sorted, the indexes are 2, 0, 1.
            cams[0] = scene.Create("Main").AddComponent(new Camera { Depth = 0 });
            cams[1] = scene.Create("Overlay").AddComponent(new Camera { Depth = 5 });
            cams[2] = scene.Create("Backdrop").AddComponent(new Camera { Depth = -1 });
            lights[0] = scene.Create("Sun").AddComponent(new Light());
            lights[1] = scene.Create("Moon").AddComponent(new Light());
            scene.Create("Sky").AddComponent(new SkyBox());
        });
        var order = new List<Camera>();
        registry.GetCamerasInDrawOrder(order);
        Assert.Equal(new[] { cams[2], cams[0], cams[1] }, order);
        Assert.Same(lights[0], registry.MainLight);
        lights[0].Enabled = false;
        Assert.Same(lights[1], registry.MainLight);
        Assert.NotNull(registry.Sky);
        // With the only sky disabled the property gives null, not the disabled component.
        registry.Sky!.Enabled = false;
        Assert.Null(registry.Sky);
    }

    // Cameras by rising depth, each clearing the view (Sky, SolidColor) or drawing over what is there (DepthOnly).
    [Theory]
    [InlineData("Sky", "0")]
    [InlineData("Sky Sky", "1")]
    [InlineData("Sky DepthOnly", "0 1")]
    [InlineData("Sky SolidColor DepthOnly", "1 2")]
    [InlineData("DepthOnly Sky DepthOnly DepthOnly", "1 2 3")]
    [InlineData("Sky DepthOnly Sky", "2")]
    public void Only_cameras_that_no_later_clearing_camera_covers_are_drawn(string flags, string drawn)
    {
        var cams = new List<Camera>();
        var (_, registry) = Start(scene =>
        {
            // A camera's depth is its index, because cams.Count is read before Add lengthens the
            // list. "Sky SolidColor DepthOnly" gives depths 0, 1, 2: camera 1 clears what 0 drew
            // and 2 draws over it, leaving "1 2".
            foreach (var flag in flags.Split(' '))
                cams.Add(scene.Create($"Camera{cams.Count}").AddComponent(new Camera { Depth = cams.Count, ClearFlags = Enum.Parse<CameraClearFlags>(flag) }));
        });
        var order = new List<Camera>();
        registry.GetCamerasToDraw(order);
        Assert.Equal(drawn.Split(' ').Select(i => cams[int.Parse(i)]), order);
    }

    [Fact]
    public void The_world_matrix_follows_a_moving_parent()
    {
        SceneObject parent = null!;
        MeshRenderer child = null!;
        Start(scene =>
        {
            parent = scene.Create("Car");
            var wheel = scene.Create("Wheel", parent, new Vector3(1, 0, 0));
            child = wheel.AddComponent(new MeshRenderer());
        });
        Assert.Equal(new Vector3(1, 0, 0), child.LocalToWorld.Translation);
        parent.Position = new Vector3(0, 0, 7);
        // A quarter turn about Y takes the wheel's offset (1, 0, 0) to (0, 0, -1); added to the
        // car's (0, 0, 7) that makes (0, 0, 6).
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var moved = child.LocalToWorld.Translation;
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(6f, moved.Z, 4);
    }

    [Fact]
    public void Sky_colour_runs_from_bottom_through_horizon_to_top()
    {
        var sky = new SkyMaterial { Top = new Color(0, 0, 255), Horizon = new Color(255, 255, 255), Bottom = new Color(0, 0, 0), Sharpness = 1f };
        Assert.Equal(sky.Top, sky.ColorAt(1f));
        Assert.Equal(sky.Horizon, sky.ColorAt(0f));
        Assert.Equal(sky.Bottom, sky.ColorAt(-1f));
        // Halfway between white and blue, red and green are 127.5, rounded up to 128.
        Assert.Equal(new Color(128, 128, 255), sky.ColorAt(0.5f));
        var even = sky.ColorAt(0.1f);
        var sharper = new SkyMaterial { Top = sky.Top, Horizon = sky.Horizon, Bottom = sky.Bottom, Sharpness = 3f };
        // Red falls from 255 at the horizon to 0 at the top, so less red means further from the
        // horizon colour.
        Assert.True(sharper.ColorAt(0.1f).R < even.R - 50, "a sharper sky leaves the horizon colour sooner");
    }
}
