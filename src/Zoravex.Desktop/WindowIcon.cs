using Raylib_cs;

namespace Zoravex.Desktop;

/// <summary>The game's window and task-bar icon, drawn by code: an orange Z on a dark rounded tile.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA pixels of the icon, row by row from the top.</summary>
    internal static byte[] Pixels()
    {
        var pixels = new byte[Size * Size * 4];
        const float corner = 12f, margin = 13f, bar = 8f, stroke = 5.5f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Distance outside the rounded square: beyond the corners' circles the tile is transparent.
                float dx = MathF.Max(MathF.Abs(px - Size / 2f) - (Size / 2f - corner), 0f);
                float dy = MathF.Max(MathF.Abs(py - Size / 2f) - (Size / 2f - corner), 0f);
                float outside = MathF.Sqrt(dx * dx + dy * dy) - corner;
                if (outside > 0.5f) continue;

                bool inColumn = px >= margin && px <= Size - margin;
                bool topBar = inColumn && py >= margin && py <= margin + bar;
                bool bottomBar = inColumn && py >= Size - margin - bar && py <= Size - margin;
                // The diagonal runs from the top bar's right end to the bottom bar's left end.
                float ax = Size - margin, ay = margin + bar, bx = margin, by = Size - margin - bar;
                float along = ((px - ax) * (bx - ax) + (py - ay) * (by - ay)) / ((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
                float cx = ax + along * (bx - ax) - px, cy = ay + along * (by - ay) - py;
                bool diagonal = along is >= -0.05f and <= 1.05f && cx * cx + cy * cy <= stroke * stroke;

                int i = (y * Size + x) * 4;
                if (topBar || bottomBar || diagonal)
                {
                    (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)255, (byte)(122 + y), (byte)26);
                }
                else
                {
                    // Night blue, a little lighter at the top.
                    (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)(20 + (Size - y) / 4), (byte)(28 + (Size - y) / 3), (byte)60);
                }
                pixels[i + 3] = (byte)(255 * Math.Clamp(0.5f - outside, 0f, 1f));
            }
        }
        return pixels;
    }

    /// <summary>Gives the open window the icon (the windowing library copies the pixels).</summary>
    public static unsafe void Apply()
    {
        var pixels = Pixels();
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = Size,
                Height = Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }
}
