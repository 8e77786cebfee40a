namespace Zoravex.Vehicles;

/// <summary>
/// Target speeds along a route, one sample per metre: as fast as the bends allow (by sideways grip), never below
/// the minimum of a loop or a jump, and slowed early enough before each bend for the brakes to make it.
/// </summary>
public sealed class SpeedProfile
{
    private readonly float[] target;
    private readonly float[] minimum;
    private readonly bool closed;

    private SpeedProfile(float[] target, float[] minimum, bool closed)
    {
        this.target = target;
        this.minimum = minimum;
        this.closed = closed;
    }

    /// <summary>A stretch of route that must be driven at least at a speed (m/s), such as a loop or a jump.</summary>
    public readonly record struct MinimumSpeed(float From, float To, float Speed);

    /// <summary>Speed at the end of an open route, m/s.</summary>
    public const float EndSpeed = 6f;

    /// <summary>A stretch of route that must not be driven faster than a speed (m/s), such as a narrow plank.</summary>
    public readonly record struct MaximumSpeed(float From, float To, float Speed);

    /// <param name="topSpeed">The car's top speed, m/s.</param>
    /// <param name="cornering">Sideways acceleration trusted in bends, m/s².</param>
    /// <param name="braking">Deceleration planned for when slowing before a bend, m/s².</param>
    /// <param name="stopAtEnd">Whether an open route ends at <see cref="EndSpeed"/>; a race route runs on past the
    /// finish, where the car is taken in, and needs no slowing for its end.</param>
    public static SpeedProfile Build(WaypointRoute route, float topSpeed, float cornering, float braking,
        IEnumerable<MinimumSpeed>? minimums = null, IEnumerable<MaximumSpeed>? maximums = null, bool stopAtEnd = true)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(route.Length) + 1);
        var target = new float[n];
        var minimum = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = MathF.Abs(route.LateralCurvature(i));
            target[i] = k < 1e-4f ? topSpeed : MathF.Min(topSpeed, MathF.Sqrt(cornering / k));
        }
        foreach (var m in maximums ?? [])
            for (int i = Index(m.From, n); i <= Index(m.To, n); i++) target[i] = MathF.Min(target[i], m.Speed);
        foreach (var m in minimums ?? [])
            for (int i = Index(m.From, n); i <= Index(m.To, n); i++)
            {
                minimum[i] = MathF.Max(minimum[i], m.Speed);
                target[i] = MathF.Max(target[i], MathF.Min(topSpeed, m.Speed * 1.1f));
            }
        // An open route ends at a crawl, so the car does not run off the end of the road.
        if (!route.Closed && stopAtEnd) target[n - 1] = MathF.Min(target[n - 1], EndSpeed);
        // Brake early: each sample may be no faster than what braking can bring down to the next one.
        int passes = route.Closed ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = n - 2; i >= 0; i--)
            {
                int next = i + 1;
                target[i] = MathF.Max(minimum[i], MathF.Min(target[i], MathF.Sqrt(target[next] * target[next] + 2f * braking)));
                if (route.Closed && i == 0) target[n - 1] = MathF.Min(target[n - 1], target[0]);
            }
        return new SpeedProfile(target, minimum, route.Closed);
    }

    private static int Index(float along, int n) => Math.Clamp((int)MathF.Round(along), 0, n - 1);

    private int At(float along)
    {
        int i = (int)MathF.Round(along);
        if (closed) return ((i % target.Length) + target.Length) % target.Length;
        return Math.Clamp(i, 0, target.Length - 1);
    }

    public float TargetAt(float along) => target[At(along)];
    public float MinimumAt(float along) => minimum[At(along)];
}
