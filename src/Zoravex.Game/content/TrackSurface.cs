using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// Road and rail meshes and their collision triangles, made by sweeping cross-sections along the centre line.
/// A cross-section is drawn in the frame's (right, up) plane and walked clockwise, so every face's normal points
/// out of the solid; each face quad has its own vertices so the paint stays crisp. A cross-section follows the road's
/// width frame by frame, so a bridge narrows and widens smoothly. Half-pipe walls belong to the road; tunnel walls and
/// roofs are drawn and collide with the rails.
/// </summary>
internal sealed class TrackSurface
{
    private const float SlabDepth = TrackBuilder.SlabDepth;
    private const float RailHeight = TrackBuilder.RailHeight;
    private const float RailThickness = TrackBuilder.RailThickness;
    private const float CentreDashHalfWidth = 0.1f;
    private const float TunnelHeight = TrackBuilder.TunnelHeight;
    private const float TunnelThickness = TrackBuilder.TunnelThickness;
    private const float PipeLip = TrackBuilder.HalfPipeLip;
    /// <summary>Flat faces a half-pipe's quarter circle is made of.</summary>
    private const int PipeSteps = 10;

    private enum Paint
    {
        Lane, EdgeLine, Kerb, CentreDash, Kicker, Board, BoardEdge, Slab, PlankSide, Underside, RailFace, RailTop, RailOuter,
        Girder, Pipe, TunnelWall, TunnelRoof,
    }

    /// <summary>One edge of a cross-section, in (right, up) coordinates.</summary>
    private readonly record struct Edge(Vector2 From, Vector2 To, Paint Paint);

