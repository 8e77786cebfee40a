/*
 * Checks the geometry that TrackBuilder makes from a TrackDescription: its frames along the centre
 * line, drawn meshes, collision triangles, jumps and markers. A typical test builds a short track
 * through the TrackTesting helpers, or a shared sample track, and compares the result with
 * lengths, angles and heights worked out separately from the builder. Tracks start at z = 0 and
 * height 0, heading along −Z with Y up, and the checks on the signs of X and Z depend on that. Two
 * smaller classes hold the layout-only build to the full build's markers, and check that
 * TrackCache reuses geometry and drops old entries.
 */
using System.Numerics;
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

internal static class TrackTesting
{
    /// <summary>
    /// Only the pieces and the respawn spacing are set, so the road width is the description's
    /// default. The tests that expect a 12 m road, or a 6 m half-width, depend on that default.
    /// </summary>
    public static TrackDescription Track(params TrackPiece[] pieces) => new() { Pieces = pieces, RespawnEvery = 0f };

    /// <summary>Heading in degrees seen from above: 0 along −Z, +90 along +X (a right turn from the start).</summary>
    public static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, -forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Wraps the turn from a to b into −180 up to, but not including, 180. From 0 to 270 gives (270
    /// + 540) % 360 − 180 = −90. Adding 540 keeps the left side of the second remainder positive
    /// even when b − a is negative. A half turn either way comes out as −180.
    /// </summary>
    public static float AngleBetween(float a, float b) => ((b - a) % 360f + 540f) % 360f - 180f;

    /// <summary>
    /// The normal follows the winding order of the three indices, so it points to the side from
    /// which they run anticlockwise. It is left unnormalised: its length is twice the triangle's
    /// area, which lets a caller spot slivers before dividing by it.
    /// </summary>
    public static Vector3 TriangleNormal(Vector3[] vertices, int[] triangles, int t) =>
        Vector3.Cross(vertices[triangles[3 * t + 1]] - vertices[triangles[3 * t]], vertices[triangles[3 * t + 2]] - vertices[triangles[3 * t]]);

    public static Vector3 Centroid(Vector3[] vertices, int[] triangles, int t) =>
        (vertices[triangles[3 * t]] + vertices[triangles[3 * t + 1]] + vertices[triangles[3 * t + 2]]) / 3f;

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each axis on its own. For unit vectors
    /// a small distance is nearly the angle between them in radians, so 0.06 allows about 3.4°.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        float distance = Vector3.Distance(expected, actual);
        Assert.True(distance <= tolerance, $"expected {expected}, got {actual} ({distance} apart)");
    }

    /// <summary>
    /// Throws unless exactly one piece of the track is a T, so use it on tracks that hold the
    /// wanted kind once.
    /// </summary>
    public static TrackPieceSpan Span<T>(TrackGeometry g) where T : TrackPiece => g.Pieces.Single(s => s.Piece is T);
}

