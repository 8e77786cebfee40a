/*
 * Starts the demo scene in a headless host with a fixed seed and checks its physics, its panel
 * button and what it registers for drawing. Each test gets its own host from StartDemo, so a body
 * dropped or moved in one test does not show in another.
 */
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests;

public class DemoSceneTests
{
    private static HeadlessHost StartDemo()
    {
        var host = HeadlessHost.Create(seed: 4);
        host.Game.SceneManager.Register(DemoScene.Name, DemoScene.Build);
        host.Game.Start(DemoScene.Name);
        return host;
    }

    private static List<SceneObject> Bodies(HeadlessHost host) =>
        host.Scene.AllObjects().Where(o => o.GetComponent<RigidBody>() != null).ToList();

    [Fact]
    public void The_bodies_fall_and_come_to_rest_on_the_ramp_or_the_ground()
    {
        var host = StartDemo();
        var bodies = Bodies(host);
        Assert.True(bodies.Count >= 6);
        // Copied out before time runs: the list holds the live scene objects, so their positions
        // read after six seconds are the new ones.
        var startHeights = bodies.Select(b => b.Position.Y).ToList();
        host.RunSeconds(6);
        for (int i = 0; i < bodies.Count; i++)
        {
            Assert.True(bodies[i].Position.Y < startHeights[i] - 1f, $"{bodies[i].Name} did not fall");
            Assert.True(bodies[i].Position.Y > 0.3f, $"{bodies[i].Name} sank through the ground to {bodies[i].Position.Y}");
        }
    }

    [Fact]
    public void The_panel_button_drops_another_body()
    {
        var host = StartDemo();
        int before = Bodies(host).Count;
        var button = host.Scene.Find("Demo UI/Panel/DropButton")!.GetComponent<Button>()!;
        Assert.True(button.Click());
        // Bodies searches the scene afresh on each call, so the count after this step includes
        // what the click added.
        host.Step();
        Assert.Equal(before + 1, Bodies(host).Count);
    }

    [Fact]
    public void The_demo_has_what_the_renderer_needs_to_draw_it()
    {
        var host = StartDemo();
        var registry = RenderRegistry.Of(host.Game);
        Assert.Single(registry.Cameras);
        Assert.NotNull(registry.MainLight);
        Assert.NotNull(registry.Sky);
        Assert.NotEmpty(registry.Sprites);
        Assert.All(registry.MeshRenderers, r => Assert.NotNull(r.Mesh));
    }
}