    public TrackSurface(TrackCentreLine line)
    {
        var road = new MeshWriter();
        var rails = new MeshWriter();
        var roadHits = new CollisionWriter();
        var railHits = new CollisionWriter();
        foreach (var segment in line.Segments)
        {
            if (!segment.HasRoad) continue;
            var frames = new Stretch(line.Frames.AsSpan(segment.FirstFrame, segment.LastFrame - segment.FirstFrame + 1), segment.Width);
            var side = segment.Look switch { TrackLook.Plank => Paint.PlankSide, TrackLook.Bridge => Paint.Girder, _ => Paint.Slab };
            var look = segment.Look;
            float pipe = segment.HalfPipe;
            var kept = KeptFrames(line.Frames, segment);
            road.Extrude(frames, kept, h => RoadSection(look, h, side, pipe));
            road.Caps(frames, h => (-h, h), -SlabDepth, 0f, ColorOf(side, 0f));
            if (pipe > 0f)
            {
                road.PipeCaps(frames, pipe, ColorOf(Paint.Slab, 0f));
                roadHits.Extrude(frames, h => PipeSurface(h, pipe));
            }
            else roadHits.Extrude(frames, h => [new Edge(new(-h, 0), new(h, 0), Paint.Lane)]);
            if (segment.Tunnel) Tunnel(frames, kept, rails, railHits);
            if (!segment.Rails) continue;
            foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var (leftPaint, rightPaint) = sign < 0 ? (Paint.RailOuter, Paint.RailFace) : (Paint.RailFace, Paint.RailOuter);
                rails.Extrude(frames, kept, h =>
                {
                    var (x0, x1) = RailSpan(sign, h);
                    return Rectangle(x0, x1, -SlabDepth, RailHeight, Paint.RailTop, rightPaint, Paint.Underside, leftPaint);
                });
                rails.Caps(frames, h => RailSpan(sign, h), -SlabDepth, RailHeight, ColorOf(Paint.RailOuter, 0f));
                // Cars meet a rail from the road: its face above the road and its top are enough to stop them.
                railHits.Extrude(frames, h =>
                {
                    var (x0, x1) = RailSpan(sign, h);
                    var innerFace = sign < 0 ? new Edge(new(x1, RailHeight), new(x1, 0), Paint.RailFace) : new Edge(new(x0, 0), new(x0, RailHeight), Paint.RailFace);
                    return [innerFace, new Edge(new(x0, RailHeight), new(x1, RailHeight), Paint.RailTop)];
                });
            }
        }
        Road = road.Finish();
        Rails = rails.Finish();
        RoadCollision = roadHits.Finish();
        RailCollision = railHits.Finish();
        var min = Vector3.Min(road.Min, rails.Min);
        var max = Vector3.Max(road.Max, rails.Max);
        foreach (var f in line.Frames)
        {
            min = Vector3.Min(min, f.Position);
            max = Vector3.Max(max, f.Position);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public TrackMeshData[] Road { get; }
    public TrackMeshData[] Rails { get; }
    public TrackCollisionMesh RoadCollision { get; }
    public TrackCollisionMesh RailCollision { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>The frames of a segment (numbered from its first) that its coarse copy keeps, judged across everything
    /// the segment stands: rails, tunnel walls and roof, or half-pipe walls.</summary>
    private static int[] KeptFrames(TrackFrame[] all, TrackSegment segment)
    {
        var (outside, height) = segment.HalfPipe > 0f ? (segment.HalfPipe + PipeLip, segment.HalfPipe)
            : segment.Tunnel ? (TunnelThickness, TunnelHeight + TunnelThickness)
            : segment.Rails ? (RailThickness, RailHeight)
            : (0f, 0f);
        int first = segment.FirstFrame;
        return TrackFarDetail.KeptFrames(all.AsSpan(first, segment.LastFrame - first + 1),
            i => (segment.Width ?? all[first + i].Width) / 2f, outside, height);
    }

    /// <summary>The rail on the left (<paramref name="sign"/> −1) or right (+1) of a road of half width
    /// <paramref name="h"/>, from its left face to its right face.</summary>
    private static (float X0, float X1) RailSpan(float sign, float h)
    {
        float inner = sign * h, outer = sign * (h + RailThickness);
        return (MathF.Min(inner, outer), MathF.Max(inner, outer));
    }

    /// <summary>Walls standing on both edges of the road and a roof over it, with the walls' inner faces and the roof's
    /// underside in the collision mesh.</summary>
    private static void Tunnel(Stretch frames, int[] kept, MeshWriter drawn, CollisionWriter hits)
    {
        const float top = TunnelHeight + TunnelThickness;
        foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var (innerPaint, outerPaint) = (Paint.TunnelWall, Paint.RailOuter);
            drawn.Extrude(frames, kept, h =>
            {
                var (x0, x1) = WallSpan(sign, h);
                return sign < 0
                    ? Rectangle(x0, x1, -SlabDepth, top, Paint.RailTop, innerPaint, Paint.Underside, outerPaint)
                    : Rectangle(x0, x1, -SlabDepth, top, Paint.RailTop, outerPaint, Paint.Underside, innerPaint);
            });
            drawn.Caps(frames, h => WallSpan(sign, h), -SlabDepth, top, ColorOf(Paint.RailOuter, 0f));
            hits.Extrude(frames, h =>
            {
                var (x0, x1) = WallSpan(sign, h);
                return [sign < 0 ? new Edge(new(x1, TunnelHeight), new(x1, 0), innerPaint) : new Edge(new(x0, 0), new(x0, TunnelHeight), innerPaint)];
            });
        }
        drawn.Extrude(frames, kept, h => Rectangle(-h, h, TunnelHeight, top, Paint.RailTop, Paint.RailOuter, Paint.TunnelRoof, Paint.RailOuter));
        drawn.Caps(frames, h => (-h, h), TunnelHeight, top, ColorOf(Paint.RailOuter, 0f));
        hits.Extrude(frames, h => [new Edge(new(h, TunnelHeight), new(-h, TunnelHeight), Paint.TunnelRoof)]);
    }

    private static (float X0, float X1) WallSpan(float sign, float h)
    {
        float inner = sign * h, outer = sign * (h + TunnelThickness);
        return (MathF.Min(inner, outer), MathF.Max(inner, outer));
    }

    /// <summary>Points of a half-pipe's right wall, a quarter circle of radius <paramref name="r"/> rising from the road's
    /// right edge (<paramref name="h"/>) to upright.</summary>
    private static Vector2 PipePoint(float h, float r, int step)
    {
        float phi = MathF.PI / 2f * step / PipeSteps;
        return new Vector2(h + r * MathF.Sin(phi), r * (1f - MathF.Cos(phi)));
    }

    /// <summary>The inside of a half-pipe, left wall down, the road across and the right wall up, with the lips on top.</summary>
    private static Edge[] PipeSurface(float h, float r)
    {
        var edges = new List<Edge>();
        var mirror = new Vector2(-1f, 1f);
        edges.Add(new Edge(new(-h - r - PipeLip, r), new(-h - r, r), Paint.RailTop));
        for (int k = PipeSteps; k > 0; k--) edges.Add(new Edge(PipePoint(h, r, k) * mirror, PipePoint(h, r, k - 1) * mirror, Paint.Pipe));
        edges.Add(new Edge(new(-h, 0), new(h, 0), Paint.Lane));
        for (int k = 0; k < PipeSteps; k++) edges.Add(new Edge(PipePoint(h, r, k), PipePoint(h, r, k + 1), Paint.Pipe));
        edges.Add(new Edge(new(h + r, r), new(h + r + PipeLip, r), Paint.RailTop));
        return edges.ToArray();
    }

    /// <summary>The painted top (lines, kerbs, dashes or boards) followed by the slab's right side, underside and left side.
    /// With a half-pipe (<paramref name="pipe"/> &gt; 0) the walls rise from both edges and the slab spans them.</summary>
    private static Edge[] RoadSection(TrackLook look, float h, Paint side, float pipe = 0f)
    {
        var (border, borderPaint, middle, dashed) = look switch
        {
            TrackLook.Kerbed => (MathF.Min(0.9f, h / 3f), Paint.Kerb, Paint.Lane, true),
            TrackLook.Kicker => (MathF.Min(0.3f, h / 5f), Paint.EdgeLine, Paint.Kicker, false),
            TrackLook.Plank => (MathF.Min(0.15f, h / 5f), Paint.BoardEdge, Paint.Board, false),
            TrackLook.Bridge => (MathF.Min(0.3f, h / 5f), Paint.EdgeLine, Paint.Lane, false),
            _ => (MathF.Min(0.3f, h / 5f), Paint.EdgeLine, Paint.Lane, true),
        };
        var top = new List<float> { -h, -h + border };
        if (dashed) top.AddRange([-CentreDashHalfWidth, CentreDashHalfWidth]);
        top.AddRange([h - border, h]);
        var edges = new List<Edge>();
        for (int i = 0; i + 1 < top.Count; i++)
        {
            var paint = i == 0 || i == top.Count - 2 ? borderPaint : dashed && i == 2 ? Paint.CentreDash : middle;
            edges.Add(new Edge(new(top[i], 0), new(top[i + 1], 0), paint));
        }
        if (pipe > 0f)
        {
            // Up the right wall, over its lip, down its back, under the whole slab, up the left wall's back and down
            // its inside to where the road starts.
            float outer = h + pipe + PipeLip;
            for (int k = 0; k < PipeSteps; k++) edges.Add(new Edge(PipePoint(h, pipe, k), PipePoint(h, pipe, k + 1), Paint.Pipe));
            edges.Add(new Edge(new(h + pipe, pipe), new(outer, pipe), Paint.RailTop));
            edges.Add(new Edge(new(outer, pipe), new(outer, -SlabDepth), side));
            edges.Add(new Edge(new(outer, -SlabDepth), new(-outer, -SlabDepth), Paint.Underside));
            edges.Add(new Edge(new(-outer, -SlabDepth), new(-outer, pipe), side));
            edges.Add(new Edge(new(-outer, pipe), new(-h - pipe, pipe), Paint.RailTop));
            var mirror = new Vector2(-1f, 1f);
            for (int k = PipeSteps; k > 0; k--) edges.Add(new Edge(PipePoint(h, pipe, k) * mirror, PipePoint(h, pipe, k - 1) * mirror, Paint.Pipe));
            return edges.ToArray();
        }
        edges.Add(new Edge(new(h, 0), new(h, -SlabDepth), side));
        edges.Add(new Edge(new(h, -SlabDepth), new(-h, -SlabDepth), Paint.Underside));
        edges.Add(new Edge(new(-h, -SlabDepth), new(-h, 0), side));
        return edges.ToArray();
    }

    private static Edge[] Rectangle(float x0, float x1, float y0, float y1, Paint top, Paint right, Paint bottom, Paint left) =>
    [
        new(new(x0, y1), new(x1, y1), top),
        new(new(x1, y1), new(x1, y0), right),
        new(new(x1, y0), new(x0, y0), bottom),
        new(new(x0, y0), new(x0, y1), left),
    ];

    private static readonly Color White = new(235, 235, 235);

    /// <summary>Colour of a paint at a distance along the track; the stripes every few metres make speed visible.</summary>
    private static Color ColorOf(Paint paint, float distance)
    {
        bool Every(float metres) => ((int)MathF.Floor(distance / metres) & 1) == 0;
        return paint switch
        {
            Paint.Lane => Every(5f) ? new Color(54, 56, 60) : new Color(63, 65, 69),
            Paint.EdgeLine => White,
            Paint.Kerb => Every(2f) ? new Color(205, 32, 32) : White,
            Paint.CentreDash => Every(3f) ? White : ColorOf(Paint.Lane, distance),
            Paint.Kicker => Every(1f) ? new Color(245, 150, 20) : new Color(40, 40, 40),
            Paint.Board => Every(1f) ? new Color(152, 106, 62) : new Color(128, 88, 50),
            Paint.BoardEdge => new Color(92, 63, 34),
            Paint.Slab => new Color(122, 122, 128),
            Paint.PlankSide => new Color(100, 70, 40),
            Paint.Underside => new Color(78, 78, 84),
            Paint.RailFace => Every(2f) ? new Color(210, 36, 36) : White,
            Paint.RailTop => new Color(220, 220, 220),
            Paint.RailOuter => new Color(150, 150, 156),
            Paint.Girder => Every(4f) ? new Color(70, 96, 130) : new Color(58, 80, 110),
            Paint.Pipe => Every(3f) ? new Color(196, 200, 206) : new Color(176, 182, 190),
            Paint.TunnelWall => Every(6f) ? new Color(214, 206, 180) : new Color(190, 182, 158),
            // Lamps every 8 m along the roof.
            Paint.TunnelRoof => ((int)MathF.Floor(distance / 2f) & 3) == 0 ? new Color(255, 240, 190) : new Color(92, 92, 98),
            _ => throw new ArgumentOutOfRangeException(nameof(paint)),
        };
    }

    private static Vector3 At(in TrackFrame frame, Vector2 p) => frame.Position + frame.Right * p.X + frame.Up * p.Y;
    private static Vector3 Along(in TrackFrame frame, Vector2 d) => frame.Right * d.X + frame.Up * d.Y;

    /// <summary>Face normal of a clockwise cross-section edge: the edge direction turned a quarter to its left.</summary>
    private static Vector2 NormalOf(Edge e)
    {
        var d = Vector2.Normalize(e.To - e.From);
        return new Vector2(-d.Y, d.X);
    }

    /// <summary>
    /// Collects quads into meshes, each with a coarse copy of itself for far away (see <see cref="TrackFarDetail"/>).
    /// A mesh covers a block of track a couple of hundred metres across, so the blocks near the camera are drawn in full and
    /// the rest coarse; a block ends only where the coarse sweep keeps a frame, so the two copies of neighbouring blocks
    /// meet on the same cross-section. Corners that repeat one another in every way (the same point, normal and colour
    /// on two faces along a strip) are shared.
    /// </summary>
    private sealed class MeshWriter
    {
        public const int MaxVertices = 60_000;
        private readonly List<TrackMeshData> chunks = new();
        private readonly MeshPart fine = new(), coarse = new();
        private Vector3 blockMin = new(float.MaxValue), blockMax = new(float.MinValue);

        public Vector3 Min => fine.Min;
        public Vector3 Max => fine.Max;

        /// <summary>Sweeps a cross-section along the frames, in full and along the <paramref name="kept"/> ones only;
        /// <paramref name="sectionOf"/> gives it for a road of half width h, always with the same edges and paints.</summary>
        public void Extrude(Stretch frames, int[] kept, Func<float, Edge[]> sectionOf)
        {
            var sections = new SectionsByWidth(sectionOf);
            for (int s = 0; s + 1 < kept.Length; s++)
            {
                int first = kept[s], last = kept[s + 1];
                Reserve(frames, first, last, 4 * (last - first) * sections.At(frames.HalfWidth(first)).Length);
                for (int i = first; i < last; i++)
                {
                    ref readonly var a = ref frames[i];
                    ref readonly var b = ref frames[i + 1];
                    float middle = (a.Distance + b.Distance) / 2f;
                    var sa = sections.At(frames.HalfWidth(i));
                    var sb = sections.At(frames.HalfWidth(i + 1));
                    for (int k = 0; k < sa.Length; k++)
                    {
                        Edge ea = sa[k], eb = sb[k];
                        fine.Quad(At(a, ea.From), At(a, ea.To), At(b, eb.From), At(b, eb.To), Along(a, NormalOf(ea)), Along(b, NormalOf(eb)), ColorOf(ea.Paint, middle));
                    }
                }
                // One quad per edge over the whole step, in the paint's mean colour along it: stripes merge far away.
                ref readonly var from = ref frames[first];
                ref readonly var to = ref frames[last];
                var cf = sections.At(frames.HalfWidth(first));
                var ct = sections.At(frames.HalfWidth(last));
                for (int k = 0; k < cf.Length; k++)
                {
                    Edge ea = cf[k], eb = ct[k];
                    coarse.Quad(At(from, ea.From), At(from, ea.To), At(to, eb.From), At(to, eb.To), Along(from, NormalOf(ea)), Along(to, NormalOf(eb)),
                        MeanColor(frames, first, last, ea.Paint));
                }
            }
        }

        private static Color MeanColor(Stretch frames, int first, int last, Paint paint)
        {
            int r = 0, g = 0, b = 0, a = 0;
            for (int i = first; i < last; i++)
            {
                var c = ColorOf(paint, (frames[i].Distance + frames[i + 1].Distance) / 2f);
                r += c.R; g += c.G; b += c.B; a += c.A;
            }
            int n = last - first;
            return new Color((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)((a + n / 2) / n));
        }

        /// <summary>Closes both ends of a swept box of cross-section [x0, x1] × [y0, y1], where
        /// <paramref name="across"/> gives x0 and x1 for a road of half width h.</summary>
        public void Caps(Stretch frames, Func<float, (float X0, float X1)> across, float y0, float y1, Color color)
        {
            ref readonly var s = ref frames[0];
            ref readonly var e = ref frames[frames.Length - 1];
            Reserve(frames, 0, 0, 4);
            var (x0, x1) = across(frames.HalfWidth(0));
            BothQuad(At(s, new(x0, y0)), At(s, new(x1, y0)), At(s, new(x0, y1)), At(s, new(x1, y1)), -s.Forward, color);
            Reserve(frames, frames.Length - 1, frames.Length - 1, 4);
            (x0, x1) = across(frames.HalfWidth(frames.Length - 1));
            BothQuad(At(e, new(x1, y0)), At(e, new(x0, y0)), At(e, new(x1, y1)), At(e, new(x0, y1)), e.Forward, color);
        }

        /// <summary>A flat quad both copies share.</summary>
        private void BothQuad(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1, Vector3 normal, Color color)
        {
            fine.Quad(a0, b0, a1, b1, normal, normal, color);
            coarse.Quad(a0, b0, a1, b1, normal, normal, color);
        }

        /// <summary>Closes the ends of a half-pipe's two walls: each wall's cross-section (the quarter circle, its lip and
        /// its back down to the slab's underside) is a fan from the outer bottom corner, which sees the whole circle.</summary>
        public void PipeCaps(Stretch frames, float r, Color color)
        {
            foreach (var (index, start) in new[] { (0, true), (frames.Length - 1, false) })
            {
                Reserve(frames, index, index, 6 * (PipeSteps + 2));
                var frame = frames[index];
                var facing = start ? -frame.Forward : frame.Forward;
                float h = frames.HalfWidth(index);
                foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var outline = new List<Vector2> { new(h + r + PipeLip, -SlabDepth), new(h, -SlabDepth) };
                    for (int k = 0; k <= PipeSteps; k++) outline.Add(PipePoint(h, r, k));
                    outline.Add(new(h + r + PipeLip, r));
                    var corner = At(frame, outline[0] * new Vector2(sign, 1f));
                    for (int k = 1; k + 1 < outline.Count; k++)
                    {
                        var p = At(frame, outline[k] * new Vector2(sign, 1f));
                        var q = At(frame, outline[k + 1] * new Vector2(sign, 1f));
                        // The outline runs clockwise on the right wall, so its fan faces ahead; mirrored on the left
                        // wall it faces back. Each end's cap faces out of the wall.
                        bool flip = (sign > 0) == start;
                        fine.Triangle(corner, flip ? q : p, flip ? p : q, facing, color);
                        coarse.Triangle(corner, flip ? q : p, flip ? p : q, facing, color);
                    }
                }
            }
        }

        /// <summary>Ends the block first when the frames from <paramref name="first"/> to <paramref name="last"/> would
        /// stretch it too far or <paramref name="vertices"/> more would pass the vertex limit.</summary>
        private void Reserve(Stretch frames, int first, int last, int vertices)
        {
            var min = frames[first].Position;
            var max = min;
            for (int i = first + 1; i <= last; i++)
            {
                min = Vector3.Min(min, frames[i].Position);
                max = Vector3.Max(max, frames[i].Position);
            }
            var grownMin = Vector3.Min(min, blockMin);
            var grownMax = Vector3.Max(max, blockMax);
            if (!fine.IsEmpty && (Vector3.Distance(grownMin, grownMax) > TrackFarDetail.BlockSize || fine.VertexCount + vertices > MaxVertices)) Flush();
            else (min, max) = (grownMin, grownMax);
            blockMin = min;
            blockMax = max;
        }

        private void Flush()
        {
            if (fine.IsEmpty) return;
            chunks.Add(fine.Take() with { Far = coarse.Take() });
            blockMin = new Vector3(float.MaxValue);
            blockMax = new Vector3(float.MinValue);
        }

        public TrackMeshData[] Finish()
        {
            Flush();
            return chunks.ToArray();
        }
    }

