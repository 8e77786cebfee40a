using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// The place signs that float over the cars in a race: "1ST" on gold, "2ND" on silver, "3RD" on bronze, "4TH" and on
/// on slate, drawn once into small textures with the game's own block lettering and shared by every game.
/// </summary>
public static class PlaceSigns
{
    public const int Width = 128, Height = 64;
    /// <summary>Places with a sign of their own.</summary>
    public const int Count = 8;

    private static readonly Color[] backs = [Color.FromHex(0xE8B923), Color.FromHex(0xA9B2BC), Color.FromHex(0xB8733A), Color.FromHex(0x4A5566)];
    private static readonly Lazy<IReadOnlyList<Texture>> all = new(() => Enumerable.Range(1, Count).Select(Draw).ToArray());

    /// <summary>Entry p − 1 is the sign of place p. The textures never change once drawn.</summary>
    public static IReadOnlyList<Texture> All => all.Value;

    /// <summary>"1ST", "2ND", "3RD", "4TH", …</summary>
    public static string Text(int place) => place + Suffix(place);

    public static string Suffix(int place) => (place % 100) is >= 11 and <= 13 ? "TH" : (place % 10) switch
    {
        1 => "ST", 2 => "ND", 3 => "RD", _ => "TH",
    };

    private static Texture Draw(int place)
    {
        var t = new Texture(Width, Height, "Place " + Text(place));
        var back = backs[Math.Min(place - 1, backs.Length - 1)];
        FillRounded(t, back, 2, 14);
        FillRounded(t, Color.Lerp(back, Color.White, 0.25f), 6, 10, inset: true);

        string digits = place.ToString(System.Globalization.CultureInfo.InvariantCulture), suffix = Suffix(place);
        const int big = 7, small = 4;
        int width = digits.Length * 6 * big - big + small + suffix.Length * 6 * small - small;
        int x = (Width - width) / 2;
        int baseline = (Height + 7 * big) / 2;
        foreach (char c in digits) x = Glyph(t, c, x, baseline - 7 * big, big) + big;
        x += small;
        foreach (char c in suffix) x = Glyph(t, c, x, baseline - 7 * small, small) + small;
        t.MarkChanged();
        return t;
    }

    /// <summary>A rounded rectangle filling the texture less <paramref name="margin"/> pixels, opaque.</summary>
    private static void FillRounded(Texture t, Color color, int margin, int radius, bool inset = false)
    {
        for (int y = margin; y < t.Height - margin; y++)
            for (int x = margin; x < t.Width - margin; x++)
            {
                int dx = Math.Max(0, Math.Max(margin + radius - x, x - (t.Width - margin - 1 - radius)));
                int dy = Math.Max(0, Math.Max(margin + radius - y, y - (t.Height - margin - 1 - radius)));
                if (dx * dx + dy * dy > radius * radius) continue;
                // The inner panel is lighter towards its top, like light on a plate.
                t[x, y] = inset ? Color.Lerp(color, t[x, y], (float)(y - margin) / (t.Height - 2 * margin)) : color;
            }
    }

    /// <summary>Draws one glyph with its top-left at (x, y), each of its 5×7 dots a square of <paramref name="scale"/>
    /// pixels with a dark edge; returns the x just past it.</summary>
    private static int Glyph(Texture t, char c, int x, int y, int scale)
    {
        var rows = Font[c];
        for (int pass = 0; pass < 2; pass++)
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '#') continue;
                    int grow = pass == 0 ? 1 : 0;
                    var color = pass == 0 ? new Color(20, 22, 28) : Color.White;
                    for (int py = y + row * scale - grow; py < y + (row + 1) * scale + grow; py++)
                        for (int px = x + col * scale - grow; px < x + (col + 1) * scale + grow; px++)
                            if (px >= 0 && py >= 0 && px < t.Width && py < t.Height) t[px, py] = color;
                }
        return x + 5 * scale;
    }

    private static readonly Dictionary<char, string[]> Font = new()
    {
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
    };
}
