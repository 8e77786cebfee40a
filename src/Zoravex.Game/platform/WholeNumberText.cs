using System.Globalization;

namespace Zoravex.Game.Platform;

/// <summary>Decimal text of small whole numbers, made once, so a dashboard that changes every frame allocates nothing.</summary>
public static class WholeNumberText
{
    private static readonly string[] cache = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) =>
        value >= 0 && value < cache.Length ? cache[value] : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The texts of a counter that grows in equal steps from 0 (coins worth the same each), made when the level starts,
/// so a pick-up shows its new total without making a string. A total off the steps, or past the last one made,
/// is made when it shows.
/// </summary>
public sealed class CounterTexts
{
    private readonly string[] texts;
    private readonly int step;

    /// <param name="step">What each pick-up adds (at least 1).</param>
    /// <param name="steps">How many pick-ups to make texts for; totals past <see cref="int.MaxValue"/> are left out.</param>
    public CounterTexts(int step, int steps)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(step, 1);
        this.step = step;
        int reachable = (int)Math.Min(Math.Max(steps, 0), int.MaxValue / (long)step);
        texts = new string[reachable + 1];
        for (int k = 0; k < texts.Length; k++) texts[k] = WholeNumberText.Of(k * step);
    }

    public string Of(int total) =>
        total >= 0 && total % step == 0 && total / step < texts.Length ? texts[total / step] : WholeNumberText.Of(total);
}