    /// <summary>The vertices and triangles of one mesh being written, each distinct corner once.</summary>
    private sealed class MeshPart
    {
        private readonly List<Vector3> positions = new(), normals = new();
        private readonly List<Color> colors = new();
        private readonly List<int> indices = new();
        private readonly Dictionary<(Vector3, Vector3, Color), int> corners = new();

        public Vector3 Min { get; private set; } = new(float.MaxValue);
        public Vector3 Max { get; private set; } = new(float.MinValue);
        public bool IsEmpty => indices.Count == 0;
        public int VertexCount => positions.Count;

        /// <summary>A triangle a b c whose front faces along (b − a) × (c − a).</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
        {
            indices.AddRange([Corner(a, normal, color), Corner(b, normal, color), Corner(c, normal, color)]);
        }

        /// <summary>A quad a0 b0 / a1 b1 whose front faces along (b0 − a0) × (a1 − a0).</summary>
        public void Quad(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1, Vector3 n0, Vector3 n1, Color color)
        {
            int va0 = Corner(a0, n0, color), vb0 = Corner(b0, n0, color), va1 = Corner(a1, n1, color), vb1 = Corner(b1, n1, color);
            indices.AddRange([va0, vb0, va1, vb0, vb1, va1]);
        }

        private int Corner(Vector3 position, Vector3 normal, Color color)
        {
            if (corners.TryGetValue((position, normal, color), out int v)) return v;
            v = positions.Count;
            corners.Add((position, normal, color), v);
            positions.Add(position);
            normals.Add(normal);
            colors.Add(color);
            Min = Vector3.Min(Min, position);
            Max = Vector3.Max(Max, position);
            return v;
        }

