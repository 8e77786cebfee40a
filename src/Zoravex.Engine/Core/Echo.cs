namespace Zoravex.Engine;

/// <summary>How much of what a player wrote (an option's value, a value in a file) a message quotes back.</summary>
public static class Echo
{
    public const int MaxLength = 80;

    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/>, with "…" where it was cut (never
    /// between the two halves of a character outside the basic plane).</summary>
    public static string Shorten(string text, int max = MaxLength)
    {
        if (text.Length <= max) return text;
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..cut] + "…";
    }
}
