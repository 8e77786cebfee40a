using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// Road and rail meshes and their collision triangles, made by sweeping cross-sections along the centre line.
/// A cross-section is drawn in the frame's (right, up) plane and walked clockwise, so every face's normal points
/// out of the solid; each face quad has its own vertices so the paint stays crisp.
/// </summary>
internal sealed class TrackSurface
{
    private const float SlabDepth = TrackBuilder.SlabDepth;
    private const float RailHeight = TrackBuilder.RailHeight;
    private const float RailThickness = TrackBuilder.RailThickness;
    private const float CentreDashHalfWidth = 0.1f;

    private enum Paint { Lane, EdgeLine, Kerb, CentreDash, Kicker, Board, BoardEdge, Slab, PlankSide, Underside, RailFace, RailTop, RailOuter }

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
            var frames = line.Frames.AsSpan(segment.FirstFrame, segment.LastFrame - segment.FirstFrame + 1);
            float h = segment.Width / 2f;
            var side = segment.Look == TrackLook.Plank ? Paint.PlankSide : Paint.Slab;
            road.Extrude(frames, RoadSection(segment.Look, h, side));
            road.Caps(frames, -h, h, -SlabDepth, 0f, ColorOf(side, 0f));
            roadHits.Extrude(frames, [new Edge(new(-h, 0), new(h, 0), Paint.Lane)]);
            if (!segment.Rails) continue;
            foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float inner = sign * h, outer = sign * (h + RailThickness);
                float x0 = MathF.Min(inner, outer), x1 = MathF.Max(inner, outer);
                var (leftPaint, rightPaint) = sign < 0 ? (Paint.RailOuter, Paint.RailFace) : (Paint.RailFace, Paint.RailOuter);
                rails.Extrude(frames, Rectangle(x0, x1, -SlabDepth, RailHeight, Paint.RailTop, rightPaint, Paint.Underside, leftPaint));
                rails.Caps(frames, x0, x1, -SlabDepth, RailHeight, ColorOf(Paint.RailOuter, 0f));
                // Cars meet a rail from the road: its face above the road and its top are enough to stop them.
                var innerFace = sign < 0 ? new Edge(new(x1, RailHeight), new(x1, 0), Paint.RailFace) : new Edge(new(x0, 0), new(x0, RailHeight), Paint.RailFace);
                railHits.Extrude(frames, [innerFace, new Edge(new(x0, RailHeight), new(x1, RailHeight), Paint.RailTop)]);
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

    /// <summary>The painted top (lines, kerbs, dashes or boards) followed by the slab's right side, underside and left side.</summary>
    private static Edge[] RoadSection(TrackLook look, float h, Paint side)
    {
        var (border, borderPaint, middle, dashed) = look switch
        {
            TrackLook.Kerbed => (MathF.Min(0.9f, h / 3f), Paint.Kerb, Paint.Lane, true),
            TrackLook.Kicker => (MathF.Min(0.3f, h / 5f), Paint.EdgeLine, Paint.Kicker, false),
            TrackLook.Plank => (MathF.Min(0.15f, h / 5f), Paint.BoardEdge, Paint.Board, false),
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

    /// <summary>Collects quads into meshes, starting a new chunk before one would pass the vertex limit.</summary>
    private sealed class MeshWriter
    {
        public const int MaxVertices = 60_000;
        private readonly List<TrackMeshData> chunks = new();
        private readonly List<Vector3> positions = new(), normals = new();
        private readonly List<Color> colors = new();
        private readonly List<int> indices = new();

        public Vector3 Min { get; private set; } = new(float.MaxValue);
        public Vector3 Max { get; private set; } = new(float.MinValue);

        public void Extrude(ReadOnlySpan<TrackFrame> frames, Edge[] section)
        {
            for (int i = 0; i + 1 < frames.Length; i++)
            {
                ref readonly var a = ref frames[i];
                ref readonly var b = ref frames[i + 1];
                float middle = (a.Distance + b.Distance) / 2f;
                foreach (var e in section)
                {
                    var n = NormalOf(e);
                    Quad(At(a, e.From), At(a, e.To), At(b, e.From), At(b, e.To), Along(a, n), Along(b, n), ColorOf(e.Paint, middle));
                }
            }
        }

        /// <summary>Closes both ends of a swept box of cross-section [x0, x1] × [y0, y1].</summary>
        public void Caps(ReadOnlySpan<TrackFrame> frames, float x0, float x1, float y0, float y1, Color color)
        {
            ref readonly var s = ref frames[0];
            ref readonly var e = ref frames[^1];
            Quad(At(s, new(x0, y0)), At(s, new(x1, y0)), At(s, new(x0, y1)), At(s, new(x1, y1)), -s.Forward, -s.Forward, color);
            Quad(At(e, new(x1, y0)), At(e, new(x0, y0)), At(e, new(x1, y1)), At(e, new(x0, y1)), e.Forward, e.Forward, color);
        }

        /// <summary>A quad a0 b0 / a1 b1 whose front faces along (b0 − a0) × (a1 − a0).</summary>
        private void Quad(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1, Vector3 n0, Vector3 n1, Color color)
        {
            if (positions.Count + 4 > MaxVertices) Flush();
            int v = positions.Count;
            positions.AddRange([a0, b0, a1, b1]);
            normals.AddRange([n0, n0, n1, n1]);
            colors.AddRange([color, color, color, color]);
            indices.AddRange([v, v + 1, v + 2, v + 1, v + 3, v + 2]);
            Min = Vector3.Min(Min, Vector3.Min(Vector3.Min(a0, b0), Vector3.Min(a1, b1)));
            Max = Vector3.Max(Max, Vector3.Max(Vector3.Max(a0, b0), Vector3.Max(a1, b1)));
        }

        private void Flush()
        {
            if (positions.Count == 0) return;
            chunks.Add(new TrackMeshData(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray()));
            positions.Clear();
            normals.Clear();
            colors.Clear();
            indices.Clear();
        }

        public TrackMeshData[] Finish()
        {
            Flush();
            return chunks.ToArray();
        }
    }

    /// <summary>Collects swept faces as shared-vertex triangles for a static collider.</summary>
    private sealed class CollisionWriter
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<int> triangles = new();

        public void Extrude(ReadOnlySpan<TrackFrame> frames, Edge[] section)
        {
            foreach (var e in section)
            {
                int first = vertices.Count;
                foreach (ref readonly var f in frames) vertices.AddRange([At(f, e.From), At(f, e.To)]);
                for (int i = 0; i + 1 < frames.Length; i++)
                {
                    int a0 = first + 2 * i, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                    triangles.AddRange([a0, b0, a1, b0, b1, a1]);
                }
            }
        }

        public TrackCollisionMesh Finish() => new(vertices.ToArray(), triangles.ToArray());
    }
}
