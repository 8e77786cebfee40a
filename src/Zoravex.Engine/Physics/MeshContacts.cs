using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zoravex.Engine;

/// <summary>
/// Bodies against static triangle meshes, worked out by the game before each Jitter step and handed to Jitter's
/// solver as ordinary contacts. Tracks are thousands of triangles: in Jitter's broad phase every triangle whose
/// box overlapped a car's box went through the full convex test each step, although a car on its wheels never
/// touches the road with its body. Here the mesh's cell index gives the triangles near a body, two cheap
/// separating-plane tests (the triangle's face, then the body box's own three axes) drop those that cannot touch,
/// and only the rest get the exact test, the manifold and Jitter's contact. A fast body also sweeps its path
/// over the step against the triangles it could reach, so it cannot pass through the thin surface.
/// Triangles collide on their front side; at a seam between two triangles of one surface the contact takes the
/// face's normal, so a body sliding across the seam does not catch on it.
/// </summary>
internal sealed class MeshContacts
{
    /// <summary>Slack on every separation test, metres: a pair this close goes on to the exact test.</summary>
    private const float Slack = 0.005f;
    /// <summary>Neighbouring faces whose normals are this close (about 2.5°) are one flat surface.</summary>
    private const float FlatCos = 0.999f;
    /// <summary>A contact this near an edge is an edge contact, metres.</summary>
    private const float EdgeBand = 0.01f;
    /// <summary>An edge contact whose normal runs almost along the edge is dropped.</summary>
    private const float ShortestAcrossEdge = 0.5f;

    /// <summary>How far the faces overlap when a swept contact's manifold is built, metres.</summary>
    private const float ManifoldDepth = 0.01f;

    // Room for the triangles near a car in a loop or against a dense wall, so the list does not grow mid-drive.
    private readonly List<int> candidates = new(1024);

    /// <summary>Registers this step's contacts of every awake dynamic body with every mesh.</summary>
    [MethodImpl(HotPath.Compiled)]
    public void Generate(JWorld world, List<RigidBody> bodies, List<MeshCollider> meshes, float dt)
    {
        if (meshes.Count == 0) return;
        for (int b = 0; b < bodies.Count; b++)
        {
            var rb = bodies[b];
            var body = rb.Body;
            if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            for (int c = 0; c < rb.Colliders.Count; c++)
            {
                if (rb.Colliders[c].BodyShape is not { } shape) continue;
                for (int m = 0; m < meshes.Count; m++)
                {
                    var mesh = meshes[m];
                    if (mesh.StaticBody is not { } anchor || mesh.Index is not { } index) continue;
                    Collide(world, body, rb.Fast, shape, mesh, anchor, index, dt);
                }
            }
        }
    }

    [MethodImpl(HotPath.Compiled)]
    private void Collide(JWorld world, JBody body, bool fast, RigidBodyShape shape, MeshCollider mesh, JBody anchor, MeshIndex index, float dt)
    {
        ref RigidBodyData data = ref body.Data;
        JQuaternion orientation = data.Orientation;
        JVector position = data.Position;

        // The shape's box in the body's frame, placed in the world: its centre, axes and half sizes.
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var local);
        Vector3 half = ((Vector3)local.Max - (Vector3)local.Min) * 0.5f;
        Vector3 localCentre = ((Vector3)local.Max + (Vector3)local.Min) * 0.5f;
        Quaternion rotation = orientation;
        var turn = Matrix4x4.CreateFromQuaternion(rotation);
        Vector3 axisX = new(turn.M11, turn.M12, turn.M13), axisY = new(turn.M21, turn.M22, turn.M23), axisZ = new(turn.M31, turn.M32, turn.M33);
        Vector3 centre = (Vector3)position + Vector3.Transform(localCentre, rotation);
        Vector3 reachOfBox = Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;

        // A body flagged fast also looks along its path over the step: its move, plus how far a corner turns.
        Vector3 velocity = data.Velocity;
        Vector3 spin = data.AngularVelocity;
        float extent = localCentre.Length() + half.Length();
        float turnReach = fast ? extent * MathF.Min(spin.Length() * dt, 2f) : 0f;
        Vector3 move = fast ? velocity * dt : Vector3.Zero;
        float pathSlack = fast ? move.Length() + turnReach : 0f;

        Vector3 min = centre - reachOfBox - new Vector3(Slack + turnReach) + Vector3.Min(move, Vector3.Zero);
        Vector3 max = centre + reachOfBox + new Vector3(Slack + turnReach) + Vector3.Max(move, Vector3.Zero);
        candidates.Clear();
        index.Overlapping(min, max, candidates);

