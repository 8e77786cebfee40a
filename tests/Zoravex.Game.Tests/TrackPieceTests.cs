/*
 * Checks the shape, surfaces and driving of the special track pieces. The geometry tests set a
 * piece between two straights, build the track, and measure its frames and collision triangles in
 * the axes of a nearby frame. Others check the race finish, and the next section gates both as
 * markers and as objects spawned in a headless scene. The last tests have the autopilot drive each
 * piece through TrackDriving and check the speeds it reckons a corkscrew and a wall ride need.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

/// <summary>The pieces that make race and stunt tracks: chicanes, corkscrews, wall rides, bridges, tunnels and
/// half-pipes, the finish before the end of a race track and the gates that hand over the next section.</summary>
public class TrackPieceTests
{
    /// <summary>
    /// The piece is always number 1 in the result and starts at 20 m; the straights either side
    /// make its entry and exit joints part of what is tested.
    /// </summary>
    private static TrackGeometry Between(TrackPiece piece, float width = 12f) =>
        TrackBuilder.Build(TrackTesting.Track(new Straight(20f), piece, new Straight(20f)) with { Width = width });

    /// <summary>
    /// Projects the offset on the frame's three axes, giving metres to the right, up and ahead as
    /// seen from that frame.
    /// </summary>
    private static (float Right, float Up, float Forward) Local(TrackFrame from, Vector3 point)
    {
        var d = point - from.Position;
        return (Vector3.Dot(d, from.Right), Vector3.Dot(d, from.Up), Vector3.Dot(d, from.Forward));
    }

    /// <summary>
    /// Unrolled, one turn of the screw is a right triangle with the circumference and the length
    /// along the axis as its legs. The angle between them is how far the axis points away from the
    /// entry direction: radius 10 and length 140 give atan(62.8 / 140), about 24 degrees.
    /// </summary>
    private static float Lean(Corkscrew c) => MathF.Atan2(2f * MathF.PI * c.Radius, c.Length);

    /// <summary>
    /// A corkscrew ends its full Length away along its leaning axis, on the side opposite to its
    /// direction: the 140 m one to the right ends about 57 m to the left and 128 m ahead. The wall
    /// ride is a quarter circle, so it ends one radius to the side and one ahead.
    /// </summary>
    public static TheoryData<string, TrackPiece, float, float, float> Shapes => new()
    {
        // name, piece, degrees turned to the right, then where the piece ends seen from where it starts: metres to the right and ahead.
        { "chicane right", new Chicane(60f, 12f), 0f, 12f, 60f },
        { "chicane left", new Chicane(50f, -8f), 0f, -8f, 50f },
        { "corkscrew right", new Corkscrew(140f, 10f), 0f, -140f * MathF.Sin(Lean(new Corkscrew(140f, 10f))), 140f * MathF.Cos(Lean(new Corkscrew(140f, 10f))) },
        { "corkscrew left", new Corkscrew(120f, 9f, TurnDirection.Left), 0f, 120f * MathF.Sin(Lean(new Corkscrew(120f, 9f))), 120f * MathF.Cos(Lean(new Corkscrew(120f, 9f))) },
        { "wall ride", new WallRide(45f, 90f, 60f, TurnDirection.Left), -90f, -45f, 45f },
        { "bridge", new Bridge(80f, 6f), 0f, 0f, 80f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_piece_runs_on_without_a_step_or_a_kink_and_ends_level_where_its_shape_says(string name, TrackPiece piece, float turn, float right, float ahead)
    {
        var g = Between(piece);
        var span = g.Pieces[1];
        var entry = g.SampleAt(span.Start);
        var exit = g.SampleAt(span.End);

        for (int i = 1; i < g.Frames.Count; i++)
        {
            var (a, b) = (g.Frames[i - 1], g.Frames[i]);
            // Frames lie about a metre apart. The lower bound catches doubled frames at a joint,
            // the upper one a hole between pieces.
            Assert.InRange(Vector3.Distance(a.Position, b.Position), 0.5f, 1.05f);
            // A dot product of 0.995 allows about 5.7 degrees of turn from one frame to the next,
            // and the 0.99 below about 8 degrees of twist.
            Assert.True(Vector3.Dot(a.Forward, b.Forward) > 0.995f, $"{name}: the road kinks at {b.Distance:F1} m");
            Assert.True(Vector3.Dot(a.Up, b.Up) > 0.99f, $"{name}: the road twists suddenly at {b.Distance:F1} m");
        }
        // The angle is signed, positive to the right, which is why the left-hand wall ride expects
        // −90.
        float turned = TrackTesting.AngleBetween(TrackTesting.Yaw(entry.Forward), TrackTesting.Yaw(exit.Forward));
        Assert.Equal(turn, turned, 0.1f);
        TrackTesting.Near(Vector3.UnitY, exit.Up, 1e-3f);
        // Measured from the entry frame, so the expected numbers do not depend on where the piece
        // lies in the world. The piece must also end at the height it started from.
        var (r, up, f) = Local(entry, exit.Position);
        Assert.Equal(right, r, 0.05f);
        Assert.Equal(0f, up, 0.01f);
        Assert.Equal(ahead, f, 0.05f);
    }

    [Theory]
    [InlineData(TurnDirection.Right)]
    [InlineData(TurnDirection.Left)]
    public void A_corkscrew_climbs_its_side_first_runs_upside_down_at_the_top_and_keeps_up_pointing_at_its_axis(TurnDirection direction)
    {
        var corkscrew = new Corkscrew(120f, 9f, direction);
        var g = Between(corkscrew);
        var span = g.Pieces[1];
        var entry = g.SampleAt(span.Start);
        float lean = Lean(corkscrew), side = direction == TurnDirection.Right ? 1f : -1f;
        // The axis points away from the side the road climbs: to the left for a right-hand
        // corkscrew. It runs one radius above the entry point.
        var axis = Vector3.Normalize(entry.Forward * MathF.Cos(lean) - entry.Right * (side * MathF.Sin(lean)));
        var axisPoint = entry.Position + Vector3.UnitY * corkscrew.Radius;

        var frames = g.Frames.Where(f => f.Piece == span.Index).ToList();
        foreach (var frame in frames)
        {
            var fromAxis = frame.Position - axisPoint;
            // Taking out the part along the axis leaves the shortest line from the axis to the
            // road, whose length must be the radius at each frame.
            fromAxis -= Vector3.Dot(fromAxis, axis) * axis;
            Assert.Equal(corkscrew.Radius, fromAxis.Length(), 0.01f);
            Assert.True(Vector3.Dot(-Vector3.Normalize(fromAxis), frame.Up) > 0.9999f, $"up {frame.Up} at {frame.Distance:F1} m");
        }
        // A quarter of the way round the road stands on the side it climbs first, facing back across.
        var quarter = frames.MinBy(f => MathF.Abs(f.Distance - (span.Start + span.Length / 4f)));
        // On the right-hand corkscrew the road's up points left here, so its dot product with the
        // entry's right is negative; multiplying by side makes the same check serve both
        // directions.
        Assert.True(side * Vector3.Dot(quarter.Up, entry.Right) < -0.8f, $"the road's up at a quarter turn is {quarter.Up}");
        var top = frames.MaxBy(f => f.Position.Y);
        Assert.Equal(entry.Position.Y + 2f * corkscrew.Radius, top.Position.Y, 0.02f);
        // The highest frame can miss the true top by half a metre. One turn is about 133 m of
        // road, so that tilts up by about 1.4 degrees, or 0.024, which the tolerance leaves room
        // for.
        TrackTesting.Near(-Vector3.UnitY, top.Up, 0.04f);
    }

    [Fact]
    public void A_wall_ride_reaches_its_full_bank_a_fifth_of_the_way_in_and_holds_it_to_the_last_fifth()
    {
        var wall = new WallRide(50f, 150f, 70f, TurnDirection.Right);
        var g = Between(wall);
        var span = g.Pieces[1];

        float RollAt(float share)
        {
            var frame = g.SampleAt(span.Start + span.Length * share);
            // The angle between the road's up and the vertical, without a sign. Rounding can push
            // the dot product just past 1, where Acos would give NaN, hence the clamp.
            return MathF.Acos(Math.Clamp(Vector3.Dot(frame.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        }
        Assert.Equal(0f, RollAt(0f), 0.1f);
        Assert.InRange(RollAt(0.1f), 20f, 50f);
        // The samples at 0.21 and 0.79 lie just inside the part with full bank, so a longer ramp
        // at either end would fail here.
        foreach (float share in new[] { 0.21f, 0.5f, 0.79f }) Assert.Equal(70f, RollAt(share), 0.3f);
        Assert.Equal(0f, RollAt(1f), 0.1f);
        // The road leans into the turn, towards the inside on the right.
        var middle = g.SampleAt(span.Start + span.Length / 2f);
        // The right is worked out level from the forward direction, because the frame's own Right
        // banks with the road and is square to its Up. For 70 degrees the result is sin 70, about
        // 0.94.
        Assert.True(Vector3.Dot(middle.Up, Vector3.Normalize(Vector3.Cross(middle.Forward, Vector3.UnitY))) > 0.9f);
    }

    [Fact]
    public void A_bridge_narrows_to_its_width_and_widens_back_smoothly_with_its_rails_on_its_edges()
    {
        var g = Between(new Bridge(80f, 6f, Taper: 10f), width: 14f);
        var span = g.Pieces[1];

        Assert.Equal(14f, g.SampleAt(span.Start - 5f).Width);
        Assert.Equal(6f, g.SampleAt(span.Start + 40f).Width);
        Assert.Equal(14f, g.SampleAt(span.End + 5f).Width);
        // The taper loses 14 − 6 = 8 m of width over 10 m, 0.8 m per metre on average. The limit
        // leaves room for a smooth change that is steeper in the middle, but not for a jump.
        for (int i = 1; i < g.Frames.Count; i++)
            Assert.True(MathF.Abs(g.Frames[i].Width - g.Frames[i - 1].Width) < 1.3f, $"the width jumps at {g.Frames[i].Distance} m");
        // Every rail vertex stands on an edge of the road it borders: as far from the centre line as the road is wide.
        foreach (var v in g.RailCollision.Vertices)
        {
            // The track is straight, so the nearest frame can be found by the distance along the
            // road alone, however far to the side the vertex stands.
            var frame = g.Frames.MinBy(f => MathF.Abs(Vector3.Dot(v - f.Position, f.Forward)));
            float across = MathF.Abs(Vector3.Dot(v - frame.Position, frame.Right));
            Assert.InRange(across, frame.Width / 2f - 0.01f, frame.Width / 2f + TrackBuilder.RailThickness + 0.01f);
        }
    }

    [Fact]
    public void A_tunnel_has_walls_on_the_road_edges_facing_in_and_a_roof_over_it_facing_down_and_no_rails()
    {
        var g = Between(new Curve(60f, 45f, TurnDirection.Left) { Tunnel = true }, width: 12f);
        var span = g.Pieces[1];
        var hits = g.RailCollision;

        int roof = 0, walls = 0;
        for (int t = 0; t < hits.Triangles.Length / 3; t++)
        {
            var centroid = TrackTesting.Centroid(hits.Vertices, hits.Triangles, t);
            // On a curve the cross-section planes of distant frames can also pass close to a
            // point, so the nearest frame is picked by full distance here.
            var frame = g.Frames.MinBy(f => Vector3.DistanceSquared(f.Position, centroid));
            // Triangles within a metre of the tunnel's ends are left out, because there the
            // nearest frame may belong to one piece and the surface to the other.
            if (frame.Piece != span.Index || frame.Distance < span.Start + 1f || frame.Distance > span.End - 1f) continue;
            var normal = Vector3.Normalize(TrackTesting.TriangleNormal(hits.Vertices, hits.Triangles, t));
            float height = Vector3.Dot(centroid - frame.Position, frame.Up);
            float across = Vector3.Dot(centroid - frame.Position, frame.Right);
            // Nothing faces up: a rail's top would.
            Assert.True(Vector3.Dot(normal, frame.Up) < 0.5f, $"a face looks up {height:F2} m above the road, {across:F2} m across");
            // A wall triangle's centroid lies well below the top of the wall, so height alone
            // tells the roof from the walls.
            if (height > TrackBuilder.TunnelHeight - 0.01f)
            {
                roof++;
                Assert.Equal(TrackBuilder.TunnelHeight, height, 0.01f);
                Assert.True(Vector3.Dot(normal, frame.Up) < -0.99f, "the roof faces the road");
            }
            else
            {
                walls++;
                Assert.Equal(6f, MathF.Abs(across), 0.05f);
                // The sign of across makes one check serve both walls: the right wall must face
                // left and the left wall right.
                Assert.True(Vector3.Dot(normal, frame.Right) * MathF.Sign(across) < -0.99f, "a wall faces the road");
            }
        }
        // Without this the test would pass on a tunnel with no triangles, since the checks above
        // run only on those found.
        Assert.True(roof > 0 && walls > 0);
    }

    [Fact]
    public void A_half_pipe_curves_up_from_both_edges_and_every_face_looks_into_the_pipe()
    {
        const float radius = 3f;
        var g = Between(new Straight(40f) { HalfPipe = radius }, width: 10f);
        var span = g.Pieces[1];
        // The curved walls are part of the road's collision mesh, not the rails', so they count as
        // surface to drive on.
        var road = g.RoadCollision;

        float highest = 0f;
        for (int t = 0; t < road.Triangles.Length / 3; t++)
        {
            var centroid = TrackTesting.Centroid(road.Vertices, road.Triangles, t);
            var frame = g.Frames.MinBy(f => MathF.Abs(Vector3.Dot(centroid - f.Position, f.Forward)));
            if (frame.Piece != span.Index || frame.Distance < span.Start + 1f || frame.Distance > span.End - 1f) continue;
            var normal = Vector3.Normalize(TrackTesting.TriangleNormal(road.Vertices, road.Triangles, t));
            float across = Vector3.Dot(centroid - frame.Position, frame.Right), height = Vector3.Dot(centroid - frame.Position, frame.Up);
            highest = MathF.Max(highest, height);
            // The 10 m road is flat up to 5 m either side, the walls take the next 3 m, and what
            // lies beyond 8 m is the lip.
            if (MathF.Abs(across) <= 5f) TrackTesting.Near(frame.Up, normal, 1e-4f);
            else if (MathF.Abs(across) <= 5f + radius)
            {
                // The wall is a quarter circle about a line r above the road's edge; its faces look at that line.
                var towardsCentre = frame.Position + frame.Right * (MathF.Sign(across) * 5f) + frame.Up * radius - centroid;
                // The centroid need not lie in the frame's cross-section, so the part along the
                // road is removed before the directions are compared.
                towardsCentre -= Vector3.Dot(towardsCentre, frame.Forward) * frame.Forward;
                Assert.True(Vector3.Dot(normal, Vector3.Normalize(towardsCentre)) > 0.99f, $"wall face at {across:F2} m across");
            }
            else Assert.True(Vector3.Dot(normal, frame.Up) > 0.99f, "the lip faces up");
        }
        // The flat lip at the top of the wall gives the highest centroids, so the wall must rise
        // by exactly its radius.
        Assert.Equal(radius, highest, 0.01f);
        // No rails on a half-pipe.
        var middle = g.SampleAt(span.Start + span.Length / 2f);
        // A 12 m ball round the middle reaches past the pipe's edges at 8 m, but not to the rails
        // of the neighbouring straights, which begin 20 m away.
        Assert.DoesNotContain(g.RailCollision.Vertices, v => Vector3.Distance(v, middle.Position) < 12f);
    }

    [Fact]
    public void A_race_finish_stands_before_the_end_and_no_respawn_point_lies_beyond_it()
    {
        var g = TrackBuilder.Build(TrackTesting.Track(new Straight(400f)) with { RespawnEvery = 50f, FinishAt = 300f });

        var finish = g.MarkersOf(TrackMarkerKind.Finish).Single();
        Assert.Equal(300f, finish.Distance);
        TrackTesting.Near(g.SampleAt(300f).Position, finish.Placement.Position, 1e-4f);
        // The regular point at 300 m falls on the finish itself and is dropped too, although the
        // road runs on to 400 m.
        Assert.Equal([50f, 100f, 150f, 200f, 250f], g.MarkersOf(TrackMarkerKind.Respawn).Select(r => r.Distance));
        Assert.Throws<ArgumentOutOfRangeException>(() => TrackBuilder.Build(TrackTesting.Track(new Straight(100f)) with { FinishAt = 120f }));
    }

    [Fact]
    public void A_next_section_gate_hands_over_where_the_jump_after_it_lands_and_its_first_child_holds_that_placement()
    {
        var description = TrackTesting.Track(new Straight(60f), new Ramp(16f, 3f), new Gap(14f), new Straight(60f), new Ramp(16f, 3f), new Gap(12f), new Straight(40f)) with
        {
            NextSections = [new TrackSpot(50f), new TrackSpot(230f)],
        };
        var g = TrackBuilder.Build(description);
        var gates = g.MarkersOf(TrackMarkerKind.NextSection).ToList();

        Assert.All(gates, gate => Assert.True(gate.IsVolume && gate.Size.X >= 12f, "a gate across the road"));
        Assert.Equal(g.SampleAt(g.Jumps[0].End).Placement, gates[0].Target);
        // No jump after the second gate: it hands over its own place.
        Assert.Equal(gates[1].Placement, gates[1].Target);

        var host = HeadlessHost.Create();
        SpawnedTrack? track = null;
        host.Game.SceneManager.Register("T", scene =>
        {
            // The holder is moved and turned so that world and track coordinates differ. A child
            // placed in world space by mistake would pass with the track at the origin, but not
            // here.
            var holder = scene.Create("Level");
            holder.Position = new Vector3(100f, 5f, -30f);
            holder.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            track = TrackSpawner.Spawn(scene, g, holder);
        });
        // The scene callback runs during Start, so track is still null until this line has
        // returned.
        host.Game.Start("T");
        // The landing place is looked up as the gate's first child, so adding another child before
        // it would break this contract.
        var target = track!.NextSections[0].GetChild(0);
        var expected = gates[0].Target!.Value;
        TrackTesting.Near(track.Root.TransformPoint(expected.Position), target.Position, 1e-3f);
        var world = Quaternion.Normalize(track.Root.Rotation * expected.Rotation);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored. The limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(world, target.Rotation)) > 0.99999f, "the child takes the landing's rotation");
    }

    /// <summary>The autopilot drives each piece with the slowest and the fastest car: a corkscrew fast enough to stay on
    /// the road upside down, a wall ride fast enough not to slide down it, the rest as the bends allow.</summary>
    public static TheoryData<string, int> Drives()
    {
        // The cases carry a name instead of the piece itself, and the test looks the piece up
        // again. Seven pieces with two cars make 14 drives.
        var data = new TheoryData<string, int>();
        foreach (var name in DrivenPieces.Keys)
            foreach (int car in new[] { 0, 9 }) data.Add(name, car);
        return data;
    }

    private static readonly Dictionary<string, TrackPiece> DrivenPieces = new()
    {
        ["chicane"] = new Chicane(60f, 12f),
        ["corkscrew"] = new Corkscrew(130f, 10f) { HalfPipe = 3f },
        ["corkscrew left"] = new Corkscrew(130f, 9.5f, TurnDirection.Left) { HalfPipe = 3f },
        ["wall ride"] = new WallRide(45f, 120f, 60f, TurnDirection.Right),
        ["bridge"] = new Bridge(80f, 6f),
        ["tunnel"] = new Curve(80f, 60f, TurnDirection.Left) { Tunnel = true },
        ["half-pipe bend"] = new Curve(60f, 90f, TurnDirection.Right) { HalfPipe = 3f },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void The_autopilot_drives_every_piece(string name, int car)
    {
        // The car is put down at 6 m, which leaves it 144 m to gather speed before the piece.
        var g = TrackBuilder.Build(TrackTesting.Track(new Straight(150f), DrivenPieces[name], new Straight(100f)) with { Width = 10f });

        // The goal lies 80 m into the last straight, so a car that leaves the piece unsettled
        // still has time to fail the drive.
        var drive = TrackDriving.Drive(g, car, goal: g.Length - 20f);

        Assert.True(drive.Finished, $"{name}, car {car}: {drive}");
    }

    [Fact]
    public void The_speed_a_corkscrew_needs_grows_with_its_pitch_and_is_a_loops_without_one()
    {
        // With almost no length the corkscrew is a plain loop. To keep its wheels on at the top a
        // car needs v² = g·r there, plus 4·g·r to climb two radii, so √(5 × 9.81 × 10), about 22.1
        // m/s at the bottom.
        Assert.Equal(MathF.Sqrt(5f * 9.81f * 10f), Autopilot.CorkscrewSpeed(new Corkscrew(1e-3f, 10f)), 0.01f);
        // Stretching the same radius over a longer axis flattens the curve, so less force presses
        // the car to the road at a given speed and it has to go faster.
        Assert.True(Autopilot.CorkscrewSpeed(new Corkscrew(140f, 10f)) > Autopilot.CorkscrewSpeed(new Corkscrew(100f, 10f)));
        // Banked far past what the tyres hold, a wall ride needs speed; banked gently it needs little.
        var tuning = Content.CarCatalogue.Shipped.Tuning(0);
        float steep = Autopilot.WallRideSpeed(new WallRide(45f, 90f, 70f, TurnDirection.Right), tuning);
        Assert.True(steep > 10f, $"{steep} m/s");
        // Radius, angle and car are the same as above, so the bank alone accounts for the
        // difference.
        Assert.True(Autopilot.WallRideSpeed(new WallRide(45f, 90f, 30f, TurnDirection.Right), tuning) < steep / 3f);
    }
}
