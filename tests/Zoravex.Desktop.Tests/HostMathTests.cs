/*
 * Checks the arithmetic and decisions behind the desktop window without opening one: fitting the
 * canvas, culling and splitting meshes, reading sticks and keys, and choosing the window's size
 * and mode. Most tests call a static function with numbers worked out by hand. The display tests
 * instead keep one DisplayChoice over an in-memory store and call Follow once per pretended frame,
 * where the order of calls matters because it remembers the size it last gave out.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests;

/// <summary>
/// Covers the pure functions for layout, meshes, input and fonts; the random meshes use fixed
/// seeds, so a failure repeats.
/// </summary>
public class HostMathTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and what is left over is split
    /// evenly. For 1920 x 1200 that is min(1.5, 1.67) = 1.5, the canvas takes 1080 of the height,
    /// and 120 / 2 = 60 is left on each side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1920, 1200, 1.5f, 0f, 60f)]   // taller: bars above and below
    [InlineData(2560, 1080, 1.5f, 320f, 0f)]  // wider: bars left and right
    [InlineData(640, 720, 0.5f, 0f, 180f)]
    public void The_canvas_fits_the_window_at_one_scale_centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX);
        Assert.Equal(offsetY, box.OffsetY);
        // The two coordinates differ, so swapped axes would not survive the round trip.
        var p = new Vector2(321, 123);
        var back = box.ToCanvas(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        var (x, y, width, height) = box.WindowRect;
        Assert.Equal(w, width + 2 * x, 1f);
        Assert.Equal(h, height + 2 * y, 1f);
    }

    [Fact]
    public void The_frustum_keeps_what_a_camera_could_see()
    {
        // The camera stands at the origin and looks down negative Z, so points ahead have a
        // negative Z. System.Numerics multiplies row vectors, which is why view comes before
        // projection.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 100f);
        var frustum = new Frustum(view * projection);
        Assert.True(frustum.Intersects(new Vector3(0, 0, -10), 1f));
        Assert.False(frustum.Intersects(new Vector3(0, 0, 10), 1f));      // behind
        Assert.False(frustum.Intersects(new Vector3(0, 0, -150), 1f));    // past the far plane
        // At 10 m ahead the view is about 10.3 m wide to each side (10 x tan 30° x 16/9), far
        // short of 50.
        Assert.False(frustum.Intersects(new Vector3(50, 0, -10), 1f));    // off to the side
        // The centre is 3 m behind the camera, but a radius of 4 brings the sphere 1 m in front of
        // it.
        Assert.True(frustum.Intersects(new Vector3(0, 0, 3), 4f));        // a big thing around the camera

        // The far plane is still at 100, so it is the reach of 40 that rejects the small sphere at
        // 60. With a radius of 25 the nearest point is at 35, inside the reach.
        var fogged = new Frustum(view * projection, Vector3.Zero, reach: 40f);
        Assert.True(fogged.Intersects(new Vector3(0, 0, -30), 1f));
        Assert.False(fogged.Intersects(new Vector3(0, 0, -60), 1f));      // wholly past the reach
        Assert.True(fogged.Intersects(new Vector3(0, 0, -60), 25f));      // reaching back into it
    }

    /// <summary>
    /// The distance compared is from the eye to the centre, less the radius. Measuring to the
    /// centre alone would make the second row far, as 240 is more than 200, and swap the copy while
    /// part of the mesh is still near.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 300f, 50f, 200f, true)]      // its nearest point 250 m away
    [InlineData(0f, 0f, 240f, 50f, 200f, false)]     // its near end 190 m away: drawn in full
    [InlineData(10f, 0f, 250f, 50f, 200f, false)]    // the camera 240 m from its centre, 190 m from its edge
    [InlineData(0f, 0f, 20f, 50f, 200f, false)]      // around the camera
    [InlineData(0f, 0f, 5000f, 50f, float.PositiveInfinity, false)] // no distance set: never far
    public void A_mesh_is_drawn_from_its_far_copy_only_when_all_of_it_lies_past_the_distance(float eyeZ, float eyeY, float centreZ, float radius,
        float farDistance, bool far) =>
        Assert.Equal(far, RaylibRenderer.IsFar(new Vector3(0, eyeY, eyeZ), new Vector3(0, 0, centreZ), radius, farDistance));

    [Fact]
    public void Big_meshes_go_up_in_pieces_that_keep_every_triangle()
    {
        // A hundred random triangles over 40 vertices cannot fit in one piece of 9, so the split
        // has to happen.
        var random = new Random(3);
        int vertices = 40;
        var indices = new int[300];
        for (int i = 0; i < indices.Length; i++) indices[i] = random.Next(vertices);

        var chunks = GpuCache.SplitIntoChunks(indices, vertices, maxVertices: 9);
        Assert.True(chunks.Count > 1);
        var rebuilt = new List<int>();
        // Each piece lists the mesh vertices it uses in ids, and local holds positions in that
        // list.
        foreach (var (ids, local) in chunks)
        {
            Assert.True(ids.Length <= 9);
            Assert.Equal(ids.Length, ids.Distinct().Count());
            rebuilt.AddRange(local.Select(i => ids[i]));
        }
        // Comparing the whole sequence also holds the split to the order of the triangles and of
        // the corners within them, so the winding is kept.
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void Welding_shares_only_corners_that_are_the_same_in_every_way()
    {
        // Two quads of one strip share an edge of equal corners; a third repeats a position with another colour.
        var positions = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0, 0, 1), new(1, 0, 1), new(0, 0, 2), new(1, 0, 2), new(0, 0, 2) };
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Length).ToArray();
        var colors = Enumerable.Repeat(Zoravex.Engine.Color.White, positions.Length).ToArray();
        // Vertex 8 lies where vertex 6 does and differs only in colour.
        colors[8] = new Zoravex.Engine.Color(200, 0, 0);
        var mesh = new Zoravex.Engine.Mesh(positions, normals, [0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7, 4, 8, 5], colors: colors);

        var welded = GpuCache.Welded(mesh);

        // An index moves to the first equal vertex, so 4 becomes 2 and 5 becomes 3, while 8 stays
        // because of its colour. The vertices are not renumbered: 6, 7 and 8 keep their numbers
        // though 4 and 5 are no longer used.
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 6, 3, 3, 6, 7, 2, 8, 3], welded);
    }

    [Fact]
    public void A_piece_of_a_big_mesh_lies_wholly_inside_its_bounding_sphere()
    {
        var random = new Random(5);
        var positions = Enumerable.Range(0, 200).Select(_ => new Vector3(random.NextSingle() * 90f - 30f, random.NextSingle() * 4f, random.NextSingle() * 600f)).ToArray();
        // Leaves out every third vertex, as a piece uses only some of the mesh's positions.
        var ids = Enumerable.Range(0, 200).Where(i => i % 3 != 0).ToArray();

        var sphere = GpuCache.BoundingSphere(positions, ids);

        var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
        // X, Y and Z hold the centre and W the radius; the small factor allows for float rounding.
        foreach (int v in ids) Assert.True(Vector3.Distance(centre, positions[v]) <= sphere.W * 1.0001f, $"vertex {v} outside");
        // Without this check a radius that is far too large would pass, and such pieces would be
        // drawn when out of view.
        Assert.True(ids.Any(v => Vector3.Distance(centre, positions[v]) >= sphere.W * 0.999f), "the sphere is tight on its furthest vertex");
    }

    /// <summary>
    /// The outline starts at the middle of the top edge, takes in each corner it passes and ends
    /// where the sweep meets the edge. At 0.8 the angle is 288°, which meets the left edge at 50 -
    /// 50 x cos 288° / |sin 288°| = 33.754.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 50f, 0f, 100f, 0f, 100f, 50f })]
    [InlineData(0.5f, new[] { 50f, 0f, 100f, 0f, 100f, 100f, 50f, 100f })]
    [InlineData(0.8f, new[] { 50f, 0f, 100f, 0f, 100f, 100f, 0f, 100f, 0f, 33.754f })]
    public void A_radial_fill_sweeps_clockwise_from_twelve_o_clock(float amount, float[] expected)
    {
        var points = new Vector2[8];
        int n = RaylibPainter.RadialOutline(new RectF(0, 0, 100, 100), amount, points);
        Assert.Equal(expected.Length / 2, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(expected[2 * i], points[i].X, 2);
            Assert.Equal(expected[2 * i + 1], points[i].Y, 2);
        }
    }

    /// <summary>
    /// Travel past the dead zone is stretched back over the full range with its sign kept, so there
    /// is no jump at the edge. The rows fit a zone of 0.15: (0.575 - 0.15) / 0.85 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]
    public void Sticks_ignore_a_small_dead_zone_and_still_reach_full_travel(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.ApplyDeadZone(raw, RaylibInput.StickDeadZone), 4);

    /// <summary>
    /// The raw axis runs from -1 to 1. Halved and shifted, -0.95 would be 0.025, but it has to read
    /// 0, so a trigger that does not quite return to rest is not taken for a pull.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.95f, 0f)]
    public void Triggers_read_zero_at_rest_and_one_pulled(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.Trigger(raw), 4);

    [Fact]
    public void Every_game_key_has_exactly_one_raylib_key()
    {
        var mapped = RaylibInput.KeyMap.Select(m => m.Key).ToList();
        var wanted = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count);
        // Comparing sorted lists catches both a game key without a pair and one mapped twice. A
        // new member of Key fails here until it is mapped.
        Assert.Equal(wanted.OrderBy(k => k), mapped.OrderBy(k => k));
        // The other direction: one raylib key must not serve two game keys.
        Assert.Equal(mapped.Count, RaylibInput.KeyMap.Select(m => m.Raylib).Distinct().Count());
    }

    [Fact]
    public void Text_is_drawn_from_the_smallest_atlas_at_least_its_size_on_screen()
    {
        Assert.Equal(16, FontLibrary.AtlasSizes[FontLibrary.PickAtlas(10)]);
        Assert.Equal(32, FontLibrary.AtlasSizes[FontLibrary.PickAtlas(28.5f)]);
        // Text larger than the atlases still gets one, here 128, and is scaled up from it.
        Assert.Equal(128, FontLibrary.AtlasSizes[FontLibrary.PickAtlas(400)]);
    }
}

/// <summary>
/// A stored size is the window's height, and the known heights are the only ones that give a
/// window; null tells the caller to keep the size it has.
/// </summary>
public class DisplayChoiceTests
{
    [Theory]
    [InlineData(506, 900, 506)]
    [InlineData(720, 1280, 720)]
    [InlineData(1080, 1920, 1080)]
    public void The_stored_sizes_give_their_window(int stored, int width, int height) =>
        Assert.Equal((width, height), DisplayChoice.PixelsFor(stored));

    [Theory]
    [InlineData(0)]
    [InlineData(600)]
    [InlineData(-720)]
    public void Any_other_value_leaves_the_window_alone(int stored) => Assert.Null(DisplayChoice.PixelsFor(stored));
}

/// <summary>
/// Covers what the stored settings, the command line and the machine decide about the window, at
/// the start and while the game runs.
/// </summary>
public class DisplayChoiceFollowTests
{
    /// <summary>
    /// A size of 0 is not one of the known heights, so tests that pass it see no resize.
    /// </summary>
    private static PrefsStore Store(int fullScreen, int size)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(DisplayChoice.FullScreenKey, fullScreen);
        prefs.SetInt(DisplayChoice.SizeKey, size);
        return prefs;
    }

    /// <summary>
    /// The windowed option beats a stored 1; with neither option the store decides.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, false)]
    [InlineData(false, false, 1, true)]
    [InlineData(true, false, 1, true)]
    [InlineData(false, true, 1, false)]
    public void The_command_line_decides_the_start_and_otherwise_the_store_does(bool fullscreen, bool windowed, int stored, bool expected) =>
        Assert.Equal(expected, DisplayChoice.StartsFullScreen(new LaunchOptions { Fullscreen = fullscreen, Windowed = windowed }, Store(stored, 0)));

    /// <summary>
    /// Follow returns whether to switch mode and the size to set. A size is given out once, since
    /// repeating it on each frame would undo a player's own resizing.
    /// </summary>
    [Fact]
    public void A_stored_size_takes_effect_once_on_the_first_frame_and_again_when_it_changes()
    {
        var prefs = Store(0, 506);
        var display = new DisplayChoice(prefs);

        Assert.Equal((false, ((int, int)?)(900, 506)), display.Follow(prefs, false, false));
        Assert.Equal((false, ((int, int)?)null), display.Follow(prefs, false, false));
        prefs.SetInt(DisplayChoice.SizeKey, 1080);
        Assert.Equal((false, ((int, int)?)(1920, 1080)), display.Follow(prefs, false, false));
    }

    [Fact]
    public void Switching_in_the_settings_follows_the_store_and_F11_writes_it()
    {
        var prefs = Store(0, 0);
        var display = new DisplayChoice(prefs);
        Assert.False(display.Follow(prefs, false, false).Switch);

        prefs.SetInt(DisplayChoice.FullScreenKey, 1);
        // Follow compares the store with the mode the caller passes in, so it asks for the switch
        // until the caller reports the new mode.
        Assert.True(display.Follow(prefs, false, false).Switch);
        Assert.False(display.Follow(prefs, true, false).Switch);

        // F11 has to write the store in the same call; otherwise the next frame would find the old
        // choice there and switch straight back.
        Assert.True(display.Follow(prefs, true, f11Pressed: true).Switch);
        Assert.Equal(0, prefs.GetInt(DisplayChoice.FullScreenKey));
        Assert.False(display.Follow(prefs, false, false).Switch);
    }

    [Fact]
    public void A_size_chosen_while_full_screen_waits_for_the_window()
    {
        var prefs = Store(1, 0);
        var display = new DisplayChoice(prefs);
        display.Follow(prefs, true, false);

        prefs.SetInt(DisplayChoice.SizeKey, 720);
        // A size held back here must not count as given out, or the window would not get it on
        // leaving full screen.
        Assert.Null(display.Follow(prefs, true, false).Size);
        prefs.SetInt(DisplayChoice.FullScreenKey, 0);
        // Leaving full screen returns the switch and the waiting size together, though the caller
        // still reports full screen.
        Assert.Equal((true, ((int, int)?)(1280, 720)), display.Follow(prefs, true, false));
    }

    [Theory]
    [InlineData(null, null, true, false)]           // a render device, nothing said: the graphics card draws
    [InlineData(null, null, false, true)]           // no render device (a virtual display, a server)
    [InlineData("1", null, true, true)]             // told to draw in software
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData("0", "radeonsi", true, false)]
    public void Drawing_in_software_is_told_by_mesa_or_a_missing_render_device(string? alwaysSoftware, string? driver, bool device, bool software)
    {
        var folder = Directory.CreateTempSubdirectory("zoravex-dri-");
        try
        {
            if (device) File.WriteAllText(Path.Combine(folder.FullName, "renderD128"), "");
            // The variables are handed in through a lookup, so the result does not depend on the
            // machine running the test, and names missing here read as null.
            var environment = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware, ["GALLIUM_DRIVER"] = driver };
            Assert.Equal(software, DesktopPlatform.DrawsInSoftware(name => environment.GetValueOrDefault(name), folder.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A stored value of -1 means the key is not set at all. Only then do memory and software
    /// drawing count: 8192 MB with a graphics card turns it on, while 2500 MB or software drawing
    /// leaves it off.
    /// </summary>
    [Theory]
    [InlineData(-1, 8192, false, true)]  // first start: what the quality table will store
    [InlineData(-1, 8192, true, false)]
    [InlineData(-1, 2500, false, false)]
    [InlineData(0, 8192, false, false)]  // the stored choice wins
    [InlineData(1, 2500, true, true)]
    public void The_window_takes_the_stored_antialiasing_or_the_quality_tables(int stored, int memoryMb, bool software, bool expected)
    {
        var prefs = PrefsStore.InMemory();
        if (stored >= 0) prefs.SetInt(Game.State.PrefsKeys.Antialiasing, stored);
        Assert.Equal(expected, DisplayChoice.Antialiased(prefs, memoryMb, software));
    }

    /// <summary>
    /// Width and height are cut separately, without keeping the shape: 2000 x 600 on a 1920 x 1080
    /// display becomes 1920 x 600. A display width of 0 in a row is passed on as null, and the
    /// limit is then 3840 x 2160.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(16384, 16384, 1280, 720, 1280, 720)]
    [InlineData(2000, 600, 1920, 1080, 1920, 600)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    // Where the display cannot be asked, a sane maximum.
    [InlineData(16384, 16384, 0, 0, 3840, 2160)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void The_window_is_never_bigger_than_the_display(int width, int height, int displayWidth, int displayHeight, int fittedWidth, int fittedHeight) =>
        Assert.Equal((fittedWidth, fittedHeight), DesktopHost.FitWindow((width, height), displayWidth > 0 ? (displayWidth, displayHeight) : null));
}