        int triangleCount = index.Count;
        for (int i = 0; i < candidates.Count; i++)
        {
            int t = candidates[i];
            ref readonly var tri = ref index[t];
            var n = tri.Normal;

            // The triangle's face: a body wholly behind it, or wholly in front and not coming close, is clear.
            float radius = MathF.Abs(Vector3.Dot(n, axisX)) * half.X + MathF.Abs(Vector3.Dot(n, axisY)) * half.Y + MathF.Abs(Vector3.Dot(n, axisZ)) * half.Z;
            float height = Vector3.Dot(n, centre - tri.A);
            if (height + radius < -Slack) continue;
            bool overlapsPlane = height - radius <= Slack;
            if (!overlapsPlane)
            {
                if (!fast) continue;
                float approach = MathF.Max(0f, -Vector3.Dot(n, velocity)) * dt + turnReach;
                if (height - radius > approach + Slack) continue;
            }

            // The body box's own axes.
            float grow = Slack + (overlapsPlane ? 0f : pathSlack);
            Vector3 a = tri.A - centre, b = tri.B - centre, c = tri.C - centre;
            if (Apart(a, b, c, axisX, half.X + grow) || Apart(a, b, c, axisY, half.Y + grow) || Apart(a, b, c, axisZ, half.Z + grow)) continue;

            var corners = new TriangleCorners(tri, out var triangleCentre);
            if (overlapsPlane && NarrowPhase.MprEpa(shape, corners, orientation, JQuaternion.Identity, position, triangleCentre,
                    out var pointA, out var pointB, out var normal, out _))
            {
                if (!KeepAtEdges(index, t, pointB, ref normal, out bool settled)) continue;
                // A settled normal no longer measures the overlap found along the edge: the manifold below finds
                // the depth along the new normal, from points that start level.
                if (settled) pointA = pointB = (pointA + pointB) * 0.5f;
                var manifold = default(CollisionManifold);
                manifold.BuildManifold(shape, corners, orientation, JQuaternion.Identity, position, triangleCentre, pointA, pointB, normal);
                world.RegisterContact(shape.ShapeId, mesh.TriangleId(t, triangleCount), body, anchor, normal, ref manifold);
                continue;
            }
            if (!fast) continue;

            // A fast body: where its path over the step meets the triangle, the faces as they will meet become
            // contacts ahead of the body, its points taken back to where it is now; the solver then lets it close
            // the gap and no more.
            JVector still = JVector.Zero;
            if (NarrowPhase.Sweep(shape, corners, orientation, JQuaternion.Identity, position, triangleCentre,
                    data.Velocity, still, data.AngularVelocity, still, extent, corners.Radius, dt,
                    out var sweptA, out var sweptB, out var sweptNormal, out float time) != NarrowPhase.SweepStatus.Hit || time == 0f)
                continue;
            if (!KeepAtEdges(index, t, sweptB, ref sweptNormal, out _)) continue;
            // The manifold is built with the body a centimetre into the triangle (it needs the faces to overlap).
            JVector shift = data.Velocity * time + sweptNormal * ManifoldDepth;
            var ahead = default(CollisionManifold);
            ahead.BuildManifold(shape, corners, orientation, JQuaternion.Identity, position + shift, triangleCentre, sweptA + shift, sweptB, sweptNormal);
            var bodyPoints = ahead.ManifoldA;
            for (int k = 0; k < bodyPoints.Length; k++) bodyPoints[k] -= shift;
            world.RegisterContact(shape.ShapeId, mesh.TriangleId(t, triangleCount), body, anchor, sweptNormal, ref ahead);
        }
    }

    /// <summary>Runs the exact tests once, a box against a triangle, both the resting and the swept kind (deep enough
    /// for the resting test's second stage): the physics library makes their code for this triangle type when first
    /// used, and the calling thread's working room for them, which would otherwise be in the step where a body first
    /// touches a mesh, mid-drive, on the game thread (7–9 ms in a fresh process).</summary>
    internal static void CompileAhead()
    {
        RigidBodyShape shape = new BoxShape(1f);
        var tri = new MeshIndex.Triangle { A = new Vector3(-5f, 0f, -5f), B = new Vector3(0f, 0f, 5f), C = new Vector3(5f, 0f, -5f) };
        var corners = new TriangleCorners(tri, out var triangleCentre);
        JVector position = new(0f, 0.4f, 0f), still = JVector.Zero, down = new(0f, -20f, 0f);
        var orientation = JQuaternion.Identity;
        if (NarrowPhase.MprEpa(shape, corners, orientation, JQuaternion.Identity, position, triangleCentre,
                out var pointA, out var pointB, out var normal, out _))
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(shape, corners, orientation, JQuaternion.Identity, position, triangleCentre, pointA, pointB, normal);
        }
        NarrowPhase.Sweep(shape, corners, orientation, JQuaternion.Identity, position + new JVector(0f, 1f, 0f), triangleCentre,
            down, still, still, still, 0.9f, corners.Radius, 0.1f, out _, out _, out _, out _);
    }

    /// <summary>Whether the triangle's corners all lie beyond ±<paramref name="reach"/> along <paramref name="axis"/>.</summary>
    private static bool Apart(Vector3 a, Vector3 b, Vector3 c, Vector3 axis, float reach)
    {
        float da = Vector3.Dot(a, axis), db = Vector3.Dot(b, axis), dc = Vector3.Dot(c, axis);
        return MathF.Min(da, MathF.Min(db, dc)) > reach || MathF.Max(da, MathF.Max(db, dc)) < -reach;
    }

    /// <summary>
    /// Settles a contact's normal where it touches near an edge. <paramref name="normal"/> runs from the body into
    /// the triangle. A contact pushing the body through the triangle's back is dropped. Near an edge shared with
    /// a neighbour of the same surface the face's own normal (or the neighbour's, whichever is nearer) replaces
    /// the edge's, so seams do not catch; across a crease the normal may lie between the two faces' normals, and
    /// outside that range it takes the nearer face's. Edges of the mesh's border keep the normal as found.
    /// <paramref name="settled"/> tells whether the normal was replaced.
    /// </summary>
    [MethodImpl(HotPath.Compiled)]
    private static bool KeepAtEdges(MeshIndex index, int t, JVector pointOnTriangle, ref JVector normal, out bool settled)
    {
        settled = false;
        ref readonly var tri = ref index[t];
        Vector3 face = tri.Normal;
        Vector3 push = -(Vector3)normal;
        if (Vector3.Dot(push, face) < -FlatCos) return false;

        Vector3 p = pointOnTriangle;
        p -= Vector3.Dot(p - tri.A, face) * face;
        float ab = DistanceToLine(p, tri.A, tri.B), bc = DistanceToLine(p, tri.B, tri.C), ca = DistanceToLine(p, tri.C, tri.A);
        float nearest = MathF.Min(ab, MathF.Min(bc, ca));
        if (nearest > EdgeBand) return true;
        int across = nearest == ab ? tri.AcrossAB : nearest == bc ? tri.AcrossBC : tri.AcrossCA;
        if (across < 0) return true;

        Vector3 other = index[across].Normal;
        if (Vector3.Dot(face, other) > FlatCos)
        {
            normal = -(Vector3.Dot(push, other) > Vector3.Dot(push, face) ? other : face);
            settled = true;
            return true;
        }
        Vector3 edge = Vector3.Cross(face, other);
        edge /= edge.Length();
        Vector3 acrossEdge = push - Vector3.Dot(push, edge) * edge;
        if (acrossEdge.LengthSquared() < ShortestAcrossEdge * ShortestAcrossEdge) return false;
        bool between = Vector3.Dot(Vector3.Cross(face, acrossEdge), edge) >= 0f && Vector3.Dot(Vector3.Cross(acrossEdge, other), edge) >= 0f;
        if (between) return true;
        normal = -(Vector3.Dot(push, other) > Vector3.Dot(push, face) ? other : face);
        settled = true;
        return true;
    }

    private static float DistanceToLine(Vector3 p, Vector3 from, Vector3 to)
    {
        Vector3 along = to - from;
        Vector3 offset = p - from;
        return (offset - Vector3.Dot(offset, along) / along.LengthSquared() * along).Length();
    }

    /// <summary>One triangle as a convex shape for Jitter's tests, its corners about its centre.</summary>
    private readonly struct TriangleCorners : ISupportMappable
    {
        private readonly JVector a, b, c;

        public TriangleCorners(in MeshIndex.Triangle tri, out JVector centre)
        {
            Vector3 middle = (tri.A + tri.B + tri.C) / 3f;
            centre = middle;
            a = tri.A - middle;
            b = tri.B - middle;
            c = tri.C - middle;
        }

        /// <summary>The distance of the farthest corner from the centre.</summary>
        public float Radius => MathF.Sqrt(MathF.Max(a.LengthSquared(), MathF.Max(b.LengthSquared(), c.LengthSquared())));

        public void SupportMap(in JVector direction, out JVector result)
        {
            float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
            result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
