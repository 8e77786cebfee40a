using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace Zoravex.Engine;

/// <summary>
/// Jitter keeps the pairs of shapes whose boxes overlap in an open-addressed table of at least 16,384 slots, and
/// walks every slot each step to find the pairs to test: 15–20 µs a step whatever the scene holds, the largest cost
/// of a race's physics and all of an empty menu's. A scene of ours has a few dozen such pairs at most, so a new
/// world starts with a small table instead. The table stays a valid one of its kind (a power of two in size, empty):
/// should a scene ever hold more pairs, Jitter grows it back to its usual size by itself. The table is not part of
/// Jitter's public surface; when it cannot be found as expected the world keeps Jitter's own.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots of the smaller table: room for 128 pairs before Jitter grows it.</summary>
    public const int Slots = 256;

    private static readonly FieldInfo? TableField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? SlotsField = TableType()?.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
    private static readonly PropertyInfo? CountProperty = TableType()?.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);

    // Jitter's table class is internal, so only the field's type names it; the release compiled ahead of time keeps
    // its members because of the dependency named here.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "The dependency above keeps the table's members.")]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)]
    private static Type? TableType() => TableField?.FieldType;

    /// <summary>Gives an empty tree the small table; true when it did.</summary>
    public static bool Shrink(DynamicTree tree)
    {
        try
        {
            if (TableField?.GetValue(tree) is not { } table || SlotsField == null || CountProperty == null) return false;
            if (SlotsField.GetValue(table) is not Array slots || !SlotsField.FieldType.IsArray) return false;
            if (CountProperty.GetValue(table) is not int count || count != 0) return false;
            if (slots.Length <= Slots || !BitOperations.IsPow2(slots.Length)) return false;
            SlotsField.SetValue(table, Array.CreateInstanceFromArrayType(SlotsField.FieldType, Slots));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException or MemberAccessException)
        {
            return false;
        }
    }
}
