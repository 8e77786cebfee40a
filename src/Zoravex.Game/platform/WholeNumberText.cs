namespace Zoravex.Game.Platform;

/// <summary>Decimal text of small whole numbers, made once, so a dashboard that changes every frame allocates nothing.</summary>
public static class WholeNumberText
{
    private static readonly string[] cache = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) =>
        value >= 0 && value < cache.Length ? cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
