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

    /// <summary>Shows a short message near the bottom centre of the screen for <see cref="ToastSeconds"/>, after any
    /// toasts already waiting. Runs on real time, so it also shows while the game is paused.</summary>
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
        var box = new RectF((Canvas.Width - width) / 2f, Canvas.Height - 96f - height, width, height);
        painter.FillRect(box, new Color(24, 24, 30, (byte)(225 * alpha)), MathF.Min(height / 2f, 24f));
        toastText.Draw(painter, box, Color.White.WithAlpha(alpha), TextAlign.Center, VerticalAlign.Middle);
    }
}
