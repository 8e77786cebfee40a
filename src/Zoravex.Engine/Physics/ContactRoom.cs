using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zoravex.Engine;

/// <summary>
/// Jitter books every pair of touching shapes in a dictionary split into shards (one per thread it expects, 17 on a
/// machine of 15 cores) and in a set on each of the two bodies, keeps a pair's record (an arbiter) in a pool once the
/// pair parts, lists the new pairs of a step, and, for two moving bodies that touch, lists each in the other and
/// puts both in one island; all of them start empty and grow as pairs first appear. A car
/// landing on triangles it had not touched before allocated ~160 B for each new pair mid-drive: the first room of a
/// shard or of a body's set, a new arbiter, a longer list. A world and each body get that room when they are made
/// instead. These tables are not part of Jitter's public surface; when one is not found as expected, nothing is
/// reserved and Jitter grows it as before.
/// </summary>
internal static class ContactRoom
{
    /// <summary>Pairs each shard of a world's table holds before it grows: 544 on 17 shards.</summary>
    public const int PairsPerShard = 32;
    /// <summary>Arbiters a world's pool starts with, and the pairs a step can add without growing its list.</summary>
    public const int PooledArbiters = 128;
    /// <summary>Pairs a triangle mesh's body holds: every body on the mesh touches it through several triangles.</summary>
    public const int MeshPairs = 256;
    /// <summary>Pairs any other body holds.</summary>
    public const int BodyPairs = 16;
    /// <summary>Moving bodies a moving body touches at once, and bodies of an island, before they grow.</summary>
    public const int MovingNeighbours = 8;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? PairsField = typeof(JWorld).GetField("arbiters", Private);
    private static readonly FieldInfo? ShardsField = ShardsOf(PairsField);
    private static readonly FieldInfo? PoolField = typeof(JWorld).GetField("arbiterPool", Private);
    private static readonly FieldInfo? NewPairsField = typeof(JWorld).GetField("dispatchArbiters", Private);
    private static readonly FieldInfo? BodyPairsField = typeof(JBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? NeighboursField = typeof(JBody).GetField("InternalConnections", Private);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Private);

    // The table's class is internal to Jitter; the release compiled ahead of time keeps its shards because of the
    // dependency named here.
    [DynamicDependency("dictionaries", "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The dependency above keeps the field.")]
    private static FieldInfo? ShardsOf(FieldInfo? pairs) => pairs?.FieldType.GetField("dictionaries", Private);

    /// <summary>Gives every shard of the world's pair table its room, fills its pool of arbiters and makes room in its
    /// list of a step's new pairs; true when all three were found.</summary>
    public static bool Reserve(JWorld world)
    {
        bool found = true;
        if (PairsField?.GetValue(world) is { } table && ShardsField?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(PairsPerShard);
        else found = false;
        if (PoolField?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(PooledArbiters);
            while (pool.Count < PooledArbiters) pool.Push(new Arbiter());
        }
        else found = false;
        if (NewPairsField?.GetValue(world) is List<Arbiter> newPairs) newPairs.EnsureCapacity(PooledArbiters);
        else found = false;
        return found;
    }

    /// <summary>Gives a body's set of pairs room for <paramref name="pairs"/>, and a body that can move room for the
    /// moving bodies it touches and its island's (the bodies Jitter solves together); true when all were found.</summary>
    public static bool Reserve(JBody body, int pairs)
    {
        bool found = true;
        if (BodyPairsField?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(pairs);
        else found = false;
        if (body.MotionType == MotionType.Static) return found;
        if (NeighboursField?.GetValue(body) is List<JBody> neighbours) neighbours.EnsureCapacity(MovingNeighbours);
        else found = false;
        if (IslandBodiesField?.GetValue(body.Island) is HashSet<JBody> island) island.EnsureCapacity(MovingNeighbours);
        else found = false;
        return found;
    }
}
