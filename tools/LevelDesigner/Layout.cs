using Zoravex.Game.Content;

namespace Zoravex.LevelDesigner;

/// <summary>
/// A track growing section by section. Each section goes on the way round that keeps the track heading on (most of
/// the time) and is refused if the road then runs into itself; the heading and height so far steer the choice.
/// </summary>
internal sealed class Layout(TrackDescription shell, Theme theme, Rng rng, float clearance = TrackChecks.MinClearance)
{
    /// <summary>The track winds no further round than this either way from its first heading, degrees.</summary>
    private const float MaxHeading = 200f;
    /// <summary>Steps keep the road between the ground level and this height, metres.</summary>
    private const float MaxHeight = 20f;

    private readonly List<TrackPiece> pieces = [];
    private float heading, height;

    public TrackGeometry? Geometry { get; private set; }
    public float Length => Geometry?.Length ?? 0f;
    public TrackDescription Track => shell with { Pieces = pieces.ToArray() };

    /// <summary>Adds the section after a straight of <paramref name="lead"/> metres, the way round that fits best;
    /// false if neither way fits.</summary>
    public bool TryPlace(Section section, float lead)
    {
        if (section.Climb != 0f && (height + section.Climb > MaxHeight || (height - section.Climb >= 0f && rng.Chance(0.5f))))
            section = section.Inverted();
        foreach (var way in WaysRound(section))
        {
            var added = lead > 0f ? [new Straight(lead), .. way.Pieces] : way.Pieces;
            if (!TryAdd(added)) continue;
            heading += way.Turn;
            height += way.Climb;
            return true;
        }
        return false;
    }

    /// <summary>Appends pieces (a straight after a straight becomes one) if the road stays clear of itself.</summary>
    public bool TryAdd(IReadOnlyList<TrackPiece> added)
    {
        var candidate = new List<TrackPiece>(pieces);
        foreach (var piece in added)
        {
            if (piece is Straight next && candidate.Count > 0 && candidate[^1] is Straight last && last == new Straight(last.Length))
                candidate[^1] = new Straight(last.Length + next.Length);
            else candidate.Add(piece);
        }
        var geometry = TrackBuilder.Build(shell with { Pieces = candidate });
        if (TrackChecks.FindOverlap(geometry, from: MathF.Max(0f, Length - 1f), clearance) != null) return false;
        pieces.Clear();
        pieces.AddRange(candidate);
        Geometry = geometry;
        return true;
    }

    /// <summary>The section as drawn and mirrored: a turn mostly goes the way that brings the heading back round,
    /// flowing layouts more faithfully than twisty ones; anything past <see cref="MaxHeading"/> is left out.</summary>
    private IEnumerable<Section> WaysRound(Section section)
    {
        var mirrored = section.Mirrored();
        float right = MathF.Abs(heading + section.Turn), left = MathF.Abs(heading - section.Turn);
        float faithful = theme switch { Theme.Flowing => 0.85f, Theme.Technical => 0.6f, _ => 0.75f };
        bool rightFirst = MathF.Abs(right - left) < 1f ? rng.Chance(0.5f) : (right < left) == rng.Chance(faithful);
        var ways = rightFirst ? new[] { (section, right), (mirrored, left) } : [(mirrored, left), (section, right)];
        return ways.Where(w => w.Item2 <= MaxHeading).Select(w => w.Item1);
    }
}
