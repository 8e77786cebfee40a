/*
 * Checks the rendered demo by comparing single pixels with colours worked out separately. The
 * fixture runs the game once and keeps the exit result and the decoded picture, which the tests
 * reach through the Image property and At. DemoProbe builds the same scene headless, and its
 * camera turns screen points into rays or world points into screen points, while its sky and Lit
 * supply the expected colours. Tolerances absorb small differences between that arithmetic and the
 * rendered picture.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// Plays the engine demo in a real window on a virtual display, takes its screenshot and looks at it as a
/// player would: sky above, the panel and its button where the UI puts them, lit grass below and the ramp where
/// the camera sees it. The expected colours come from the demo scene itself, built headless here.
/// </summary>
public class WindowTests : IClassFixture<WindowTests.Screenshot>
{
    private readonly Screenshot shot;

    public WindowTests(Screenshot shot) => this.shot = shot;

    /// <summary>One run of the demo for the whole class: 120 frames, then the picture.</summary>
    public sealed class Screenshot : IDisposable
    {
        private readonly TempDirectory data = new();

        public Screenshot()
        {
            // Without Xvfb both results stay null; the tests are skipped in that case by
            // WindowFact, but the fixture must still construct without failing.
            if (Xvfb.ExecutablePath == null) return;
            // The display has to outlive the game's run, and is closed when the constructor ends.
            using var display = new Xvfb();
            var file = System.IO.Path.Combine(data.Path, "demo.png");
            Run = GameProcess.Run(["--windowed", "--frames", "120", "--screenshot", file, "--scene", DemoScene.Name, "--data-dir", data.Path],
                new Dictionary<string, string> { ["DISPLAY"] = display.Display });
            // The picture is decoded into memory here, so tests don't depend on the file. A
            // missing file leaves Image null for the property below to report.
            if (File.Exists(file)) Image = PngImage.Read(file);
        }

        internal GameProcess.Result? Run { get; }
        internal PngImage? Image { get; }

        public void Dispose() => data.Dispose();
    }

    private PngImage Image
    {
        // The exit code is checked before the picture, so a crashed game fails with its standard
        // error rather than with a bare missing image.
        get
        {
            Assert.True(shot.Run is { ExitCode: 0 }, $"the game did not end cleanly: {shot.Run?.ExitCode}\n{shot.Run?.Error}");
            Assert.NotNull(shot.Image);
            return shot.Image!;
        }
    }

    [WindowFact]
    public void The_screenshot_is_the_whole_window()
    {
        Assert.Equal(1280, Image.Width);
        Assert.Equal(720, Image.Height);
    }

    [WindowFact]
    public void The_sky_fills_the_top_with_its_gradient()
    {
        var demo = DemoProbe.Build();
        foreach (var p in new[] { new Vector2(1100, 20), new Vector2(700, 120), new Vector2(1250, 170) })
        {
            // The sky's colour depends only on how steeply the view ray climbs, so the ray's Y
            // component is enough to look it up.
            var (_, direction) = demo.Camera.ScreenPointToRay(p);
            AssertNear(demo.Sky.ColorAt(direction.Y), At(p), 12, $"sky at {p}");
        }
    }

    [WindowFact]
    public void The_panel_and_its_button_show_in_their_rectangles()
    {
        var panel = DemoScene.PanelRect;
        var button = DemoScene.ButtonRect;
        // The sample points keep to the edges of the panel and button, away from the caption,
        // whose pixels would not match the flat colour.
        AssertNear(DemoScene.PanelColor, At(new Vector2(panel.Right - 25, button.Center.Y)), 4, "panel beside the button");
        AssertNear(DemoScene.PanelColor, At(new Vector2(panel.X + 12, panel.Bottom - 10)), 4, "panel's lower left");
        AssertNear(DemoScene.ButtonColor, At(new Vector2(button.X + 12, button.Center.Y)), 4, "button left of its caption");
        AssertNear(DemoScene.ButtonColor, At(new Vector2(button.Right - 12, button.Y + 10)), 4, "button's upper right");
        // The caption is drawn: bright pixels across the middle of the button.
        int bright = Enumerable.Range((int)button.X, (int)button.Width).Count(x => At(new Vector2(x, button.Center.Y)).R > 200);
        // Too few bright pixels means no caption; more than half the width would mean the button
        // itself is bright rather than its text.
        Assert.InRange(bright, 10, (int)button.Width / 2);
    }

    [WindowFact]
    public void The_grass_is_lit_by_the_sun()
    {
        var demo = DemoProbe.Build();
        foreach (var p in new[] { new Vector2(1150, 690), new Vector2(640, 650), new Vector2(80, 600) })
        {
            var (origin, direction) = demo.Camera.ScreenPointToRay(p);
            // Follows the ray to the ground plane at Y = 0. From a height of 5 with direction.Y of
            // -0.5 the factor is 10. The ray must point downwards, which is why the points lie low
            // on the screen.
            var hit = origin + direction * (-origin.Y / direction.Y);
            var shades = new[] { DemoScene.GroundColor, DemoScene.GroundColor2 }
                .Select(c => demo.Lit(c, Vector3.UnitY, hit)).ToArray();
            var seen = At(p);
            // Between the two checker shades (filtering blends them at a square's edge).
            float distance = DistanceToSegment(seen, shades[0], shades[1]);
            // The distance is measured in RGB units over all three channels together, unlike
            // AssertNear, which limits each channel separately.
            Assert.True(distance < 16, $"ground at {p} is {seen}, expected between {shades[0]} and {shades[1]}");
        }
    }

    [WindowFact]
    public void Standard_error_holds_the_games_own_log_lines_and_at_most_one_about_sound()
    {
        // Reading Image asserts a clean exit first, which also guarantees that Run is not null on
        // the next line.
        _ = Image;
        var lines = shot.Run!.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.All(lines, line => Assert.StartsWith("[", line));
        Assert.InRange(lines.Count(l => l.Contains("] audio:", StringComparison.Ordinal)), 0, 1);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) && !l.Contains("] audio:", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_ramp_stands_where_the_camera_sees_it_lit_on_its_slope()
    {
        var demo = DemoProbe.Build();
        // In the ramp's own space the slope falls along (0, -Y, Z), and (0, Z, Y) is perpendicular
        // to that since the products cancel. The ramp's rotation then carries the normal into the
        // world.
        var slopeNormal = Vector3.Transform(Vector3.Normalize(new Vector3(0, DemoScene.RampSize.Z, DemoScene.RampSize.Y)), DemoScene.RampRotation);
        // Points across the slope towards its low end; a tumbling body may rest on one of them, so most must match.
        var misses = new List<string>();
        foreach (float x in new[] { -2.5f, -1.2f, 0f, 1.5f, 2.7f })
        {
            // A point on the slope's plane through the ramp's centre, which drops 0.3 for each
            // unit of Z: at Z = 3.5 it lies 1.05 below the centre. Only X varies, so the five
            // points run across the slope.
            var local = new Vector3(x, -0.3f * 3.5f, 3.5f);
            var world = DemoScene.RampCenter + Vector3.Transform(local, DemoScene.RampRotation);
            var onCanvas = demo.Camera.WorldToCanvas(world);
            var p = new Vector2(onCanvas.X, onCanvas.Y);
            var (_, direction) = demo.Camera.ScreenPointToRay(p);
            var seen = At(p);
            var lit = demo.Lit(DemoScene.RampColor, slopeNormal, world);
            // A point must both stand out from the sky behind it and match the lit ramp colour;
            // failing either one counts as a miss.
            if (Distance(seen, demo.Sky.ColorAt(direction.Y)) <= 80 || !Near(lit, seen, 14)) misses.Add($"{p}: expected about {lit}, saw {seen}");
        }
        Assert.True(misses.Count <= 1, "the ramp's slope does not show where expected:\n" + string.Join("\n", misses));
    }

    /// <summary>
    /// Canvas units are taken as pixels. Fractions are cut off, and points past an edge are held to
    /// the last row or column, so X = 1280 reads column 1279.
    /// </summary>
    private Color At(Vector2 canvas) => Image[Math.Clamp((int)canvas.X, 0, Image.Width - 1), Math.Clamp((int)canvas.Y, 0, Image.Height - 1)];

    private static bool Near(Color expected, Color seen, int tolerance) =>
        Math.Abs(expected.R - seen.R) <= tolerance && Math.Abs(expected.G - seen.G) <= tolerance && Math.Abs(expected.B - seen.B) <= tolerance;

    private static void AssertNear(Color expected, Color seen, int tolerance, string what) =>
        Assert.True(Near(expected, seen, tolerance), $"{what}: expected about {expected}, saw {seen}");

    private static float Distance(Color a, Color b) => Vector3.Distance(Rgb(a), Rgb(b));

    private static float DistanceToSegment(Color c, Color a, Color b)
    {
        Vector3 p = Rgb(c), s = Rgb(a), e = Rgb(b);
        var d = e - s;
        // Projects the colour onto the line from a to b and holds it between the ends. With a at
        // (0, 0, 0), b at (100, 0, 0) and c at (50, 10, 0), t is 0.5 and the distance 10. Equal
        // ends would divide by zero, so t is then 0 and the distance is to that one colour.
        float t = d.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - s, d) / d.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, s + d * t);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>The demo scene built headless: its camera, light and sky, and the colour the renderer's lighting
    /// gives a surface.</summary>
    private sealed record DemoProbe(Camera Camera, Light Light, SkyBox SkyBox)
    {
        public SkyMaterial Sky => SkyBox.Material;

        public static DemoProbe Build()
        {
            // The scene has to be registered before it can be started by name, and the registry is
            // read only after the start, once the scene's camera, light and sky are there.
            var host = HeadlessHost.Create();
            host.Game.SceneManager.Register(DemoScene.Name, DemoScene.Build);
            host.Game.Start(DemoScene.Name);
            var registry = RenderRegistry.Of(host.Game);
            return new DemoProbe(registry.Cameras[0], registry.MainLight!, registry.Sky!);
        }

        /// <summary>Sun plus ambient as the lit shader adds them, then the distance fog.</summary>
        public Color Lit(Color surface, Vector3 normal, Vector3 at)
        {
            // Ambient light depends on which way the surface faces: the factor is 1 for one facing
            // up, 0.85 for a wall and 0.7 for one facing down.
            var ambient = Rgb(Light.Ambient) / 255f * (0.85f + 0.15f * normal.Y);
            // The light's direction points away from the sun, so it is negated; Max keeps surfaces
            // turned away from the sun at zero instead of darkening them.
            var sun = Rgb(Light.Color) / 255f * Light.Intensity * MathF.Max(0f, Vector3.Dot(normal, -Vector3.Normalize(Light.Direction)));
            var rgb = Rgb(surface) * (ambient + sun);
            // Fog rises evenly from none at FogStart to full at FogEnd: with 50 and 150, a point
            // 100 away is half horizon colour.
            float fog = Math.Clamp((Vector3.Distance(at, Camera.Object.Position) - SkyBox.FogStart) / (SkyBox.FogEnd - SkyBox.FogStart), 0f, 1f);
            rgb = Vector3.Lerp(rgb, Rgb(Sky.Horizon), fog);
            // Strong light can push a channel past 255, so it is capped before the cast to a byte.
            rgb = Vector3.Clamp(rgb, Vector3.Zero, new Vector3(255));
            return new Color((byte)rgb.X, (byte)rgb.Y, (byte)rgb.Z);
        }
    }
}