public class TrackBuilderTests
{
    /// <summary>
    /// Compares element by element with no tolerance, so any input to the build that varies between
    /// calls would fail here.
    /// </summary>
    [Fact]
    public void Building_twice_gives_identical_arrays()
    {
        var a = TrackBuilder.Build(SampleTracks.TestDrive());
        var b = TrackBuilder.Build(SampleTracks.TestDrive());

        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Road.Count, b.Road.Count);
        // Zip stops at the shorter sequence, so a missing road chunk is caught by the count check
        // above and not by this loop.
        foreach (var (x, y) in a.Road.Concat(a.Rails).Zip(b.Road.Concat(b.Rails)))
        {
            Assert.Equal(x.Positions, y.Positions);
            Assert.Equal(x.Normals, y.Normals);
            Assert.Equal(x.Colors, y.Colors);
            Assert.Equal(x.Indices, y.Indices);
        }
        Assert.Equal(a.RoadCollision.Vertices, b.RoadCollision.Vertices);
        Assert.Equal(a.RoadCollision.Triangles, b.RoadCollision.Triangles);
        Assert.Equal(a.RailCollision.Vertices, b.RailCollision.Vertices);
        Assert.Equal(a.Markers, b.Markers);
    }

    // Slope and ramp lengths are the integral of sqrt(1 + h'(z)²) for their height profiles, worked out independently.
    public static TheoryData<TrackPiece, float> PiecesWithLengths => new()
    {
        { new Straight(50f), 50f },
        { new Plank(25f), 25f },
        { new Curve(30f, 90f, TurnDirection.Left), 30f * MathF.PI / 2f },
        { new BankedCurve(40f, 60f, 12f, TurnDirection.Right), 40f * MathF.PI / 3f },
        { new Slope(40f, 6f), ArcLength(40f, z => 6f * MathF.PI / 80f * MathF.Sin(MathF.PI * z / 40f)) },
        { new Ramp(16f, 3f), ArcLength(16f, z => 6f * z / 256f) },
        { new Gap(15f), 15f },
    };

    /// <summary>
    /// A curve's length is radius times angle, 30 · π/2 ≈ 47.1 m. The slope's gradient integrates
    /// to h = 3(1 − cos(πz/40)), level at both ends and 6 m up at z = 40. The ramp's integrates to
    /// h = 3z²/256, which reaches 3 m at z = 16 with a gradient of 0.375, so it ends in a pitched
    /// lip. Changing either profile in the builder means changing these gradients too.
    /// </summary>
    [Theory]
    [MemberData(nameof(PiecesWithLengths))]
    public void A_piece_is_as_long_as_its_shape(TrackPiece piece, float expected)
    {
        var g = TrackBuilder.Build(TrackTesting.Track(piece));

        Assert.Equal(expected, g.Pieces[0].Length, 0.01f);
        Assert.Equal(expected, g.Length, 0.01f);
    }

    [Fact]
    public void Piece_spans_follow_each_other_and_add_up_to_the_centre_line()
    {
        var g = TrackBuilder.Build(SampleTracks.TestDrive());

        float end = 0f;
        foreach (var span in g.Pieces)
        {
            Assert.Equal(end, span.Start, 0.001f);
            Assert.True(span.Length > 0f);
            end = span.End;
        }
        Assert.Equal(g.Length, g.Pieces.Sum(s => s.Length), 0.01f);
        Assert.Equal(g.Length, end, 0.001f);
        // The distance along is the real length of the line the frames trace.
        float traced = 0f;
        for (int i = 1; i < g.Frames.Count; i++)
        {
            float step = Vector3.Distance(g.Frames[i - 1].Position, g.Frames[i].Position);
            // Bounds the frame spacing from both sides: no doubled frames, and no stretch sampled
            // more coarsely than about a metre.
            Assert.InRange(step, 0.5f, 1.05f);
            Assert.Equal(g.Frames[i].Distance - g.Frames[i - 1].Distance, step, 0.01f);
            traced += step;
        }
        // Straight steps cut the corners of curves, so the sum falls slightly short of the true
        // length. The tolerance is wider than for a single step because those shortfalls add up.
        Assert.Equal(g.Length, traced, 0.5f);
    }

    [Theory]
    [InlineData(30f, TurnDirection.Left, false)]
    [InlineData(90f, TurnDirection.Right, false)]
    [InlineData(180f, TurnDirection.Left, false)]
    [InlineData(270f, TurnDirection.Right, false)]
    [InlineData(90f, TurnDirection.Left, true)]
    [InlineData(135f, TurnDirection.Right, true)]
    public void A_curve_turns_the_heading_by_its_angle(float angle, TurnDirection direction, bool banked)
    {
        TrackPiece curve = banked ? new BankedCurve(40f, angle, 15f, direction) : new Curve(40f, angle, direction);
        // The straights on both sides put the first and last frames outside the curve, where the
        // heading has settled.
        var g = TrackBuilder.Build(TrackTesting.Track(new Straight(10f), curve, new Straight(10f)));

        float turned = TrackTesting.AngleBetween(TrackTesting.Yaw(g.Frames[0].Forward), TrackTesting.Yaw(g.Frames[^1].Forward));
        // The expected angle goes through the same wrapping as the measured one. A 270° right turn
        // is therefore compared as −90 on both sides.
        float expected = TrackTesting.AngleBetween(0f, direction == TurnDirection.Right ? angle : -angle);
        Assert.Equal(expected, turned, 0.05f);
        TrackTesting.Near(Vector3.UnitY, g.Frames[^1].Up, 1e-4f);
        Assert.Equal(0f, g.Frames[^1].Position.Y, 1e-3f);
    }

    [Theory]
    [InlineData(TurnDirection.Right)]
    [InlineData(TurnDirection.Left)]
    public void A_banked_curve_rolls_into_the_turn_in_the_middle_and_is_level_at_its_ends(TurnDirection direction)
    {
        var g = TrackBuilder.Build(TrackTesting.Track(new BankedCurve(50f, 90f, 20f, direction)));

        var middle = g.SampleAt(g.Length / 2f);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN, hence the clamp.
        float roll = MathF.Acos(Math.Clamp(Vector3.Dot(middle.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(20f, roll, 0.1f);
        // The road's up leans towards the turn's inside: to the driver's right on a right turn.
        var levelRight = Vector3.Normalize(Vector3.Cross(middle.Forward, Vector3.UnitY));
        float lean = Vector3.Dot(middle.Up, levelRight);
        // At a 20° bank the lean is sin 20° ≈ 0.34, so 0.3 checks the side of the lean while the
        // roll check above fixes its size.
        Assert.True(direction == TurnDirection.Right ? lean > 0.3f : lean < -0.3f, $"lean {lean}");
        TrackTesting.Near(Vector3.UnitY, g.Frames[0].Up, 1e-5f);
        TrackTesting.Near(Vector3.UnitY, g.Frames[^1].Up, 1e-4f);
    }

    [Fact]
    public void A_loop_comes_back_level_on_the_same_heading_beside_its_entry_with_up_pointing_at_its_axis()
    {
        const float radius = 10f;
        var g = TrackBuilder.Build(TrackTesting.Track(new Straight(20f), new Loop(radius), new Straight(20f)));
        var loop = TrackTesting.Span<Loop>(g);
        var entry = g.SampleAt(loop.Start);
        var exit = g.SampleAt(loop.End);

        Assert.Equal(entry.Position.Y, exit.Position.Y, 1e-3f);
        TrackTesting.Near(entry.Forward, exit.Forward, 1e-4f);
        TrackTesting.Near(Vector3.UnitY, exit.Up, 1e-4f);
        var shift = exit.Position - entry.Position;
        // The exit must clear the entry road: it is moved right by the 12 m road width plus the
        // clearance, and not at all forwards.
        Assert.Equal(12f + TrackBuilder.LoopClearance, Vector3.Dot(shift, entry.Right), 0.01f);
        Assert.Equal(0f, Vector3.Dot(shift, entry.Forward), 0.01f);

        var loopFrames = g.Frames.Where(f => f.Piece == loop.Index).ToList();
        var axisPoint = entry.Position + Vector3.UnitY * radius;
        foreach (var f in loopFrames)
        {
            // Seen along the loop's sideways axis, every frame lies on the circle and looks at its centre.
            var towardsAxis = axisPoint - f.Position;
            // The loop drifts sideways as it goes round, so the part along the entry's right is
            // removed. What is left is the distance within the circle's plane, which must equal
            // the radius.
            towardsAxis -= Vector3.Dot(towardsAxis, entry.Right) * entry.Right;
            Assert.Equal(radius, towardsAxis.Length(), 0.01f);
            Assert.True(Vector3.Dot(Vector3.Normalize(towardsAxis), f.Up) > 0.9999f, $"up {f.Up} at {f.Distance}");
        }
        // The highest frame is within half a frame of the very top.
        var top = loopFrames.MaxBy(f => f.Position.Y);
        // With frames about 1 m apart, the highest is at most some 0.5 m from the top, or 0.05 rad
        // at radius 10. That costs 10 · (1 − cos 0.05) ≈ 0.013 m of height and turns the up vector
        // by about 0.05, so both tolerances just cover it.
        Assert.Equal(entry.Position.Y + 2f * radius, top.Position.Y, 0.02f);
        TrackTesting.Near(-Vector3.UnitY, top.Up, 0.06f);
    }

    [Theory]
    [InlineData(400f)]
    [InlineData(1000f)]
    [InlineData(2500f)]
    public void A_closed_oval_ends_exactly_on_its_start_frame(float length)
    {
        var g = TrackBuilder.Build(SampleTracks.Oval(length));

        Assert.True(g.Closed);
        Assert.Equal(length, g.Length, length * 0.001f);
        var first = g.Frames[0];
        var last = g.Frames[^1];
        // Compared exactly, not within a tolerance: the last frame of a closed track has to repeat
        // the first, so that a lap joins up without a seam.
        Assert.Equal(first.Position, last.Position);
        Assert.Equal(first.Forward, last.Forward);
        Assert.Equal(first.Up, last.Up);
        Assert.Equal(first.Position, g.SampleAt(g.Length).Position);
    }

    [Fact]
    public void A_closed_route_that_misses_its_start_is_bent_to_meet_it_without_a_step()
    {
        // The second straight is 3 m short and the last turn 2° short of a full circuit.
        var g = TrackBuilder.Build(TrackTesting.Track(
            new Straight(100f), new Curve(40f, 180f, TurnDirection.Left),
            new Straight(97f), new Curve(40f, 178f, TurnDirection.Left)) with { Closed = true });

        Assert.Equal(g.Frames[0].Position, g.Frames[^1].Position);
        Assert.Equal(g.Frames[0].Forward, g.Frames[^1].Forward);
        for (int i = 1; i < g.Frames.Count; i++)
        {
            Assert.InRange(Vector3.Distance(g.Frames[i - 1].Position, g.Frames[i].Position), 0.5f, 1.1f);
            // A dot product of 0.998 allows about 3.6° between neighbouring frames. The 40 m
            // curves alone use about 1.4° per metre, so the closing correction has to be spread
            // over many frames.
            Assert.True(Vector3.Dot(g.Frames[i - 1].Forward, g.Frames[i].Forward) > 0.998f, $"kink at frame {i}");
        }
    }

    [Fact]
    public void A_gap_has_no_road_is_a_jump_section_and_has_a_failure_volume_under_it()
    {
        var g = TrackBuilder.Build(TrackTesting.Track(new Straight(30f), new Ramp(16f, 3f), new Gap(15f), new Straight(30f)));
        var gap = TrackTesting.Span<Gap>(g);

        var jump = Assert.Single(g.Jumps);
        Assert.Equal(gap.Index, jump.Piece);
        // The jump starts with the gap piece but ends before it. The piece also holds the landing,
        // which runs from 3 m back down to 0, so jump.End and gap.End are different places.
        Assert.Equal(gap.Start, jump.Start, 1e-3f);
        var takeOff = g.SampleAt(jump.Start).Position;
        var landing = g.SampleAt(jump.End).Position;
        Assert.Equal(15f, Vector2.Distance(new(takeOff.X, takeOff.Z), new(landing.X, landing.Z)), 0.01f);
        Assert.Equal(3f, takeOff.Y, 0.01f);
        Assert.Equal(3f, landing.Y, 0.01f);
        // The centimetre at each end leaves out the frames on the two lips themselves.
        Assert.All(g.Frames.Where(f => f.Distance > jump.Start + 0.01f && f.Distance < jump.End - 0.01f), f => Assert.False(f.HasRoad));
        // The landing mirrors the ramp, so the road carries on at its old height.
        Assert.Equal(0f, g.SampleAt(gap.End).Position.Y, 0.01f);

        // Heading −Z: the gap spans z from the take-off back to the landing. Below a pitched lip the slab and the
        // rails' feet lean a little over the gap, so they get the slab's depth as margin.
        bool OverGap(Vector3 p, float margin) => p.Z < takeOff.Z - margin && p.Z > landing.Z + margin;
        Assert.DoesNotContain(g.RoadCollision.Vertices, p => OverGap(p, 0.01f));
        Assert.DoesNotContain(g.RailCollision.Vertices, p => OverGap(p, TrackBuilder.SlabDepth));
        Assert.DoesNotContain(g.Road.Concat(g.Rails).SelectMany(c => c.Positions), p => OverGap(p, TrackBuilder.SlabDepth));

        // The name filter skips a volume called plain "FailVolume" and leaves the gap's own.
        // Single then fails if there is no such volume or more than one.
        var fail = g.Markers.Single(m => m.Kind == TrackMarkerKind.FailVolume && m.Name != "FailVolume");
        var middle = (takeOff + landing) / 2f;
        var box = fail.Placement.Position;
        Assert.Equal(middle.X, box.X, 0.01f);
        Assert.Equal(middle.Z, box.Z, 0.01f);
        Assert.Equal(15f, fail.Size.Z, 0.01f);
        Assert.True(fail.Size.X > 12f);
        // Position is the box's centre, so half its height is added to get the top. A top above
        // the slab's underside would reach into the road that a car still drives on.
        Assert.True(box.Y + fail.Size.Y / 2f < -TrackBuilder.SlabDepth, "the volume's top is below the road around the jump");
    }

    [Fact]
    public void Collision_triangles_of_a_flat_straight_face_up_and_its_rails_face_out_of_the_rail()
    {
        var g = TrackBuilder.Build(TrackTesting.Track(new Straight(40f)));
        var road = g.RoadCollision;
        var rails = g.RailCollision;

        Assert.NotEmpty(road.Triangles);
        for (int t = 0; t < road.Triangles.Length / 3; t++)
            TrackTesting.Near(Vector3.UnitY, Vector3.Normalize(TrackTesting.TriangleNormal(road.Vertices, road.Triangles, t)), 1e-5f);

        Assert.NotEmpty(rails.Triangles);
        for (int t = 0; t < rails.Triangles.Length / 3; t++)
        {
            var centroid = TrackTesting.Centroid(rails.Vertices, rails.Triangles, t);
            // The straight runs along x = 0, so the sign of X tells the left rail from the right.
            float side = MathF.Sign(centroid.X);
            // The rail's core, seen in cross-section, at the triangle's distance along the road.
            var core = new Vector3(side * (6f + TrackBuilder.RailThickness / 2f), 0.4f, centroid.Z);
            // Only the sign matters: a normal pointing away from the rail's core faces outwards,
            // so neither vector needs normalising.
            Assert.True(Vector3.Dot(TrackTesting.TriangleNormal(rails.Vertices, rails.Triangles, t), centroid - core) > 0f, $"rail triangle {t} faces inwards");
        }
    }

    [Fact]
    public void Every_triangle_faces_the_way_its_surface_does_on_banks_loops_ramps_and_planks()
    {
        var g = TrackBuilder.Build(SampleTracks.TestDrive());
        var road = g.RoadCollision;

        for (int t = 0; t < road.Triangles.Length / 3; t++)
        {
            var centroid = TrackTesting.Centroid(road.Vertices, road.Triangles, t);
            // Surface direction changes along the track, so each triangle is judged by the up
            // vector of the frame closest to its centre. The 0.95 limit allows about 18° between
            // them, which leaves room for the turn between frames.
            var nearest = g.Frames.MinBy(f => Vector3.DistanceSquared(f.Position, centroid));
            var normal = Vector3.Normalize(TrackTesting.TriangleNormal(road.Vertices, road.Triangles, t));
            Assert.True(Vector3.Dot(normal, nearest.Up) > 0.95f, $"road triangle {t} at {centroid}");
        }
        foreach (var chunk in g.Road.Concat(g.Rails))
            for (int t = 0; t < chunk.Indices.Length / 3; t++)
            {
                var n = TrackTesting.TriangleNormal(chunk.Positions, chunk.Indices, t);
                // A sliver with almost no area has no usable direction, and normalising a zero
                // vector gives NaN, which would fail the comparison below.
                if (n.LengthSquared() < 1e-8f) continue;
                Assert.True(Vector3.Dot(Vector3.Normalize(n), chunk.Normals[chunk.Indices[3 * t]]) > 0.9f, $"drawn triangle {t}");
            }
    }

    [Fact]
    public void Long_tracks_are_split_into_meshes_of_at_most_sixty_thousand_vertices()
    {
        var g = TrackBuilder.Build(TrackTesting.Track(new Straight(2500f)));

        Assert.True(g.Road.Count > 1);
        Assert.All(g.Road.Concat(g.Rails), chunk =>
        {
            Assert.InRange(chunk.Positions.Length, 1, 60_000);
            Assert.Equal(chunk.Positions.Length, chunk.Normals.Length);
            Assert.Equal(chunk.Positions.Length, chunk.Colors.Length);
            // Indices count from the start of their own chunk, not from the start of the whole
            // road.
            Assert.All(chunk.Indices, i => Assert.InRange(i, 0, chunk.Positions.Length - 1));
        });
        // Together the chunks still cover the whole road.
        Assert.Equal(-2500f, g.Road[^1].Positions.Min(p => p.Z), 0.01f);
    }

    /// <summary>
    /// Some entries are refused only for a combination: Loop(10f) builds in the loop test above,
    /// but not with Tunnel set. NaN has its own entry because every ordered comparison with it is
    /// false, so a check such as "length &lt;= 0" alone would let it through.
    /// </summary>
    public static TheoryData<TrackDescription> BadDescriptions => new()
    {
        TrackTesting.Track(),
        TrackTesting.Track(new Straight(0f)),
        TrackTesting.Track(new Straight(float.NaN)),
        TrackTesting.Track(new Curve(5f, 90f, TurnDirection.Left)),
        TrackTesting.Track(new BankedCurve(40f, 90f, 85f, TurnDirection.Left)),
        TrackTesting.Track(new Loop(-1f)),
        TrackTesting.Track(new Plank(10f, 0f)),
        TrackTesting.Track(new Straight(10f) { Width = 1f }),
        TrackTesting.Track(new Straight(10f)) with { Width = 0f },
        TrackTesting.Track(new Chicane(20f, 15f)),
        TrackTesting.Track(new Corkscrew(100f, 4f)),
        TrackTesting.Track(new WallRide(40f, 90f, 88f, TurnDirection.Left)),
        TrackTesting.Track(new WallRide(40f, 90f, 20f, TurnDirection.Left)),
        TrackTesting.Track(new Bridge(15f, 6f, Taper: 10f)),
        TrackTesting.Track(new Bridge(60f, 1f)),
        TrackTesting.Track(new Loop(10f) { Tunnel = true }),
        TrackTesting.Track(new Straight(40f) { HalfPipe = 0.5f }),
        TrackTesting.Track(new Straight(40f) { HalfPipe = 3f, Tunnel = true }),
        TrackTesting.Track(new Straight(40f)) with { FinishAt = -1f },
        TrackTesting.Track(new Straight(40f)) with { FinishAt = 50f, Closed = true },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Impossible_pieces_are_refused_with_a_reason(TrackDescription description)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the builder
        // may choose the more exact type.
        var error = Assert.ThrowsAny<ArgumentException>(() => TrackBuilder.Build(description));
        Assert.Contains("Track", error.Message);
    }

    /// <summary>
    /// Takes the gradient h'(z), not the height or an angle, and integrates sqrt(1 + h'²) from 0 to
    /// length.
    /// </summary>
    private static float ArcLength(float length, Func<float, float> slope)
    {
        // Simpson's rule over the horizontal run.
        const int n = 1000;
        float h = length / n, sum = 0f;
        for (int i = 0; i <= n; i++)
        {
            // The weights run 1, 4, 2, 4, …, 4, 1, which needs an even n. They add up to 3n, so a
            // flat profile gives h · 3n / 3 = length, as it should.
            float w = i == 0 || i == n ? 1f : i % 2 == 1 ? 4f : 2f;
            sum += w * MathF.Sqrt(1f + slope(i * h) * slope(i * h));
        }
        return sum * h / 3f;
    }
}

public class TrackLayoutTests
{
    [Fact]
    public void A_layout_places_every_marker_but_the_fail_volumes_exactly_where_the_full_track_does()
    {
        var levels = Scenes.ClassicLevelSet.Load(Scenes.ClassicLevelSet.DefaultPath, _ => { });
        // Twelve levels are taken from the joined list, so master levels are reached only when
        // fewer than twelve come before them.
        foreach (var level in levels.Levels.Concat(levels.LevelsMaster).Take(12))
        {
            var full = TrackBuilder.Build(level.Track);
            var layout = TrackBuilder.BuildLayout(level.Track);
            Assert.Empty(layout.Road);
            var placed = (TrackGeometry g) => g.Markers.Where(m => m.Kind != TrackMarkerKind.FailVolume).ToList();
            // Compares markers in order and by value, so the layout must also produce them in the
            // same sequence as the full build.
            Assert.Equal(placed(full), placed(layout));
        }
    }
}

public class TrackCacheTests
{
    /// <summary>
    /// Each n gives its own name and length, so no two numbers describe the same track.
    /// </summary>
    private static TrackDescription Track(int n) => new() { Name = $"Cached{n}", Pieces = [new Straight(40f + n)] };

    [Fact]
    public void A_track_asked_for_again_soon_is_the_same_geometry_and_only_the_last_few_are_kept()
    {
        var first = Track(1);
        var geometry = TrackCache.Get(first);
        Assert.Same(geometry, TrackCache.Get(first));

        // Makes exactly Capacity further tracks, numbered from 2. Together with the first that is
        // one more than the cache holds, so the oldest has to go.
        var others = Enumerable.Range(2, TrackCache.Capacity).Select(Track).ToList();
        foreach (var other in others) TrackCache.Get(other);

        // Both Holds checks must come before the last Get, which builds the first track again.
        // That Get returning a different object shows that the old geometry was really dropped.
        Assert.False(TrackCache.Holds(first));
        Assert.True(TrackCache.Holds(others[^1]));
        Assert.NotSame(geometry, TrackCache.Get(first));
    }
}
