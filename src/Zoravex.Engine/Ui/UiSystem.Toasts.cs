namespace Zoravex.Engine;

public sealed partial class UiSystem
{
    /// <summary>How long each toast stays on screen, fades included, in real seconds.</summary>
    public const float ToastSeconds = 2.5f;
    private const float ToastFadeIn = 0.25f, ToastFadeOut = 0.5f, ToastFontSize = 30f;

    /// <summary>How long a notice about the player's saved data stays up: long enough to read a folder's name.</summary>
    public const float NoticeSeconds = 8f;

    private readonly List<string> toasts = new();
    private readonly List<float> toastSeconds = new();
    private readonly TextBlock toastText = new();
    private float toastAge;

    /// <summary>The toast on screen first, then those waiting their turn.</summary>
    public IReadOnlyList<string> Toasts => toasts;

    /// <summary>Shows a short message for <see cref="ToastSeconds"/>, after any toasts already waiting: at the bottom
    /// centre of the screen, or, where that would cover a control the player can press, in the first of a few other
    /// places that covers none. Runs on real time, so it also shows while the game is paused.</summary>
    public void ShowToast(string message) => ShowToast(message, ToastSeconds);

    /// <summary>Shows a message as a toast that stays up for <paramref name="seconds"/>.</summary>
    public void ShowToast(string message, float seconds)
    {
        if (string.IsNullOrEmpty(message)) return;
        toasts.Add(message);
        toastSeconds.Add(MathF.Max(seconds, ToastFadeIn + ToastFadeOut));
        if (toasts.Count == 1) toastAge = 0f;
    }

    private void AdvanceToasts(float realSeconds)
    {
        if (toasts.Count == 0) return;
        toastAge += realSeconds;
        if (toastAge < toastSeconds[0]) return;
        toasts.RemoveAt(0);
        toastSeconds.RemoveAt(0);
        toastAge = 0f;
    }

    internal void DrawOverlay(IPainter painter)
    {
        if (toasts.Count == 0) return;
        float alpha = Math.Clamp(MathF.Min(toastAge / ToastFadeIn, (toastSeconds[0] - toastAge) / ToastFadeOut), 0f, 1f);
        toastText.Prepare(painter, toasts[0], ToastFontSize, Canvas.Width * 0.7f);
        float width = toastText.Width + 56f, height = toastText.Height + 32f;
        var box = ToastPlace(width, height);
        painter.FillRect(box, new Color(24, 24, 30, (byte)(225 * alpha)), MathF.Min(height / 2f, 24f));
        toastText.Draw(painter, box, Color.White.WithAlpha(alpha), TextAlign.Center, VerticalAlign.Middle);
    }

    /// <summary>Where a toast of this size goes: the first of the bottom centre, the very bottom, the bottom right
    /// and left corners, the top below the titles and the middle of the screen that covers no usable control in reach
    /// of the pointer; failing that, the one that covers the least of them.</summary>
    internal RectF ToastPlace(float width, float height)
    {
        float centre = (Canvas.Width - width) / 2f, bottom = Canvas.Height - 96f - height;
        RectF best = default;
        float bestCovered = float.MaxValue;
        for (int i = 0; i < 6; i++)
        {
            var (x, y) = i switch
            {
                0 => (centre, bottom),
                1 => (centre, Canvas.Height - 16f - height),
                2 => (Canvas.Width - 40f - width, bottom),
                3 => (40f, bottom),
                4 => (centre, 122f),
                _ => (centre, (Canvas.Height - height) / 2f),
            };
            var box = new RectF(x, y, width, height);
            float covered = CoveredControlArea(box);
            if (covered <= 0f) return box;
            if (covered < bestCovered) (best, bestCovered) = (box, covered);
        }
        return best;
    }

    private float CoveredControlArea(RectF box)
    {
        float area = 0f;
        for (int i = 0; i < navTargets.Count; i++)
        {
            var overlap = UiPaint.Intersect(navTargets[i].Visible, box);
            if (overlap.Width > 0f && overlap.Height > 0f && !IsCovered(navTargets[i])) area += overlap.Width * overlap.Height;
        }
        return area;
    }
}