        public TrackMeshData Take()
        {
            var data = new TrackMeshData(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray());
            positions.Clear();
            normals.Clear();
            colors.Clear();
            indices.Clear();
            corners.Clear();
            return data;
        }
    }

    /// <summary>Collects swept faces as shared-vertex triangles for a static collider.</summary>
    private sealed class CollisionWriter
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<int> triangles = new();

        public void Extrude(Stretch frames, Func<float, Edge[]> sectionOf)
        {
            var sections = new SectionsByWidth(sectionOf);
            int edgeCount = sections.At(frames.HalfWidth(0)).Length;
            for (int k = 0; k < edgeCount; k++)
            {
                int first = vertices.Count;
                for (int i = 0; i < frames.Length; i++)
                {
                    var e = sections.At(frames.HalfWidth(i))[k];
                    vertices.AddRange([At(frames[i], e.From), At(frames[i], e.To)]);
                }
                for (int i = 0; i + 1 < frames.Length; i++)
                {
                    int a0 = first + 2 * i, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                    triangles.AddRange([a0, b0, a1, b0, b1, a1]);
                }
            }
        }

        public TrackCollisionMesh Finish() => new(vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>The frames of one segment and the road width along them: the segment's own, or each frame's where it
    /// changes along the segment.</summary>
    private readonly ref struct Stretch(ReadOnlySpan<TrackFrame> frames, float? width)
    {
        private readonly ReadOnlySpan<TrackFrame> frames = frames;
        public int Length => frames.Length;
        public ref readonly TrackFrame this[int i] => ref frames[i];
        public float HalfWidth(int i) => (width ?? frames[i].Width) / 2f;
    }

    /// <summary>A cross-section for each frame's width, worked out once while the width stays the same.</summary>
    private sealed class SectionsByWidth(Func<float, Edge[]> sectionOf)
    {
        private float half = float.NaN;
        private Edge[] section = [];

        public Edge[] At(float halfWidth)
        {
            if (halfWidth != half)
            {
                half = halfWidth;
                section = sectionOf(half);
            }
            return section;
        }
    }
}
